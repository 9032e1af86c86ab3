/*
 * Checks that a bundle which fails to open is no longer vouched for by the CRC table. The test
 * records a file's CRC, changes one byte while keeping size and write time, and shows that the
 * table still accepts it. After the failed load, the same check must report a different CRC. Each
 * phase opens the table from the same version.dat and frees it again.
 */
using Engine;
using Platform.Core;

namespace Host.Tests.resources;

public class DamagedBundleFilesTests
{
    [Fact]
    public void ABundleDamagedInPlaceLosesTheCrcTablesTrustWhenItFailsToOpen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "ui_layout.ab");
        var table = Path.Combine(dir, "version.dat");
        try
        {
            File.WriteAllBytes(file, Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray());
            uint crc = CoreLibrary.Crc32FromFile(file, out uint size, out _);
            CoreLibrary.InitCRCTable(table);
            Assert.True(CoreLibrary.UpdateCheckFileCRC(file, crc, size, out _));
            CoreLibrary.FreeCRCTable();

            // Damaged in place, keeping its size and time: the table still vouches for it.
            var stamp = File.GetLastWriteTimeUtc(file);
            // The first byte was 0, so 0xFF is a real change, and overwriting in place keeps the
            // length at 4096.
            using (var fs = new FileStream(file, FileMode.Open)) { fs.WriteByte(0xFF); }
            File.SetLastWriteTimeUtc(file, stamp);
            CoreLibrary.InitCRCTable(table);
            Assert.True(CoreLibrary.CheckCRCTable(file, crc, size, out _));
            CoreLibrary.FreeCRCTable();

            EngineRuntime.StartHeadless();
            Assert.Null(new LoadedAssetBundle(file).GetAssetBundle());

            CoreLibrary.InitCRCTable(table);
            Assert.False(CoreLibrary.CheckCRCTable(file, crc, size, out uint disk)); // read again: the damage shows
            Assert.NotEqual(crc, disk);
            CoreLibrary.FreeCRCTable();
        }
        finally { Directory.Delete(dir, true); }
    }
}
