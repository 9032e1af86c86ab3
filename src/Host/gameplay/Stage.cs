using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// A stage's spawn positions: the born positions are the cells of the child "Root"'s tile map that hold a
/// tile; the scripts pick among them by distance, or ask for random positions around a point.
/// </summary>
[Scripting.LuaVisible]
public class Stage : Behaviour
{
    private const int RandomPositionCount = 20;
    private const float SamePickSquaredDistance = 5.0f;

    public List<Vector3> AllRandomPosition = new();
    public List<Vector3> AllBornPosition = new();
    public List<Vector3> PickedBornPosition = new();
    public Vector3 PickedPos;

    protected override void OnCreate()
    {
        var map = Transform.Find("Root")?.GetComponent<TileMap>();
        if (map == null) return;
        var bounds = map.CellBounds;
        for (int x = bounds.XMin; x < bounds.XMin + bounds.Width; x++)
            for (int y = bounds.YMin; y < bounds.YMin + bounds.Height; y++)
                if (map.HasTile(x, y)) AllBornPosition.Add(map.CellToWorld(x, y));
    }

    /// <summary>
    /// The born positions whose squared distance from <paramref name="pos"/> lies in [<paramref name="min"/>,
    /// <paramref name="max"/>] (all of them when none does). Asked again within a squared distance of 5 of the
    /// last point, the last pick.
    /// </summary>
    public List<Vector3> PickBornPosition(Vector3 pos, float min, float max)
    {
        if (PickedBornPosition.Count > 0 && Vector3.DistanceSquared(pos, PickedPos) < SamePickSquaredDistance) return PickedBornPosition;
        PickedPos = pos;
        PickedBornPosition.Clear();
        foreach (var p in AllBornPosition)
        {
            float d = Vector3.DistanceSquared(pos, p);
            if (d >= min && d <= max) PickedBornPosition.Add(p);
        }
        if (PickedBornPosition.Count == 0) PickedBornPosition.AddRange(AllBornPosition);
        return PickedBornPosition;
    }

    /// <summary>
    /// Twenty random positions around the first point asked for, at distances in [<paramref name="min"/>,
    /// <paramref name="max"/>] times a uniform point of the unit disc; made once, the same list afterwards, sorted
    /// nearest first to <paramref name="pos"/> when <paramref name="sortDis"/>.
    /// </summary>
    public List<Vector3> SearchPosition(Vector3 pos, float min, float max, bool sortDis)
    {
        if (AllRandomPosition.Count == 0)
        {
            for (int i = 0; i < RandomPositionCount; i++)
            {
                float r = min + (max - min) * Random.Shared.NextSingle();
                var u = RandomPoints.InsideUnitCircle();
                AllRandomPosition.Add(new Vector3(pos.X + r * u.X, pos.Y + r * u.Y, pos.Z));
            }
        }
        if (sortDis && AllRandomPosition.Count > 1)
            AllRandomPosition.Sort((a, b) => Vector3.DistanceSquared(a, pos).CompareTo(Vector3.DistanceSquared(b, pos)));
        return AllRandomPosition;
    }

    /// <summary><paramref name="pos"/> moved by <paramref name="radius"/> times a uniform point of the unit disc (x and y).</summary>
    public Vector3 GetRandomPos(Vector3 pos, float radius)
    {
        var u = RandomPoints.InsideUnitCircle();
        return new Vector3(pos.X + radius * u.X, pos.Y + radius * u.Y, pos.Z);
    }
}
