/*
 * Imports small Tiled maps kept in the repository and follows them through each later stage.
 * TiledMapImporter turns a map into a TileMapAsset, whose stored bytes are read back and loaded
 * into a TileMap, and ContentBuilder does the same import as part of a whole build. The damage
 * tests edit a private copy of the maps and check the reason given in the exception. Rows are
 * stored from the top as in the editor, but a loaded TileMap counts them from the bottom, so
 * expected positions differ between the stages.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;
using ContentTool.Tiled;
using Engine;

namespace ContentTool.Tests.Tiled;

public class TiledImportTests(ContentFixture fx) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Mirror flags share one number with the tile id, so 2 | FX is tile 2 flipped along x.
    /// </summary>
    private const uint FX = TileMapAsset.FlipXBit, FY = TileMapAsset.FlipYBit, FD = TileMapAsset.DiagonalBit;

    private static string Maps => Path.Combine(ContentFixture.RepoRoot(), "tests", "ContentTool.Tests", "Tiled", "maps");

    // the wall layer as drawn in the editor, rows from the top
    private static readonly uint[] Walls =
    [
        2, 2, 2, 2, 2, 2,
        2, 0, 0, 0, 0, 2 | FX,
        2, 0, 3 | FY, 4 | FD, 0, 2 | FX | FY | FD,
        2, 2, 2, 2, 2, 2,
    ];

    /// <summary>
    /// Each file must describe the same room, since one set of expected values serves them all.
    /// </summary>
    public static TheoryData<string> EveryEncoding => new()
    {
        "room-csv.tmj", "room-base64.tmj", "room-zlib.tmj", "room-gzip.tmj",
        "room-external-json.tmj", "room-external-xml.tmj", "room-infinite.tmj",
    };

    [Theory]
    [MemberData(nameof(EveryEncoding))]
    public void EveryEncodingGivesTheSameCellsAndTileSet(string map)
    {
        var asset = TiledMapImporter.Import(Path.Combine(Maps, map), Maps, "assets/design/");
        Assert.Equal(6, asset.Width);
        Assert.Equal(4, asset.Height);
        Assert.Equal(Vector2.One, asset.CellSize); // 16-pixel tiles, 16 pixels per unit
        Assert.Equal(16f, asset.PixelsPerUnit);
        Assert.Equal(["floor", "wall"], asset.TileLayers.Select(l => l.Name));
        Assert.All(asset.TileLayers[0].Cells, c => Assert.Equal(1u, c));
        // The asset keeps the editor's row order; turning the rows over happens only when a
        // TileMap loads it.
        Assert.Equal(Walls, asset.TileLayers[1].Cells);
        var set = Assert.Single(asset.TileSets);
        // A 32x32 picture cut into 16-pixel tiles gives 2 columns and 4 tiles, so the valid ids
        // are 1 to 4.
        Assert.Equal((1, 16, 16, 2, 4), (set.FirstId, set.TileWidth, set.TileHeight, set.Columns, set.TileCount));
        // The asset path is the given prefix followed by the picture's path below the content
        // root, which is the second argument.
        Assert.Equal("assets/design/tiles.png", AssetSerializer.GetAssetPath(set.Image!));
        Assert.Equal("test room", asset.Properties["title"]);
    }

    [Fact]
    public void ObjectsComeInWorldUnitsWithYUp()
    {
        var asset = TiledMapImporter.Import(Path.Combine(Maps, "room-csv.tmj"), Maps, "assets/design/");
        var objects = Assert.Single(asset.ObjectLayers).Objects;
        Assert.Equal(4, objects.Count);
        var start = objects[0];
        Assert.Equal(("start", "spawn", "point", new Vector2(1.5f, 1.5f)), (start.Name, start.Type, start.Shape, start.Position));
        Assert.Equal("2", start.Properties["team"]);
        var zone = objects[1];
        // Tiled counts rotation clockwise, so with y pointing up a quarter turn becomes -90.
        Assert.Equal(("area", "rectangle", new Vector2(1, 3), new Vector2(2, 1), -90f), (zone.Type, zone.Shape, zone.Position, zone.Size, zone.Rotation));
        Assert.Equal(("tile", 4u | FX), (objects[2].Shape, objects[2].Tile));
        // Points are relative to the object's own position. With 16 pixels per unit, 32 pixels
        // right and 16 down becomes (2, -1).
        Assert.Equal([Vector2.Zero, new Vector2(2, -1)], objects[3].Points);
    }

    [Fact]
    public void TheStoredMapLoadsIntoATileMapWithItsMirroredTiles()
    {
        var bytes = TiledMapImporter.ImportToBytes(Path.Combine(Maps, "room-zlib.tmj"), Maps, "assets/design/");
        var picture = AssetDecoders.DecodeTexture("tiles.png", File.ReadAllBytes(Path.Combine(Maps, "tiles.png")));
        var asset = (TileMapAsset)AssetSerializer.ReadDataAsset(bytes, new OneTexture(picture), AssetReadOptions.Strict);
        asset.OnAfterLoad();
        Assert.Null(asset.Problem);

        EngineRuntime.StartHeadless();
        var map = new SceneObject("walls").AddComponent<TileMap>();
        map.Load(asset, "wall");
        Assert.Equal(new CellBounds(0, 0, 6, 4), map.CellBounds);
        // Empty cells are not counted: the rows of Walls hold 6, 2, 4 and 6 tiles, which makes 18.
        Assert.Equal(18, map.TileCount);
        // editor row 2 is our row 1 (rows count from the bottom)
        var blue = map.GetTile(2, 1)!;
        Assert.Equal((3, false, true, false), (blue.Id, blue.FlipX, blue.FlipY, blue.Diagonal));
        // Tile 3 has index 2 in its set (3 - 1). With 2 columns that is column 0, row 1, hence
        // pixel (0, 16); tile 4 is one column further.
        Assert.Equal(new RectF(0, 16, 16, 16), blue.Sprite!.Rect);
        var white = map.GetTile(3, 1)!;
        Assert.Equal((4, true), (white.Id, white.Diagonal));
        Assert.Equal(new RectF(16, 16, 16, 16), white.Sprite!.Rect);
        // Row 2 from the bottom is editor row 1, whose last cell is 2 | FX.
        Assert.True(map.GetTile(5, 2)!.FlipX);
        Assert.Null(map.GetTile(1, 1));
        Assert.Same(map.GetTile(0, 0), map.GetTile(5, 0)); // one shared tile per stored number
    }

    /// <summary>
    /// Hands out the decoded picture for its one expected path and a fitting type. Another path
    /// gives null, so a wrongly stored reference cannot pass unnoticed.
    /// </summary>
    private sealed class OneTexture(Texture t) : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => path == "assets/design/tiles.png" && type.IsInstanceOfType(t) ? t : null;
    }

    /// <summary>
    /// The first value selects the case in the switch below and names the working directory; the
    /// second is a fragment of the expected message. A new entry needs a matching edit, or the map
    /// stays intact and the import succeeds.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "unknown-tile", "uses tile 9, which no tile set holds" },
        { "short-data", "23 cells for a 6x4 layer" },
        { "bad-base64", "not valid base64" },
        { "zstd", "zstd compression is not read" },
        { "damaged-zlib", "zlib data is damaged" },
        { "isometric", "isometric maps are not read" },
        { "picture-outside", "lies in no bundle of the content" },
        { "missing-tileset", "tile set file \"gone.tsj\" is missing" },
        { "not-json", "not valid JSON" },
        { "too-many-tiles", "do not fit the 32x32 picture" },
        { "image-collection", "tile sets of separate pictures are not read" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedMapFailsSayingWhy(string damage, string expected)
    {
        // Each damage gets its own copy, which keeps the repository's maps unchanged and the cases
        // apart.
        var dir = fx.Dir("tiled-" + damage);
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(Maps)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "room-csv.tmj")))!;
        // The wall layer sits inside a group: it is the first child of the second top-level layer.
        var wall = doc["layers"]![1]!["layers"]![0]!;
        var set = doc["tilesets"]![0]!;
        switch (damage)
        {
            // Index 7 is row 1, column 1 (1 * 6 + 1), and ids end at 4.
            case "unknown-tile": wall["data"]![7] = 9; break;
            case "short-data": wall["data"]!.AsArray().RemoveAt(0); break;
            case "bad-base64": wall["encoding"] = "base64"; wall["data"] = "@@not base64@@"; break;
            // The data is valid base64, so only the compression name can be at fault.
            case "zstd": wall["encoding"] = "base64"; wall["compression"] = "zstd"; wall["data"] = "AAAA"; break;
            case "damaged-zlib": wall["encoding"] = "base64"; wall["compression"] = "zlib"; wall["data"] = Convert.ToBase64String([0x78, 0x9c, 0xff, 0xff, 0x00, 0x12]); break;
            case "isometric": doc["orientation"] = "isometric"; break;
            // The picture is copied to where the new path points, so the import fails over its
            // location and not over a missing file.
            case "picture-outside": set["image"] = "../tiles.png"; File.Copy(Path.Combine(dir, "tiles.png"), Path.Combine(fx.Root, "tiles.png"), true); break;
            case "missing-tileset": doc["tilesets"] = new JsonArray(new JsonObject { ["firstgid"] = 1, ["source"] = "gone.tsj" }); break;
            // Six 16-pixel tiles in 2 columns need 48 pixels of height, and the picture has 32.
            case "too-many-tiles": set["tilecount"] = 6; break;
            case "image-collection": set.AsObject().Remove("image"); break;
        }
        var file = Path.Combine(dir, "room-csv.tmj");
        // Broken JSON cannot be made by editing the parsed tree, so this case writes a cut-off
        // text instead.
        File.WriteAllText(file, damage == "not-json" ? "{ \"type\": \"map\", " : doc.ToJsonString());
        var ex = Assert.Throws<TiledFormatException>(() => TiledMapImporter.Import(file, dir, "assets/design/"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void TheBuildStoresMapsAsTileMapAssetsAndFailsOnADamagedOneNamingIt()
    {
        var src = fx.CopySample("tiled-build");
        var bundle = Path.Combine(src, "scene", "map_room.ab", "maps");
        Directory.CreateDirectory(bundle);
        foreach (var f in new[] { "tiles.png", "tiles.tsj", "room-external-json.tmj" }) File.Copy(Path.Combine(Maps, f), Path.Combine(bundle, f));
        // a second map in another bundle shares the first bundle's tile set and picture
        var other = Path.Combine(src, "scene", "map_hall.ab", "maps");
        Directory.CreateDirectory(other);
        // The reference is relative to the map's own folder: two levels up to scene, then down
        // into the other bundle.
        File.WriteAllText(Path.Combine(other, "hall.tmj"), File.ReadAllText(Path.Combine(Maps, "room-external-json.tmj")).Replace("\"tiles.tsj\"", "\"../../map_room.ab/maps/tiles.tsj\""));
        var outDir = fx.Dir("tiled-build-out");
        ContentBuilder.Build(src, outDir, "PC", null, 1);
        using (var zip = ZipFile.OpenRead(Path.Combine(outDir, "PC", "scene", "map_room.ab")))
        {
            var names = zip.Entries.Select(e => e.FullName).Order().ToArray();
            // The map is stored under an .asset name and the picture as it is. No tiles.tsj
            // appears, because the tile set's data is already part of the map asset.
            Assert.Equal(["assets/design/maps/room-external-json.asset", "assets/design/maps/tiles.png"], names);
        }
        using (var zip = ZipFile.OpenRead(Path.Combine(outDir, "PC", "scene", "map_hall.ab")))
        {
            Assert.Equal(["assets/design/maps/hall.asset"], zip.Entries.Select(e => e.FullName));
            using var reader = new StreamReader(zip.Entries[0].Open());
            // Spaces are removed so that the check does not depend on how the JSON is laid out.
            Assert.Contains("\"$asset\":\"assets/design/maps/tiles.png\"", reader.ReadToEnd().Replace(" ", ""));
        }
        using (var zip = ZipFile.OpenRead(Path.Combine(outDir, "PC", "scene", "scene")))
        {
            using var stream = zip.Entries[0].Open();
            var manifest = (AssetBundleManifest)AssetSerializer.ReadDataAsset(new BinaryReader(stream).ReadBytes((int)zip.Entries[0].Length), null);
            // The dependency comes from the picture reference alone, as hall.asset is all that
            // map_hall.ab holds.
            Assert.Equal(["map_room.ab"], manifest.bundles.Single(b => b.name == "map_hall.ab").dependencies);
        }

        // Only this map is broken while hall.tmj stays readable, so the message has to name the
        // right file.
        File.WriteAllText(Path.Combine(bundle, "room-external-json.tmj"), File.ReadAllText(Path.Combine(Maps, "room-csv.tmj")).Replace("\"orthogonal\"", "\"hexagonal\""));
        var ex = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(src, fx.Dir("tiled-build-bad"), "PC", null, 2));
        Assert.Contains("room-external-json.tmj", ex.Message);
        Assert.Contains("hexagonal maps are not read", ex.Message);
    }
}
