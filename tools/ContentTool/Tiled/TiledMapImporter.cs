/*
 * Converts one saved map into an asset object and, through ImportToBytes, into its serialized
 * bytes. The static methods load and parse the file; a private ImportContext, made for that one
 * map, holds the tile size, scale, grid size, tile sets and pictures its readers share. ReadMap
 * depends on its order: header, scale and tile sets come first, then layers are sorted into two
 * lists, then the grid size is settled, and only then are cells and objects read, because both are
 * checked against the sets and placed by that size. The checks throw TiledFormatException with a
 * text naming the place in the map.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml.Linq;
using Engine;

namespace ContentTool.Tiled;

/// <summary>
/// Turns a map saved by the Tiled editor as JSON (.tmj) into our <see cref="TileMapAsset"/>: orthogonal
/// maps, finite or infinite, tile layers in any of the editor's encodings, object layers, group layers
/// (flattened, inner layers keep their own names), tile sets embedded in the map or in their own files
/// (.tsj JSON, .tsx XML). Tile-set pictures must lie in a bundle of the content (the map's own or
/// another); they are referenced as that bundle's picture assets. Cells become world cells one unit wide unless the map has a
/// "pixelsPerUnit" property; the editor's rows (top first) are kept, y is turned upwards for objects.
/// </summary>
public static class TiledMapImporter
{
    /// <summary>
    /// The test is case-sensitive, so "town.TMJ" is no map. AssetPathOf cuts the last four
    /// characters without testing them, so give it only names accepted here: "maps/town.tmj"
    /// becomes "maps/town.asset".
    /// </summary>
    public static bool IsMapFile(string name) => name.EndsWith(".tmj", StringComparison.Ordinal);

    /// <summary>Tile sets in files of their own are read by the maps that use them, not stored as assets.</summary>
    public static bool IsTilesetFile(string name) => name.EndsWith(".tsj", StringComparison.Ordinal) || name.EndsWith(".tsx", StringComparison.Ordinal);

    /// <summary>The asset name a map is stored under: the map's name with ".asset" for ".tmj".</summary>
    public static string AssetPathOf(string mapPath) => mapPath[..^".tmj".Length] + ".asset";

    /// <summary>
    /// Reads <paramref name="mapFile"/> (inside <paramref name="bundleDir"/>, whose files are named
    /// <paramref name="assetPrefix"/> + their relative path) and gives the stored asset's bytes.
    /// Throws <see cref="TiledFormatException"/> saying what is wrong.
    /// </summary>
    public static byte[] ImportToBytes(string mapFile, string bundleDir, string assetPrefix)
    {
        var asset = Import(mapFile, bundleDir, assetPrefix);
        return AssetSerializer.WriteDataAsset(asset);
    }

    /// <summary>
    /// Gives the asset object before serialization. A new context is made per call, so no tile set
    /// or picture carries over from one map to the next.
    /// </summary>
    public static TileMapAsset Import(string mapFile, string bundleDir, string assetPrefix)
    {
        var context = new ImportContext(mapFile, bundleDir, assetPrefix);
        // The JsonElements used by ReadMap are views into this document and die with it, so the
        // whole map must be read before the method returns.
        using var doc = ParseJson(File.ReadAllBytes(mapFile), "the map");
        return context.ReadMap(doc.RootElement);
    }

    /// <summary>
    /// Trailing commas and comments are tolerated. The caller owns the returned document and must
    /// dispose it; "what" becomes the start of the error message.
    /// </summary>
    internal static JsonDocument ParseJson(byte[] bytes, string what)
    {
        try { return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new TiledFormatException($"{what} is not valid JSON ({ex.Message})"); }
    }

    /// <summary>
    /// Serves a single ReadMap call: m_sets only grows, and the size fields are overwritten while
    /// reading, so a second map needs a new context.
    /// </summary>
    private sealed class ImportContext(string mapFile, string bundleDir, string assetPrefix)
    {
        /// <summary>
        /// The path is made absolute first because a bare file name has no directory part to take.
        /// Tile set files and pictures of embedded sets are resolved from here.
        /// </summary>
        private readonly string m_mapDir = Path.GetDirectoryName(Path.GetFullPath(mapFile))!;
        private readonly string m_bundleDir = Path.GetFullPath(bundleDir);
        /// <summary>
        /// Keyed by full path, so tile sets cut from the same picture share one Texture and the
        /// file is decoded once.
        /// </summary>
        private readonly Dictionary<string, Texture> m_pictures = new(StringComparer.Ordinal);
        /// <summary>
        /// Tile sizes are in pixels, width and height in cells. For an infinite map ReadMap
        /// replaces width and height with the extent of the chunks before any layer is read.
        /// </summary>
        private int m_tileWidth, m_tileHeight, m_width, m_height;
        /// <summary>
        /// Pixels per world unit, always positive and finite once ReadMap has passed its scale
        /// check; object positions, sizes and corner points are divided by it.
        /// </summary>
        private float m_ppu;
        /// <summary>
        /// Must be complete before cells and tile objects are read, since Holds searches it to
        /// check their ids.
        /// </summary>
        private readonly List<TileSetData> m_sets = new();

        public TileMapAsset ReadMap(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new TiledFormatException("the map is not a JSON object");
            // Only a different type is refused, such as a tile set saved under a map's name; a map
            // without a "type" string passes.
            if (Str(root, "type") is { } type && type != "map") throw new TiledFormatException($"the file is a Tiled \"{type}\", not a map");
            var orientation = Str(root, "orientation") ?? "orthogonal";
            if (orientation != "orthogonal") throw new TiledFormatException($"{orientation} maps are not read, only orthogonal ones");
            m_width = Int(root, "width", "the map");
            m_height = Int(root, "height", "the map");
            m_tileWidth = Int(root, "tilewidth", "the map");
            m_tileHeight = Int(root, "tileheight", "the map");
            if (m_tileWidth <= 0 || m_tileHeight <= 0) throw new TiledFormatException($"the map's tiles are {m_tileWidth}x{m_tileHeight} pixels");
            bool infinite = root.TryGetProperty("infinite", out var inf) && inf.ValueKind == JsonValueKind.True;
            var properties = Properties(root, "the map");
            // By default a cell is one unit wide and its height follows the tile's shape: 16x8
            // tiles give 1 x 0.5. With pixelsPerUnit 32 the same tiles give 0.5 x 0.25.
            m_ppu = m_tileWidth;
            if (properties.TryGetValue("pixelsPerUnit", out var ppuText))
            {
                // Written as !(m_ppu > 0) so that NaN fails too, as every comparison with NaN is
                // false; infinity needs the separate test. The text is parsed in invariant form,
                // so "0.5" reads alike on every machine.
                if (!float.TryParse(ppuText, NumberStyles.Float, CultureInfo.InvariantCulture, out m_ppu) || !(m_ppu > 0) || !float.IsFinite(m_ppu))
                    throw new TiledFormatException($"the map property pixelsPerUnit \"{ppuText}\" is not a positive number");
            }
            if (root.TryGetProperty("tilesets", out var sets))
            {
                if (sets.ValueKind != JsonValueKind.Array) throw new TiledFormatException("\"tilesets\" is not an array");
                int i = 0;
                // The index serves only to name the set in messages until its own name or file is
                // known.
                foreach (var s in sets.EnumerateArray()) m_sets.Add(ReadTileSetReference(s, i++));
            }
            var asset = new TileMapAsset
            {
                Name = Path.GetFileNameWithoutExtension(mapFile),
                CellSize = new Vector2(m_tileWidth / m_ppu, m_tileHeight / m_ppu),
                PixelsPerUnit = m_ppu,
                TileSets = m_sets,
                Properties = properties,
            };
            // Tile and object layers go to separate lists, each in file order, so the asset does
            // not record how the two kinds were interleaved. The text beside each layer names it
            // in errors.
            var tileLayers = new List<(JsonElement layer, string where)>();
            var objectLayers = new List<(JsonElement layer, string where)>();
            if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
                throw new TiledFormatException("the map has no \"layers\" array");
            // Runs before the size check because ChunkExtent needs all tile layers, including
            // those inside groups.
            CollectLayers(layers, "", tileLayers, objectLayers);
            // an infinite map's grid is the rectangle its chunks cover, shared by every layer
            int originX = 0, originY = 0;
            // The width and height saved in the map are dropped here. The origin is the cell
            // coordinate of the grid's top left corner and may be negative; finite maps keep 0, 0.
            if (infinite) (originX, originY, m_width, m_height) = ChunkExtent(tileLayers);
            // The product is taken as long because an int would wrap: 65536 x 65536 would come out
            // as 0 and pass. A size of zero is accepted, which is what an infinite map without
            // chunks gives.
            if (m_width < 0 || m_height < 0 || (long)m_width * m_height > TileMapAsset.MaxCells)
                throw new TiledFormatException($"the map's size {m_width}x{m_height} is out of range");
            asset.Width = m_width;
            asset.Height = m_height;
            foreach (var (layer, where) in tileLayers) asset.TileLayers.Add(ReadTileLayer(layer, where, infinite, originX, originY));
            foreach (var (layer, where) in objectLayers) asset.ObjectLayers.Add(ReadObjectLayer(layer, where, originX, originY));
            return asset;
        }

        /// <summary>
        /// Walks the layers depth first and appends to the two lists, so layers of a group keep
        /// their place among their neighbours. The prefix, such as "outer/inner/", is used in error
        /// texts only; a group adds nothing else to the layers within it.
        /// </summary>
        private void CollectLayers(JsonElement layers, string prefix, List<(JsonElement, string)> tiles, List<(JsonElement, string)> objects)
        {
            foreach (var l in layers.EnumerateArray())
            {
                var name = Str(l, "name") ?? "";
                var where = $"layer \"{prefix}{name}\"";
                switch (Str(l, "type"))
                {
                    case "tilelayer": tiles.Add((l, where)); break;
                    case "objectgroup": objects.Add((l, where)); break;
                    case "group":
                        // A group without a "layers" array counts as empty.
                        if (l.TryGetProperty("layers", out var inner) && inner.ValueKind == JsonValueKind.Array)
                            CollectLayers(inner, prefix + name + "/", tiles, objects);
                        break;
                    case "imagelayer": break; // pictures behind the map are drawn by the scene, not the grid
                    // A missing type lands here as well, with other being null, so a layer is
                    // never dropped without a message unless it is a picture layer.
                    case var other: throw new TiledFormatException($"{where}: unknown layer type \"{other}\"");
                }
            }
        }

        /// <summary>
        /// Finds the smallest rectangle of cells around the chunks of all tile layers. Chunks of
        /// 16x16 at (-16, 0) and (0, 0) give x from -16 to 16, so the result is (-16, 0, 32, 16).
        /// Object layers do not widen it.
        /// </summary>
        private (int x, int y, int w, int h) ChunkExtent(List<(JsonElement layer, string where)> layers)
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            foreach (var (l, where) in layers)
            {
                if (!l.TryGetProperty("chunks", out var chunks) || chunks.ValueKind != JsonValueKind.Array)
                    throw new TiledFormatException($"{where}: an infinite map's tile layer needs \"chunks\"");
                foreach (var c in chunks.EnumerateArray())
                {
                    int cx = Int(c, "x", where), cy = Int(c, "y", where), cw = Int(c, "width", where), ch = Int(c, "height", where);
                    x0 = Math.Min(x0, cx); y0 = Math.Min(y0, cy);
                    x1 = Math.Max(x1, cx + cw); y1 = Math.Max(y1, cy + ch);
                }
            }
            // The start value is still there, so no chunk was seen; subtracting the untouched
            // limits would give a meaningless size.
            if (x0 == int.MaxValue) return (0, 0, 0, 0);
            return (x0, y0, x1 - x0, y1 - y0);
        }

        /// <summary>
        /// Fills a grid of the map's full size, either from one data block or by pasting chunks
        /// together, then checks every cell. A missing "visible" means shown and a missing
        /// "opacity" means 1.
        /// </summary>
        private TileLayerData ReadTileLayer(JsonElement l, string where, bool infinite, int originX, int originY)
        {
            var layer = new TileLayerData
            {
                Name = Str(l, "name") ?? "",
                Width = m_width,
                Height = m_height,
                Visible = !l.TryGetProperty("visible", out var v) || v.ValueKind != JsonValueKind.False,
                Opacity = l.TryGetProperty("opacity", out var o) && o.ValueKind == JsonValueKind.Number ? o.GetSingle() : 1f,
                Properties = Properties(l, where),
            };
            // Both keys stand on the layer, not on its chunks, so one pair applies to all of the
            // layer's chunks.
            var encoding = Str(l, "encoding");
            var compression = Str(l, "compression");
            if (!infinite)
            {
                int w = Int(l, "width", where), h = Int(l, "height", where);
                // Cell indexes are computed with the map's width, so a layer of another size would
                // be read with shifted rows.
                if (w != m_width || h != m_height) throw new TiledFormatException($"{where}: {w}x{h} cells in a {m_width}x{m_height} map");
                if (!l.TryGetProperty("data", out var data)) throw new TiledFormatException($"{where}: no \"data\"");
                layer.Cells = TiledLayerDecoder.Decode(data, encoding, compression, w, h, where);
            }
            else
            {
                // Starts as zeros, so places no chunk covers stay empty. The product fits an int
                // because ReadMap has checked it against MaxCells.
                layer.Cells = new uint[m_width * m_height];
                // GetProperty cannot fail here: ChunkExtent has already required a "chunks" array
                // of every tile layer.
                foreach (var c in l.GetProperty("chunks").EnumerateArray())
                {
                    int cx = Int(c, "x", where), cy = Int(c, "y", where), cw = Int(c, "width", where), ch = Int(c, "height", where);
                    if (!c.TryGetProperty("data", out var data)) throw new TiledFormatException($"{where}: a chunk without \"data\"");
                    var cells = TiledLayerDecoder.Decode(data, encoding, compression, cw, ch, $"{where} chunk ({cx}, {cy})");
                    // Copies the chunk row by row, since its rows are shorter than the grid's.
                    // With origin (-16, 0) and width 32, row 2 of the chunk at (0, 0) starts at (0
                    // - 0 + 2) * 32 + (0 + 16) = 80. Rows stay top first.
                    for (int r = 0; r < ch; r++)
                        Array.Copy(cells, r * cw, layer.Cells, (cy - originY + r) * m_width + (cx - originX), cw);
                }
            }
            for (int i = 0; i < layer.Cells.Length; i++)
            {
                // The mask is applied for the check only; the stored cell keeps its bits outside
                // IdMask. Id 0 is an empty cell and needs no tile set.
                uint id = layer.Cells[i] & TileMapAsset.IdMask;
                if (id != 0 && !Holds(id))
                    throw new TiledFormatException($"{where}: cell ({i % m_width}, {i / m_width}) uses tile {id}, which no tile set holds");
            }
            return layer;
        }

        /// <summary>
        /// Tells whether an id without its extra bits belongs to a tile set. Id 0 never does, as
        /// every FirstId is at least 1.
        /// </summary>
        private bool Holds(uint id)
        {
            TileSetData? set = null;
            // The owner is the set with the highest FirstId not above the id, whatever the list's
            // order. With sets of 10 tiles from 1 and 20 tiles from 101, id 105 is tile 4 of the
            // second, while id 50 falls to the first at offset 49 and is refused.
            foreach (var s in m_sets) if (id >= s.FirstId && (set == null || s.FirstId > set.FirstId)) set = s;
            return set != null && id - set.FirstId < (uint)set.TileCount;
        }

        /// <summary>
        /// Reads free-standing objects and converts them to world units. A layer without an
        /// "objects" array gives an empty layer, not an error.
        /// </summary>
        private MapObjectLayerData ReadObjectLayer(JsonElement l, string where, int originX, int originY)
        {
            var layer = new MapObjectLayerData { Name = Str(l, "name") ?? "", Properties = Properties(l, where) };
            if (!l.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array) return layer;
            // editor pixels (y down from the map's top) to world units (y up from the map's bottom)
            float mapBottom = (originY + m_height) * (float)m_tileHeight, left = originX * (float)m_tileWidth;
            // In a map 10 cells high with 16 pixel tiles and 16 pixels per unit, y 32 becomes (160
            // - 32) / 16 = 8. Taking the origin into account keeps objects aligned with the cells
            // of an infinite map, whose grid starts at its first chunk.
            Vector2 ToWorld(float px, float py) => new((px - left) / m_ppu, (mapBottom - py) / m_ppu);
            foreach (var e in objects.EnumerateArray())
            {
                string ow = $"{where} object {(e.TryGetProperty("id", out var idp) && idp.ValueKind == JsonValueKind.Number ? idp.GetRawText() : "?")}";
                // Position is required, while size and rotation default to 0. "class" wins over
                // "type" when it is not empty. The rotation changes sign because turning the y
                // axis over reverses the sense of turning.
                var obj = new MapObjectData
                {
                    Id = e.TryGetProperty("id", out var id) && id.TryGetInt32(out var idv) ? idv : 0,
                    Name = Str(e, "name") ?? "",
                    Type = Str(e, "class") is { Length: > 0 } cls ? cls : Str(e, "type") ?? "",
                    Position = ToWorld(Num(e, "x", ow), Num(e, "y", ow)),
                    Size = new Vector2(Num(e, "width", ow, 0) / m_ppu, Num(e, "height", ow, 0) / m_ppu),
                    Rotation = -Num(e, "rotation", ow, 0),
                    Visible = !e.TryGetProperty("visible", out var vis) || vis.ValueKind != JsonValueKind.False,
                    Properties = Properties(e, ow),
                };
                // The first key that matches decides the shape, with "gid" before all others. An
                // object with none of these keys keeps the Shape that MapObjectData starts with.
                if (e.TryGetProperty("gid", out var gid))
                {
                    // As with cells, the mask serves the lookup and obj.Tile keeps all its bits. A
                    // gid of 0 is refused here, since a tile object must show a tile.
                    if (!gid.TryGetUInt32(out obj.Tile) || !Holds(obj.Tile & TileMapAsset.IdMask))
                        throw new TiledFormatException($"{ow}: tile {gid.GetRawText()} is held by no tile set");
                    obj.Shape = "tile";
                }
                else if (Flag(e, "point")) obj.Shape = "point";
                else if (Flag(e, "ellipse")) obj.Shape = "ellipse";
                else if (e.TryGetProperty("text", out _)) obj.Shape = "text";
                else if (e.TryGetProperty("polygon", out var poly)) { obj.Shape = "polygon"; obj.Points = Points(poly, ow); }
                else if (e.TryGetProperty("polyline", out var line)) { obj.Shape = "polyline"; obj.Points = Points(line, ow); }
                else if (e.TryGetProperty("template", out _)) throw new TiledFormatException($"{ow}: object templates are not read; detach the object from its template");
                layer.Objects.Add(obj);
            }
            return layer;
        }

        /// <summary>
        /// Corners are relative to the object's position, so they are scaled and turned upwards but
        /// not moved by the map's origin: (16, 32) at 16 pixels per unit becomes (1, -2).
        /// </summary>
        private List<Vector2> Points(JsonElement arr, string where)
        {
            var list = new List<Vector2>();
            if (arr.ValueKind != JsonValueKind.Array) throw new TiledFormatException($"{where}: corner points must be an array");
            foreach (var p in arr.EnumerateArray()) list.Add(new Vector2(Num(p, "x", where) / m_ppu, -Num(p, "y", where) / m_ppu));
            return list;
        }

        /// <summary>
        /// Reads one entry of the map's "tilesets": with a "source" the set comes from that file,
        /// otherwise the entry itself is the set.
        /// </summary>
        private TileSetData ReadTileSetReference(JsonElement s, int index)
        {
            string where = $"tile set {index}";
            int first = Int(s, "firstgid", where);
            // Id 0 is kept for empty cells, so numbering must start at 1 or above.
            if (first <= 0) throw new TiledFormatException($"{where}: firstgid {first} must be positive");
            if (Str(s, "source") is { } source)
            {
                var file = Path.GetFullPath(Path.Combine(m_mapDir, source));
                if (!File.Exists(file)) throw new TiledFormatException($"{where}: the tile set file \"{source}\" is missing");
                // Only .tsx is read as XML, in any letter case; every other ending is taken as
                // JSON.
                var set = file.EndsWith(".tsx", StringComparison.OrdinalIgnoreCase) ? ReadTsx(file, $"tile set \"{source}\"") : ReadTsj(file, $"tile set \"{source}\"");
                // The first id belongs to the map, not to the tile set, so one file can be
                // numbered differently in each map and the value is set after reading.
                set.FirstId = first;
                return set;
            }
            var embedded = ReadTileSet(s, m_mapDir, where);
            embedded.FirstId = first;
            return embedded;
        }

        /// <summary>
        /// Passes the tile set file's own folder on, because its picture path is relative to that
        /// file and not to the map.
        /// </summary>
        private TileSetData ReadTsj(string file, string where)
        {
            using var doc = ParseJson(File.ReadAllBytes(file), where);
            return ReadTileSet(doc.RootElement, Path.GetDirectoryName(file)!, where);
        }

        /// <summary>
        /// Common to embedded sets and .tsj files; dir is the folder the picture path starts from.
        /// Margin, spacing, columns and count may be missing, and MakeSet works out the last two
        /// when they are 0.
        /// </summary>
        private TileSetData ReadTileSet(JsonElement s, string dir, string where)
        {
            var name = Str(s, "name") ?? "";
            where = name.Length > 0 ? $"tile set \"{name}\"" : where;
            var image = Str(s, "image") ?? throw new TiledFormatException($"{where}: tile sets of separate pictures are not read; put the tiles in one picture");
            return MakeSet(name, dir, image, Int(s, "tilewidth", where), Int(s, "tileheight", where), Int(s, "margin", where, 0),
                Int(s, "spacing", where, 0), Int(s, "columns", where, 0), Int(s, "tilecount", where, 0), where);
        }

        /// <summary>
        /// The XML counterpart of ReadTsj and ReadTileSet: the same values, taken from attributes,
        /// end in the same MakeSet checks.
        /// </summary>
        private TileSetData ReadTsx(string file, string where)
        {
            XElement root;
            try { root = XDocument.Load(file).Root ?? throw new TiledFormatException($"{where}: empty file"); }
            catch (System.Xml.XmlException ex) { throw new TiledFormatException($"{where}: not valid XML ({ex.Message})"); }
            if (root.Name != "tileset") throw new TiledFormatException($"{where}: not a tile set");
            // int.MinValue marks "no fallback", which makes the attribute required. A fallback
            // replaces only a missing attribute; one that is present but not a number is an error.
            int Attr(XElement e, string name, int fallback = int.MinValue)
            {
                var a = e.Attribute(name)?.Value;
                if (a == null)
                {
                    if (fallback != int.MinValue) return fallback;
                    throw new TiledFormatException($"{where}: \"{name}\" is missing");
                }
                return int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new TiledFormatException($"{where}: \"{name}\" is not a whole number");
            }
            var img = root.Element("image")?.Attribute("source")?.Value ?? throw new TiledFormatException($"{where}: tile sets of separate pictures are not read; put the tiles in one picture");
            return MakeSet(root.Attribute("name")?.Value ?? "", Path.GetDirectoryName(file)!, img, Attr(root, "tilewidth"), Attr(root, "tileheight"),
                Attr(root, "margin", 0), Attr(root, "spacing", 0), Attr(root, "columns", 0), Attr(root, "tilecount", 0), where);
        }

        /// <summary>
        /// Checks the tile numbers against the real size of the picture, so a set that passes lies
        /// within the columns and rows counted here.
        /// </summary>
        private TileSetData MakeSet(string name, string dir, string image, int tw, int th, int margin, int spacing, int columns, int count, string where)
        {
            if (tw <= 0 || th <= 0 || margin < 0 || spacing < 0 || columns < 0 || count < 0)
                throw new TiledFormatException($"{where}: bad tile numbers (tiles {tw}x{th}, margin {margin}, spacing {spacing}, {columns} columns, {count} tiles)");
            var picture = Picture(dir, image, where);
            // N tiles take N * tw + (N - 1) * spacing, so adding one spacing lets each tile count
            // as tw + spacing. A picture 69 wide with margin 1, spacing 1 and 16 pixel tiles holds
            // (69 - 2 + 1) / 17 = 4. Max turns the negative result of a too small picture into 0.
            int fit = Math.Max(0, (picture.Width - 2 * margin + spacing) / (tw + spacing));
            int fitRows = Math.Max(0, (picture.Height - 2 * margin + spacing) / (th + spacing));
            // Zero means not given: columns fill the picture's width, and then the count fills all
            // rows. Columns must come first because the count is built from them.
            if (columns == 0) columns = fit;
            if (count == 0) count = columns * fitRows;
            // Rows are rounded up, so 10 tiles in 4 columns need (10 + 3) / 4 = 3. Max avoids
            // dividing by zero when not even one column fits.
            if (columns > fit || (count + columns - 1) / Math.Max(1, columns) > fitRows)
                throw new TiledFormatException($"{where}: {count} tiles of {tw}x{th} in {columns} columns do not fit the {picture.Width}x{picture.Height} picture \"{image}\"");
            return new TileSetData { Name = name, Image = picture, TileWidth = tw, TileHeight = th, Margin = margin, Spacing = spacing, Columns = columns, TileCount = count };
        }

        /// <summary>
        /// The picture's name inside its bundle: in the map's own bundle, or in another bundle of the same
        /// content (a tile set shared by maps of several bundles), which then becomes a dependency.
        /// </summary>
        private string? InBundle(string full)
        {
            // Testing for "../" with its slash lets a name such as "..tiles" count as inside. A
            // rooted result means there is no relative path, as between two drives.
            static bool Inside(string rel) => !(rel.StartsWith("../", StringComparison.Ordinal) || rel == ".." || Path.IsPathRooted(rel));
            var rel = Path.GetRelativePath(m_bundleDir, full).Replace('\\', '/');
            if (Inside(rel)) return rel;
            // Bundles lie two levels below the content root, as root/folder/name.ab, hence two
            // steps up.
            var contentRoot = Path.GetDirectoryName(Path.GetDirectoryName(m_bundleDir));
            if (contentRoot == null) return null;
            var parts = Path.GetRelativePath(contentRoot, full).Replace('\\', '/').Split('/');
            // At least three parts are needed: a known folder, a bundle ending in ".ab" and
            // something inside it. From "folder/shared.ab/img/grass.png" the result is
            // "img/grass.png".
            if (parts.Length < 3 || parts[0] == ".." || !ContentBuilder.Folders.Contains(parts[0]) || !parts[1].EndsWith(".ab", StringComparison.Ordinal)) return null;
            return string.Join('/', parts[2..]);
        }

        /// <summary>A stand-in for the bundle's picture asset, carrying its content name (what the stored map refers to) and size.</summary>
        private Texture Picture(string dir, string image, string where)
        {
            // The full path resolves any ".." first, so different spellings of the path from
            // different tile sets meet in one cache entry.
            var full = Path.GetFullPath(Path.Combine(dir, image));
            if (m_pictures.TryGetValue(full, out var known)) return known;
            var rel = InBundle(full) ?? throw new TiledFormatException($"{where}: the picture \"{image}\" lies in no bundle of the content");
            if (!File.Exists(full)) throw new TiledFormatException($"{where}: the picture \"{image}\" is missing");
            // Only the path inside the bundle is tested, so upper-case letters in the folders
            // above it do no harm.
            if (rel != rel.ToLowerInvariant()) throw new TiledFormatException($"{where}: the picture \"{image}\" must have a lower-case name, as every asset");
            Texture decoded;
            // Whatever the decoder throws becomes a format error naming the picture; running out
            // of memory is let through, as it says nothing about the file.
            try { decoded = AssetDecoders.DecodeTexture(rel, File.ReadAllBytes(full)); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { throw new TiledFormatException($"{where}: the picture \"{image}\" cannot be read ({ex.Message})"); }
            // Only the size is taken over from the decoded picture. The asset path is the caller's
            // prefix plus the path inside the bundle, also when the picture lies in another
            // bundle.
            var stand = new Texture(rel, decoded.Width, decoded.Height);
            AssetSerializer.SetAssetPath(stand, assetPrefix + rel);
            m_pictures[full] = stand;
            return stand;
        }
    }

    // ---- JSON helpers

    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a literal true counts; a missing key, null or the text "true" gives false.
    /// </summary>
    private static bool Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// The fallback covers a missing key only. A key that is present must hold a whole number in
    /// int range, so null, "5" and 1.5 are errors even where a fallback is given.
    /// </summary>
    private static int Int(JsonElement e, string name, string where, int? fallback = null)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw new TiledFormatException($"{where}: \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new TiledFormatException($"{where}: \"{name}\" is not a whole number");
        return i;
    }

    /// <summary>
    /// Follows the same rule for fallbacks as Int, but accepts fractions.
    /// </summary>
    private static float Num(JsonElement e, string name, string where, float? fallback = null)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw new TiledFormatException($"{where}: \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.Number) throw new TiledFormatException($"{where}: \"{name}\" is not a number");
        var f = v.GetSingle();
        // A number too large for a float, such as 1e99, may read as infinity and would spread
        // through every position computed from it.
        return float.IsFinite(f) ? f : throw new TiledFormatException($"{where}: \"{name}\" is out of range");
    }

    /// <summary>Custom properties as text (numbers and booleans in invariant form, colours as the editor writes them).</summary>
    private static Dictionary<string, string> Properties(JsonElement e, string where)
    {
        // Names are case-sensitive, and a repeated name keeps its last value.
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!e.TryGetProperty("properties", out var props)) return d;
        if (props.ValueKind != JsonValueKind.Array) throw new TiledFormatException($"{where}: \"properties\" is not an array");
        foreach (var p in props.EnumerateArray())
        {
            var name = Str(p, "name") ?? throw new TiledFormatException($"{where}: a property without a name");
            // A property without a value is skipped, so a lookup sees it as not set.
            if (!p.TryGetProperty("value", out var v)) continue;
            // Numbers keep the exact text of the file, so "0.10" is not shortened. Objects and
            // arrays are kept as their raw JSON.
            d[name] = v.ValueKind switch
            {
                JsonValueKind.String => v.GetString()!,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number => v.GetRawText(),
                _ => v.GetRawText(),
            };
        }
        return d;
    }
}
