/*
 * Checks CoreLibrary's file helpers on real files: the CRC-32 of a file, the table that remembers
 * CRCs between runs, and the free space of a volume. The table has a lifecycle that the tests
 * follow: InitCRCTable loads it from a path, the check calls consult it, UpdateCheckFileCRC also
 * records a match, and FreeCRCTable writes it back. A remembered CRC holds only while the file's
 * size and time stay the same, so several tests rewrite a file and put its old time back to tell a
 * table answer from a fresh measurement.
 */
using System.IO.Hashing;
using Platform.Core;

namespace Platform.Tests.Core;

public sealed class CoreFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test has its own empty folder and table.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corecrc").FullName;
    private string TablePath => Path.Combine(_dir, "version.dat");

    public void Dispose()
    {
        // Frees the table before the folder goes, because freeing can write to TablePath and the
        // table is static state that would otherwise carry over into the next test.
        CoreLibrary.FreeCRCTable();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Creates missing parent folders, so names such as "ui/a.ab" work.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Crc32FromFileIsTheStandardCrc()
    {
        var path = Write("check.bin", "123456789"u8.ToArray());
        // 0xCBF43926 is the published check value of standard CRC-32 for the text "123456789".
        Assert.Equal(0xCBF43926u, CoreLibrary.Crc32FromFile(path, out var size, out var time));
        Assert.Equal(9u, size);
        // The time is given in whole Unix seconds, so fractions of the file's time are dropped.
        Assert.Equal((uint)new DateTimeOffset(File.GetLastWriteTimeUtc(path)).ToUnixTimeSeconds(), time);
        // A missing file gives 0 for the CRC and overwrites both out values with 0, even though
        // they held the earlier file's results.
        Assert.Equal(0u, CoreLibrary.Crc32FromFile(Path.Combine(_dir, "missing"), out size, out time));
        Assert.Equal((0u, 0u), (size, time));
    }

    /// <summary>
    /// Zero bytes, one byte below 1 MiB, exactly 1 MiB, and 3,145,745 bytes, a length that is not a
    /// multiple of any larger power of two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1024 * 1024 - 1)]
    [InlineData(1024 * 1024)]
    [InlineData(3 * 1024 * 1024 + 17)]
    public void Crc32FromFileOfSmallAndLargeFilesMatchesTheBytes(int length)
    {
        // Large files are hashed through a mapping, small ones read: both give the CRC of the bytes.
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        var path = Write($"crc-{length}.bin", bytes);
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(bytes), CoreLibrary.Crc32FromFile(path, out var size, out _));
        Assert.Equal((uint)length, size);
    }

    [Fact]
    public void ChecksAgainstSizeAndCrc()
    {
        var bytes = new byte[300_000];
        new Random(1).NextBytes(bytes);
        uint crc = Crc32.HashToUInt32(bytes);
        var path = Write("ui/a.ab", bytes);
        Assert.True(CoreLibrary.InitCRCTable(TablePath));

        Assert.True(CoreLibrary.CheckCRCTable(path, crc, (uint)bytes.Length, out var disk));
        Assert.Equal(crc, disk);
        // A CRC that is off by one bit fails, yet disk still receives the measured value, so a
        // caller can report what is really there.
        Assert.False(CoreLibrary.CheckCRCTable(path, crc ^ 1, (uint)bytes.Length, out disk));
        Assert.Equal(crc, disk);
        // The right CRC with the wrong size is enough to fail.
        Assert.False(CoreLibrary.CheckCRCTable(path, crc, 12, out _));
        Assert.False(CoreLibrary.CheckCRCTable(Path.Combine(_dir, "nope.ab"), crc, 1, out disk));
        Assert.Equal(0u, disk);

        Assert.True(CoreLibrary.UpdateCheckFileCRC(path, crc, (uint)bytes.Length, out disk));
        Assert.False(CoreLibrary.UpdateCheckFileCRC(path, 5, (uint)bytes.Length, out disk));
        Assert.Equal(crc, disk);
    }

    [Fact]
    public void TableRoundTripRemembersFilesAtTheirSizeAndTime()
    {
        var path = Write("data/b.ab", "content-one"u8.ToArray());
        uint crc = Crc32.HashToUInt32("content-one"u8);
        var stamp = File.GetLastWriteTimeUtc(path);
        Assert.True(CoreLibrary.InitCRCTable(TablePath));
        Assert.True(CoreLibrary.UpdateCheckFileCRC(path, crc, 11, out _));
        CoreLibrary.FreeCRCTable();
        Assert.True(File.Exists(TablePath));
        // Only version.dat may be at the top level, so saving leaves no temporary file behind. The
        // data file is in a subfolder and is not counted.
        Assert.Single(Directory.GetFiles(_dir));

        // Same size and time: the table answers without reading the bytes.
        File.WriteAllBytes(path, "content-two"u8.ToArray());
        // Both contents are 11 bytes long, so with the time restored the table cannot tell the
        // change from size and time.
        File.SetLastWriteTimeUtc(path, stamp);
        Assert.True(CoreLibrary.InitCRCTable(TablePath));
        // The old CRC is expected although the bytes are now "content-two". That proves the answer
        // came from the saved table.
        Assert.True(CoreLibrary.CheckCRCTable(path, crc, 11, out var disk));
        Assert.Equal(crc, disk);

        // A new time: the file is measured again.
        File.SetLastWriteTimeUtc(path, stamp.AddSeconds(5));
        Assert.False(CoreLibrary.CheckCRCTable(path, crc, 11, out disk));
        Assert.Equal(Crc32.HashToUInt32("content-two"u8), disk);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void DamagedTableIsEmptyAndRewritten(string damage)
    {
        var path = Write("c.ab", "right"u8.ToArray());
        var stamp = File.GetLastWriteTimeUtc(path);
        Assert.True(CoreLibrary.InitCRCTable(TablePath));
        Assert.True(CoreLibrary.UpdateCheckFileCRC(path, Crc32.HashToUInt32("right"u8), 5, out _));
        CoreLibrary.FreeCRCTable();

        var table = File.ReadAllBytes(TablePath);
        // Three bytes are cut off, one bit of the byte at index 20 is flipped, the content is
        // replaced by text, or the file is emptied. Each must make the whole table count as
        // damaged.
        File.WriteAllBytes(TablePath, damage switch
        {
            "truncated" => table[..^3],
            "flipped" => table.Select((b, i) => i == 20 ? (byte)(b ^ 0x40) : b).ToArray(),
            "garbage" => "not a table at all"u8.ToArray(),
            _ => Array.Empty<byte>(),
        });
        // The file changed behind the table's back with size and time kept: a trusted damaged table
        // would say "right"; an empty one measures the bytes.
        File.WriteAllBytes(path, "wrong"u8.ToArray());
        File.SetLastWriteTimeUtc(path, stamp);

        // Loading a damaged table still succeeds; the library starts with an empty one.
        Assert.True(CoreLibrary.InitCRCTable(TablePath));
        Assert.False(CoreLibrary.CheckCRCTable(path, Crc32.HashToUInt32("right"u8), 5, out var disk));
        Assert.Equal(Crc32.HashToUInt32("wrong"u8), disk);
        CoreLibrary.FreeCRCTable();
        // Freeing replaces the damaged file, and the last check shows that the new one can be
        // loaded again.
        Assert.NotEqual(table, File.ReadAllBytes(TablePath));
        Assert.True(CoreLibrary.InitCRCTable(TablePath));
        Assert.True(CoreLibrary.CheckCRCTable(path, Crc32.HashToUInt32("wrong"u8), 5, out _));
    }

    [Fact]
    public void FreeSpaceIsTheVolumes()
    {
        ulong kb = CoreLibrary.GetStorageFreeSpace(_dir);
        Assert.True(kb > 0);
        ulong expected = (ulong)new DriveInfo(_dir).AvailableFreeSpace / 1024;
        // Both figures are in KiB. Other programs may write to the disk between the two
        // measurements, hence the margin of 100,000; Math.Min keeps the unsigned subtraction from
        // wrapping below zero on a nearly full volume.
        Assert.InRange(kb, expected - Math.Min(expected, 100_000), expected + 100_000);
        // A folder that does not exist yet is measured on the volume it will be made on.
        Assert.InRange(CoreLibrary.GetStorageFreeSpace(Path.Combine(_dir, "not", "yet")), expected - Math.Min(expected, 100_000), expected + 100_000);
        Assert.Equal(0ul, CoreLibrary.GetStorageFreeSpace(null));
    }
}
