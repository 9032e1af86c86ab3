/*
 * Holds the shared colours, each built by Rgba.Hex and therefore fully opaque; drawing code that
 * needs transparency or another tone derives it with a changed alpha or Shade. The dark and light
 * variants are values of their own, so changing a base colour does not move them.
 */
namespace ArtGen;

/// <summary>The one palette every picture is drawn from, so tiles, characters and effects match.</summary>
public static class Palette
{
    public static readonly Rgba Ink = Rgba.Hex(0x1b1826);        // outlines
    public static readonly Rgba Grass = Rgba.Hex(0x4f8a43);
    public static readonly Rgba GrassDark = Rgba.Hex(0x3f7238);
    public static readonly Rgba GrassLight = Rgba.Hex(0x6aa84f);
    public static readonly Rgba Stone = Rgba.Hex(0x9a9489);
    public static readonly Rgba StoneDark = Rgba.Hex(0x6d675f);
    public static readonly Rgba Brick = Rgba.Hex(0x7a6a8c);
    public static readonly Rgba BrickDark = Rgba.Hex(0x544766);
    public static readonly Rgba Wood = Rgba.Hex(0x9c6b3e);
    public static readonly Rgba WoodDark = Rgba.Hex(0x6b4526);
    public static readonly Rgba Leaf = Rgba.Hex(0x2f6b3a);
    public static readonly Rgba Skin = Rgba.Hex(0xf2c9a0);
    public static readonly Rgba Hair = Rgba.Hex(0x6b3f22);
    public static readonly Rgba Tunic = Rgba.Hex(0x3d7bd9);
    public static readonly Rgba Boots = Rgba.Hex(0x4a3226);
    /// <summary>
    /// Also the base of the enemy bullet's core and glow, so a change here recolours both the slime
    /// and its shots.
    /// </summary>
    public static readonly Rgba Slime = Rgba.Hex(0xc0435a);
    public static readonly Rgba Gold = Rgba.Hex(0xf2c230);
    public static readonly Rgba GoldDark = Rgba.Hex(0xb8862a);
    public static readonly Rgba Spark = Rgba.Hex(0xfff3b0);
    public static readonly Rgba Red = Rgba.Hex(0xe04848);
    public static readonly Rgba Flower = Rgba.Hex(0xf0e060);
    public static readonly Rgba Water = Rgba.Hex(0x3f7fbf);
    /// <summary>
    /// An off-white of 244, 241, 232, so shading it by an amount above 0 still makes it lighter.
    /// </summary>
    public static readonly Rgba White = Rgba.Hex(0xf4f1e8);
}
