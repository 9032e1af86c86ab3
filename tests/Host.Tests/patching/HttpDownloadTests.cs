/*
 * Exercises HttpDownload against an HTTP server on the loopback address: retrying fetches,
 * in-memory fetches, downloads streamed to a file, aborts and existence checks. A test registers
 * replies on m_server, lets m_host run the downloader's routine to its end, then checks the
 * callbacks, the files under m_dir and the request log in m_server.Seen. File downloads report
 * success through the callback given to Start and failure through the static
 * HttpDownload.ErrorDelegate, so a test sets that delegate before it runs the routine. The timeout
 * rule, the slot array and the pooling in CustomDownload are tested directly, without a request.
 */
using System.Security.Cryptography;
using Engine;
using TestSupport;

namespace Host.Tests.Patching;

public sealed class HttpDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync first, so
    /// the null! is replaced before a test body runs and the request log starts empty.
    /// </summary>
    private LoopbackHttpServer m_server = null!;
    private RoutineHost m_host = null!;
    private readonly TempDir m_dir = new();

    public async Task InitializeAsync()
    {
        m_server = await LoopbackHttpServer.StartAsync();
        m_host = RoutineHost.Create(out _);
        // The delegate is static and outlives the test instance, so it is cleared here and again
        // in DisposeAsync; otherwise a handler left by one test would collect the failures of
        // another.
        HttpDownload.ErrorDelegate = null;
    }

    public async Task DisposeAsync()
    {
        HttpDownload.ErrorDelegate = null;
        await m_server.DisposeAsync();
        m_dir.Dispose();
    }

    /// <summary>
    /// The expected values fit 90 seconds for each whole unit of 1,048,586 bytes, with at least one
    /// unit counted and a ceiling of 600. 2,097,172 is exactly two units and gives 180, while one
    /// byte less still gives 90. Six units give 540; seven would give 630 and are held at 600.
    /// long.MaxValue checks that a huge size ends at the ceiling too.
    /// </summary>
    [Theory]
    [InlineData(0L, 90)]
    [InlineData(2_097_171L, 90)]
    [InlineData(2_097_172L, 180)]
    [InlineData(6L * 1_048_586, 540)]
    [InlineData(7L * 1_048_586, 600)]
    [InlineData(10_000_000L, 600)]
    [InlineData(long.MaxValue, 600)]
    public void FileTimeOutGrowsWithSize(long size, int seconds) => Assert.Equal(seconds, HttpDownload.FileTimeout(size));

    [Fact]
    public void AllocFillsFromSlotOneAndDisposeEmptiesAll()
    {
        var slots = new HttpDownload?[3];
        HttpDownload.Alloc(slots);
        // Slot 0 stays null after Alloc, so code that walks the array has to start at 1 or allow
        // for null.
        Assert.Null(slots[0]);
        Assert.NotNull(slots[1]);
        Assert.NotNull(slots[2]);
        Assert.True(slots[1]!.IsDone);
        Assert.Equal(HttpDownload.MEGA_BYTE, slots[1]!.m_downloadBuffer.Length);
        var kept = slots[1];
        // A second Alloc keeps the downloaders already in the array, so calling it again does not
        // discard their buffers.
        HttpDownload.Alloc(slots);
        Assert.Same(kept, slots[1]);
        // Set only so that the last assertion can show that Dispose clears the static delegate as
        // well as the slots.
        HttpDownload.ErrorDelegate = (_, _) => { };
        HttpDownload.Dispose(slots);
        Assert.All(slots, Assert.Null);
        Assert.Null(HttpDownload.ErrorDelegate);
    }

    /// <summary>
    /// The second argument counts the retries after the first attempt. With 1, a reply of 500 is
    /// requested twice and the callback runs once, after the last attempt; with 3, a success at the
    /// first attempt ends the loop after one request. An empty address still reaches the callback,
    /// with ok false and a marker text in Url.
    /// </summary>
    [Fact]
    public void RetryingFetchMakesRetryPlusOneAttemptsAndReportsOnce()
    {
        m_server.Text("setup.txt", "nope", 500);
        m_server.Text("ok.txt", "fine");
        var calls = new List<(bool ok, string? text)>();
        m_host.Run(HttpDownload.Start(m_server.Url("setup.txt"), 1, 8, (r, ok) => calls.Add((ok, ((DownloadHandlerBuffer)r.DownloadHandler!).Text))));
        Assert.Equal(new[] { (false, (string?)"nope") }, calls);
        Assert.Equal(2, m_server.Seen.Count(s => s.Line == "GET /setup.txt"));

        calls.Clear();
        m_host.Run(HttpDownload.Start(m_server.Url("ok.txt"), 3, 8, (r, ok) => calls.Add((ok, ((DownloadHandlerBuffer)r.DownloadHandler!).Text))));
        Assert.Equal(new[] { (true, (string?)"fine") }, calls);
        Assert.Equal(1, m_server.Seen.Count(s => s.Line == "GET /ok.txt"));

        calls.Clear();
        m_host.Run(HttpDownload.Start("", 1, 8, (r, ok) => calls.Add((ok, r.Url))));
        Assert.Equal(new[] { (false, (string?)"empty error address") }, calls);
    }

    [Fact]
    public void MemoryFetchGivesTheBytesOrTheErrorAndFollowsNoRedirect()
    {
        var body = RandomNumberGenerator.GetBytes(5000);
        m_server.Bytes("PC/version", body);
        m_server.Redirect("PC/moved", "/PC/version");
        var http = new HttpDownload();
        var dest = m_dir["Data/sub/version"];
        var got = m_host.RunForValue(http.Start(m_server.Url("PC/version"), dest));
        Assert.True(http.IsDone);
        Assert.Equal(body, got);
        Assert.True(Directory.Exists(m_dir["Data/sub"]));
        Assert.False(File.Exists(dest)); // the caller stores the bytes itself

        // The same instance is used again on purpose: IsDone was true after the first fetch and
        // must drop to false when this one fails.
        got = m_host.RunForValue(http.Start(m_server.Url("PC/moved"), dest));
        Assert.False(http.IsDone);
        // A failed fetch also ends with a value, but not a byte array, so the type of the result
        // tells success from failure.
        Assert.IsNotType<byte[]>(got);
        Assert.Equal("Redirect limit exceeded", http.Error);
        Assert.DoesNotContain(m_server.Seen, s => s.Expect != null); // no continue handshake

        // A folder that cannot be made fails the fetch; nothing is thrown into the patch routine.
        File.WriteAllText(m_dir["blocked"], "a file where the folder belongs");
        got = m_host.RunForValue(http.Start(m_server.Url("PC/version"), m_dir["blocked/version"]));
        Assert.False(http.IsDone);
        Assert.IsNotType<byte[]>(got);
        Assert.False(string.IsNullOrEmpty(http.Error));
    }

    private sealed record Outcome(List<string> Done, List<string> Failed);

    private Outcome Download(HttpDownload http, string path, BundleVersion.BundleCRC info)
    {
        var o = new Outcome(new(), new());
        // The handler is replaced on each call, so an Outcome holds only the failures of its own
        // download. Abort is part of the handler's duty: a failed download leaves IsDone false
        // until it is called.
        HttpDownload.ErrorDelegate = (i, d) => { o.Failed.Add(i.bundleName + ":" + d.Error); d.Abort(); };
        m_host.Run(http.Start(m_server.Url(path), m_dir["Data/"], info, i => o.Done.Add(i.bundleName)));
        return o;
    }

    [Fact]
    public void FileDownloadStreamsTheWholeFileAndReusesItsPool()
    {
        var body = RandomNumberGenerator.GetBytes(20 * 1024 * 1024 + 17); // more than two pools' worth
        m_server.Bytes("PC/ui/big.ab", body);
        var http = new HttpDownload();
        var o = Download(http, "PC/ui/big.ab", new BundleVersion.BundleCRC("ui/big.ab", 0, body.Length));
        Assert.Equal(new[] { "ui/big.ab" }, o.Done);
        Assert.Empty(o.Failed);
        Assert.Equal(1f, http.Progress);
        Assert.True(http.IsDone);
        // The downloader leaves the body beside the destination; the patcher checks it and puts it in place.
        Assert.Equal(body, File.ReadAllBytes(m_dir["Data/ui/big.ab"] + PatchTempFiles.DownloadSuffix));
        Assert.False(File.Exists(m_dir["Data/ui/big.ab"]));
        var pool = http.m_memoryPool;
        Assert.NotNull(pool);
        Assert.Equal(8 * HttpDownload.MEGA_BYTE, pool!.Capacity); // never grew

        // Size and CRC were measured as the bytes streamed in, so the patcher need not read the file back.
        Assert.Equal(new StreamedFile(body.Length, System.IO.Hashing.Crc32.HashToUInt32(body)), http.Streamed);

        m_server.Bytes("PC/small.ab", new byte[10]);
        Download(http, "PC/small.ab", new BundleVersion.BundleCRC("small.ab", 0, 10));
        // The second download takes over the pool of the first, and Streamed must then describe
        // the ten bytes alone, so the running size and CRC have to restart with each download.
        Assert.Same(pool, http.m_memoryPool);
        Assert.Equal(10, new FileInfo(m_dir["Data/small.ab"] + PatchTempFiles.DownloadSuffix).Length);
        Assert.Equal(new StreamedFile(10, System.IO.Hashing.Crc32.HashToUInt32(new byte[10])), http.Streamed);
        Assert.Null(Download(http, "PC/absent.ab", new BundleVersion.BundleCRC("absent.ab", 0, 10)).Done.FirstOrDefault());
        Assert.Null(http.Streamed); // a failed download measured nothing
    }

    [Theory]
    [InlineData("missing")] // 404 and 500: the error page arrives whole, but it is still only a failure
    [InlineData("boom")]
    [InlineData("cut")]
    [InlineData("down")]
    public void FailedFileDownloadReportsThroughTheErrorDelegateOnly(string what)
    {
        m_server.Text("PC/boom", "error page", 500);
        // The reply breaks off after 1,000,000 of its 3,000,000 bytes, so the download has already
        // received data when it fails.
        m_server.CutOff("PC/cut", new byte[3_000_000], 1_000_000);
        var http = new HttpDownload();
        var info = new BundleVersion.BundleCRC(what, 1, 3_000_000);
        var o = new Outcome(new(), new());
        HttpDownload.ErrorDelegate = (i, d) => { o.Failed.Add(d.Error); d.Abort(); };
        string url = what == "down" ? $"http://127.0.0.1:{FreePort()}/x" : m_server.Url("PC/" + what);
        string good = m_dir["Data/" + what];
        // Has to come before the write below, because File.WriteAllText does not create missing
        // folders.
        HttpDownload.CheckPathExist(good);
        File.WriteAllText(good, "the good copy of an earlier patch");
        m_host.Run(http.Start(url, m_dir["Data/"], info, i => o.Done.Add(i.bundleName)));
        Assert.Single(o.Failed);
        Assert.False(string.IsNullOrEmpty(o.Failed[0]));
        Assert.Empty(o.Done);
        Assert.True(http.IsDone);
        // Neither the error page nor the cut body replaced the good copy, and nothing is left beside it.
        Assert.Equal("the good copy of an earlier patch", File.ReadAllText(good));
        Assert.False(File.Exists(good + PatchTempFiles.DownloadSuffix));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped before the
    /// number is returned, so a connection to it finds nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The names cover climbing out at the start, climbing out after a subfolder, a rooted path, a
    /// backslash and a drive letter. The backslash name would stay inside Data once normalised, yet
    /// it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("ui/../../outside.ab")]
    [InlineData("/tmp/outside.ab")]
    [InlineData("ui\\outside.ab")]
    [InlineData("C:/outside.ab")]
    public void UnsafeNamesAreFailuresAndNothingIsWritten(string name)
    {
        m_server.Bytes("PC/x", new byte[10]);
        // Look only at where this name could land (other test runs share the temp folder).
        var dataDir = m_dir["Data/"];
        var target = Path.IsPathRooted(name) ? name : Path.GetFullPath(Path.Combine(dataDir, name.Replace('\\', '/')));
        // A rooted name can point at a file that was there before the test, so the check is that
        // its existence did not change, not that it is absent.
        bool targetExisted = File.Exists(target);
        var before = Directory.GetFiles(m_dir.Path, "*", SearchOption.AllDirectories).Length;
        var http = new HttpDownload();
        var o = Download(http, "PC/x", new BundleVersion.BundleCRC(name, 0, 10));
        Assert.Single(o.Failed);
        Assert.Empty(o.Done);
        Assert.DoesNotContain(m_server.Seen, s => s.Line == "GET /PC/x"); // no request was sent
        Assert.Equal(before, Directory.GetFiles(m_dir.Path, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(targetExisted, File.Exists(target));
    }

    [Fact]
    public void FileThatCannotBeCreatedFailsWithoutARequest()
    {
        m_server.Bytes("PC/ui/a.ab", new byte[10]);
        Directory.CreateDirectory(m_dir["Data"]);
        // A plain file named ui blocks the folder that ui/a.ab needs. The empty request log shows
        // that the destination is opened before the server is contacted.
        File.WriteAllText(m_dir["Data/ui"], "a file where the folder should be");
        var http = new HttpDownload();
        var failed = new List<string>();
        HttpDownload.ErrorDelegate = (_, d) => failed.Add(d.Error); // leaves the downloader as it is
        m_host.Run(http.Start(m_server.Url("PC/ui/a.ab"), m_dir["Data/"], new BundleVersion.BundleCRC("ui/a.ab", 0, 10), null));
        Assert.Single(failed);
        Assert.False(http.IsDone); // only the patcher's handler marks it idle
        Assert.Empty(m_server.Seen);
    }

    [Fact]
    public void AbortDuringAFileDownloadStillRunsToTheEndThenFails()
    {
        var gate = new TaskCompletionSource();
        // The reply promises four bytes, sends two and waits on the gate. The download therefore
        // cannot finish before the third frame, which makes the moment of the abort certain.
        m_server.Route("PC/slow.ab", async ctx =>
        {
            ctx.Response.ContentLength = 4;
            await ctx.Response.Body.WriteAsync(new byte[2]);
            await ctx.Response.Body.FlushAsync();
            await gate.Task;
            await ctx.Response.Body.WriteAsync(new byte[2]);
        });
        var http = new HttpDownload();
        var failed = new List<string>();
        var done = new List<string>();
        HttpDownload.ErrorDelegate = (i, _) => failed.Add(i.bundleName);
        int frames = 0;
        m_host.Run(http.Start(m_server.Url("PC/slow.ab"), m_dir["Data/"], new BundleVersion.BundleCRC("slow.ab", 0, 4), i => done.Add(i.bundleName)),
            eachFrame: () =>
            {
                // Abort sets IsDone at once, while the routine is still running, so IsDone alone
                // does not prove that the transfer has ended. Opening the gate lets the last two
                // bytes arrive, and only then does the routine report the failure.
                if (++frames == 3) { http.Abort(); Assert.True(http.IsDone); gate.SetResult(); }
            });
        Assert.Equal(new[] { "slow.ab" }, failed);
        Assert.Empty(done); // the whole body did arrive, but a stopped download is a failure
    }

    /// <summary>
    /// Opens up the protected ReceiveData and CompleteContent, so that a test can choose the exact
    /// chunk sizes without a network in between.
    /// </summary>
    private sealed class PoolProbe(byte[] buffer, MemoryStream pool, FileStream file) : CustomDownload(buffer, pool, file)
    {
        public bool Take(byte[] data, int n) => ReceiveData(data, n);
        public void End() => CompleteContent();
    }

    [Fact]
    public void ChunkThatWouldNotFitFlushesThePoolFirst()
    {
        var pool = new MemoryStream(10);
        pool.Write(new byte[3]); // leftovers from an earlier download are dropped
        using var file = new FileStream(m_dir["pool.bin"], FileMode.Create);
        var probe = new PoolProbe(new byte[8], pool, file);
        // The constructor empties the pool it is given; without that, the three stale bytes would
        // end up at the front of the next file.
        Assert.Equal(0, pool.Length);
        Assert.True(probe.Take([1, 2, 3, 4, 5, 6], 6));
        Assert.True(probe.Take([7, 8, 9, 10], 4)); // fits exactly: no flush
        Assert.Equal(0, file.Length);
        // Six and four bytes fill the pool to its capacity of ten. The eleventh byte would make
        // the MemoryStream grow, so the ten are written out and the pool then holds one byte.
        Assert.True(probe.Take([11], 1));          // would not fit: the ten go to the file first
        Assert.Equal(10, file.Length);
        Assert.Equal(1, pool.Length);
        // An empty chunk is answered with false, whereas chunks that carry data return true.
        Assert.False(probe.Take([], 0));
        probe.End();
        // The file is read while its stream is still in scope, so CompleteContent must already
        // have written out the last pooled byte.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => (byte)i), File.ReadAllBytes(m_dir["pool.bin"]));
        Assert.Equal(10, pool.Capacity);
    }

    /// <summary>
    /// IsDone carries the answer here: true when the target exists, false when it does not. One
    /// instance serves four checks with alternating results, so an answer left over from the
    /// previous check would show up.
    /// </summary>
    [Fact]
    public void CheckFileExistUsesHeadOrTheDisk()
    {
        m_server.Bytes("PC/there", new byte[3]);
        var http = new HttpDownload();
        m_host.Run(http.CheckFileExist(m_server.Url("PC/there")));
        Assert.True(http.IsDone);
        Assert.Contains(m_server.Seen, s => s.Line == "HEAD /PC/there");
        m_host.Run(http.CheckFileExist(m_server.Url("PC/gone")));
        Assert.False(http.IsDone);
        File.WriteAllText(m_dir["f"], "x");
        m_host.Run(http.CheckFileExist("file://" + m_dir["f"]));
        Assert.True(http.IsDone);
        m_host.Run(http.CheckFileExist("file://" + m_dir["g"]));
        Assert.False(http.IsDone);
    }
}
