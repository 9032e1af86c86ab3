using Engine.Desktop;

namespace Engine.Desktop.Tests;

public class FontFileTests
{
    [Fact]
    public void SystemSansFontMapsLatinButNotHan()
    {
        var path = FontCache.FindSystemFont(null);
        if (path == null) return; // no fonts on this machine: the built-in font serves, nothing to read
        var f = FontFile.Read(Path.GetFileName(path), File.ReadAllBytes(path));
        Assert.NotNull(f);
        Assert.True(f!.Covers('A') && f.Covers('ü') && f.Covers('ß'));
        if (path.Contains("DejaVu", StringComparison.OrdinalIgnoreCase)) Assert.False(f.Covers(0x4F60));
    }

    [Fact]
    public void CollectionIsReducedToItsFirstFontAndItsMapRead()
    {
        var path = FontCache.FindSystemFont(0x4F60);
        if (path == null || !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) return; // needs a CJK collection (fonts-wqy-microhei, fonts-noto-cjk)
        var bytes = File.ReadAllBytes(path);
        var f = FontFile.Read("cjk", bytes)!;
        Assert.NotNull(f);
        Assert.True(f.Covers(0x4F60));
        Assert.NotEqual("ttcf", System.Text.Encoding.ASCII.GetString(f.Data, 0, 4));
        // a single font made from the collection reads back with the same map
        var again = FontFile.Read("single", f.Data)!;
        Assert.True(again.Covers(0x4F60) && again.Covers('A'));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xF0 })]
    public void BrokenFontDataIsRefusedWithoutThrowing(byte[] data)
    {
        var f = FontFile.Read("bad", data);
        if (f != null) Assert.True(f.Covers('A')); // an unreadable map counts as "has everything": the rasteriser then decides
    }
}
