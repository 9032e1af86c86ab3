/*
 * Paints the town's tiles in code and lays them side by side in one sheet. TileSet walks the enum,
 * Draw picks the painter for each value, and the value times Size is the tile's left edge, so the
 * enum's order fixes both the sheet and the ids TownMap writes. Ground tiles fill their whole
 * square, while objects get a picture of their own that OnGrass lays over grass and a shadow.
 */
namespace ArtGen;

/// <summary>The town's tile set: one row of 32-pixel tiles, in the order <see cref="Tiles"/> names them.</summary>
public static class TileArt
{
    /// <summary>
    /// TownMap.Cell repeats this number for the map's cells and the image size, so the two must
    /// change together.
    /// </summary>
    public const int Size = 32;

    /// <summary>Tile ids in the picture (0-based; the map's ids are these plus one).</summary>
    public enum Tiles { Grass, GrassFlowers, Path, Wall, Crate, Bush, Lamp, Water }

    /// <summary>
    /// Places tiles by enum value, Path (2) at x = 64 for example, so the values must run from 0
    /// without gaps.
    /// </summary>
    public static Picture TileSet()
    {
        var names = Enum.GetValues<Tiles>();
        var sheet = new Picture(Size * names.Length, Size);
        foreach (var t in names) sheet.Blit(Draw(t), (int)t * Size, 0);
        return sheet;
    }

    /// <summary>
    /// The last arm catches Water and any value without an arm of its own, so a new tile needs its
    /// arm here.
    /// </summary>
    private static Picture Draw(Tiles tile) => tile switch
    {
        Tiles.Grass => Grass(1, false),
        Tiles.GrassFlowers => Grass(2, true),
        Tiles.Path => Path(),
        Tiles.Wall => Wall(),
        Tiles.Crate => OnGrass(Crate()),
        Tiles.Bush => OnGrass(Bush()),
        Tiles.Lamp => OnGrass(Lamp()),
        _ => Water(),
    };

    private static Picture Grass(int seed, bool flowers)
    {
        var p = new Picture(Size, Size);
        p.Fill(0, 0, Size, Size, Palette.Grass);
        // A fixed seed gives the same blades on each run, which keeps the output bytes stable.
        var rnd = new Random(seed);
        for (int i = 0; i < 26; i++)
        {
            // y is at most 29, so the blade's second pixel at y + 1 stays inside the tile.
            int x = rnd.Next(Size), y = rnd.Next(Size - 2);
            var c = i % 3 == 0 ? Palette.GrassLight : Palette.GrassDark;
            p[x, y] = c; p[x, y + 1] = c; // blades two pixels tall
        }
        if (flowers)
            for (int i = 0; i < 4; i++)
            {
                // Centres lie between 4 and 27, which leaves room for the petals one pixel around
                // them.
                int x = 4 + rnd.Next(Size - 8), y = 4 + rnd.Next(Size - 8);
                var c = i % 2 == 0 ? Palette.Flower : Palette.White;
                p[x, y - 1] = c; p[x - 1, y] = c; p[x + 1, y] = c; p[x, y + 1] = c;
                p[x, y] = Palette.Gold.Shade(-0.2f);
            }
        return p;
    }

    private static Picture Path()
    {
        var p = new Picture(Size, Size);
        p.Fill(0, 0, Size, Size, Palette.StoneDark);
        // cobbles in offset rows
        for (int row = 0; row < 4; row++)
            for (int col = -1; col < 4; col++)
            {
                // Columns start at -1 so that shifted rows reach the left edge: in row 1 the stone
                // at x = -3 shows its last three pixels and the one at x = 29 its first three,
                // which join when tiles repeat.
                int x = col * 8 + (row % 2) * 4 + 1, y = row * 8 + 1;
                p.Fill(x, y, 6, 6, Palette.Stone);
                p.Fill(x, y, 6, 1, Palette.Stone.Shade(0.25f));
                p.Fill(x, y + 5, 6, 1, Palette.Stone.Shade(-0.15f));
            }
        return p;
    }

    private static Picture Wall()
    {
        var p = new Picture(Size, Size);
        p.Fill(0, 0, Size, Size, Palette.BrickDark);
        for (int row = 0; row < 4; row++)
            for (int col = -1; col < 3; col++)
            {
                // Odd rows shift by half a brick; the brick cut at the right edge continues at the
                // left edge of the next tile.
                int x = col * 16 + (row % 2) * 8, y = row * 8;
                p.Fill(x + 1, y + 1, 14, 6, Palette.Brick);
                p.Fill(x + 1, y + 1, 14, 1, Palette.Brick.Shade(0.3f));
            }
        p.Fill(0, 0, Size, 2, Palette.Brick.Shade(0.45f)); // the wall's lit top edge
        p.Fill(0, Size - 2, Size, 2, Palette.Ink);
        return p;
    }

    private static Picture Water()
    {
        var p = new Picture(Size, Size);
        p.Fill(0, 0, Size, Size, Palette.Water);
        // Ripples lie on rows 3, 11, 19 and 27, starting at x = 0 and x = 6 in turn.
        for (int y = 3; y < Size; y += 8)
            for (int x = (y / 8 % 2) * 6; x < Size; x += 12)
                p.Fill(x, y, 5, 1, Palette.Water.Shade(0.4f));
        return p;
    }

    private static Picture OnGrass(Picture thing)
    {
        var p = Grass(3, false);
        p.Disc(16, 27, 10, Palette.GrassDark.Shade(-0.25f)); // the thing's shadow
        p.Blit(thing, 0, 0);
        return p;
    }

    private static Picture Crate()
    {
        var p = new Picture(Size, Size);
        p.Fill(6, 6, 20, 20, Palette.Wood);
        p.Fill(6, 6, 20, 2, Palette.Wood.Shade(0.3f));
        for (int i = 0; i < 20; i++) { p[6 + i, 6 + i] = Palette.WoodDark; p[25 - i, 6 + i] = Palette.WoodDark; }
        p.Fill(6, 15, 20, 2, Palette.WoodDark);
        p.Outline(Palette.Ink);
        return p;
    }

    private static Picture Bush()
    {
        var p = new Picture(Size, Size);
        p.Disc(11, 18, 8, Palette.Leaf);
        p.Disc(21, 18, 8, Palette.Leaf);
        p.Disc(16, 11, 9, Palette.Leaf.Shade(0.15f));
        p.Disc(13, 8, 3, Palette.Leaf.Shade(0.4f));
        p.Disc(22, 14, 2, Palette.Red);
        p.Disc(10, 19, 2, Palette.Red);
        p.Outline(Palette.Ink);
        return p;
    }

    private static Picture Lamp()
    {
        var p = new Picture(Size, Size);
        p.Fill(15, 10, 3, 18, Palette.StoneDark);
        p.Fill(12, 27, 9, 2, Palette.StoneDark);
        p.Fill(11, 3, 11, 8, Palette.Ink.Shade(0.2f));
        // The light sits inside the lamp's head with a two-pixel frame on each side.
        p.Fill(13, 5, 7, 4, Palette.Spark);
        p.Outline(Palette.Ink);
        return p;
    }
}
