using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArtGen;

/// <summary>
/// The town: a 30 x 17 map of 32-pixel cells (960 x 544 pixels, the game server's world of 960 x 540 units),
/// written as a Tiled editor map (.tmj) with a floor, a wall and a decoration layer and a layer of spawn
/// points, plus the path finder's graph: the walls' rectangles grown by the walkers' radius as obstacles, and
/// waypoints just outside their corners linked where they see each other.
/// </summary>
public static class TownMap
{
    // Top row first, as the editor draws it. '#' wall, '~' water, 'c' crate (the three block the way);
    // '=' path, ',' flowers, '.' grass; 'b' bush and 'l' lamp are decoration on grass.
    public static readonly string[] Rows =
    [
        "##############################",
        "#....,.....b......#.........l#",
        "#.l..........,....#..........#",
        "#....####.........#....,.....#",
        "#....#cc#.........#..........#",
        "#....#..#..~~~....#..........#",
        "#....##.#..~~~...............#",
        "#=========.......=====.......#",
        "#........=.......=...........#",
        "#..b.....=.......=.....,.....#",
        "#........=====.===...........#",
        "#.....c.......#..#...........#",
        "#..,..........#..........b...#",
        "#.....######..#..#...........#",
        "#.l..........,#..#..........l#",
        "#.....b.......#..#...........#",
        "##############################",
    ];

    public const int Width = 30, Height = 17, Cell = 32;
    public const float Radius = 0.35f; // a walker's half width, in cells

    /// <summary>Where things start, in cells from the bottom-left: the player, and the slimes in the east yard.</summary>
    private static readonly (string name, string type, float x, float y)[] s_spawns =
    [
        ("player", "spawn_player", 15, 8.5f),
        ("slime_1", "spawn_enemy", 22, 12),
        ("slime_2", "spawn_enemy", 26, 9),
        ("slime_3", "spawn_enemy", 24, 4),
        ("slime_4", "spawn_enemy", 21, 2.5f),
    ];

    public static bool Blocks(char c) => c is '#' or '~' or 'c';

    private static int FloorTile(char c) => c switch
    {
        '=' => (int)TileArt.Tiles.Path,
        ',' => (int)TileArt.Tiles.GrassFlowers,
        _ => (int)TileArt.Tiles.Grass,
    } + 1;

    private static int WallTile(char c) => c switch
    {
        '#' => (int)TileArt.Tiles.Wall + 1,
        '~' => (int)TileArt.Tiles.Water + 1,
        'c' => (int)TileArt.Tiles.Crate + 1,
        _ => 0,
    };

    private static int DecorationTile(char c) => c switch
    {
        'b' => (int)TileArt.Tiles.Bush + 1,
        'l' => (int)TileArt.Tiles.Lamp + 1,
        _ => 0,
    };

    public static string Tmj(string tileSetImage, int tileCount)
    {
        foreach (var r in Rows) if (r.Length != Width) throw new InvalidOperationException($"map row \"{r}\" is not {Width} wide");
        JsonArray Layer(int id, string name, Func<char, int> tile)
        {
            var data = new JsonArray();
            foreach (var r in Rows) foreach (var c in r) data.Add(tile(c));
            return data;
        }
        JsonObject TileLayer(int id, string name, Func<char, int> tile) => new()
        {
            ["id"] = id, ["name"] = name, ["type"] = "tilelayer", ["x"] = 0, ["y"] = 0,
            ["width"] = Width, ["height"] = Height, ["opacity"] = 1, ["visible"] = true, ["data"] = Layer(id, name, tile),
        };
        var objects = new JsonArray();
        int oid = 1;
        foreach (var (name, type, x, y) in s_spawns)
            objects.Add(new JsonObject
            {
                ["id"] = oid++, ["name"] = name, ["type"] = type, ["point"] = true, ["rotation"] = 0, ["visible"] = true,
                ["x"] = x * Cell, ["y"] = (Height - y) * Cell, ["width"] = 0, ["height"] = 0,
            });
        var map = new JsonObject
        {
            ["type"] = "map", ["version"] = "1.10", ["tiledversion"] = "1.10.2", ["orientation"] = "orthogonal",
            ["renderorder"] = "right-down", ["infinite"] = false, ["width"] = Width, ["height"] = Height,
            ["tilewidth"] = Cell, ["tileheight"] = Cell, ["nextlayerid"] = 5, ["nextobjectid"] = oid,
            ["tilesets"] = new JsonArray(new JsonObject
            {
                ["firstgid"] = 1, ["name"] = "town", ["image"] = tileSetImage, ["imagewidth"] = tileCount * Cell, ["imageheight"] = Cell,
                ["tilewidth"] = Cell, ["tileheight"] = Cell, ["tilecount"] = tileCount, ["columns"] = tileCount, ["margin"] = 0, ["spacing"] = 0,
            }),
            ["layers"] = new JsonArray(
                TileLayer(1, "floor", FloorTile),
                TileLayer(2, "walls", WallTile),
                TileLayer(3, "decoration", DecorationTile),
                new JsonObject { ["id"] = 4, ["name"] = "spawns", ["type"] = "objectgroup", ["visible"] = true, ["opacity"] = 1, ["x"] = 0, ["y"] = 0, ["objects"] = objects }),
        };
        return map.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Blocked cells merged into rectangles (x, y from the bottom-left, in cells): greedy rows, then stacked.</summary>
    public static List<(int x, int y, int w, int h)> WallRects()
    {
        var used = new bool[Width, Height];
        bool Blocked(int x, int y) => Blocks(Rows[Height - 1 - y][x]);
        var rects = new List<(int, int, int, int)>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (used[x, y] || !Blocked(x, y)) continue;
                int w = 1;
                while (x + w < Width && !used[x + w, y] && Blocked(x + w, y)) w++;
                int h = 1;
                while (y + h < Height && Enumerable.Range(x, w).All(i => !used[i, y + h] && Blocked(i, y + h))) h++;
                for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) used[i, j] = true;
                rects.Add((x, y, w, h));
            }
        return rects;
    }

    /// <summary>The scene object carrying the path finder: obstacles, waypoints and their links, as stored fields.</summary>
    public static JsonObject NavFields()
    {
        var rects = WallRects();
        var polys = rects.Select(r => new[]
        {
            new Vector2(r.x - Radius, r.y - Radius), new Vector2(r.x + r.w + Radius, r.y - Radius),
            new Vector2(r.x + r.w + Radius, r.y + r.h + Radius), new Vector2(r.x - Radius, r.y + r.h + Radius),
        }).ToList();
        const float gap = Radius + 0.15f;
        var points = new List<Vector2>();
        foreach (var r in rects)
            foreach (var p in new[] { new Vector2(r.x - gap, r.y - gap), new Vector2(r.x + r.w + gap, r.y - gap), new Vector2(r.x + r.w + gap, r.y + r.h + gap), new Vector2(r.x - gap, r.y + r.h + gap) })
            {
                if (p.X <= 0 || p.Y <= 0 || p.X >= Width || p.Y >= Height) continue;
                if (polys.Any(q => Inside(q, p))) continue;
                if (points.Any(o => Vector2.Distance(o, p) < 0.01f)) continue;
                points.Add(p);
            }
        var nodes = new JsonArray();
        for (int i = 0; i < points.Count; i++)
        {
            var link = new JsonArray();
            var dist = new JsonArray();
            for (int j = 0; j < points.Count; j++)
            {
                if (i == j || polys.Any(q => Crosses(q, points[i], points[j]))) continue;
                link.Add(j);
                dist.Add(Round(Vector2.Distance(points[i], points[j])));
            }
            nodes.Add(new JsonObject { ["Index"] = i, ["Point"] = new JsonArray(Round(points[i].X), Round(points[i].Y)), ["Link"] = link, ["Distance"] = dist });
        }
        var polygons = new JsonArray();
        foreach (var q in polys)
            polygons.Add(new JsonObject { ["Polygon"] = new JsonArray(q.Select(v => (JsonNode)new JsonArray(Round(v.X), Round(v.Y))).ToArray()) });
        return new JsonObject { ["radiusCollision"] = Radius, ["radiusPath"] = gap, ["nodes"] = nodes, ["polygons"] = polygons };
    }

    private static float Round(float v) => MathF.Round(v, 3);

    private static bool Inside(Vector2[] q, Vector2 p) => p.X > q[0].X && p.X < q[2].X && p.Y > q[0].Y && p.Y < q[2].Y;

    private static bool Crosses(Vector2[] q, Vector2 a, Vector2 b)
    {
        for (int k = 0; k < 4; k++)
            if (SegmentsCross(a, b, q[k], q[(k + 1) % 4])) return true;
        // a segment through the middle of the box between two corners outside crosses two edges; one inside crosses none
        return Inside(q, (a + b) / 2);
    }

    private static bool SegmentsCross(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(b1, b2, a1), d2 = Cross(b1, b2, a2), d3 = Cross(a1, a2, b1), d4 = Cross(a1, a2, b2);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
