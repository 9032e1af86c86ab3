using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the <see cref="TileMap"/> on its object: every filled cell's sprite stretched over the cell,
/// mirrored and turned as the tile says, tinted by the map's colour. Only cells inside the camera's
/// view are visited, so a large map costs what is on screen.
/// </summary>
public sealed class TileMapRenderer : Behaviour
{
    private static readonly List<TileMapRenderer> s_enabled = new();
    internal int m_serial;

    [Stored] private int m_SortingOrder;
    private TileMap? m_map;

    /// <summary>Higher orders draw later (on top); shared with sprite renderers.</summary>
    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    public static IReadOnlyList<TileMapRenderer> AllEnabled => s_enabled;

    /// <summary>The map drawn (the one on this object).</summary>
    public TileMap? Map => m_map is { IsDestroyed: false } ? m_map : m_map = GetComponent<TileMap>();

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        m_serial = SpriteRenderer.NextSerial();
    }

    protected override void OnDisable() => s_enabled.Remove(this);
    internal static void ResetAll() => s_enabled.Clear();

    /// <summary>Adds the visible cells to <paramref name="list"/> as <paramref name="cam"/> sees them.</summary>
    internal void Draw(DrawList list, Camera cam)
    {
        var map = Map;
        if (map == null) return;
        var (cells, x0, y0, w, h) = map.RawCells;
        if (w == 0 || h == 0) return;
        var t = Transform;
        var size = map.CellSize;
        // the view rectangle in the map's local space, from the screen's four corners
        float pw = cam.PixelWidth, ph = cam.PixelHeight;
        var corners = new[]
        {
            t.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(0, 0, 0))),
            t.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(pw, 0, 0))),
            t.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(0, ph, 0))),
            t.InverseTransformPoint(cam.ScreenToWorldPoint(new Vector3(pw, ph, 0))),
        };
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        int cx0 = Math.Max(x0, (int)MathF.Floor(minX / size.X) - 1), cx1 = Math.Min(x0 + w - 1, (int)MathF.Ceiling(maxX / size.X) + 1);
        int cy0 = Math.Max(y0, (int)MathF.Floor(minY / size.Y) - 1), cy1 = Math.Min(y0 + h - 1, (int)MathF.Ceiling(maxY / size.Y) + 1);
        if (cx0 > cx1 || cy0 > cy1) return;
        var scale = t.LossyScale;
        float k = cam.PixelsPerUnit;
        var cellPixels = new Vector2(MathF.Abs(size.X * scale.X) * k, MathF.Abs(size.Y * scale.Y) * k);
        float mapAngle = PhysicsWorld2D.AngleOf(t) - cam.WorldAngle;
        var tint = map.Color;
        for (int y = cy0; y <= cy1; y++)
        {
            int row = (y - y0) * w;
            for (int x = cx0; x <= cx1; x++)
            {
                var tile = cells[row + x - x0];
                if (tile?.Sprite is not { } sprite) continue;
                var centre = cam.WorldToScreenPoint(map.GetCellCenterWorld(x, y));
                var (turn, mirror) = tile.TurnAndMirror();
                var src = sprite.Rect;
                if (mirror) src = src with { Width = -src.Width };
                // a quarter turn swaps which side of the cell the picture's width spans
                bool sideways = MathF.Abs(turn) == 90f;
                var dsize = sideways ? new Vector2(cellPixels.Y, cellPixels.X) : cellPixels;
                var origin = dsize / 2;
                var dest = new RectF(centre.X - origin.X, ph - centre.Y - origin.Y, dsize.X, dsize.Y);
                list.Image(sprite.Texture, src, dest, tile.Color * tint, -(mapAngle + turn), origin, this);
            }
        }
    }
}
