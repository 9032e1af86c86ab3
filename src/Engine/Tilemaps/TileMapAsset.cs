using System.Numerics;

namespace Engine;

/// <summary>
/// A tile map as the content tool stores it (imported from the Tiled editor): the grid's size, the cell
/// size in world units, tile sets (a picture cut into equal tiles), tile layers (cell tile numbers, rows
/// from the top as the editor draws them, with the editor's three mirror bits kept in the top bits) and
/// object layers. A damaged map loads as an empty one, with the reason in <see cref="Problem"/> and in
/// the engine log.
/// </summary>
public sealed class TileMapAsset : DataAsset
{
    /// <summary>Bits of a stored tile number: mirrored in x, in y, across the diagonal; and the editor's hexagonal turn (ignored).</summary>
    public const uint FlipXBit = 0x80000000u, FlipYBit = 0x40000000u, DiagonalBit = 0x20000000u, HexTurnBit = 0x10000000u;
    public const uint IdMask = 0x0FFFFFFFu;
    /// <summary>Most cells a map (or a layer) may have: 4096 x 4096.</summary>
    public const long MaxCells = 16L * 1024 * 1024;

    public int Width;
    public int Height;
    /// <summary>World size of one cell.</summary>
    public Vector2 CellSize = Vector2.One;
    /// <summary>Pixels of tile pictures per world unit.</summary>
    public float PixelsPerUnit = 100f;
    public List<TileSetData> TileSets = new();
    public List<TileLayerData> TileLayers = new();
    public List<MapObjectLayerData> ObjectLayers = new();
    public Dictionary<string, string> Properties = new();

    [NonSerialized] private Dictionary<uint, Tile?>? m_tiles;
    [NonSerialized] private string? m_problem;

    /// <summary>Why the map loaded empty, or null when it is sound.</summary>
    public string? Problem => m_problem;

    public override void OnAfterLoad()
    {
        m_tiles = null;
        m_sprites.Clear();
        m_problem = Check();
        if (m_problem == null) return;
        EngineLog.Error($"Tile map {Name}: {m_problem}; it loads empty");
        TileLayers = new();
        ObjectLayers = new();
        TileSets = new();
    }

    private string? Check()
    {
        if (Width < 0 || Height < 0 || (long)Width * Height > MaxCells) return $"bad size {Width}x{Height}";
        if (!(CellSize.X > 0 && CellSize.Y > 0) || !float.IsFinite(CellSize.X + CellSize.Y)) return $"bad cell size {CellSize}";
        if (!(PixelsPerUnit > 0) || !float.IsFinite(PixelsPerUnit)) return $"bad pixels per unit {PixelsPerUnit}";
        TileSets ??= new();
        TileLayers ??= new();
        ObjectLayers ??= new();
        Properties ??= new();
        foreach (var l in TileLayers)
        {
            if (l == null) return "a tile layer is missing";
            if (l.Width < 0 || l.Height < 0 || l.Cells == null || l.Cells.Length != l.Width * l.Height)
                return $"tile layer \"{l.Name}\" holds {l.Cells?.Length ?? 0} cells for {l.Width}x{l.Height}";
        }
        foreach (var s in TileSets)
        {
            if (s == null) return "a tile set is missing";
            if (s.FirstId <= 0 || s.TileWidth <= 0 || s.TileHeight <= 0 || s.Columns < 0 || s.TileCount < 0 || s.Margin < 0 || s.Spacing < 0)
                return $"tile set \"{s.Name}\" has bad numbers";
        }
        return null;
    }

    /// <summary>The tile layer of that name (null or empty: the first), or null.</summary>
    public TileLayerData? FindTileLayer(string? name)
    {
        foreach (var l in TileLayers)
            if (string.IsNullOrEmpty(name) || l.Name == name) return l;
        return null;
    }

    /// <summary>The object layer of that name, or null.</summary>
    public MapObjectLayerData? FindObjectLayer(string name)
    {
        foreach (var l in ObjectLayers) if (l.Name == name) return l;
        return null;
    }

    /// <summary>The tile a stored number (mirror bits included) stands for; null for 0, for unknown numbers and for missing pictures (logged once each).</summary>
    public Tile? GetTile(uint stored)
    {
        uint id = stored & IdMask;
        if (id == 0) return null;
        m_tiles ??= new();
        if (m_tiles.TryGetValue(stored, out var cached)) return cached;
        Tile? tile = null;
        var sprite = SpriteOf(id);
        if (sprite != null) tile = new Tile(sprite, (stored & FlipXBit) != 0, (stored & FlipYBit) != 0, (stored & DiagonalBit) != 0, (int)id);
        m_tiles[stored] = tile;
        return tile;
    }

    private readonly Dictionary<uint, Sprite?> m_sprites = new();

    private Sprite? SpriteOf(uint id)
    {
        if (m_sprites.TryGetValue(id, out var s)) return s;
        s = MakeSprite(id);
        m_sprites[id] = s;
        return s;
    }

    private Sprite? MakeSprite(uint id)
    {
        TileSetData? set = null;
        foreach (var ts in TileSets)
            if (id >= ts.FirstId && (set == null || ts.FirstId > set.FirstId)) set = ts;
        if (set == null) { EngineLog.Error($"Tile map {Name}: tile {id} belongs to no tile set"); return null; }
        int local = (int)(id - set.FirstId);
        if (set.TileCount > 0 && local >= set.TileCount) { EngineLog.Error($"Tile map {Name}: tile {id} is past the end of tile set \"{set.Name}\""); return null; }
        if (set.Image == null || set.Image.IsDestroyed) { EngineLog.Error($"Tile map {Name}: the picture of tile set \"{set.Name}\" is missing"); return null; }
        int columns = set.Columns > 0 ? set.Columns : Math.Max(1, (set.Image.Width - 2 * set.Margin + set.Spacing) / (set.TileWidth + set.Spacing));
        int cx = local % columns, cy = local / columns;
        var rect = new RectF(set.Margin + cx * (set.TileWidth + set.Spacing), set.Margin + cy * (set.TileHeight + set.Spacing), set.TileWidth, set.TileHeight);
        if (rect.XMax > set.Image.Width || rect.YMax > set.Image.Height)
        {
            EngineLog.Error($"Tile map {Name}: tile {id} lies outside the picture of tile set \"{set.Name}\"");
            return null;
        }
        return new Sprite($"{set.Name}_{local}", set.Image, rect, new Vector2(0.5f, 0.5f), PixelsPerUnit);
    }
}

/// <summary>A picture cut into equal tiles; tile numbers from <see cref="FirstId"/> on, row by row.</summary>
public sealed class TileSetData
{
    public string Name = string.Empty;
    public int FirstId = 1;
    public Texture? Image;
    public int TileWidth;
    public int TileHeight;
    public int Margin;
    public int Spacing;
    /// <summary>Tiles per row (0: as many as fit).</summary>
    public int Columns;
    /// <summary>Number of tiles (0: not limited).</summary>
    public int TileCount;
}

/// <summary>One tile layer: stored tile numbers, rows from the top, 0 for an empty cell.</summary>
public sealed class TileLayerData
{
    public string Name = string.Empty;
    public int Width;
    public int Height;
    public bool Visible = true;
    public float Opacity = 1f;
    public uint[] Cells = [];
    public Dictionary<string, string> Properties = new();
}

/// <summary>An object layer of the map.</summary>
public sealed class MapObjectLayerData
{
    public string Name = string.Empty;
    public List<MapObjectData> Objects = new();
    public Dictionary<string, string> Properties = new();
}

/// <summary>
/// A placed object, in world units with y growing upwards from the map's lower-left corner.
/// <see cref="Position"/> is the point the editor places it by: a rectangle's, ellipse's or text's
/// top-left corner, a tile object's bottom-left corner, a point itself, a polygon's or line's origin
/// (<see cref="Points"/> are its corners relative to it). <see cref="Rotation"/> turns it about that point.
/// </summary>
public sealed class MapObjectData
{
    public int Id;
    public string Name = string.Empty;
    public string Type = string.Empty;
    /// <summary>"rectangle", "ellipse", "point", "polygon", "polyline", "tile" or "text".</summary>
    public string Shape = "rectangle";
    public Vector2 Position;
    public Vector2 Size;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Stored tile number of a tile object (0 otherwise).</summary>
    public uint Tile;
    public bool Visible = true;
    public List<Vector2> Points = new();
    public Dictionary<string, string> Properties = new();
}
