/*
 * Checks what FontFile.Read makes of font bytes: which characters the result covers, how a
 * collection becomes a single font, and that broken data gives null. The first three tests read a
 * font that FontCache.FindSystemFont picks from the machine, so they skip where it is missing or
 * of the wrong kind. The other two bring their own bytes and need no installed font.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public class FontFileTests
{
    [SkippableFact]
    public void SystemSansFontMapsLatin()
    {
        var path = FontCache.FindSystemFont(null);
        Skip.If(path == null, "no fonts on this machine: the built-in font serves, nothing to read");
        var f = FontFile.Read(Path.GetFileName(path), File.ReadAllBytes(path));
        Assert.NotNull(f);
        Assert.True(f.Covers('A') && f.Covers('ü') && f.Covers('ß'));
    }

    [SkippableFact]
    public void DejaVuSansHasNoHan()
    {
        var path = FontCache.FindSystemFont(null);
        Skip.IfNot(path != null && path.Contains("DejaVu", StringComparison.OrdinalIgnoreCase), "the system's sans font is not DejaVu");
        var f = FontFile.Read(Path.GetFileName(path), File.ReadAllBytes(path));
        Assert.NotNull(f);
        // 0x4F60 is the character 你. A false here shows that the font's own map was consulted,
        // since a font without a map would answer true.
        Assert.False(f.Covers(0x4F60));
    }

    [SkippableFact]
    public void CollectionIsReducedToItsFirstFontAndItsMapRead()
    {
        var path = FontCache.FindSystemFont(0x4F60);
        Skip.IfNot(path != null && path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase), "needs a CJK font collection (fonts-wqy-microhei, fonts-noto-cjk)");
        var bytes = File.ReadAllBytes(path);
        var f = FontFile.Read("cjk", bytes)!;
        Assert.NotNull(f);
        Assert.True(f.Covers(0x4F60));
        Assert.NotEqual("ttcf", System.Text.Encoding.ASCII.GetString(f.Data, 0, 4));
        // a single font made from the collection reads back with the same map
        var again = FontFile.Read("single", f.Data)!;
        Assert.True(again.Covers(0x4F60) && again.Covers('A'));
    }

    /// <summary>
    /// The last case opens like a font collection but points to its font at an offset far beyond
    /// the 16 bytes given, so offsets have to be checked before they are followed.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xF0 })]
    public void BrokenFontDataIsRefusedWithoutThrowing(byte[] data) => Assert.Null(FontFile.Read("bad", data));

    [Fact]
    public void AFontWithoutACharacterMapCountsAsCoveringEverything()
    {
        // a header with no tables: readable, but no map to say what it lacks, so the rasteriser decides
        var f = FontFile.Read("bare", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        Assert.NotNull(f);
        Assert.True(f.Covers('A') && f.Covers(0x4F60));
    }
}
