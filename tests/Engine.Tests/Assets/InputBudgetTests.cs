using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>Damaged or hostile sizes in bundle archives and image headers are refused before memory is set aside.</summary>
public class InputBudgetTests
{
    /// <summary>A bundle of two small text entries with the first entry's claimed size set to <paramref name="claim"/>.</summary>
    private static byte[] BundleClaiming(uint claim)
    {
        var zip = AssetTestKit.Zip(("a.txt", AssetTestKit.Utf8("hello hello hello")), ("b.txt", AssetTestKit.Utf8("fine")));
        int central = IndexOf(zip, 0x02014b50);
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(central + 24), claim);
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(22), claim); // the local header says the same
        return zip;
    }

    private static int IndexOf(byte[] data, uint signature)
    {
        for (int i = 0; i + 4 <= data.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i)) == signature) return i;
        throw new InvalidOperationException("signature not found");
    }

    [Theory]
    [InlineData(0x7FFFFFFFu)]   // 2 GB: past the budget of a text entry
    [InlineData(10_000_000u)]   // within the budget, but no deflate stream of a few bytes expands that far
    [InlineData(40u)]           // the data ends before the claim
    public void AnEntryWhoseClaimedSizeIsFalseIsALoadErrorAndTheOthersStillLoad(uint claim)
    {
        EngineRuntime.StartHeadless();
        var errors = new List<string>();
        void OnLog(string text, string trace, LogKind kind) { if (kind == LogKind.Error) errors.Add(text); }
        EngineLog.MessageLogged += OnLog;
        var bundle = AssetBundle.LoadFromMemory(BundleClaiming(claim), "claims.ab")!;
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(bundle.LoadAsset<TextAsset>("a.txt"));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "the claim was allocated");
            Assert.Contains(errors, e => e.Contains("'a.txt'", StringComparison.Ordinal));
            Assert.Equal("fine", bundle.LoadAsset<TextAsset>("b.txt")!.Text);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData(100, 50, 1000, null)]
    [InlineData(0x7FFFFFFF, 1000, 5000, "more than the")]
    [InlineData(2_000_000, 10, 5000, "more than compression can give")]
    [InlineData(10, 9000, 5000, "in an archive of 5000")]
    [InlineData(-1, 10, 5000, "negative")]
    public void ClaimChecks(long length, long stored, long archive, string? why)
    {
        var answer = EntryBudget.Check(length, stored, archive, EntryBudget.For(AssetKind.Text));
        if (why == null) Assert.Null(answer);
        else Assert.Contains(why, answer);
    }

    /// <summary>An 18-byte TGA header claiming a 16384x16384 truecolour picture, with no pixels after it.</summary>
    private static byte[] HugeTgaHeader()
    {
        var h = new byte[18];
        h[2] = 2; // uncompressed truecolour
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(12), 16384);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(14), 16384);
        h[16] = 32;
        return h;
    }

    /// <summary>A PNG whose header claims <paramref name="w"/>x<paramref name="h"/> pixels, followed by a tiny picture's data.</summary>
    private static byte[] PngClaiming(int w, int h)
    {
        var png = AssetTestKit.TinyPng();
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    public static TheoryData<string, byte[]> HugePictures => new()
    {
        { "tga header", HugeTgaHeader() },
        { "png past the side limit", PngClaiming(20000, 1) },
        { "png 8000x8000 from a few bytes", PngClaiming(8000, 8000) },
    };

    [Theory]
    [MemberData(nameof(HugePictures))]
    public void APictureClaimingMorePixelsThanItsFileCanHoldIsRefusedBeforeDecoding(string what, byte[] file)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() => AssetDecoders.DecodeTexture(what, file));
        Assert.Contains("pixels", ex.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "the picture was decoded");
    }

    [Fact]
    public void AnOrdinaryPictureStillDecodes()
    {
        Assert.Null(AssetDecoders.CheckPictureSize(AssetTestKit.TinyPng()));
        Assert.Equal(2, AssetDecoders.DecodeTexture("tiny", AssetTestKit.TinyPng()).Width);
    }
}
