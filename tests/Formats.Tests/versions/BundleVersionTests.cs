/*
 * Checks the binary version list and the plain text translation list, both as read and as written.
 * A version file is a 12-byte header, with an 8-byte version and a 4-byte CRC, followed by a
 * BinaryFormatter stream; NrbfWriter and BundleVersion.Load are each held against the real
 * formatter, so an error shared by both would still show. Tests that expect logged errors
 * subscribe to the static EngineLog event and unsubscribe in a finally block, so a failed
 * assertion leaves no handler behind for later tests.
 */
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Engine;

namespace Formats.Tests.versions;

public class BundleVersionTests
{
    /// <summary>
    /// The values sit at the edges: uint.MaxValue does not fit a signed 32-bit integer, and
    /// 5,000,000,000 does not fit 32 bits at all, so a reader or writer that narrows either field
    /// fails.
    /// </summary>
    private static BundleVersion Sample() => new()
    {
        infoCRC = 0xDEADBEEF,
        bundleList =
        {
            new BundleVersion.BundleCRC("ui/ui_layout.ab", 1234567890u, 4096),
            new BundleVersion.BundleCRC("audio/snd_audio.ab", uint.MaxValue, 5_000_000_000L),
            new BundleVersion.BundleCRC("ui/ui_layout.ab", 7u, 0), // the same name again: written once, referenced after
        },
    };

    /// <summary>
    /// Compares tuples of the fields, in list order, so separate objects with equal contents count
    /// as the same.
    /// </summary>
    private static void AssertSame(BundleVersion expected, BundleVersion? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.infoCRC, actual!.infoCRC);
        Assert.Equal(expected.bundleList.Select(e => (e.bundleName, e.CRC, e.fileSize)), actual.bundleList.Select(e => (e.bundleName, e.CRC, e.fileSize)));
    }

    /// <summary>
    /// The default version and CRC are arbitrary, because LoadFile starts after the header and
    /// never passes them to Load.
    /// </summary>
    private static byte[] WithHeader(byte[] stream, long version = 1_700_000_000, uint crc = 99)
    {
        var file = new byte[12 + stream.Length];
        BitConverter.TryWriteBytes(file.AsSpan(0, 8), version);
        BitConverter.TryWriteBytes(file.AsSpan(8, 4), crc);
        stream.CopyTo(file, 12);
        return file;
    }

    private static BundleVersion? LoadFile(byte[] file) => BundleVersion.Load(new MemoryStream(file, 12, file.Length - 12));

#pragma warning disable SYSLIB0011 // the real formatter is the reference these files must match
    [Fact]
    public void ListWrittenByTheRealFormatterIsRead()
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, Sample());
        AssertSame(Sample(), LoadFile(WithHeader(ms.ToArray())));

        var empty = new MemoryStream();
        new BinaryFormatter().Serialize(empty, new BundleVersion());
        Assert.Empty(LoadFile(WithHeader(empty.ToArray()))!.bundleList);
    }

    [Fact]
    public void ListWrittenByOurToolIsReadByTheRealFormatter()
    {
        var stream = NrbfWriter.Write(Sample());
#pragma warning disable SYSLIB0050
        var back = (BundleVersion)new BinaryFormatter().Deserialize(new MemoryStream(stream));
#pragma warning restore SYSLIB0050
        AssertSame(Sample(), back);
        // The repeated name must come back as one string object, which happens only if the third
        // entry refers to the first entry's string record.
        Assert.Same(back.bundleList[0].bundleName, back.bundleList[2].bundleName);
        // Looks at the list's private backing array: three entries must arrive in an array of four
        // with a null last slot, the capacity that a List reaches when three items are added one
        // by one.
        var items = (Array)typeof(List<BundleVersion.BundleCRC>).GetField("_items", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(back.bundleList)!;
        Assert.Equal(4, items.Length);
        Assert.Null(items.GetValue(3));
        Assert.Equal(1, CountOf(stream, Encoding.UTF8.GetBytes("ui/ui_layout.ab")));

        // And our reader agrees with our writer, for an empty list and one that needs many null slots.
        AssertSame(Sample(), LoadFile(WithHeader(stream)));
        // A List filled by 300 single adds grows by doubling from 4 to 512 slots, leaving 212
        // empty. This list and the empty one are read by the real formatter; only the sample goes
        // through LoadFile here.
        var big = new BundleVersion();
        for (int i = 0; i < 300; i++) big.bundleList.Add(new BundleVersion.BundleCRC($"data/b{i}.ab", (uint)i, i));
        AssertSame(big, (BundleVersion)new BinaryFormatter().Deserialize(new MemoryStream(NrbfWriter.Write(big))));
        AssertSame(new BundleVersion(), (BundleVersion)new BinaryFormatter().Deserialize(new MemoryStream(NrbfWriter.Write(new BundleVersion()))));
    }
#pragma warning restore SYSLIB0011

    /// <summary>
    /// Tries each start position, so overlapping matches count separately; a needle longer than the
    /// data gives 0.
    /// </summary>
    private static int CountOf(byte[] hay, byte[] needle)
    {
        int n = 0;
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) n++;
        return n;
    }

    [Fact]
    public void HeaderNeedsTwelveBytes()
    {
        var file = NrbfWriter.WriteVersionFile(Sample(), 1_650_000_000);
        Assert.True(BundleVersion.GetCRC(file, out var v, out var crc));
        Assert.Equal(1_650_000_000, v);
        // The header's CRC covers just the bytes after the header.
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(file.AsSpan(12)), crc);
        // Twelve bytes are enough even with no stream behind them; with 11 bytes or null the call
        // returns false and sets the version to -1.
        Assert.True(BundleVersion.GetCRC(file[..12], out _, out _));
        Assert.False(BundleVersion.GetCRC(file[..11], out v, out crc));
        Assert.Equal((-1L, 0u), (v, crc));
        Assert.False(BundleVersion.GetCRC(null, out v, out _));
        Assert.Equal(-1, v);
    }

    /// <summary>
    /// The cut at 40 bytes keeps the formatter's 17-byte stream header whole, so reading fails
    /// later, among the records.
    /// </summary>
    public static TheoryData<byte[]> DamagedStreams => new()
    {
        Array.Empty<byte>(), // a version file of exactly 12 bytes
        Encoding.UTF8.GetBytes("this is not a remoting stream at all"),
        NrbfWriter.Write(new BundleVersion { bundleList = { new("a", 1, 2) } })[..40], // cut short
    };

    [Theory]
    [MemberData(nameof(DamagedStreams))]
    public void DamagedStreamsGiveNullAndTheLoggedError(byte[] stream)
    {
        var errors = new List<string>();
        void OnLog(string c, string s, LogKind k) { if (k == LogKind.Error) errors.Add(c); }
        EngineLog.MessageLogged += OnLog;
        try { Assert.Null(LoadFile(WithHeader(stream))); }
        finally { EngineLog.MessageLogged -= OnLog; }
        // One damaged stream must log exactly one error; messages of other kinds are ignored by
        // the handler.
        Assert.Single(errors);
        Assert.StartsWith("Failed to deserialize. Reason: ", errors[0]);
    }

    /// <summary>
    /// 1,700,000,000 is 2023-11-14 22:13:20 in UTC, so adding eight hours also moves the date to
    /// the next day.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01 08:00:00")]
    [InlineData(1_700_000_000L, "2023-11-15 06:13:20")]
    public void VersionTextIsShiftedByEightHours(long version, string text)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Date text can depend on the current culture, so it is pinned for the call and restored
        // afterwards.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(text, BundleVersion.Version(version)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}

public class TranslationListTests
{
    private static Dictionary<string, BundleVersion.BundleCRC> Parse(string text) =>
        TranslateFileList.Read(Encoding.UTF8.GetBytes(text), "translate_data/db_en/");

    [Fact]
    public void EntriesAreNameUnusedSizeCrcWithWindowsLineEndsAccepted()
    {
        // The CRC 4000000000 needs an unsigned 32-bit type, and the blanks around 20 must be
        // tolerated; the Windows text adds a byte order mark, which must not end up in the first
        // key.
        var unix = Parse("a.lua:x:10:4000000000\nsub/b.lua:x: 20 :5\n\n");
        var windows = Parse("\uFEFFa.lua:x:10:4000000000\r\nsub/b.lua:x: 20 :5\r\n\r\n");
        foreach (var d in new[] { unix, windows })
        {
            Assert.Equal(["translate_data/db_en/a.lua", "translate_data/db_en/sub/b.lua"], d.Keys);
            Assert.Equal((4000000000u, 10L), (d["translate_data/db_en/a.lua"].CRC, d["translate_data/db_en/a.lua"].fileSize));
            Assert.Equal("translate_data/db_en/sub/b.lua", d["translate_data/db_en/sub/b.lua"].bundleName);
            Assert.Equal(20, d["translate_data/db_en/sub/b.lua"].fileSize);
        }
    }

    [Fact]
    public void WrongFieldCountsAndBadNumbersAreSkippedDuplicatesLogged()
    {
        var errors = new List<string>();
        void OnLog(string c, string s, LogKind k) { if (k == LogKind.Error) errors.Add(c); }
        EngineLog.MessageLogged += OnLog;
        Dictionary<string, BundleVersion.BundleCRC> d;
        // The first three lines have five fields, three fields and a size that is no number, and
        // vanish without a logged error. For d.lua the first entry wins, so its size stays 1, and
        // the error names it without the folder prefix.
        try { d = Parse("a:b:c:1:2\nshort:1:2\nn.lua:x:ten:1\nd.lua:x:1:1\nd.lua:x:2:2\n"); }
        finally { EngineLog.MessageLogged -= OnLog; }
        Assert.Equal(["translate_data/db_en/d.lua"], d.Keys);
        Assert.Equal(1, d["translate_data/db_en/d.lua"].fileSize);
        Assert.Equal(["Convert Key d.lua duplicate."], errors);
    }

    [Fact]
    public void WrittenListReadsBackWithPathsOfTheLanguageFolder()
    {
        var files = new[] { ("ui_text.lua", "你好"u8.ToArray()), ("sub/empty.txt", Array.Empty<byte>()) };
        var d = TranslateFileList.Read(TranslateFileList.Write(files), TranslateFileList.FolderOf("cn"));
        Assert.Equal(["translate_data/db_cn/ui_text.lua", "translate_data/db_cn/sub/empty.txt"], d.Keys);
        // The size counts bytes, not characters: two Chinese characters of three UTF-8 bytes each
        // give 6. An empty file has CRC 0 and size 0 and is still listed.
        Assert.Equal((System.IO.Hashing.Crc32.HashToUInt32(files[0].Item2), 6L), (d["translate_data/db_cn/ui_text.lua"].CRC, d["translate_data/db_cn/ui_text.lua"].fileSize));
        Assert.Equal((0u, 0L), (d["translate_data/db_cn/sub/empty.txt"].CRC, d["translate_data/db_cn/sub/empty.txt"].fileSize));
        Assert.Equal("translate_data/db_cn/cn_TranslateFileList", TranslateFileList.PathOf("cn"));
        // A colon separates the fields, so a name containing one could not be read back.
        Assert.Throws<ArgumentException>(() => TranslateFileList.Write([("a:b", new byte[1])]));
    }
}
