/*
 * Follows a map's walls into a navigation graph at three levels: NavGraphGenerator on a plain
 * grid, NavDataFiller on a template's JSON, and ContentBuilder on a whole source folder. RoomAsset
 * and Walls turn the same drawing into the two inputs, so the graph the filler writes from the
 * asset can be compared with the one generated from the grid. Load puts a graph into a NavPath2D,
 * whose paths are then checked against the wall polygons.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ContentTool;
using ContentTool.Navigation;
using Engine;

namespace Host.Tests.Gameplay;

/// <summary>The content tool's graph made from a map's walls, and the path finder walking it.</summary>
public class NavDataGenerationTests
{
    // rows as drawn, top first: '#' a wall cell
    private static readonly string[] Room =
    [
        "..........",
        "....#.....",
        "....#..##.",
        "....#.....",
        "....#.....",
        "..........",
    ];

    /// <summary>
    /// Keeps the drawing's order, top row first, with 1 for a wall and 0 for an empty cell. Cells
    /// are 2 by 2 units, so the room measures 20 by 12.
    /// </summary>
    private static TileMapAsset RoomAsset()
    {
        int w = Room[0].Length, h = Room.Length;
        var cells = new uint[w * h];
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
                if (Room[row][x] == '#') cells[row * w + x] = 1;
        var asset = new TileMapAsset { Width = w, Height = h, CellSize = new Vector2(2, 2) };
        asset.TileLayers.Add(new TileLayerData { Name = "walls", Width = w, Height = h, Cells = cells });
        return asset;
    }

    /// <summary>
    /// Turns the rows over, as the generator's grid starts at the bottom. The wall drawn in row 1,
    /// column 4 is cell 14 of the asset but cell (6 - 1 - 1) * 10 + 4 = 44 here.
    /// </summary>
    private static bool[] Walls()
    {
        int w = Room[0].Length, h = Room.Length;
        var walls = new bool[w * h];
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
                walls[(h - 1 - row) * w + x] = Room[row][x] == '#';
        return walls;
    }

    /// <summary>
    /// A node's Index is its place in the list, which is what the links of the other nodes refer
    /// to, so the order of the points must be kept.
    /// </summary>
    private static NavPath2D Load(NavGraph g)
    {
        var nav = new NavPath2D();
        for (int i = 0; i < g.Points.Count; i++)
            nav.nodes.Add(new NavPathNode { Index = i, Point = g.Points[i], Link = g.Links[i], Distance = g.Costs[i] });
        foreach (var p in g.Polygons) nav.polygons.Add(new NavPathPolygon { Polygon = p.ToList() });
        return nav;
    }

    /// <summary>
    /// Tests the segment against every edge, the closing one from last corner to first included,
    /// with the path finder's own intersection rule.
    /// </summary>
    private static bool Crosses(NavPath2D nav, Vector2 a, Vector2 b) =>
        nav.polygons.Any(p => Enumerable.Range(0, p.Polygon.Count).Any(k => NavPath2D.IsIntersecting(a, b, p.Polygon[k], p.Polygon[(k + 1) % p.Polygon.Count])));

    [Fact]
    public void TheGeneratedGraphLeadsAroundTheWalls()
    {
        var graph = NavGraphGenerator.Generate(Walls(), Room[0].Length, Room.Length, new Vector2(2, 2), 0.5f, 0.25f);
        Assert.Equal(2, graph.Polygons.Count);  // the column and the short bar
        // The column fills x 8 to 10 and y 2 to 10. Grown by the collision radius of 0.5 it
        // reaches from (7.5, 1.5) to (10.5, 10.5).
        Assert.Contains(graph.Polygons, p => p.Contains(new Vector2(7.5f, 1.5f)) && p.Contains(new Vector2(10.5f, 10.5f)));
        var nav = Load(graph);
        // Corners 0 and 2 are used as the lowest and the highest of a rectangle. The comparisons
        // are strict, so a waypoint may lie on an edge but not inside.
        Assert.All(graph.Points, p => Assert.DoesNotContain(graph.Polygons, poly => p.X > poly[0].X && p.X < poly[2].X && p.Y > poly[0].Y && p.Y < poly[2].Y));

        // Both points are at y 5 with the column between them. Its grown lower end is 3.5 below
        // and its upper end 5.5 above, so the way round the bottom is shorter.
        var start = new Vector2(3, 5);
        var end = new Vector2(13, 5);
        var path = nav.FindPath(start, end);
        Assert.True(path.Count > 1);
        Assert.Equal(end, path[^1]);
        // The path does not contain the start, so the first leg has to be checked from it.
        var from = start;
        foreach (var p in path)
        {
            Assert.False(Crosses(nav, from, p), $"{from} -> {p} crosses a wall");
            from = p;
        }
        // it goes round the column's lower end, the short way
        Assert.All(path.Take(path.Count - 1), p => Assert.True(p.Y < 3, $"{p}"));
    }

    /// <summary>
    /// The path finder, component 1, refers to the tile map by its id 7. Tests change this text
    /// with Replace, which does nothing when the wording or spacing differs, so edits here must be
    /// matched there.
    /// </summary>
    private const string Template = """
        {"kind": "template",
         "root": {"name": "stage", "components": [
           {"type": "Engine.TileMap", "id": 7, "fields": {"m_Asset": {"$asset": "assets/design/scene/maps/room.asset"}, "m_LayerName": "walls"}},
           {"type": "Host.Gameplay.NavPath2D", "fields": {"wall": {"$ref": 7}, "radiusCollision": 0.5, "radiusPath": 0.25}}]}}
        """;

    [Fact]
    public void TheBuildFillsAPathFindersGraphFromItsWallMap()
    {
        var asked = new List<string>();
        // The callback supplies the map and notes each path asked for, which shows that the one
        // map is fetched just once.
        var filled = NavDataFiller.Fill("stage.prefab", Encoding.UTF8.GetBytes(Template), p => { asked.Add(p); return RoomAsset(); });
        Assert.NotNull(filled);
        Assert.Equal(["assets/design/scene/maps/room.asset"], asked);
        var fields = JsonNode.Parse(filled)!["root"]!["components"]![1]!["fields"]!;
        var expected = NavGraphGenerator.Generate(Walls(), Room[0].Length, Room.Length, new Vector2(2, 2), 0.5f, 0.25f);
        Assert.Equal(expected.Points.Count, fields["nodes"]!.AsArray().Count);
        Assert.Equal(expected.Polygons.Count, fields["polygons"]!.AsArray().Count);
        var first = fields["nodes"]![0]!;
        Assert.Equal(0, (int)first["Index"]!);
        Assert.Equal(expected.Points[0].X, (float)first["Point"]![0]!);
        Assert.Equal(expected.Links[0], first["Link"]!.AsArray().Select(l => (int)l!));

        // an authored graph is kept; nothing to fill means no new file
        Assert.Null(NavDataFiller.Fill("stage.prefab", filled, _ => RoomAsset()));
        // A template without a path finder gives null as well, so callers must take null as
        // unchanged and not as a failure.
        Assert.Null(NavDataFiller.Fill("plain.prefab", Encoding.UTF8.GetBytes("""{"kind": "template", "root": {"name": "x"}}"""), _ => null));
    }

    [Fact]
    public void TheGraphStandsWhereTheMapsObjectStands()
    {
        const string json = """
            {"kind": "template",
             "root": {"name": "stage", "transform": {"position": [1, 2, 0]},
              "components": [{"type": "Host.Gameplay.NavPath2D", "fields": {"wall": {"$ref": 7}, "radiusCollision": 0.5, "radiusPath": 0.25}}],
              "children": [{"name": "walls", "transform": {"position": [10, 20, 0]},
                "components": [{"type": "Engine.TileMap", "id": 7, "fields": {"m_Asset": {"$asset": "room.asset"}, "m_LayerName": "walls"}}]}]}}
            """;
        var filled = NavDataFiller.Fill("stage.prefab", Encoding.UTF8.GetBytes(json), _ => RoomAsset())!;
        var fields = JsonNode.Parse(filled)!["root"]!["components"]![0]!["fields"]!;
        var expected = NavGraphGenerator.Generate(Walls(), Room[0].Length, Room.Length, new Vector2(2, 2), 0.5f, 0.25f);
        var point = fields["nodes"]![0]!["Point"]!;
        // The map's object stands at (10, 20) under a parent at (1, 2), so the points are shifted
        // by the sum, (11, 22), and not by the child's position alone.
        Assert.Equal(expected.Points[0].X + 11, (float)point[0]!, 4);
        Assert.Equal(expected.Points[0].Y + 22, (float)point[1]!, 4);
        var corner = fields["polygons"]![0]!["Polygon"]![0]!;
        Assert.Equal(expected.Polygons[0][0].X + 11, (float)corner[0]!, 4);
    }

    /// <summary>
    /// Id 8 belongs to no component, so the reference itself fails. Id 7 is the tile map, but the
    /// callback returns null for its asset, which is the second failure.
    /// </summary>
    [Theory]
    [InlineData("\"$ref\": 8", "is not a tile map of this file")]
    [InlineData("\"$ref\": 7", "is not in the build")]
    public void AWallThatLeadsNowhereFailsTheBuild(string reference, string message)
    {
        var json = Template.Replace("\"$ref\": 7", reference);
        var ex = Assert.Throws<ContentBuildException>(() => NavDataFiller.Fill("stage.prefab", Encoding.UTF8.GetBytes(json), _ => null));
        Assert.Contains(message, ex.Message);
        Assert.Contains("stage.prefab", ex.Message);
    }

    [Fact]
    public void AMissingLayerFailsTheBuild()
    {
        // The room's only layer is called walls, so the map is found and just the layer lookup
        // fails.
        var json = Template.Replace("\"m_LayerName\": \"walls\"", "\"m_LayerName\": \"floor\"");
        var ex = Assert.Throws<ContentBuildException>(() => NavDataFiller.Fill("stage.prefab", Encoding.UTF8.GetBytes(json), _ => RoomAsset()));
        Assert.Contains("no tile layer \"floor\"", ex.Message);
    }

    [Fact]
    public void ABuiltTemplateCarriesTheGraphOfItsTiledMap()
    {
        // A new name for each run keeps parallel or leftover runs apart.
        var root = Path.Combine(Path.GetTempPath(), "navbuild-" + Guid.NewGuid().ToString("N"));
        try
        {
            var source = Path.Combine(root, "src");
            // All the source folders are created, though only the scene one gets any content.
            foreach (var folder in ContentBuilder.Folders) Directory.CreateDirectory(Path.Combine(source, folder));
            var bundle = Path.Combine(source, "scene", "stage.ab");
            Directory.CreateDirectory(bundle);
            var maps = Path.Combine(RepoRoot(), "tests", "ContentTool.Tests", "Tiled", "maps");
            File.Copy(Path.Combine(maps, "room-csv.tmj"), Path.Combine(bundle, "room.tmj"));
            File.Copy(Path.Combine(maps, "tiles.png"), Path.Combine(bundle, "tiles.png"));
            // Points the template at the map copied in beside it and at that map's own layer name.
            File.WriteAllText(Path.Combine(bundle, "stage.prefab"), Template
                .Replace("assets/design/scene/maps/room.asset", "assets/design/room.asset")
                .Replace("\"walls\"", "\"wall\"")
                // the room is six cells by four, its corridors one cell wide
                .Replace("\"radiusCollision\": 0.5, \"radiusPath\": 0.25", "\"radiusCollision\": 0.01, \"radiusPath\": 0.01"));
            ContentBuilder.Build(source, Path.Combine(root, "out"), "PC", null, 1_700_000_000);

            using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(root, "out", "PC", "scene", "stage.ab"));
            // Single fails when the template is missing from the bundle and also when it is there
            // twice.
            var entry = zip.Entries.Single(e => e.FullName.EndsWith("stage.prefab", StringComparison.Ordinal));
            using var reader = new StreamReader(entry.Open());
            var fields = JsonNode.Parse(reader.ReadToEnd())!["root"]!["components"]![1]!["fields"]!;
            Assert.NotEmpty(fields["nodes"]!.AsArray());
            Assert.NotEmpty(fields["polygons"]!.AsArray());
        }
        finally
        {
            // A file still in use must not fail the test or hide the error that ended it, so a
            // failed clean-up is ignored.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file. Run from
    /// outside the repository it passes the drive's root, where the null folder makes Path.Combine
    /// throw.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "GameHost.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
