/*
 * Tests CoreFrameReader on byte arrays, without sockets: frames of a 4-byte length and a body are
 * cut into pieces and fed in, and the callback must get each body once, whole and in order. Feed
 * returns false only for a length over the limit, and InsideFrame tells whether a frame has been
 * started but not finished. The reader carries unfinished state from one Feed to the next, so each
 * run uses a reader of its own.
 */
using System.Buffers;
using System.Text;
using Platform.Core;

namespace Platform.Tests.Core;

public class CoreFrameReaderTests
{
    /// <summary>
    /// Feeds the stream in slices that end at each cut and finally at its end. The cuts must be in
    /// ascending order; two equal cuts give an empty slice, which Feed has to accept.
    /// </summary>
    private static List<string> FeedInPieces(byte[] stream, params int[] cuts)
    {
        var reader = new CoreFrameReader();
        var frames = new List<string>();
        int from = 0;
        foreach (var cut in cuts.Append(stream.Length))
        {
            Assert.True(reader.Feed(stream.AsSpan(from, cut - from), (buf, len) =>
            {
                // Only the first len bytes belong to the message, since a pooled array may be
                // longer than was asked for.
                frames.Add(Encoding.UTF8.GetString(buf, 0, len));
                // The callback owns the buffer and hands it back to the pool. An empty frame can
                // come with a zero-length array, which is not returned.
                if (buf.Length > 0) ArrayPool<byte>.Shared.Return(buf);
            }));
            from = cut;
        }
        // After the last piece no frame may be left half read.
        Assert.False(reader.InsideFrame);
        return frames;
    }

    [Fact]
    public void EverySplitOfTwoFramesGivesTheSameTwoMessages()
    {
        var stream = CoreWire.Frame("hello"u8).Concat(CoreWire.Frame(""u8)).Concat(CoreWire.Frame("world!"u8)).ToArray();
        // The stream is 9 + 4 + 10 = 23 bytes, so the pairs with a <= b make 24 * 25 / 2 = 300
        // splits, including cuts inside a length and empty pieces.
        for (int a = 0; a <= stream.Length; a++)
            for (int b = a; b <= stream.Length; b++)
                Assert.Equal(new[] { "hello", "", "world!" }, FeedInPieces(stream, a, b));
    }

    [Fact]
    public void BareLengthWaitsForItsBody()
    {
        var reader = new CoreFrameReader();
        int frames = 0;
        Assert.True(reader.Feed(RawPeer.Header(3), (b, l) => frames++));
        // The length alone counts as being inside a frame, which is how the end of a stream at
        // this point can be told from one between messages.
        Assert.True(reader.InsideFrame);
        Assert.Equal(0, frames);
        Assert.True(reader.Feed("abc"u8, (b, l) => frames++));
        Assert.Equal(1, frames);
    }

    [Theory]
    [InlineData(2097151u, true)]
    [InlineData(2097152u, false)]
    [InlineData(uint.MaxValue, false)]
    public void LengthLimitIsCheckedBeforeAnyBodyArrives(uint length, bool accepted)
    {
        var reader = new CoreFrameReader();
        Assert.Equal(accepted, reader.Feed(RawPeer.Header(length), (b, l) => { }));
        // RefusedLength is -1 as long as nothing was refused. The largest uint is reported as
        // 4294967295 and so is not confused with that -1.
        Assert.Equal(accepted ? -1 : length, reader.RefusedLength);
        reader.Reset();
    }

    [Fact]
    public void LargeBodyOverManyReadsArrivesWhole()
    {
        var body = new byte[CoreWire.MaxMessageLength];
        new Random(5).NextBytes(body);
        var stream = CoreWire.Frame(body);
        var reader = new CoreFrameReader();
        // Receives a copy cut to the message length, because the buffer passed to the callback can
        // be longer than the body.
        byte[]? got = null;
        for (int i = 0; i < stream.Length; i += 7919)
            Assert.True(reader.Feed(stream.AsSpan(i, Math.Min(7919, stream.Length - i)), (b, l) => got = b.AsSpan(0, l).ToArray()));
        Assert.Equal(body, got);
    }
}
