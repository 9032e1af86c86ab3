namespace Engine;

/// <summary>
/// What a cell shows: a sprite, drawn mirrored as the flags say. <see cref="Diagonal"/> mirrors across
/// the top-left to bottom-right diagonal first (with the two flips it gives the quarter turns).
/// Tiles are shared by every cell that shows the same thing.
/// </summary>
public sealed class Tile
{
    public Tile(Sprite? sprite, bool flipX = false, bool flipY = false, bool diagonal = false, int id = 0)
    {
        Sprite = sprite;
        FlipX = flipX;
        FlipY = flipY;
        Diagonal = diagonal;
        Id = id;
    }

    public Sprite? Sprite { get; }
    public bool FlipX { get; }
    public bool FlipY { get; }
    public bool Diagonal { get; }
    /// <summary>The map-wide tile number this came from (0 for tiles made by code).</summary>
    public int Id { get; }
    /// <summary>Tint applied when drawn.</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>
    /// The same mirroring as a turn in degrees (counter-clockwise) followed by an optional mirror in x.
    /// Used by the renderer, which draws a source rectangle turned and mirrored.
    /// </summary>
    internal (float degrees, bool mirrorX) TurnAndMirror()
    {
        // The eight orientations of a square: (flipX, flipY, diagonal) -> turn then mirror in x.
        return (FlipX, FlipY, Diagonal) switch
        {
            (false, false, false) => (0f, false),
            (true, false, false) => (0f, true),
            (false, true, false) => (180f, true),
            (true, true, false) => (180f, false),
            (false, false, true) => (90f, true),
            (true, false, true) => (-90f, false),
            (false, true, true) => (90f, false),
            (true, true, true) => (-90f, true),
        };
    }
}
