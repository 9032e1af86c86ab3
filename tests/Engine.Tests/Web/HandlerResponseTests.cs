/*
 * Checks that a script handler receiving off the main thread is given the status and headers
 * before any body bytes, and that refusing them there fails the request with no body delivered.
 * The one theory serves a 10,000-byte file from a loopback server, asks for its tail with a Range
 * header and runs engine frames until the request is done. The recorder's fields are filled by the
 * transfer and read by the test only after that point.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Web;

/// <summary>A handler receiving off the main thread learns the answer's status and headers before its body.</summary>
public sealed class HandlerResponseTests : IAsyncLifetime
{
    private LoopbackHttpServer m_server = null!;
    private EngineRuntime m_rt = null!;

    public async Task InitializeAsync()
    {
        m_server = await LoopbackHttpServer.StartAsync();
        m_rt = EngineRuntime.StartHeadless();
    }

    public async Task DisposeAsync() => await m_server.DisposeAsync();

    private sealed class AnswerRecorder(byte[] buffer, bool accept) : DownloadHandlerScript(buffer)
    {
        /// <summary>
        /// Stays -1 until ReceiveResponse has run, which is how ReceiveData recognises a chunk that
        /// came too early.
        /// </summary>
        public long Code = -1;
        public string? ContentRange;
        public volatile bool BodyBeforeAnswer;
        public long Bytes;

        protected override bool ReceivesOffMainThread => true;

        protected override bool ReceiveResponse(long responseCode, IReadOnlyDictionary<string, string> headers)
        {
            Code = responseCode;
            ContentRange = headers.TryGetValue("content-range", out var r) ? r : null;
            // False ends the request as a DataProcessingError before ReceiveData is called.
            return accept;
        }

        protected override bool ReceiveData(byte[] data, int length)
        {
            if (Code < 0) BodyBeforeAnswer = true;
            Bytes += length;
            return true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAnswerComesBeforeTheBodyAndARefusalEndsTheRequest(bool accept)
    {
        var dir = Directory.CreateTempSubdirectory("answer").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "f.ab"), new byte[10_000]);
            m_server.FileRoot = dir;
            var handler = new AnswerRecorder(new byte[4096], accept);
            using var r = new WebRequest(m_server.Url("f.ab"), "GET") { DownloadHandler = handler };
            // The range is open-ended: bytes 4000 to 9999 remain, so the server answers 206 and an
            // accepting handler counts 10000 - 4000 = 6000 bytes.
            r.SetRequestHeader("Range", "bytes=4000-");
            r.SendWebRequest();
            WebRequestTests.RunUntilDone(m_rt, r);
            Assert.Equal(206, handler.Code);
            Assert.Equal("bytes 4000-9999/10000", handler.ContentRange);
            Assert.False(handler.BodyBeforeAnswer);
            if (accept)
            {
                Assert.True(r.Succeeded, r.Error);
                Assert.Equal(6000, handler.Bytes);
            }
            else
            {
                Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
                Assert.Equal(0, handler.Bytes);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
