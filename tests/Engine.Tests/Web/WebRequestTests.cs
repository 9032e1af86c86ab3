/*
 * Exercises WebRequest end to end against a loopback HTTP server and the local disk: results and
 * error texts, redirects, timeout, abort, script handlers on and off the main thread, and routines
 * that yield on a request. A typical test fills routes on m_server, sends, and then drives m_rt,
 * because a transfer that ends by itself is only reported while a frame runs. RunUntilDone is the
 * usual loop for that. xUnit creates a new instance for each test case, so InitializeAsync gives
 * every case its own server and runtime. The recorder handlers log the calls they get, and the
 * asserts compare those logs with what the server sent.
 */
using System.Collections;
using System.Security.Cryptography;
using Engine;
using TestSupport;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    private LoopbackHttpServer m_server = null!;
    private EngineRuntime m_rt = null!;

    public async Task InitializeAsync()
    {
        m_server = await LoopbackHttpServer.StartAsync();
        m_rt = EngineRuntime.StartHeadless();
    }

    public async Task DisposeAsync() => await m_server.DisposeAsync();

    /// <summary>Runs frames until the request is done (real time bounded, so a hang fails instead of blocking).</summary>
    internal static void RunUntilDone(EngineRuntime rt, WebRequest r, double seconds = 5) =>
        Eventually.Until(() => r.IsDone, "the request completing", () => "progress " + r.DownloadProgress, rt.RunFrame, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Lets the system choose a port by binding to 0, then stops the listener and returns the
    /// number. Nothing of this test listens there afterwards, which is what makes the "down" case
    /// fail to connect.
    /// </summary>
    internal static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void GetDeliversBodyStatusAndHeaders()
    {
        // The é takes two bytes in UTF-8, so these five characters give the content length of 6
        // checked at the end.
        m_server.Text("hello.txt", "héllo");
        using var r = WebRequest.Get(m_server.Url("hello.txt"));
        var op = r.SendWebRequest();
        Assert.False(r.IsDone); // completion is only ever observed in a frame
        RunUntilDone(m_rt, r);
        Assert.True(r.Succeeded, r.Error);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("héllo", ((DownloadHandlerBuffer)r.DownloadHandler!).Text);
        Assert.Equal(1f, op.Progress);
        // Asked for in lower case here and as "Content-Length" in the HEAD test; both must find
        // the header.
        Assert.Equal("6", r.GetResponseHeader("content-length"));
    }

    /// <summary>
    /// Each row holds the case name, the expected result, the response code and a part of the error
    /// text. A code of -1 means that the code is not checked.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string> Failures => new()
    {
        { "missing", WebRequestResult.ProtocolError, 404, "404" },
        { "boom", WebRequestResult.ProtocolError, 500, "500" },
        { "moved", WebRequestResult.ConnectionError, 302, "Redirect limit exceeded" },
        { "cut", WebRequestResult.ConnectionError, -1, "" },
        { "down", WebRequestResult.ConnectionError, 0, "Cannot connect to destination host" },
        { "empty error address", WebRequestResult.ConnectionError, 0, "Malformed URL" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void FailuresAreReportedWithTheirKindAndText(string what, WebRequestResult kind, long code, string errorPart)
    {
        m_server.Text("boom", "server error page", 500);
        m_server.Text("target", "moved here");
        m_server.Redirect("moved", "/target");
        m_server.CutOff("cut", new byte[100_000], 40_000);
        // "missing" gets no route and FileRoot is not set, so the server itself answers 404. The
        // "empty error address" case passes its own name on as the address, a text that is not a
        // URL.
        string url = what switch
        {
            "down" => $"http://127.0.0.1:{FreePort()}/x",
            "empty error address" => what,
            _ => m_server.Url(what),
        };
        using var r = WebRequest.Get(url);
        // With a limit of 0 the first redirect is already one too many, so "moved" ends with its
        // own code 302 instead of reaching "target". The other cases never redirect and are not
        // affected.
        r.RedirectLimit = 0;
        r.SendWebRequest();
        RunUntilDone(m_rt, r);
        Assert.False(r.Succeeded);
        Assert.Equal(kind, r.Result);
        // A cut-off answer may break before or after its headers were read: only its failure is certain.
        if (code >= 0) Assert.Equal(code, r.ResponseCode);
        Assert.Contains(errorPart, r.Error);
        if (what == "boom")
        {
            // An error page still reaches the handler whole.
            Assert.Equal("server error page", ((DownloadHandlerBuffer)r.DownloadHandler!).Text);
            Assert.Equal(1f, r.DownloadProgress);
        }
        // The server announces 100,000 bytes and sends 40,000 at most, so a progress of 1 would
        // claim a body that never came.
        if (what == "cut") Assert.True(r.DownloadProgress < 1f);
    }

    [Fact]
    public void RedirectsAreFollowedUpToTheLimit()
    {
        m_server.Text("c", "end");
        m_server.Redirect("b", "/c", 307);
        // The chain is a to b to c, two redirects: a limit of 2 reaches "end", while a limit of 1
        // follows the first and fails on the second. This location is absolute and the one of "b"
        // is relative, so both forms have to be resolved.
        m_server.Redirect("a", m_server.Url("b"), 301);
        using var two = WebRequest.Get(m_server.Url("a"));
        two.RedirectLimit = 2;
        two.SendWebRequest();
        using var one = WebRequest.Get(m_server.Url("a"));
        one.RedirectLimit = 1;
        one.SendWebRequest();
        RunUntilDone(m_rt, two);
        RunUntilDone(m_rt, one);
        Assert.True(two.Succeeded, two.Error);
        Assert.Equal("end", ((DownloadHandlerBuffer)two.DownloadHandler!).Text);
        Assert.Equal("Redirect limit exceeded", one.Error);
    }

    [Fact]
    public void TimeOutEndsTheRequest()
    {
        m_server.Slow("slow", TimeSpan.FromSeconds(30));
        using var r = WebRequest.Get(m_server.Url("slow"));
        // The route holds its answer for 30 seconds and the frame loop gives up after 4, so only
        // the request's own timeout can end it in time.
        r.Timeout = 1;
        r.SendWebRequest();
        RunUntilDone(m_rt, r, 4);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void RequestsWithoutBodyNeverAskForTheContinueHandshake()
    {
        // HTTP/1.1 forbids the expectation without a body; a server that answers it with "100 Continue" holds a small
        // file's answer back behind the client's delayed acknowledgement.
        m_server.Text("e", "x");
        // The server finds routes by path alone, so the three requests share "e". Its Seen lines
        // include the query, which keeps them apart as dictionary keys below; ToDictionary would
        // throw on a duplicate.
        using var on = WebRequest.Get(m_server.Url("e?on"));
        using var off = WebRequest.Get(m_server.Url("e?off"));
        using var head = WebRequest.Head(m_server.Url("e?head"));
        off.UseHttpContinue = false;
        foreach (var r in new[] { on, off, head }) r.SendWebRequest();
        foreach (var r in new[] { on, off, head }) RunUntilDone(m_rt, r);
        var seen = m_server.Seen.ToDictionary(s => s.Line, s => s.Expect);
        // This request kept the default setting, so its missing Expect header comes from having no
        // body and not from the switch.
        Assert.True(on.UseHttpContinue);
        Assert.Null(seen["GET /e?on"]);
        Assert.Null(seen["GET /e?off"]);
        Assert.Null(seen["HEAD /e?head"]);
    }

    [Fact]
    public void HeadGivesStatusAndLengthWithoutBody()
    {
        m_server.Bytes("big.bin", new byte[5000]);
        using var r = WebRequest.Head(m_server.Url("big.bin"));
        r.SendWebRequest();
        RunUntilDone(m_rt, r);
        Assert.True(r.Succeeded, r.Error);
        // The header states the size of the body although the route writes none for HEAD, so the
        // count of received bytes has to stay 0.
        Assert.Equal("5000", r.GetResponseHeader("Content-Length"));
        Assert.Equal(0ul, r.DownloadedBytes);
        Assert.Contains(m_server.Seen, s => s.Line == "HEAD /big.bin");
    }

    /// <summary>
    /// Logs what a handler is given on the main thread. The refuseAfter argument is the number of
    /// the chunk that gets false as its answer: with 2, the first chunk gives 1 &lt; 2 and goes on,
    /// the second gives 2 &lt; 2 and refuses. The default never refuses in practice.
    /// </summary>
    private sealed class Recorder(byte[] buffer, int refuseAfter = int.MaxValue) : DownloadHandlerScript(buffer)
    {
        public readonly MemoryStream Body = new();
        public readonly List<int> Chunks = new();
        public readonly HashSet<int> Threads = new();
        /// <summary>
        /// Starts at -1 so that a length that was never announced differs from an announced 0.
        /// </summary>
        public long Announced = -1;
        public int Completions;
        public bool ChunkAfterComplete;

        protected override void ReceiveContentLength(long contentLength) => Announced = contentLength;

        protected override bool ReceiveData(byte[] data, int length)
        {
            Assert.Same(Buffer, data); // every chunk comes through the caller's own buffer
            Threads.Add(Environment.CurrentManagedThreadId);
            // CompleteContent raises this count, so a positive value here means data arrived after
            // the end was reported.
            if (Completions > 0) ChunkAfterComplete = true;
            Chunks.Add(length);
            Body.Write(data, 0, length);
            return Chunks.Count < refuseAfter;
        }

        protected override void CompleteContent() => Completions++;
    }

    [Fact]
    public void ScriptedHandlerGetsTheBodyInChunksOfItsBufferOnTheMainThread()
    {
        // The extra 123 bytes keep the size from being a multiple of the 64 KiB buffer: 48 full
        // buffers leave a short rest, so at least 49 chunks come and the last data must not be
        // padded or lost.
        var body = RandomNumberGenerator.GetBytes(3 * 1024 * 1024 + 123);
        m_server.Bytes("bundle.ab", body);
        var handler = new Recorder(new byte[64 * 1024]);
        using var r = new WebRequest(m_server.Url("bundle.ab"), "GET") { DownloadHandler = handler };
        float lastProgress = 0;
        bool progressWentBack = false;
        r.SendWebRequest();
        // Loops by itself instead of through RunUntilDone because progress has to be sampled after
        // each frame to notice a step back.
        Eventually.Until(() => r.IsDone, "the download completing", () => "progress " + r.DownloadProgress, () =>
        {
            m_rt.RunFrame();
            if (r.DownloadProgress < lastProgress) progressWentBack = true;
            lastProgress = r.DownloadProgress;
        });
        Assert.True(r.Succeeded, r.Error);
        Assert.False(progressWentBack);
        Assert.Equal(body, handler.Body.ToArray());
        Assert.Equal(body.Length, handler.Announced);
        Assert.All(handler.Chunks, n => Assert.InRange(n, 1, 64 * 1024));
        // The test thread runs the frames, so its id as the sole entry shows that no chunk was
        // delivered from a transfer thread.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, handler.Threads);
        Assert.Equal(1, handler.Completions);
        Assert.False(handler.ChunkAfterComplete);
        Assert.True(handler.IsDone);
        Assert.Equal((ulong)body.Length, r.DownloadedBytes);
    }

    /// <summary>
    /// Records calls made on the transfer's thread. The flags are volatile because the test thread
    /// sets or reads them while a transfer may be running; Body is read only after the request has
    /// completed. Hold, when given, keeps ReceiveData waiting for up to 5 seconds, so a test can
    /// act while a call is in progress.
    /// </summary>
    private sealed class TransferThreadRecorder(byte[] buffer) : DownloadHandlerScript(buffer)
    {
        public readonly MemoryStream Body = new();
        public readonly HashSet<int> Threads = new();
        public volatile int Completions;
        public volatile bool CallAfterClose;
        public volatile bool Closed;
        public ManualResetEventSlim? Hold;

        protected override bool ReceivesOffMainThread => true;

        protected override bool ReceiveData(byte[] data, int length)
        {
            Assert.Same(Buffer, data); // read straight into the handler's own buffer
            if (Closed) CallAfterClose = true;
            // Recorded before the wait on Hold, so a non-empty set tells the abort test that the
            // transfer has entered this method.
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            Body.Write(data, 0, length);
            Hold?.Wait(TimeSpan.FromSeconds(5));
            return true;
        }

        protected override void CompleteContent()
        {
            if (Closed) CallAfterClose = true;
            Completions++;
        }
    }

    [Fact]
    public void HandlerReceivingOffTheMainThreadGetsTheWholeBodyBeforeTheRequestCompletes()
    {
        var body = RandomNumberGenerator.GetBytes(2 * 1024 * 1024 + 77);
        m_server.Bytes("off.ab", body);
        var handler = new TransferThreadRecorder(new byte[256 * 1024]);
        using var r = new WebRequest(m_server.Url("off.ab"), "GET") { DownloadHandler = handler };
        r.SendWebRequest();
        RunUntilDone(m_rt, r);
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(body, handler.Body.ToArray());
        Assert.Equal(1, handler.Completions);
        Assert.True(handler.IsDone);
        // Frames run on this thread, so finding its id here would mean that a chunk was handed
        // over by RunFrame.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, handler.Threads);
        Assert.Equal((ulong)body.Length, r.DownloadedBytes);
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public async Task AnAbortedRequestMakesNoFurtherCallIntoAnOffThreadHandler()
    {
        // At 64 KiB a call, 4 MiB needs at least 64 calls, so plenty of data is still to come when
        // the first call is held and the request aborted.
        m_server.Bytes("held.ab", new byte[4 * 1024 * 1024]);
        using var hold = new ManualResetEventSlim(false);
        var handler = new TransferThreadRecorder(new byte[64 * 1024]) { Hold = hold };
        var r = new WebRequest(m_server.Url("held.ab"), "GET") { DownloadHandler = handler };
        r.SendWebRequest();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (handler.Threads.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        // The transfer is inside a call; abort waits for that one call and no other comes.
        var release = Task.Run(async () => { await Task.Delay(50); hold.Set(); });
        r.Abort();
        // Set only after Abort has returned: the held call checked the flag on entry and is not
        // counted, while any call that starts later is. The 100 ms pause below gives such a call
        // time to show itself.
        handler.Closed = true;
        await release;
        await Task.Delay(100);
        Assert.False(handler.CallAfterClose);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, handler.Completions);
        r.Dispose();
    }

    [Fact]
    public void ARoutineWaitingOnARequestGoesOnInTheFrameItsTransferEnded()
    {
        m_server.Text("soon.txt", "soon");
        var runner = new SceneObject("runner").AddComponent<RequestWaiter>();
        using var r = WebRequest.Get(m_server.Url("soon.txt"));
        // The request is sent while this argument is evaluated, before the routine's body runs, so
        // the transfer can go on without a frame.
        runner.StartRoutine(runner.WaitFor(r.SendWebRequest()));
        var until = DateTime.UtcNow.AddSeconds(5);
        // Let the transfer end between frames, then one frame is enough.
        while (DateTime.UtcNow < until && ((DownloadHandlerBuffer)r.DownloadHandler!).Data.Length < 4) Thread.Sleep(1);
        // Having all 4 bytes of "soon" does not yet mean that the transfer has ended, so this
        // leaves it time to finish before the single frame.
        Thread.Sleep(50);
        m_rt.RunFrame();
        Assert.True(runner.Resumed);
    }

    private sealed class RequestWaiter : Behaviour
    {
        public bool Resumed;

        public IEnumerator WaitFor(WebRequestOperation op)
        {
            yield return op;
            Resumed = true;
        }
    }

    [Fact]
    public void HandlerRefusingDataIsADataProcessingError()
    {
        m_server.Bytes("big", new byte[1_000_000]);
        // The body would need at least 62 chunks of 16 KiB, so refusing the second stops the
        // transfer long before its end. No further chunk and no CompleteContent may follow.
        var handler = new Recorder(new byte[16 * 1024], refuseAfter: 2);
        using var r = new WebRequest(m_server.Url("big"), "GET") { DownloadHandler = handler };
        r.SendWebRequest();
        RunUntilDone(m_rt, r);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Equal(2, handler.Chunks.Count);
        Assert.Equal(0, handler.Completions);
    }

    [Fact]
    public void FileAddressesAndAbsolutePathsReadFromDisk()
    {
        var dir = Directory.CreateTempSubdirectory("webreq");
        try
        {
            var path = Path.Combine(dir.FullName, "a file.bin");
            var body = RandomNumberGenerator.GetBytes(300_000);
            File.WriteAllBytes(path, body);
            // The same file is addressed in three ways: a file address with the space left as it
            // is, one where Uri escapes it as %20, and a plain path without a scheme. Each must
            // give the same bytes.
            foreach (var url in new[] { "file://" + path, new Uri(path).AbsoluteUri, path })
            {
                // The file is six times the size of this buffer, so reading from disk has to be
                // split into chunks as well.
                var handler = new Recorder(new byte[50_000]);
                using var r = new WebRequest(url, "GET") { DownloadHandler = handler };
                r.SendWebRequest();
                RunUntilDone(m_rt, r);
                Assert.True(r.Succeeded, url + ": " + r.Error);
                Assert.Equal(body, handler.Body.ToArray());
                Assert.Equal(1, handler.Completions);
            }
            using var missing = WebRequest.Get("file://" + Path.Combine(dir.FullName, "none"));
            missing.SendWebRequest();
            RunUntilDone(m_rt, missing);
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.StartsWith("Cannot open file", missing.Error);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AbortEndsAtOnceAndDropsTheRest()
    {
        m_server.Slow("slow", TimeSpan.FromSeconds(30));
        using var r = WebRequest.Get(m_server.Url("slow"));
        r.SendWebRequest();
        m_rt.RunFrame();
        r.Abort();
        // No frame has run since Abort, so the request must be done by the call itself, unlike a
        // transfer that ends on its own.
        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        // Further frames give a late result of the dropped transfer the chance to surface; it must
        // not replace the abort error.
        m_rt.RunFrames(3);
        Assert.Equal("Request aborted", r.Error);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Steps = new();
        public string Url = "";

        public IEnumerator Fetch()
        {
            // Disposal waits until the routine leaves this scope, not until the yield, so the
            // handler's text can still be read after the request has completed.
            using var r = WebRequest.Get(Url);
            Steps.Add("send");
            yield return r.SendWebRequest();
            Steps.Add("done:" + r.Succeeded + ":" + ((DownloadHandlerBuffer)r.DownloadHandler!).Text);
        }
    }

    [Fact]
    public void RoutineWaitsForTheOperation()
    {
        m_server.Text("t", "ok");
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Url = m_server.Url("t");
        var routine = w.StartRoutine(w.Fetch());
        // The runtime's frames drive both the routine and the request it yields on, so nothing
        // here waits on the request directly.
        Eventually.Until(() => routine.IsDone, "the routine ending", () => string.Join(", ", w.Steps), m_rt.RunFrame);
        Assert.Equal(new[] { "send", "done:True:ok" }, w.Steps);
    }
}
