using ContentTool;
using Engine;
using BundleCRC = Formats.BundleVersion.BundleCRC;

namespace Game;

/// <summary>What the default run needs from its content: where the sample sources, the build and the package live.</summary>
public sealed record ContentRunOptions
{
    /// <summary>The sample game's content sources (samples/content).</summary>
    public required string Source { get; init; }
    /// <summary>Where the content server's folder is built.</summary>
    public required string BuildDir { get; init; }
    /// <summary>The streaming folder the packaged copy goes to (the application's "StreamingAssets").</summary>
    public required string StreamingDir { get; init; }
    public string Platform { get; init; } = "PC";
    /// <summary>A content server of someone else's (the --content-url option): nothing is served here.</summary>
    public string? ContentUrl { get; init; }
    /// <summary>The setup text the embedded server answers with (for example the login address of the sample game server).</summary>
    public string? SetupText { get; init; }
    /// <summary>
    /// Package only what the streaming copy places in the data folder (extra, bundle information and translation
    /// files), so the first start downloads the rest from the content server the way a small installer would.
    /// </summary>
    public bool ThinPackage { get; init; } = true;
    public int Port { get; init; }
    public TextWriter? Log { get; init; }
}

/// <summary>
/// The content side of the default run: builds the sample content when it is missing or stale, puts the
/// packaged copy in the streaming folder, and serves the build over HTTP on 127.0.0.1, unless a content
/// address was given. <see cref="ContentUrl"/> is then the connection setup's download address.
/// </summary>
public sealed class ContentServerRun : IDisposable
{
    private ContentServerRun(string url, ContentServer? server, bool built)
    {
        ContentUrl = url;
        Server = server;
        Built = built;
    }

    /// <summary>The content base address ("http://127.0.0.1:PORT/" for the embedded server), ending in "/".</summary>
    public string ContentUrl { get; }

    /// <summary>The embedded server, when this run serves the content itself.</summary>
    public ContentServer? Server { get; }

    /// <summary>True when the content was (re)built for this run.</summary>
    public bool Built { get; }

    public static ContentServerRun Start(ContentRunOptions o)
    {
        var log = o.Log ?? TextWriter.Null;
        // Someone else's content server: the sample content is neither built nor packaged (nor even checked for
        // staleness, which walks the whole source tree); the packaged copy stays whatever the last default run left.
        if (!string.IsNullOrWhiteSpace(o.ContentUrl))
        {
            var url = o.ContentUrl.Trim();
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
                throw new ArgumentException($"--content-url must be an http, https or file address: {url}");
            return new ContentServerRun(url.EndsWith('/') ? url : url + "/", null, built: false);
        }

        // With a build in place the server starts while the staleness check runs: it serves from the folder as it
        // is when asked, and nobody asks before this returns, so a rebuild under it is seen in full. Its address is
        // bound at once and requests made before it is up wait for it, so the client side of the first request
        // (the warm-up's) gets ready while the server does.
        var early = File.Exists(Path.Combine(o.BuildDir, o.Platform, "version")) ? BeginServer(o) : null;
        bool built;
        try
        {
            built = BuildWhenStale(o, log);
        }
        catch
        {
            DisposeEarlyServer(early);
            throw;
        }
        if (early == null && !File.Exists(Path.Combine(o.BuildDir, o.Platform, "version")))
            throw new DirectoryNotFoundException($"No built content in {o.BuildDir} and no sample sources in {o.Source}");
        var server = early ?? ContentServer.Start(o.BuildDir, o.Port);
        // The run's own setup text; without one and without a built one, an empty text (no login pool), so the
        // patch can go on and the login address comes from the connection setup.
        var setupText = o.SetupText ?? (File.Exists(Path.Combine(o.BuildDir, "setup.txt")) ? null : "# setup text of the default run\n");
        if (setupText != null) server.Override("setup.txt", System.Text.Encoding.UTF8.GetBytes(setupText));
        log.WriteLine($"content: serving {o.BuildDir} at {server.BaseUrl}");
        return new ContentServerRun(server.BaseUrl, server, built);
    }

    // Builds and packages the sample content when the build or the packaged copy is missing or stale; true when it did.
    private static bool BuildWhenStale(ContentRunOptions o, TextWriter log)
    {
        var packageStamp = Path.Combine(o.StreamingDir, o.Platform, "versionStreaming");
        if (!Directory.Exists(o.Source) || !(ContentStaleness.IsStale(o.Source, o.BuildDir, o.Platform) || !File.Exists(packageStamp)
            || File.GetLastWriteTimeUtc(packageStamp) < File.GetLastWriteTimeUtc(Path.Combine(o.BuildDir, o.Platform, "version"))))
            return false;
        log.WriteLine($"content: building {o.Source} into {o.BuildDir}");
        // Content may name the host's components; the tool itself does not know the host.
        AssetSerializer.RegisterAssembly(typeof(GameMain).Assembly);
        ContentBuilder.Build(o.Source, o.BuildDir, o.Platform, log: log);
        Package(Path.Combine(o.BuildDir, o.Platform), Path.Combine(o.StreamingDir, o.Platform), o.ThinPackage);
        ContentStaleness.Remember(o.Source, o.BuildDir, o.Platform);
        return true;
    }

    private static ContentServer BeginServer(ContentRunOptions o)
    {
        var server = ContentServer.Begin(o.BuildDir, o.Port);
        // a server that cannot come up closes its address (the patch then finds no server there); the reason is logged
        _ = server.Started.ContinueWith(t => EngineLog.Error("content: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return server;
    }

    // The server begun beside a check that failed is stopped.
    private static void DisposeEarlyServer(ContentServer? started)
    {
        if (started == null) return;
        try { started.Dispose(); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Net.Sockets.SocketException) { }
    }

    /// <summary>
    /// Writes the packaged copy of a built platform folder: everything, or (thin) only the files the streaming
    /// copy places in the data folder, with a "versionStreaming" listing exactly what was packaged.
    /// </summary>
    public static void Package(string builtPlatform, string streamingPlatform, bool thin)
    {
        var temp = streamingPlatform.TrimEnd('/', '\\') + ".new";
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
        Directory.CreateDirectory(temp);
        var versionFile = File.ReadAllBytes(Path.Combine(builtPlatform, "versionStreaming"));
        BundleVersion.GetCRC(versionFile, out long buildTime, out _);
        BundleVersion? full;
        using (var ms = new MemoryStream(versionFile, BundleVersion.HeaderSize, versionFile.Length - BundleVersion.HeaderSize))
            full = BundleVersion.Load(ms);
        if (full == null) throw new InvalidDataException($"{builtPlatform}/versionStreaming cannot be read");

        var packaged = new BundleVersion { infoCRC = full.infoCRC };
        foreach (var entry in full.bundleList)
        {
            var name = entry.bundleName;
            bool placed = name.Contains("video", StringComparison.Ordinal) || name.Contains("extra", StringComparison.Ordinal)
                || name.Contains("bundleinfo", StringComparison.Ordinal) || name.Contains("translate_data/", StringComparison.Ordinal);
            if (thin && !placed) continue;
            var from = Path.Combine(builtPlatform, name);
            var to = Path.Combine(temp, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, true);
            packaged.bundleList.Add(new BundleCRC(name, entry.CRC, entry.fileSize));
        }
        File.WriteAllBytes(Path.Combine(temp, "versionStreaming"), NrbfWriter.WriteVersionFile(packaged, buildTime));
        if (Directory.Exists(streamingPlatform)) Directory.Delete(streamingPlatform, true);
        Directory.CreateDirectory(Path.GetDirectoryName(streamingPlatform.TrimEnd('/', '\\'))!);
        Directory.Move(temp, streamingPlatform);
    }

    /// <summary>The repository's sample content folder above <paramref name="from"/>, or null.</summary>
    public static string? FindSamples(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "samples", "content");
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The patch hint's string tables: beside the executable ("patchhint/") when shipped there, else from the
    /// sample content sources.
    /// </summary>
    public static Dictionary<int, TextAsset> HintTables(string? samples)
    {
        var shipped = Host.Patching.UIHintWindow.LoadTables(Path.Combine(AppContext.BaseDirectory, "patchhint"));
        if (shipped.Count > 0 || samples == null) return shipped;
        return Host.Patching.UIHintWindow.LoadTables(Path.Combine(samples, "ui", "ui_patchhint.ab", "ui", "patchhint"));
    }

    /// <summary>The run started by <see cref="StartDefault"/>, if any.</summary>
    public static ContentServerRun? Current { get; private set; }

    /// <summary>
    /// The default run's content: unless --content-url names a content server, the sample content is built
    /// when stale, packaged into the streaming folder and served on 127.0.0.1, and --content-url is set to the
    /// embedded server's address so the connection setup points at it. Failures are logged; the patch then
    /// shows its retry dialog.
    /// </summary>
    public static ContentServerRun? StartDefault(TextWriter? log = null)
    {
        var samples = FindSamples(AppContext.BaseDirectory);
        var options = new ContentRunOptions
        {
            Source = samples ?? Path.Combine(AppContext.BaseDirectory, "samples-not-found"),
            BuildDir = Path.Combine(AppContext.BaseDirectory, "ContentServer"),
            StreamingDir = AppEnvironment.StreamingAssetsPath,
            ContentUrl = GameOptions.ContentUrl,
            Log = log,
        };
        try
        {
            Current = Start(options);
        }
        catch (Exception ex) when (ex is ContentBuildException or IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            EngineLog.Error("content: " + ex.Message);
            return null;
        }
        if (Current.Server != null) GameOptions.ContentUrl = Current.ContentUrl;
        return Current;
    }

    /// <summary>Makes the embedded server answer "setup.txt" with this login address (host:port of the login server).</summary>
    public void SetLoginAddress(string hostAndPort) =>
        Server?.Override("setup.txt", System.Text.Encoding.UTF8.GetBytes("login=" + hostAndPort + "\n"));

    /// <summary>
    /// The first scene's patcher: an inactive root "AssetBundlePatch" holding the patcher and, as its child,
    /// the hint panel window with the sample string tables. The entry behaviour activates it.
    /// </summary>
    public static AssetBundlePatch AddPatcher()
    {
        var root = SceneObject.Create("AssetBundlePatch", typeof(Transform));
        root.SetActive(false);
        var hint = Host.Patching.UIHintWindow.Build(root.Transform, HintTables(FindSamples(AppContext.BaseDirectory)));
        var patch = root.AddComponent<AssetBundlePatch>();
        patch.m_kWindowHint = hint;
        return patch;
    }

    /// <summary>Points the connection setup at the content (the download address the setup text and bundles come from).</summary>
    public void Apply(ConnectSetup setup) => setup.m_Data.DownloadPath = ContentUrl;

    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        Server?.Dispose();
    }
}
