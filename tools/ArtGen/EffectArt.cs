/*
 * Paints the effect and icon pictures shape by shape onto clear canvases, later shapes replacing
 * what lies under them. Bullets, coins and icons end with Outline, which has to come last because
 * it inks the clear pixels beside whatever has been drawn; the hit spark goes without. Icon reuses
 * the coin's first frame, enlarged by Scale.
 */
namespace ArtGen;

/// <summary>Bullets, coins, hit sparks and the HUD's icons, in the characters' outline style.</summary>
public static class EffectArt
{
    public static Picture Bullet(bool enemy)
    {
        var p = new Picture(12, 12);
        var core = enemy ? Palette.Slime.Shade(0.2f) : Palette.Spark;
        var glow = enemy ? Palette.Slime.Shade(-0.2f) : Palette.Gold;
        p.Disc(6, 6, 5, glow);
        p.Disc(6, 6, 3, core);
        p.Disc(5, 5, 1.2f, Palette.White);
        p.Outline(Palette.Ink);
        return p;
    }

    /// <summary>A coin turning: full face, narrow, edge, narrow.</summary>
    public static Picture Coin(int frame)
    {
        var p = new Picture(16, 16);
        // Half-widths run 6.5, 4, 1.5, 4 over frames 0 to 3, which makes the turn.
        float rx = frame switch { 0 => 6.5f, 2 => 1.5f, _ => 4f };
        p.Ellipse(8, 8, rx, 6.5f, Palette.GoldDark);
        // On the edge frame 1.5 - 1.5 would leave a face of zero width and no gold at all; the
        // minimum of 1 keeps a two-pixel strip.
        p.Ellipse(8, 8, Math.Max(1f, rx - 1.5f), 5, Palette.Gold);
        if (frame == 0) { p.Fill(7, 5, 2, 6, Palette.GoldDark); p[6, 4] = Palette.White; }
        p.Outline(Palette.Ink);
        return p;
    }

    /// <summary>A hit spark growing and fading over three frames.</summary>
    public static Picture Hit(int frame)
    {
        var p = new Picture(32, 32);
        float r = 5 + frame * 4;
        // Gives 255, 185 and 115 for frames 0 to 2. From frame 4 on the result would be negative
        // and wrap around in the byte.
        byte alpha = (byte)(255 - frame * 70);
        var ray = Palette.Spark with { A = alpha };
        for (int k = 0; k < 8; k++)
        {
            double a = k * Math.PI / 4 + frame * 0.2;
            // Half-pixel steps leave no gaps in a ray. On frame 2 the radius is 13 and rays reach
            // almost 17 from the centre, past the edge, where the picture ignores writes.
            for (float d = r * 0.4f; d < r + 4; d += 0.5f)
                p[(int)(16 + Math.Cos(a) * d), (int)(16 + Math.Sin(a) * d)] = ray;
        }
        p.Disc(16, 16, r * 0.5f, Palette.White with { A = alpha });
        return p;
    }

    /// <summary>
    /// An unknown name matches no case and yields a fully clear picture, since Outline then finds
    /// nothing to surround.
    /// </summary>
    public static Picture Icon(string name)
    {
        var p = new Picture(32, 32);
        switch (name)
        {
            case "heart":
                p.Disc(11, 12, 6, Palette.Red);
                p.Disc(21, 12, 6, Palette.Red);
                // Each row starts one pixel further right and is two narrower: 22 wide at y = 13,
                // 2 at y = 23. From y = 24 the width is zero or less and Fill draws nothing.
                for (int y = 13; y < 27; y++) p.Fill(5 + (y - 13), y, 22 - 2 * (y - 13), 1, Palette.Red);
                p.Disc(10, 10, 2, Palette.White);
                break;
            case "coin":
                // The coin already has its outline, doubled to two pixels here; the final Outline
                // adds a third.
                p.Blit(Scale(Coin(0), 2), 0, 0);
                break;
            case "sword":
                for (int i = 0; i < 16; i++) p.Fill(8 + i, 22 - i, 3, 3, Palette.White.Shade(-0.1f * (i % 2)));
                p.Fill(5, 21, 9, 3, Palette.Gold);
                p.Fill(6, 24, 3, 5, Palette.WoodDark);
                break;
            case "gear":
                p.Disc(16, 16, 10, Palette.Stone);
                for (int k = 0; k < 8; k++)
                {
                    double a = k * Math.PI / 4;
                    p.Disc((float)(16 + Math.Cos(a) * 11), (float)(16 + Math.Sin(a) * 11), 3, Palette.Stone);
                }
                // Writing clear pixels punches the hole, as drawing replaces rather than blends;
                // Outline then inks its rim.
                p.Disc(16, 16, 4, Rgba.Clear);
                break;
            case "chat":
                p.Ellipse(16, 13, 13, 9, Palette.White);
                for (int y = 20; y < 28; y++) p.Fill(9, y, 28 - y, 1, Palette.White);
                for (int k = 0; k < 3; k++) p.Disc(10 + k * 6, 13, 1.8f, Palette.Ink);
                break;
        }
        p.Outline(Palette.Ink);
        return p;
    }

    private static Picture Scale(Picture src, int k)
    {
        var p = new Picture(src.Width * k, src.Height * k);
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++) p[x, y] = src[x / k, y / k];
        return p;
    }
}
