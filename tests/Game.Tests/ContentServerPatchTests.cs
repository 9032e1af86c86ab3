/*
 * Exercises the content path from build to patched device. ContentServerRun.Start builds and
 * packages the samples and serves them itself, unless the options name an external address.
 * PatchTwice then plays two application starts against a served address, comparing the data folder
 * with the built files each time. The paths and platform in AppEnvironment are static, so the
 * constructor points them into a temporary folder and Dispose puts them back. The external variant
 * runs when the environment names a server, and also leaves a half download to resume.
 */
using System.Collections;
using Engine;
using Game;
using Host.Patching;
using TestSupport;

namespace Game.Tests;

/// <summary>Runs only when the environment names a content server of someone else's (the nginx run of CI).</summary>
public sealed class ExternalContentFactAttribute : FactAttribute
{
    public const string UrlVariable = "PATCH_E2E_URL";
    public const string FolderVariable = "PATCH_E2E_CONTENT_DIR";
    /// <summary>Optional: the public key the served content is signed with (the game then takes only signed content).</summary>
    public const string KeyVariable = "PATCH_E2E_PUBLIC_KEY";

    /// <summary>
    /// The check runs when the attribute is constructed, and a non-null Skip makes xunit report the
    /// test as skipped. The address and the folder are both required, because the test compares
    /// what it downloads with the files on disk.
    /// </summary>
    public ExternalContentFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(UrlVariable)) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FolderVariable)))
            Skip = $"set {UrlVariable} (the served content address) and {FolderVariable} (the built folder it serves) to run";
    }
}

/// <summary>
/// The default run's content path end to end: the sample content built, packaged thin, served, then the
/// streaming copy and the full patch of a fresh device against it, and a second start that finds it current.
/// </summary>
public sealed class ContentServerPatchTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters: the paths in this class are made by appending names directly to
    /// m_root.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("contentrun").FullName + "/";
    private readonly string m_samples = ContentServerRun.FindSamples(AppContext.BaseDirectory)!;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the values from before the
    /// constructor overwrites them.
    /// </summary>
    private readonly (string persistent, string streaming, RunningPlatform platform) m_saved =
        (AppEnvironment.PersistentDataPath, AppEnvironment.StreamingAssetsPath, AppEnvironment.Platform);

    public ContentServerPatchTests()
    {
        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        AppEnvironment.PersistentDataPath = m_root + "persistent";
        AppEnvironment.StreamingAssetsPath = m_root + "StreamingAssets";
        HostContext.Reset();
    }

    public void Dispose()
    {
        (AppEnvironment.PersistentDataPath, AppEnvironment.StreamingAssetsPath, AppEnvironment.Platform) = m_saved;
        HostContext.Reset();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// With a null url the run starts its own server; otherwise it uses the given address. The
    /// build and streaming folders stay the same within a test, so a second Start finds what the
    /// first one left on disk.
    /// </summary>
    private ContentRunOptions Options(string? url = null) => new()
    {
        Source = m_samples,
        BuildDir = m_root + "build",
        StreamingDir = AppEnvironment.StreamingAssetsPath,
        ContentUrl = url,
        SetupText = "login=127.0.0.1:7000\n",
    };

    [Fact]
    public void AContentAddressNeverBuildsTheSamples()
    {
        // A first run with someone else's server: no build, no package, even with nothing built yet.
        using var external = ContentServerRun.Start(Options("http://content.example/base"));
        Assert.False(external.Built);
        Assert.Null(external.Server);
        Assert.False(Directory.Exists(m_root + "build"));
        Assert.False(Directory.Exists(m_root + "StreamingAssets/PC"));
    }

    [Fact]
    public void BuildsOnceServesAndPackagesThin()
    {
        using (var run = ContentServerRun.Start(Options()))
        {
            Assert.True(run.Built);
            Assert.StartsWith("http://127.0.0.1:", run.ContentUrl);
            var packaged = Directory.EnumerateFiles(m_root + "StreamingAssets/PC", "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(m_root + "StreamingAssets/PC", f).Replace('\\', '/')).ToList();
            Assert.Contains("versionStreaming", packaged);
            Assert.Contains("extra/lua.ab", packaged);
            // Thin means that ordinary bundles such as this one are left for the download. Besides
            // versionStreaming, the package may hold just paths containing extra, bundleinfo or
            // translate_data/.
            Assert.DoesNotContain("ui/ui_layout.ab", packaged);
            Assert.All(packaged.Where(p => p != "versionStreaming"), p => Assert.True(p.Contains("extra") || p.Contains("bundleinfo") || p.Contains("translate_data/"), p));
        }
        using var again = ContentServerRun.Start(Options());
        Assert.False(again.Built); // current: neither rebuilt nor repackaged
        using var external = ContentServerRun.Start(Options("http://content.example/base"));
        Assert.Null(external.Server);
        // The address comes back with a slash added, so relative names can be appended to it. A
        // scheme such as ftp is refused with an ArgumentException.
        Assert.Equal("http://content.example/base/", external.ContentUrl);
        Assert.Throws<ArgumentException>(() => ContentServerRun.Start(Options("ftp://x/")));
    }

    [Fact]
    public async Task ARebuildUnderTheEarlyStartedServerIsWhatItServes()
    {
        // Started and disposed at once, just to leave a finished build and package on disk.
        using (ContentServerRun.Start(Options())) { }
        // A build in place, but its packaged copy gone: the server starts beside the check, which then rebuilds.
        File.Delete(m_root + "StreamingAssets/PC/versionStreaming");
        using var run = ContentServerRun.Start(Options());
        Assert.True(run.Built);
        Assert.True(File.Exists(m_root + "StreamingAssets/PC/versionStreaming"));
        using var http = new HttpClient();
        // The server was already up when the rebuild replaced the files, so equal bytes show that
        // it serves the new build and not something read earlier.
        Assert.Equal(File.ReadAllBytes(m_root + "build/PC/version"), await http.GetByteArrayAsync(run.ContentUrl + "PC/version"));
        Assert.Equal("login=127.0.0.1:7000\n", await http.GetStringAsync(run.ContentUrl + "setup.txt"));
    }

    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// The streaming copy has to finish before the full patch begins; each yield hands the
        /// nested routine to the engine and resumes when it is done.
        /// </summary>
        public IEnumerator Both(AssetBundlePatch p)
        {
            yield return p.StreamingPatch();
            yield return p.FullPatch();
        }
    }

    /// <summary>
    /// The hint window is attached before any routine starts, and is also returned, because
    /// PatchTwice watches this same window for dialogs.
    /// </summary>
    private static (AssetBundlePatch patch, UIHint hint) Patcher()
    {
        var hint = UIHintWindow.Build(null, ContentServerRun.HintTables(ContentServerRun.FindSamples(AppContext.BaseDirectory)));
        var patch = new SceneObject("patcher").AddComponent<AssetBundlePatch>();
        patch.m_kWindowHint = hint;
        return (patch, hint);
    }

    /// <summary>A fresh device's first start, then a second start; the files fetched by each.</summary>
    internal static void PatchTwice(string url, string builtPlatform, string dataDir, string? publicKey = null)
    {
        var expected = ExpectedFiles(builtPlatform);
        for (int start = 0; start < 2; start++)
        {
            // Each pass gets a new engine and a reset host, while the data folder on disk is kept.
            // That folder is what lets the second pass find everything current.
            var rt = EngineRuntime.StartHeadless();
            HostContext.Reset(); // the next start of the application
            ClientConnect.Init(new ConnectSetup { m_Data = new ConnectData { DownloadPath = url }, m_ContentPublicKey = publicKey ?? string.Empty });
            var (patch, hint) = Patcher();
            var runner = new SceneObject("runner").AddComponent<Runner>();
            var r = runner.StartRoutine(runner.Both(patch));
            var dialogs = new List<string>();
            // Each poll runs one frame and confirms any visible dialog after noting its text. A
            // patch that asks something can thus go on instead of hanging until the timeout, and
            // the noted text then fails the test through the Empty check below.
            Eventually.Until(() => r.IsDone, "the patch finishing", () => "dialogs " + string.Join(" | ", dialogs), () =>
            {
                rt.RunFrame();
                if (hint.IsVisible()) { dialogs.Add(hint.m_kContent!.Text); hint.OnClickConfrim(); }
            }, TimeSpan.FromSeconds(20));
            Assert.Empty(dialogs);
            if (start == 1) Assert.Equal(0, patch.m_allFilesCount); // the second start downloads nothing
            foreach (var name in expected)
            {
                var local = dataDir + name;
                var fromPackage = File.Exists(AppEnvironment.StreamingAssetsPath + "/PC/" + name);
                // A packaged file may stay in the package, so it is checked in the data folder
                // only if it is one of the kinds that are copied out. For example, ui/ui_layout.ab
                // is not packaged and must have been downloaded, while extra/lua.ab is packaged
                // and must still be in the data folder.
                if (!fromPackage || name.Contains("extra") || name.Contains("bundleinfo") || name.Contains("translate_data/"))
                {
                    Assert.True(File.Exists(local), name + " was not placed in the data folder");
                    Assert.Equal(File.ReadAllBytes(builtPlatform + "/" + name), File.ReadAllBytes(local));
                }
            }
        }
    }

    private static List<string> ExpectedFiles(string builtPlatform) => ExpectedEntries(builtPlatform).Select(b => b.bundleName).ToList();

    /// <summary>
    /// Joins the bundle lists of both version files, in that order. The lists come from the build
    /// itself, so the expectation follows the samples without a fixed list of names.
    /// </summary>
    private static List<BundleVersion.BundleCRC> ExpectedEntries(string builtPlatform)
    {
        var list = new List<BundleVersion.BundleCRC>();
        foreach (var file in new[] { "version", "version_extra" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(builtPlatform, file));
            // The list starts after the first 12 bytes, which Load must not be given. A file
            // shorter than that throws here.
            using var ms = new MemoryStream(bytes, 12, bytes.Length - 12);
            list.AddRange(BundleVersion.Load(ms)!.bundleList);
        }
        return list;
    }

    [Fact]
    public void FreshDevicePatchesFromTheEmbeddedServerAndTheNextStartIsCurrent()
    {
        using var run = ContentServerRun.Start(Options());
        PatchTwice(run.ContentUrl, m_root + "build/PC", CPathHelper.DataPath + "Data/");
        // Shows that the files came over HTTP; a patch satisfied from local copies would leave the
        // count low.
        Assert.True(run.Server!.RequestCount > 10);
    }

    [ExternalContentFact]
    [Trait("Category", "NginxE2E")]
    public void FreshDevicePatchesFromAnExternalServer()
    {
        var url = Environment.GetEnvironmentVariable(ExternalContentFactAttribute.UrlVariable)!;
        var folder = Environment.GetEnvironmentVariable(ExternalContentFactAttribute.FolderVariable)!;
        var key = Environment.GetEnvironmentVariable(ExternalContentFactAttribute.KeyVariable);
        // Names such as PC/version are appended directly, so the address needs its final slash.
        url = url.EndsWith('/') ? url : url + "/";
        var built = Path.Combine(folder, "PC");
        // No ContentServerRun.Start runs in this test, so the package is made here. It has to
        // exist before KeepHalfADownload, which picks a bundle the package lacks, and before the
        // patch, which copies from it.
        ContentServerRun.Package(built, AppEnvironment.StreamingAssetsPath + "/PC", thin: true);
        string dataDir = CPathHelper.DataPath + "Data/";
        var kept = KeepHalfADownload(url, built, dataDir);
        // A blank key counts as none, and PatchTwice turns null into an empty key in the
        // connection setup.
        PatchTwice(url, built, dataDir, string.IsNullOrWhiteSpace(key) ? null : key);
        Assert.Equal(File.ReadAllBytes(Path.Combine(built, kept)), File.ReadAllBytes(dataDir + kept));
        // A completed resume leaves no temporary download file behind.
        Assert.Empty(Directory.EnumerateFiles(dataDir, "*.download*", SearchOption.AllDirectories));
        Console.WriteLine("resumed download: PC/" + kept);
    }

    // As an earlier start cut off mid-file would have left it: the first half of the biggest bundle the package
    // does not carry, and the server's validator for it (from a HEAD request), so the patch resumes it with a range
    // request. Gives the bundle's name.
    private static string KeepHalfADownload(string url, string built, string dataDir)
    {
        // First throws if the package carries every listed bundle, since there would be nothing to
        // resume.
        var entry = ExpectedEntries(built).Where(e => !File.Exists(AppEnvironment.StreamingAssetsPath + "/PC/" + e.bundleName))
            .OrderByDescending(e => e.fileSize).First();
        using var client = new HttpClient();
        // blocking-ok: a test's own set-up, before any frame runs
        using var head = client.Send(new HttpRequestMessage(HttpMethod.Head, url + "PC/" + entry.bundleName));
        head.EnsureSuccessStatusCode();
        // The validator lets a resumed request prove that the file on the server is still the one
        // the first half came from. Without an ETag the test cannot set this up, so it stops with
        // an exception.
        var validator = head.Headers.ETag?.ToString() ?? throw new InvalidOperationException("the server gives no ETag for " + entry.bundleName);
        var temp = PatchTempFiles.DownloadPathOf(dataDir + entry.bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        var bytes = File.ReadAllBytes(Path.Combine(built, entry.bundleName));
        // The length written here and the length recorded below are the same rounded-down half, 3
        // of 7 bytes for instance; they have to agree for the rest to be appended at the right
        // place.
        File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
        Assert.True(DownloadResume.KeepAfterFailure(temp, entry, true, bytes.Length / 2, validator));
        return entry.bundleName;
    }
}
