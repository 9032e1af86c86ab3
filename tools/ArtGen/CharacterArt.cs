namespace ArtGen;

/// <summary>The player's character and the slime enemy, 32 x 32 pixels, feet at the bottom: idle and walk frames.</summary>
public static class CharacterArt
{
    public const int Size = 32;

    /// <summary>Idle frames: a one-pixel breath. Walk frames: legs apart, together, the other way, together.</summary>
    public static Picture Hero(bool walking, int frame)
    {
        var p = new Picture(Size, Size);
        int bob = walking ? (frame % 2 == 1 ? -1 : 0) : (frame == 1 ? 1 : 0);
        int stride = walking ? (frame == 0 ? 2 : frame == 2 ? -2 : 0) : 0;
        // legs and boots
        p.Fill(12 + stride, 24, 3, 5, Palette.Boots);
        p.Fill(17 - stride, 24, 3, 5, Palette.Boots);
        // tunic with belt
        p.Fill(10, 15 + bob, 12, 10 - bob, Palette.Tunic);
        p.Fill(10, 15 + bob, 12, 1, Palette.Tunic.Shade(0.3f));
        p.Fill(10, 21, 12, 2, Palette.WoodDark);
        p[16, 21] = Palette.Gold;
        // arms swinging against the legs
        p.Fill(8, 16 + bob - stride / 2, 2, 7, Palette.Skin);
        p.Fill(22, 16 + bob + stride / 2, 2, 7, Palette.Skin);
        // head, hair and eyes
        p.Disc(16, 10 + bob, 6.5f, Palette.Skin);
        p.Fill(10, 3 + bob, 12, 4, Palette.Hair);
        p.Fill(10, 3 + bob, 2, 8, Palette.Hair);
        p.Fill(20, 3 + bob, 2, 6, Palette.Hair);
        p.Fill(13, 10 + bob, 2, 2, Palette.Ink);
        p.Fill(18, 10 + bob, 2, 2, Palette.Ink);
        p.Outline(Palette.Ink);
        return p;
    }

    /// <summary>Idle: the slime squashes and stretches. Walk: it hops (up, high, down, flat).</summary>
    public static Picture Slime(bool walking, int frame)
    {
        var p = new Picture(Size, Size);
        float lift = walking ? frame switch { 1 => 3, 2 => 5, 3 => 2, _ => 0 } : 0;
        float squash = walking ? (frame == 0 ? 1.15f : 0.92f) : (frame == 1 ? 1.08f : 0.96f);
        float rx = 11 * squash, ry = 9 / squash;
        float cy = 28 - ry - lift;
        p.Ellipse(16, 29, 9, 2, Palette.Ink.Shade(0.3f) with { A = 110 }); // shadow on the ground
        p.Ellipse(16, cy, rx, ry, Palette.Slime);
        p.Ellipse(16, cy + ry * 0.45f, rx * 0.85f, ry * 0.4f, Palette.Slime.Shade(-0.25f));
        p.Disc(11, cy - ry * 0.45f, 2.2f, Palette.Slime.Shade(0.55f));
        p.Fill(11, (int)cy - 1, 3, 3, Palette.White);
        p.Fill(18, (int)cy - 1, 3, 3, Palette.White);
        p.Fill(12, (int)cy, 2, 2, Palette.Ink);
        p.Fill(19, (int)cy, 2, 2, Palette.Ink);
        p.Outline(Palette.Ink);
        return p;
    }
}
