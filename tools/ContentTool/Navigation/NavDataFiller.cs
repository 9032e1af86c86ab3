using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ContentTool.Navigation;

/// <summary>
/// Fills the navigation graph of 2D path finders in templates and scenes at build time: a path finder
/// component whose <c>wall</c> refers to a tile map of the same file and that has no <c>nodes</c> yet gets
/// <c>nodes</c> and <c>polygons</c> generated from that map's tile layer with its own <c>radiusCollision</c> and
/// <c>radiusPath</c> (0.5 each when not set), placed where the map's object stands in the file. Authored graphs
/// are kept as they are.
/// </summary>
public static class NavDataFiller
{
    private const string NavType = "Host.Gameplay.NavPath2D", NavShortType = "NavPath2D", MapType = "Engine.TileMap";

    /// <summary>
    /// The file with its graphs filled, or null when it has none to fill. <paramref name="loadMap"/> gives the
    /// tile-map asset of a content path (null: not in the build).
    /// </summary>
    /// <exception cref="ContentBuildException">A wall reference leads to no tile map, or its map or layer is missing.</exception>
    public static byte[]? Fill(string file, byte[] json, Func<string, TileMapAsset?> loadMap)
    {
        if (json.AsSpan().IndexOf(Encoding.UTF8.GetBytes(NavShortType)) < 0) return null;
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException) { return null; } // the asset check reports a damaged file
        var byId = new Dictionary<int, (JsonObject Node, Vector2 At)>();
        var navs = new List<JsonObject>();
        Walk(root, Vector2.Zero, byId, navs);
        bool changed = false;
        foreach (var nav in navs)
        {
            if (nav["fields"] is not JsonObject fields || fields.ContainsKey("nodes")) continue;
            if (fields["wall"] is not JsonObject wall || wall["$ref"] is not JsonValue refValue || !refValue.TryGetValue(out int id)) continue;
            if (!byId.TryGetValue(id, out var found) || (string?)found.Node["type"] != MapType)
                throw new ContentBuildException($"{file}: a NavPath2D's wall ($ref {id}) is not a tile map of this file");
            var target = found.Node;
            var mapFields = target["fields"] as JsonObject;
            var assetPath = (mapFields?["m_Asset"] as JsonObject)?["$asset"]?.GetValue<string>();
            if (string.IsNullOrEmpty(assetPath)) throw new ContentBuildException($"{file}: the NavPath2D's wall tile map has no map asset");
            var map = loadMap(assetPath) ?? throw new ContentBuildException($"{file}: the NavPath2D's wall map \"{assetPath}\" is not in the build");
            var layerName = mapFields?["m_LayerName"]?.GetValue<string>() ?? "";
            var layer = map.FindTileLayer(layerName) ?? throw new ContentBuildException($"{file}: the map \"{assetPath}\" has no tile layer \"{layerName}\" for the NavPath2D's wall (its tile layers: {string.Join(", ", map.TileLayers.Select(l => "\"" + l.Name + "\""))})");
            var graph = NavGraphGenerator.Generate(WallsOf(layer), layer.Width, layer.Height, map.CellSize,
                Number(fields, "radiusCollision"), Number(fields, "radiusPath"), found.At);
            fields["nodes"] = Nodes(graph);
            fields["polygons"] = Polygons(graph);
            changed = true;
        }
        return changed ? Encoding.UTF8.GetBytes(root!.ToJsonString(new JsonSerializerOptions { WriteIndented = true })) : null;
    }

    // Collects the components by id with the position of their object (the positions of the object and its
    // parents added up: rotations and scales of the objects are not taken into account), and the path finders.
    private static void Walk(JsonNode? node, Vector2 at, Dictionary<int, (JsonObject, Vector2)> byId, List<JsonObject> navs)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["transform"] is JsonObject transform && transform["position"] is JsonArray { Count: >= 2 } position
                    && position[0] is JsonValue px && px.TryGetValue(out float x) && position[1] is JsonValue py && py.TryGetValue(out float y))
                    at += new Vector2(x, y);
                if (o["id"] is JsonValue idValue && idValue.TryGetValue(out int id) && o.ContainsKey("type")) byId[id] = (o, at);
                if (o["type"] is JsonValue t && t.TryGetValue(out string? type) && type is NavType or NavShortType) navs.Add(o);
                foreach (var (_, child) in o) Walk(child, at, byId, navs);
                break;
            case JsonArray a:
                foreach (var child in a) Walk(child, at, byId, navs);
                break;
        }
    }

    // The asset keeps rows top first, as drawn in the editor; the generator wants them from the bottom up.
    private static bool[] WallsOf(TileLayerData layer)
    {
        var walls = new bool[layer.Width * layer.Height];
        for (int row = 0; row < layer.Height; row++)
            for (int x = 0; x < layer.Width; x++)
                walls[(layer.Height - 1 - row) * layer.Width + x] = (layer.Cells[row * layer.Width + x] & TileMapAsset.IdMask) != 0;
        return walls;
    }

    private static float Number(JsonObject fields, string name) =>
        fields[name] is JsonValue v && v.TryGetValue(out float f) && float.IsFinite(f) ? f : 0.5f;

    private static JsonArray Point(Vector2 p) => [p.X, p.Y];

    private static JsonArray Nodes(NavGraph g)
    {
        var nodes = new JsonArray();
        for (int i = 0; i < g.Points.Count; i++)
            nodes.Add(new JsonObject
            {
                ["Index"] = i,
                ["Point"] = Point(g.Points[i]),
                ["Link"] = new JsonArray(g.Links[i].Select(l => (JsonNode?)l).ToArray()),
                ["Distance"] = new JsonArray(g.Costs[i].Select(c => (JsonNode?)c).ToArray()),
            });
        return nodes;
    }

    private static JsonArray Polygons(NavGraph g) =>
        new(g.Polygons.Select(p => (JsonNode?)new JsonObject { ["Polygon"] = new JsonArray(p.Select(v => (JsonNode?)Point(v)).ToArray()) }).ToArray());
}
