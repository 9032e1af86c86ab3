using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine;

/// <summary>
/// Makes the filled cells of the <see cref="TileMap"/> on its object solid (or a trigger). Neighbouring
/// cells are merged into as few rectangles as a greedy sweep finds (rows of cells first, then grown
/// upwards), so a wall layer of thousands of cells costs a few boxes. Rebuilt when the map changes.
/// </summary>
public sealed class TileMapCollider2D : Collider2D
{
    private TileMap? m_map;
    private int m_builtRevision = -1;

    /// <summary>The map whose cells are used (the one on this object).</summary>
    public TileMap? Map => m_map is { IsDestroyed: false } ? m_map : m_map = GetComponent<TileMap>();

    /// <summary>Number of rectangles the cells were merged into at the last build.</summary>
    public int ShapeCount { get; private set; }

    internal override bool ShapeChanged() => Map is { } map && map.Revision != m_builtRevision;

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        var map = Map;
        ShapeCount = 0;
        if (map == null) { m_builtRevision = -1; return; }
        m_builtRevision = map.Revision;
        var (cells, x0, y0, w, h) = map.RawCells;
        var size = map.CellSize;
        var corners = new List<Vector2>(4);
        foreach (var (x, y, rw, rh) in MergeCells(cells, w, h))
        {
            float left = (x0 + x) * size.X, bottom = (y0 + y) * size.Y;
            float right = left + rw * size.X, top = bottom + rh * size.Y;
            corners.Clear();
            corners.Add(ToBody(toBody, new Vector2(left, bottom)));
            corners.Add(ToBody(toBody, new Vector2(right, bottom)));
            corners.Add(ToBody(toBody, new Vector2(right, top)));
            corners.Add(ToBody(toBody, new Vector2(left, top)));
            if (ShapeLimits.AddPolygon(corners, into)) ShapeCount++;
        }
    }

    /// <summary>
    /// Covers the filled cells with rectangles (x, y, width, height in cells from the array's corner):
    /// from each uncovered filled cell, run right as far as cells are filled and uncovered, then grow the
    /// run upwards while the whole row above is too.
    /// </summary>
    public static List<(int x, int y, int width, int height)> MergeCells(Tile?[] cells, int width, int height)
    {
        var result = new List<(int, int, int, int)>();
        var covered = new bool[cells.Length];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                if (cells[i] == null || covered[i]) continue;
                int rw = 1;
                while (x + rw < width && cells[i + rw] != null && !covered[i + rw]) rw++;
                int rh = 1;
                while (y + rh < height && RowFree(cells, covered, (y + rh) * width + x, rw)) rh++;
                for (int yy = 0; yy < rh; yy++)
                    Array.Fill(covered, true, (y + yy) * width + x, rw);
                result.Add((x, y, rw, rh));
            }
        return result;
    }

    private static bool RowFree(Tile?[] cells, bool[] covered, int start, int count)
    {
        for (int k = 0; k < count; k++)
            if (cells[start + k] == null || covered[start + k]) return false;
        return true;
    }
}
