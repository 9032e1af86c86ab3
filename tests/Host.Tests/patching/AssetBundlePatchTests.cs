/*
 * Runs the asset bundle patcher against a local content server and checks what lands on disk, what
 * gets registered, which requests were made and which dialogs appeared. A typical test adds files
 * to the fixture, publishes the lists, damages something, and then runs the patch to its end with
 * F.Full or up to a condition with F.RunUntil. OnDismiss receives the number of the dialog being
 * dismissed and is where a test repairs the fault, so that the following run can finish.
 * F.NewPatcher stands for another start of the patcher, and HostContext.Reset for a new run of the
 * application.
 */
using Engine;
using ContentTool;
using Microsoft.AspNetCore.Http;
using BundleCRC = Formats.BundleVersion.BundleCRC;

namespace Host.Tests.Patching;

public sealed class AssetBundlePatchTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync sets this before the test body runs. xUnit creates a new instance of the
    /// class for each test case, so fixtures are not shared between cases.
    /// </summary>
    private PatchFixture F = null!;

    public async Task InitializeAsync() => F = await PatchFixture.StartAsync();
    public async Task DisposeAsync() => await F.DisposeAsync();

    /// <summary>
    /// Covers the three lists the server offers: ordinary bundles go in version, the extra one in
    /// version_extra, and the translation file in its own list. Publish comes last because the
    /// lists must describe the files already added.
    /// </summary>
    private void SampleContent()
    {
        F.Add("ui/login.ab", 40_000);
        F.Add("ui/big_atlas.ab", 3 * 1_048_586 + 5);
        F.Add("data/db_item.ab", 5_000);
        F.Add("audio/bgm.ab", 1_200_000);
        F.Add("extra/lua_main.ab", 70_000, extra: true);
        F.Add("translate_data/db_en/item.lua", 900);
        F.Publish();
    }

    /// <summary>
    /// Holds whether a file was fetched in this run or was already there, since it looks at the
    /// stored bytes and the registrations, not at the requests.
    /// </summary>
    private void AssertAllCurrent()
    {
        foreach (var (name, bytes) in F.Files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(F.Stored(name)));
            // Translation files are registered by name without their top folder, so
            // translate_data/db_en/item.lua becomes db_en/item.lua. Other files are registered
            // under their full stored path.
            Assert.Contains(name.StartsWith("translate_data/", StringComparison.Ordinal) ? name["translate_data/".Length..] : F.Stored(name), F.Registered);
        }
    }

    [Fact]
    public void FullPatchDownloadsEverythingAndASecondStartDownloadsNothing()
    {
        SampleContent();
        F.Full();
        AssertAllCurrent();
        Assert.Empty(F.Dialogs);
        // The version file is stored byte for byte, which lets the next start compare it with the
        // server's.
        Assert.Equal(F.ServerVersion, File.ReadAllBytes(F.Stored("version")));
        Assert.Equal(F.Files.Count, F.Patch.m_allFilesCount);
        Assert.Contains((int)PatchUIMessageType.eMsg_Wating_DownLoading_Data, F.Messages);
        Assert.Equal((int)PatchUIMessageType.eMsg_Wating_Complete_Data, F.Hint.m_eCurrentType);
        Assert.True(F.Hint.m_kUiPatch!.ActiveSelf);
        Assert.Equal(F.Env.Root.Path + "StreamingAssets/PC/", BundleLoadResources.GetSourceAssetBundleURL()); // back to the package
        Assert.Equal(1, F.Server.Count("PC/ui/big_atlas.ab"));

        // The next start: everything passes its CRC check, so nothing is fetched but the lists.
        var before = F.Server.Seen.Count;
        HostContext.Reset(); // the next run of the application
        F.NewPatcher();
        F.Full();
        // Seen keeps growing over both starts, so the first run's requests are skipped.
        var fetched = F.Server.Seen.Skip(before).Select(s => s.Line).ToList();
        Assert.Equal(new[] { "GET /setup.txt", "GET /PC/version", "GET /PC/version_extra", "GET /PC/translate_data/db_en/en_TranslateFileList" }, fetched);
        Assert.Equal(0, F.Patch.m_allFilesCount);
        Assert.Equal(0, F.Patch.m_patchTotalSize);
        Assert.Contains((int)PatchUIMessageType.eMsg_Wating_Checking_Update, F.Messages);
        AssertAllCurrent();
    }

    [Fact]
    public void BytesThatFailTheCrcAreRetriedGivenUpAfterTheFifthAndTheNextRunFetchesThem()
    {
        SampleContent();
        var good = F.Files["ui/login.ab"];
        // Keeping the length right gets the file past the size check, so the CRC check has to
        // reject it.
        F.WriteServerFile("PC/ui/login.ab", new byte[good.Length]); // right size, wrong bytes
        F.OnDismiss = n => { if (n == 1) F.WriteServerFile("PC/ui/login.ab", good); };
        F.Full();
        // The first download and four retries fail, then the dialog appears and its dismissal
        // restores the file, so the sixth request succeeds.
        Assert.Equal(6, F.Server.Count("PC/ui/login.ab")); // five failures, then the next run
        var dialog = Assert.Single(F.Dialogs);
        Assert.Equal(PatchUIMessageType.eMsg_Network_LoopRetry, dialog.Type);
        Assert.Contains("(attempt 1)", dialog.Text);
        // The bytes arrived: the player is told the file is wrong, not to check the network.
        Assert.Contains("A downloaded file (ui/login.ab) does not match", dialog.Text);
        Assert.DoesNotContain("network", dialog.Text);
        // Counts the runs that ended in a dialog, not the five attempts inside the run.
        Assert.Equal(1, F.Patch.m_nDownloadFileRetryCount);
        AssertAllCurrent();
        Assert.Equal(F.ServerVersion, File.ReadAllBytes(F.Stored("version")));
    }

    [Theory]
    [InlineData(false)] // right size, wrong bytes
    [InlineData(true)]  // a body shorter than the list says
    public void AnUpdateThatFailsItsCheckLeavesThePreviousCopyInPlace(bool shortBody)
    {
        SampleContent();
        var good = F.Files["ui/login.ab"];
        var previous = F.Stored("ui/login.ab");
        HttpDownload.CheckPathExist(previous);
        File.WriteAllBytes(previous, [1, 2, 3]); // what an earlier patch left: not what the list wants now
        F.WriteServerFile("PC/ui/login.ab", new byte[shortBody ? good.Length - 1 : good.Length]);
        var errors = new List<string>();
        bool checkedAtDialog = false;
        // The old copy has to be checked while the dialog is up, because the next run replaces it
        // with the good file. The partial download must be gone too, and the error is read while
        // the failed entry is still listed.
        F.OnDismiss = n =>
        {
            if (n != 1) return;
            Assert.Equal([1, 2, 3], File.ReadAllBytes(previous));
            Assert.False(File.Exists(previous + PatchTempFiles.DownloadSuffix));
            errors.AddRange(F.Patch.m_RetryBundle.Select(r => r.Error));
            checkedAtDialog = true;
            F.WriteServerFile("PC/ui/login.ab", good);
        };
        F.Full();
        // Without this flag the test could pass even if the callback, with its checks, had not
        // run.
        Assert.True(checkedAtDialog);
        var error = Assert.Single(errors);
        // For the short body the message reads "Size Error! size:40000 disk size:39999". The size
        // is checked before the CRC, so a short file is not reported as a CRC error.
        Assert.StartsWith(shortBody ? "Size Error! size:" + good.Length + " disk size:" + (good.Length - 1) : "CRC Error!", error);
        AssertAllCurrent();
        Assert.Equal(good, File.ReadAllBytes(previous));
    }

    [Theory]
    [InlineData("404")] // an error page arrives whole; it still counts as one failure, so five attempts
    [InlineData("500")]
    [InlineData("cut")]
    public void BadAnswersForABundleAreNeverRegistered(string fault)
    {
        const int attempts = 5; // the first download and four retries, then the dialog
        SampleContent();
        var name = "ui/login.ab";
        var body = F.Files[name];
        int failuresLeft = attempts;
        // The engine's real-time clock (the test backend's), read as each request arrives.
        var clock = EngineRuntime.Current.Clock;
        // Arrival time of each request. times[i] - times[i - 1] is the pause after attempt i,
        // compared at the end with PauseAfter(i) less 0.02 s of tolerance.
        var times = new List<double>();
        F.Server.Route("PC/" + name, async ctx =>
        {
            lock (times) times.Add(clock.RealTimeSinceStartup);
            // Starts at 5 and is tested before it drops, so requests one to five fail and the
            // sixth gets the whole body.
            if (failuresLeft-- > 0)
            {
                switch (fault)
                {
                    case "404": ctx.Response.StatusCode = 404; await ctx.Response.WriteAsync("not here"); return;
                    case "500": ctx.Response.StatusCode = 500; await ctx.Response.WriteAsync("oops"); return;
                    default:
                        // The full length is announced but half the body sent before the
                        // connection is cut, so the client sees a transfer break off midway.
                        ctx.Response.ContentLength = body.Length;
                        await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                        await ctx.Response.Body.FlushAsync();
                        ctx.Abort();
                        return;
                }
            }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        bool checkedAfterFailure = false;
        F.OnDismiss = _ =>
        {
            Assert.DoesNotContain(F.Stored(name), F.Registered);
            // A file may be present after the failures, but not with the right content, which
            // would mean that a bad answer had been accepted.
            Assert.False(File.Exists(F.Stored(name)) && File.ReadAllBytes(F.Stored(name)).SequenceEqual(body));
            Assert.Equal(attempts, F.Server.Count("PC/" + name)); // the dialog comes after the fifth failure
            // The first failure enters the list with count 0 and each of the four retries adds
            // one, so five failures read as 4.
            Assert.Equal(4, F.Patch.m_RetryBundle[0].retryCount);
            checkedAfterFailure = true;
        };
        // The patcher's downloaders report to their own patcher: a process-wide hook set by someone else is
        // neither replaced nor called, so two patchers (or a patcher and a script's downloader) can coexist.
        var foreign = new List<string>();
        Action<BundleCRC, HttpDownload> hook = (i, _) => foreign.Add(i.bundleName);
        HttpDownload.ErrorDelegate = hook;
        F.Full();
        Assert.Empty(foreign);
        Assert.Same(hook, HttpDownload.ErrorDelegate);
        Assert.True(checkedAfterFailure);
        Assert.Contains("Check your network", Assert.Single(F.Dialogs).Text);
        Assert.Equal(attempts + 1, F.Server.Count("PC/" + name));
        AssertAllCurrent();
        // The attempts of one run are spread out by a growing pause, not made back to back.
        for (int i = 1; i < attempts; i++)
            Assert.True(times[i] - times[i - 1] >= AssetBundlePatch.RetryBundle.PauseAfter(i) - 0.02,
                $"attempt {i + 1} came {times[i] - times[i - 1]:F3} s after attempt {i}");
    }

    [Fact]
    public void ContentServerDownShowsTheRetryDialogUntilItAnswers()
    {
        SampleContent();
        var up = ClientConnect.DownloadPath!;
        // Binding to port 0 and stopping again yields a port where nobody listens, so connections
        // to it are refused.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        ClientConnect.Data!.DownloadPath = $"http://127.0.0.1:{port}/";
        // The address is restored at the second dialog, not the first, to show that the patcher
        // keeps asking for as long as the server is away.
        F.OnDismiss = n => { if (n == 2) ClientConnect.Data!.DownloadPath = up; };
        F.Full();
        Assert.Equal(2, F.Dialogs.Count);
        Assert.All(F.Dialogs, d => Assert.Equal(PatchUIMessageType.eMsg_Network_LoopRetry, d.Type));
        Assert.Contains("(attempt 2)", F.Dialogs[1].Text);
        AssertAllCurrent();
    }

    public static TheoryData<string> VersionFaults => new() { "12 bytes", "not nrbf", "redirect", "404", "short" };

    [Theory, MemberData(nameof(VersionFaults))]
    public void BadVersionFileKeepsTheStoredOneAndAsksAgain(string fault)
    {
        SampleContent();
        // The device holds an earlier accepted list.
        var old = NrbfWriter.WriteVersionFile(new BundleVersion(), F.BuildTime - 100);
        Directory.CreateDirectory(F.Env.DataDir);
        File.WriteAllBytes(F.Stored("version"), old);
        var good = F.ServerVersion;
        // The header is the first 12 bytes. The cases are a header with no list after it, a header
        // followed by text that cannot be read as a list, and a file shorter than the header. The
        // redirect and 404 cases answer before this value is used, so it stays empty for them.
        byte[] bad = fault switch
        {
            "12 bytes" => good[..12],
            "not nrbf" => [.. good[..12], .. "this is not a serialization stream"u8.ToArray()],
            "short" => good[..7],
            _ => [],
        };
        F.Server.Route("PC/version", async ctx =>
        {
            if (fault == "redirect") { ctx.Response.StatusCode = 302; ctx.Response.Headers.Location = "/PC/version_copy"; return; }
            if (fault == "404") { ctx.Response.StatusCode = 404; return; }
            ctx.Response.ContentLength = bad.Length;
            await ctx.Response.Body.WriteAsync(bad);
        });
        // A good file behind the redirect: following it would let the patch succeed, so the
        // request count of 0 below is what proves it was refused.
        F.WriteServerFile("PC/version_copy", good);
        // Runs at both dialogs, so the old list must survive two failed runs with nothing
        // registered. The second dismissal replaces the route with one that serves the good file.
        F.OnDismiss = n =>
        {
            Assert.Equal(old, File.ReadAllBytes(F.Stored("version")));
            Assert.Empty(F.Registered);
            if (n == 2) F.Server.Route("PC/version", async ctx => { ctx.Response.ContentLength = good.Length; await ctx.Response.Body.WriteAsync(good); });
        };
        F.Full();
        Assert.Equal(2, F.Dialogs.Count);
        Assert.Equal(0, F.Server.Count("PC/version_copy")); // the redirect was not followed
        Assert.Equal(good, File.ReadAllBytes(F.Stored("version")));
        AssertAllCurrent();
    }

    [Fact]
    public void StoredVersionWithTheSameHeaderIsReadFromTheDevice()
    {
        SampleContent();
        F.Full();
        // Same header, other bytes after it: the stored copy is used and not rewritten.
        var stored = File.ReadAllBytes(F.Stored("version"));
        // Only the 12 header bytes match; the 50 after them hold no list. The run can therefore
        // succeed only by reading the stored copy.
        F.WriteServerFile("PC/version", [.. stored[..12], .. new byte[50]]);
        F.NewPatcher();
        F.Full();
        Assert.False(F.Patch.m_bVersionNotMatch);
        Assert.Equal(stored, File.ReadAllBytes(F.Stored("version")));

        // Same version number, other CRC: replaced.
        F.Add("ui/new.ab", 100);
        F.Publish();
        F.NewPatcher();
        F.Full();
        // The added bundle changes the header's CRC, so the stored list no longer counts as
        // current and is replaced.
        Assert.True(F.Patch.m_bVersionNotMatch);
        Assert.Equal(F.ServerVersion, File.ReadAllBytes(F.Stored("version")));
        AssertAllCurrent();
    }

    [Fact]
    public void FailedFilesTooBigForTheFreeSpaceAskForStorageNotForTheNetwork()
    {
        F.Add("ui/login.ab", 1_000);
        F.Publish();
        // The list names a file far larger than any disk; its download fails like a write to a full disk.
        var list = new BundleVersion();
        list.bundleList.Add(PatchFixture.Entry("ui/login.ab", F.Files["ui/login.ab"]));
        // 1L << 60 bytes is about a million terabytes, and the server has no such file, so its
        // download fails. Comparing the sizes of the failed files with the free space then picks
        // the storage dialog over the network one.
        list.bundleList.Add(new BundleCRC("ui/huge.ab", 1, 1L << 60));
        F.WriteServerFile("PC/version", NrbfWriter.WriteVersionFile(list, F.BuildTime));
        F.OnDismiss = n => { if (n == 1) F.Publish(); }; // the player frees space; the next run takes the mended list
        F.Full();
        Assert.Equal(PatchUIMessageType.eMsg_Memory_Error, Assert.Single(F.Dialogs).Type);
        Assert.StartsWith("Not enough storage", F.Dialogs[0].Text);
        AssertAllCurrent();

        // an ordinary failure of a file that fits still asks about the network
        F.Add("ui/gone.ab", 500);
        F.Publish();
        // The list still names the file, so its download fails, but its 500 bytes fit on the disk
        // and the network dialog is the right one.
        File.Delete(F.Content + "PC/ui/gone.ab");
        F.OnDismiss = n => { if (n == 1) F.WriteServerFile("PC/ui/gone.ab", F.Files["ui/gone.ab"]); };
        F.NewPatcher();
        F.Full();
        Assert.Equal(PatchUIMessageType.eMsg_Network_LoopRetry, Assert.Single(F.Dialogs).Type);
        AssertAllCurrent();
    }

    [Fact]
    public void AStoredVersionDamagedAfterItsHeaderIsReplacedByTheFetchedOneAndNamed()
    {
        SampleContent();
        F.Full();
        var good = File.ReadAllBytes(F.Stored("version"));
        // The cut leaves the 12-byte header whole, so the stored copy looks current until its list
        // is read. That is when the damage shows and the fetched copy takes over, without a
        // dialog.
        File.WriteAllBytes(F.Stored("version"), good[..(good.Length / 2)]); // cut off while being written by hand or a tool
        var warnings = new List<string>();
        // The list is locked because log messages can come from other threads than the test's. The
        // handler is removed in a finally block since the event is static and would outlive the
        // test.
        void OnLog(string text, string _, LogKind kind) { if (kind == LogKind.Warning) lock (warnings) warnings.Add(text); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            F.NewPatcher();
            F.Full();
        }
        finally { EngineLog.MessageLogged -= OnLog; }
        Assert.Empty(F.Dialogs);
        Assert.Equal(good, File.ReadAllBytes(F.Stored("version")));
        lock (warnings) Assert.Contains($"Version file {F.Stored("version")} is damaged; the fetched copy replaces it", warnings);
        AssertAllCurrent();
    }

    /// <summary>
    /// Covers a parent step at the start, one in the middle, an absolute path and backslashes. Such
    /// an entry must be failed by its name alone, before any request or file is made, while the
    /// rest of the list is still patched.
    /// </summary>
    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("ui/../../escape.ab")]
    [InlineData("/tmp/escape.ab")]
    [InlineData("ui\\..\\escape.ab")]
    public void NamesOutsideThePatchFolderAreFailedFiles(string name)
    {
        F.Add("ui/login.ab", 100);
        var evil = System.Security.Cryptography.SHA256.HashData(new byte[1]);
        var list = new BundleVersion();
        list.bundleList.Add(PatchFixture.Entry("ui/login.ab", F.Files["ui/login.ab"]));
        list.bundleList.Add(new BundleCRC(name, 1, evil.Length));
        F.WriteServerFile("PC/version", NrbfWriter.WriteVersionFile(list, F.BuildTime));
        // This test does not call Publish, so it has to supply an empty extra list itself.
        F.WriteServerFile("PC/version_extra", NrbfWriter.WriteVersionFile(new BundleVersion(), F.BuildTime));
        // Placed one level above PC/, where a name with a parent step would lead, so a request for
        // it would be answered and counted.
        F.WriteServerFile("escape.ab", evil);
        int dialogs = 0;
        var failed = new List<string>();
        F.OnDismiss = n => { dialogs = n; failed.AddRange(F.Patch.m_RetryBundle.Select(r => r.bundleCRC.bundleName + ": " + r.Error)); };
        // it keeps asking: the list stays unsafe, so the run after the first dialog fails the same way
        F.RunUntil(F.Patch.FullPatch(), () => dialogs >= 2, "a second failure dialog");
        Assert.Contains(failed, f => f.StartsWith(name + ": file name", StringComparison.Ordinal));
        Assert.False(File.Exists(F.Env.Root.Path + "persistent/escape.ab"));
        Assert.False(File.Exists(F.Env.Root.Path + "escape.ab"));
        // The temp folder is shared with other programs, so a file of that name is a failure only
        // if it holds this test's bytes.
        Assert.False(File.Exists("/tmp/escape.ab") && File.ReadAllBytes("/tmp/escape.ab").SequenceEqual(evil));
        Assert.DoesNotContain(F.Registered, r => r.Contains("escape", StringComparison.Ordinal));
        Assert.Equal(0, F.Server.Count("escape.ab"));
        Assert.Contains(F.Stored("ui/login.ab"), F.Registered); // the safe file was still patched
    }

    [Fact]
    public void FileThatCannotBeCreatedIsAFailedFile()
    {
        SampleContent();
        Directory.CreateDirectory(F.Env.DataDir);
        // A plain file named audio keeps the folder of that name from being created, so
        // audio/bgm.ab has nowhere to go until the dismissal deletes it.
        File.WriteAllText(F.Env.DataDir + "audio", "a file where the folder belongs");
        F.OnDismiss = _ => File.Delete(F.Env.DataDir + "audio");
        F.Full();
        Assert.Single(F.Dialogs);
        // Exactly one request: the one made after the repair. The target file is opened before the
        // download is asked for.
        Assert.Equal(0, F.Server.Count("PC/audio/bgm.ab") - 1); // the failed runs sent no request
        AssertAllCurrent();
    }

    [Fact]
    public void TranslationListThatCannotBeStoredStillPatchesItsFiles()
    {
        SampleContent();
        // A folder where the stored copy of the translation list belongs: writing it fails.
        Directory.CreateDirectory(F.Env.DataDir + "translate_data/db_en/en_TranslateFileList_local");
        // The list's local copy only spares work later, so failing to write it raises no dialog
        // and its files are patched from the fetched list.
        F.Full();
        Assert.Empty(F.Dialogs);
        AssertAllCurrent();
    }

    [Fact]
    public void ReviewModePatchesNothing()
    {
        SampleContent();
        // Review mode wins over the version line: 99 would otherwise force an update, yet the
        // patch ends after setup.txt.
        File.WriteAllText(F.Content + "setup.txt", "review=1\nandroid_version=99\n");
        BundleLoadResources.SetSourceAssetBundleURL("/somewhere/else");
        F.Full();
        Assert.Equal(new[] { "GET /setup.txt" }, F.Server.Seen.Select(s => s.Line));
        // The source address set beforehand is left alone, with just the platform folder added; a
        // normal patch would have pointed it back at the package.
        Assert.Equal("/somewhere/else/PC/", BundleLoadResources.GetSourceAssetBundleURL());
        Assert.Empty(F.Dialogs);
    }

    [Fact]
    public void ForcedUpdateStopsThePatchForGood()
    {
        SampleContent();
        File.WriteAllText(F.Content + "setup.txt", "android_version=5\nandroid_update_url=https://store.example/app?id=1 # the store page\n");
        // Version 4 is below the required 5, which triggers the forced update. Version and
        // AddressOpener are static, so the finally block puts them back for other tests.
        Engine.AppEnvironment.Version = "4";
        var opened = new List<string>();
        Engine.AppEnvironment.AddressOpener = opened.Add;
        bool ended = false;
        try
        {
            // RunUntil stops at the dialog while the patch is still waiting. Wrapping it in Ended
            // is what lets the test see later whether it ran on to its end.
            F.RunUntil(Ended(F.Patch.FullPatch(), () => ended = true), () => F.Hint.IsVisible(), "the forced-update dialog");
            Assert.Equal((int)PatchUIMessageType.eMsg_Force_Update, F.Hint.m_eCurrentType);
            // The text from # on is a comment in setup.txt and is not part of the address, nor is
            // the space before it.
            Assert.Equal("https://store.example/app?id=1", F.Hint.m_kUpdateUrl);
            // The player presses the button: the store page opens, the dialog stays and the patch waits on it.
            F.Hint.OnClickConfrim();
            // Gives the patch ten frames in which it could wrongly carry on after the button
            // press.
            for (int i = 0; i < 10; i++) F.Frame();
        }
        finally
        {
            Engine.AppEnvironment.Version = "1.0.0";
            Engine.AppEnvironment.AddressOpener = null;
        }
        Assert.Equal(new[] { "https://store.example/app?id=1" }, opened);
        Assert.True(F.Hint.IsVisible());
        Assert.Equal((int)PatchUIMessageType.eMsg_Force_Update, F.Hint.m_eCurrentType);
        Assert.False(ended);
        Assert.Empty(F.Dialogs);
        Assert.Equal(0, F.Server.Count("PC/version"));
    }

    [Fact]
    public void BigFilesKeepToOneDownloaderWhileTheListIsHandedOut()
    {
        var names = Enumerable.Range(1, 5).Select(i => $"scene/big{i}.ab").ToList();
        foreach (var n in names) F.Add(n, 2 * 1_048_586);
        F.Publish();
        // SetResult is called from inside a frame. With this option the waiting server handlers
        // resume elsewhere instead of running within that call.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        foreach (var n in names)
        {
            var body = F.Files[n];
            F.Server.Route("PC/" + n, async ctx =>
            {
                order.Enqueue(n);
                await gate.Task; // every big answer waits until the test has seen who started
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body);
            });
        }
        List<string>? firstThree = null;
        // Waits for three requests, lets more frames pass to catch a fourth, and only then opens
        // the gate. The null check keeps this to one time, as a second SetResult would throw.
        F.EachFrame = () =>
        {
            if (firstThree == null && order.Count >= 3)
            {
                // Give the scheduler a few more passes: nothing else may start while three are held.
                for (int i = 0; i < 5; i++) Engine.EngineRuntime.Current.RunFrame();
                firstThree = order.ToList();
                gate.SetResult();
            }
        };
        F.Full();
        // The first entry goes to the big-file downloader; the next ones are put back while it is busy, except
        // the last entry of the list, which starts where it was taken; then the put-back ones, last first.
        Assert.NotNull(firstThree);
        Assert.Equal(3, firstThree!.Count);
        // With five entries, big1 occupies the big-file downloader, big2 to big4 are put back,
        // big5 starts as the last entry, and big4 comes off the put-back list first. Both sides
        // are sorted because requests sent close together may arrive in any order.
        Assert.Equal(new[] { names[0], names[3], names[4] }.Order(), firstThree.Order());
        AssertAllCurrent();
        Assert.All(names, n => Assert.Equal(1, F.Server.Count("PC/" + n)));
    }

    [Fact]
    public void DownloadTipAsksForTheSizeThenShowsTheDownload()
    {
        // The dialog's text is built from these fields, so they are set by hand and no list is
        // needed. Five times MEGA_BYTE must show as 5.00 MB.
        F.Patch.m_patchTotalSize = 5L * HttpDownload.MEGA_BYTE;
        F.Patch.m_allFilesCount = 7;
        F.Run(F.Patch.ShowNedcDownloadTip(false));
        var d = Assert.Single(F.Dialogs);
        Assert.Equal(PatchUIMessageType.eMsg_Wating_Download_Dialog, d.Type);
        Assert.Contains("(5.00 MB)", d.Text);
        Assert.Equal((int)PatchUIMessageType.eMsg_Wating_DownLoading_Data, F.Hint.m_eCurrentType);
    }

    [Fact]
    public void NextEntryTakesRetriesFirstThenTheListThenPutBackBigFilesLastFirst()
    {
        var p = F.Patch;
        BundleCRC E(string n) => new(n, 0, 1);
        p.m_PatchList.AddRange([E("a"), E("b")]);
        p.m_BigFileList.AddRange([E("big1"), E("big2")]);
        int down = 0;
        var taken = new List<string>();
        while (p.GetNextDownloadBundle(out var info, ref down)) taken.Add(info!.bundleName);
        Assert.Equal(new[] { "a", "b", "big2", "big1" }, taken);

        // A retry waits for its pause; this stands in for the time passing.
        void PauseOver() => p.m_RetryBundle[0].NotBefore = 0;
        p.AddRetryBundleList(E("r1"), "e");
        p.AddRetryBundleList(E("r2"), "e");
        // False has two meanings, told apart by RetryPending: true while a retry waits for its
        // pause, false when none is about to start, as further down where r1 is out and r2 has to
        // wait.
        Assert.False(p.GetNextDownloadBundle(out _, ref down));
        Assert.True(p.RetryPending);
        PauseOver();
        Assert.True(p.GetNextDownloadBundle(out var first, ref down));
        Assert.Equal("r1", first!.bundleName);
        Assert.False(p.GetNextDownloadBundle(out _, ref down)); // one retry at a time
        Assert.False(p.RetryPending);
        // Adding r1 again updates its entry and keeps its place ahead of r2. With the first
        // failure above, these three make four, each followed by another start; the fifth below is
        // the last.
        for (int i = 0; i < 3; i++)
        {
            p.AddRetryBundleList(E("r1"), "again");
            PauseOver();
            Assert.True(p.GetNextDownloadBundle(out first, ref down));
            Assert.Equal("r1", first!.bundleName);
        }
        p.AddRetryBundleList(E("r1"), "fifth"); // given up: stays first and blocks further starts
        PauseOver();
        Assert.False(p.GetNextDownloadBundle(out _, ref down));
        Assert.False(p.RetryPending);
        Assert.Equal("fifth", p.m_RetryBundle[0].Error);
        // r1 and r2 have one entry each, however often r1 failed.
        Assert.Equal(2, p.m_RetryBundle.Count);
    }

    [Fact]
    public void TheIosPlayerReadsItsPackagedListThroughAFileAddress()
    {
        AppEnvironment.Platform = RunningPlatform.IPhonePlayer;
        // Must follow the platform change and come before any path is read, or the paths would
        // still be those of the previous platform.
        HostContext.Reset(); // the storage paths follow the platform
        var streaming = F.Env.Root.Path + "StreamingAssets/iOS/";
        var bytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(3000);
        Directory.CreateDirectory(streaming + "extra");
        File.WriteAllBytes(streaming + "extra/lua_main.ab", bytes);
        var list = new BundleVersion();
        list.bundleList.Add(PatchFixture.Entry("extra/lua_main.ab", bytes));
        File.WriteAllBytes(streaming + "versionStreaming", NrbfWriter.WriteVersionFile(list, F.BuildTime));
        var fetched = new List<string>();
        EngineLog.MessageLogged += Record;
        try { F.Run(F.Patch.StreamingPatch()); }
        finally { EngineLog.MessageLogged -= Record; }
        // The address is not returned by the patcher, so the log line is used to see it.
        Assert.Contains(fetched, l => l.StartsWith("AssetBundleDownloadPath from:file://" + streaming, StringComparison.Ordinal));
        Assert.Equal(AppEnvironment.PersistentDataPath + "/iOS/", CPathHelper.DataPath);
        Assert.Equal(bytes, File.ReadAllBytes(F.Stored("extra/lua_main.ab")));
        Assert.Single(AssetBundlePatch.m_StreamingPatchList);

        void Record(string message, string _, LogKind __) { lock (fetched) fetched.Add(message); }
    }

    /// <summary>
    /// Of the packaged files, those under extra and the bundleinfo file are copied to the device;
    /// login.ab stays in the package and is read from there.
    /// </summary>
    [Fact]
    public void StreamingCopyPlacesExtraAndBundleInfoOnly()
    {
        var streaming = F.Env.Root.Path + "StreamingAssets/PC/";
        var files = new Dictionary<string, byte[]>
        {
            ["extra/lua_main.ab"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(3000),
            ["ui/bundleinfo.ab"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(200),
            ["ui/login.ab"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(500),
        };
        var list = new BundleVersion();
        foreach (var (name, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(streaming + name)!);
            File.WriteAllBytes(streaming + name, bytes);
            list.bundleList.Add(PatchFixture.Entry(name, bytes));
        }
        File.WriteAllBytes(streaming + "versionStreaming", NrbfWriter.WriteVersionFile(list, F.BuildTime));
        F.Run(F.Patch.StreamingPatch());
        Assert.Equal(files["extra/lua_main.ab"], File.ReadAllBytes(F.Stored("extra/lua_main.ab")));
        Assert.True(File.Exists(F.Stored("ui/bundleinfo.ab")));
        Assert.False(File.Exists(F.Stored("ui/login.ab")));
        // The list remembers what the package contains, not what was copied, so login.ab counts as
        // well. The full patch relies on that further down.
        Assert.Equal(3, AssetBundlePatch.m_StreamingPatchList.Count);
        Assert.Contains(F.Stored("extra/lua_main.ab"), F.Registered);

        // Unchanged package on the next start: nothing copied, what is there registered again.
        HostContext.Reset(); // the next run of the application
        // Moving the time back five minutes makes a rewrite show as a clearly newer stamp. It is
        // read back rather than reused because a file system may round it.
        File.SetLastWriteTimeUtc(F.Stored("extra/lua_main.ab"), DateTime.UtcNow.AddMinutes(-5));
        var stamp = File.GetLastWriteTimeUtc(F.Stored("extra/lua_main.ab"));
        F.NewPatcher();
        F.Run(F.Patch.StreamingPatch());
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(F.Stored("extra/lua_main.ab")));
        Assert.Contains(F.Stored("extra/lua_main.ab"), F.Registered);
        Assert.Equal(3, AssetBundlePatch.m_StreamingPatchList.Count);

        // The full patch then skips the packaged bundle the server lists with the same CRC.
        F.Files["ui/login.ab"] = files["ui/login.ab"];
        F.WriteServerFile("PC/ui/login.ab", files["ui/login.ab"]);
        F.Publish();
        // The server lists login.ab with the CRC the package already has, so it is neither fetched
        // nor registered as a patched file.
        F.Full();
        Assert.Equal(0, F.Server.Count("PC/ui/login.ab"));
        Assert.DoesNotContain(F.Stored("ui/login.ab"), F.Registered);
    }

    [Fact]
    public void SpecificCheckFindsNothingWhenCurrentAndPatchesWhenNot()
    {
        SampleContent();
        F.Full();
        F.NewPatcher();
        // Nothing has changed on the server, so the check must not mark the patcher dirty. After
        // the new extra bundle is published, the same patcher has to notice it and also fetch it.
        F.Run(F.Patch.SpecificPatchCheck());
        Assert.False(F.Patch.IsRePatchDirty());
        F.Add("extra/lua_new.ab", 500, extra: true);
        F.Publish();
        F.Run(F.Patch.SpecificPatchCheck());
        Assert.True(F.Patch.IsRePatchDirty());
        AssertAllCurrent();
    }

    /// <summary>
    /// Passes the inner coroutine through and calls done only after it has finished, so a patch
    /// that waits forever never sets the flag.
    /// </summary>
    private static System.Collections.IEnumerator Ended(System.Collections.IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }
}
