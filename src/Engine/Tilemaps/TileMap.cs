using System.Numerics;

namespace Engine;

/// <summary>
/// A grid of cells, each holding a <see cref="Tile"/> or nothing. Cell (x, y) covers the rectangle from
/// (x, y) times <see cref="CellSize"/> in the object's local space, so cell (0, 0)'s lower-left corner is
/// the object's origin and rows grow upwards. A map can be filled from a layer of a
/// <see cref="TileMapAsset"/> (<see cref="Asset"/>, <see cref="LayerName"/>) or cell by cell.
/// </summary>
public sealed class TileMap : Behaviour
{
    [Stored] private TileMapAsset? m_Asset;
    [Stored] private string m_LayerName = string.Empty;
    [Stored] private Vector2 m_CellSize = Vector2.One;
    [Stored] private Color m_Color = Color.White;

    // cells of the rectangle m_origin .. m_origin + (m_width, m_height); grown on demand
    private Tile?[] m_cells = [];
    private int m_originX, m_originY, m_width, m_height;
    private int m_count;
    private bool m_loaded;

    /// <summary>Bumped on every change; renderers and colliders rebuild when it moves.</summary>
    public int Revision { get; private set; }

    /// <summary>The map asset the cells come from (set before the object comes alive, or call <see cref="Load"/>).</summary>
    public TileMapAsset? Asset { get => m_Asset; set { m_Asset = value; m_loaded = false; EnsureLoaded(); } }
    /// <summary>The asset's tile layer to show; empty: the first tile layer.</summary>
    public string LayerName { get => m_LayerName; set { m_LayerName = value ?? string.Empty; m_loaded = false; EnsureLoaded(); } }

    /// <summary>Size of one cell in the object's local units.</summary>
    public Vector2 CellSize
    {
        get => m_CellSize;
        set { m_CellSize = value.X > 0 && value.Y > 0 && float.IsFinite(value.X + value.Y) ? value : m_CellSize; Revision++; }
    }

    public Color Color { get => m_Color; set { m_Color = value; Revision++; } }

    /// <summary>Number of cells holding a tile.</summary>
    public int TileCount { get { EnsureLoaded(); return m_count; } }

    /// <summary>The smallest rectangle of cells holding every tile (empty at (0, 0) for an empty map).</summary>
    public CellBounds CellBounds
    {
        get
        {
            EnsureLoaded();
            if (m_count == 0) return new CellBounds(0, 0, 0, 0);
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            for (int y = 0; y < m_height; y++)
                for (int x = 0; x < m_width; x++)
                    if (m_cells[y * m_width + x] != null)
                    {
                        x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                        y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                    }
            return new CellBounds(m_originX + x0, m_originY + y0, x1 - x0 + 1, y1 - y0 + 1);
        }
    }

    /// <summary>Fills the map from <paramref name="asset"/>'s tile layer named <paramref name="layerName"/> (null or empty: the first).</summary>
    public void Load(TileMapAsset? asset, string? layerName = null)
    {
        m_Asset = asset;
        m_LayerName = layerName ?? string.Empty;
        m_loaded = false;
        EnsureLoaded();
    }

    private void EnsureLoaded()
    {
        if (m_loaded) return;
        m_loaded = true;
        ClearCells();
        if (m_Asset == null) return;
        var layer = m_Asset.FindTileLayer(m_LayerName);
        if (layer == null)
        {
            if (m_LayerName.Length > 0) EngineLog.Error($"TileMap on {Name}: the map {m_Asset.Name} has no tile layer \"{m_LayerName}\"");
            return;
        }
        m_CellSize = m_Asset.CellSize;
        Resize(0, 0, layer.Width, layer.Height);
        for (int row = 0; row < layer.Height; row++)
            for (int x = 0; x < layer.Width; x++)
            {
                uint gid = layer.Cells[row * layer.Width + x];
                if (gid == 0) continue;
                var tile = m_Asset.GetTile(gid);
                if (tile == null) continue;
                // the asset keeps rows top first, as drawn in the editor; our rows grow upwards
                int y = layer.Height - 1 - row;
                m_cells[y * m_width + x] = tile;
                m_count++;
            }
        Revision++;
    }

    public Tile? GetTile(int x, int y)
    {
        EnsureLoaded();
        int cx = x - m_originX, cy = y - m_originY;
        if ((uint)cx >= (uint)m_width || (uint)cy >= (uint)m_height) return null;
        return m_cells[cy * m_width + cx];
    }

    public Tile? GetTile(Cell c) => GetTile(c.X, c.Y);

    public bool HasTile(int x, int y) => GetTile(x, y) != null;

    /// <summary>Puts <paramref name="tile"/> in the cell (null empties it).</summary>
    public void SetTile(int x, int y, Tile? tile)
    {
        EnsureLoaded();
        int cx = x - m_originX, cy = y - m_originY;
        if ((uint)cx >= (uint)m_width || (uint)cy >= (uint)m_height)
        {
            if (tile == null) return;
            int nx0 = Math.Min(m_originX, x), ny0 = Math.Min(m_originY, y);
            int nx1 = Math.Max(m_originX + m_width, x + 1), ny1 = Math.Max(m_originY + m_height, y + 1);
            if (m_width == 0) { nx0 = x; ny0 = y; nx1 = x + 1; ny1 = y + 1; }
            Resize(nx0, ny0, nx1 - nx0, ny1 - ny0);
            cx = x - m_originX;
            cy = y - m_originY;
        }
        ref var slot = ref m_cells[cy * m_width + cx];
        if (slot == null && tile != null) m_count++;
        else if (slot != null && tile == null) m_count--;
        slot = tile;
        Revision++;
    }

    /// <summary>Empties every cell.</summary>
    public void ClearAllTiles()
    {
        EnsureLoaded();
        ClearCells();
        Revision++;
    }

    private void ClearCells()
    {
        m_cells = [];
        m_originX = m_originY = m_width = m_height = 0;
        m_count = 0;
    }

    private void Resize(int x0, int y0, int w, int h)
    {
        if ((long)w * h > TileMapAsset.MaxCells) throw new InvalidOperationException($"a tile map of {w}x{h} cells is too large");
        var cells = new Tile?[w * h];
        for (int y = 0; y < m_height; y++)
            for (int x = 0; x < m_width; x++)
            {
                var t = m_cells[y * m_width + x];
                if (t == null) continue;
                int nx = x + m_originX - x0, ny = y + m_originY - y0;
                cells[ny * w + nx] = t;
            }
        m_cells = cells;
        m_originX = x0;
        m_originY = y0;
        m_width = w;
        m_height = h;
    }

    /// <summary>The lower-left corner of the cell in world space.</summary>
    public Vector3 CellToWorld(int x, int y) => Transform.TransformPoint(new Vector3(x * m_CellSize.X, y * m_CellSize.Y, 0));

    public Vector3 CellToWorld(Cell c) => CellToWorld(c.X, c.Y);

    /// <summary>The centre of the cell in world space.</summary>
    public Vector3 GetCellCenterWorld(int x, int y) => Transform.TransformPoint(new Vector3((x + 0.5f) * m_CellSize.X, (y + 0.5f) * m_CellSize.Y, 0));

    /// <summary>The cell holding the world point.</summary>
    public Cell WorldToCell(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Cell((int)MathF.Floor(local.X / m_CellSize.X), (int)MathF.Floor(local.Y / m_CellSize.Y));
    }

    protected override void OnCreate() => EnsureLoaded();

    /// <summary>Calls <paramref name="visit"/> for every filled cell in rows from the bottom, left to right.</summary>
    public void ForEachTile(Action<int, int, Tile> visit)
    {
        EnsureLoaded();
        for (int y = 0; y < m_height; y++)
            for (int x = 0; x < m_width; x++)
                if (m_cells[y * m_width + x] is { } t) visit(m_originX + x, m_originY + y, t);
    }

    /// <summary>Stored cells: rectangle and array, for the renderer and collider, which read them without copying.</summary>
    internal (Tile?[] cells, int x0, int y0, int width, int height) RawCells
    {
        get { EnsureLoaded(); return (m_cells, m_originX, m_originY, m_width, m_height); }
    }
}
