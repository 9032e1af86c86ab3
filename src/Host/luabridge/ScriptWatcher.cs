using Engine;

namespace Host.LuaBridge;

/// <summary>
/// The script edit loop of development runs: watches the data folder's "Luas/" override and, once edits
/// have settled, restarts the game through <see cref="GameMain.ReStartUp"/> so the changed chunks are read
/// again. It logs which override files are in use, and reports once a file there that no chunk of the
/// content is named like (a misspelt override is otherwise ignored without a word).
/// </summary>
public sealed class ScriptWatcher : Behaviour, IDisposable
{
    /// <summary>How long edits must have stopped before the restart, so an editor's save of several files is one restart.</summary>
    public float SettleSeconds = 0.3f;

    private FileSystemWatcher? m_watcher;
    private readonly object m_lock = new();
    private readonly HashSet<string> m_changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_reportedUnmatched = new(StringComparer.Ordinal);
    private double m_lastChange;
    private string m_root = string.Empty;

    /// <summary>Restarts so far (for tests and the log).</summary>
    public int Restarts { get; private set; }

    protected override void OnEnable()
    {
        m_root = CLuaManager.LocalScripts.Root;
        try
        {
            Directory.CreateDirectory(m_root);
            // Every name is watched, folders too: a script saved into a folder made a moment before would
            // otherwise go unseen (its folder is not watched yet when the file lands in it).
            m_watcher = new FileSystemWatcher(m_root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
            m_watcher.Changed += OnFileEvent;
            m_watcher.Created += OnFileEvent;
            m_watcher.Renamed += OnFileEvent;
            m_watcher.Deleted += OnFileEvent;
            m_watcher.EnableRaisingEvents = true;
            EngineLog.Info("Script watch: reloading on changes under " + m_root);
            ReportOverrides();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            EngineLog.Warning($"Script watch: {m_root} cannot be watched: {ex.Message}");
            Dispose();
        }
    }

    protected override void OnDisable() => Dispose();

    // Called on the watcher's thread: only note the file; the main thread acts on it.
    private void OnFileEvent(object sender, FileSystemEventArgs e)
    {
        if (e.FullPath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            lock (m_lock) m_changed.Add(e.FullPath);
            return;
        }
        if (e.ChangeType is not (WatcherChangeTypes.Created or WatcherChangeTypes.Renamed) || !Directory.Exists(e.FullPath)) return;
        try
        {
            var scripts = Directory.GetFiles(e.FullPath, "*.lua", SearchOption.AllDirectories);
            lock (m_lock) m_changed.UnionWith(scripts);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    protected override void OnFrame()
    {
        double now = Clock.RealTimeSinceStartup;
        lock (m_lock)
        {
            if (m_changed.Count > 0)
            {
                m_pending.UnionWith(m_changed);
                m_changed.Clear();
                m_lastChange = now;
                return;
            }
        }
        if (m_pending.Count == 0 || now - m_lastChange < SettleSeconds) return;
        foreach (var f in m_pending.Order(StringComparer.Ordinal)) EngineLog.Info("Script watch: changed " + Relative(f));
        m_pending.Clear();
        ReportOverrides();
        var main = GameMain.Instance;
        if (main == null)
        {
            EngineLog.Warning("Script watch: no game to restart");
            return;
        }
        Restarts++;
        main.ReStartUp();
    }

    // Changes seen, waiting for the edits to settle (main thread only).
    private readonly HashSet<string> m_pending = new(StringComparer.Ordinal);

    private static Clock Clock => EngineRuntime.Current.Clock;

    private string Relative(string full) => Path.GetRelativePath(m_root, full).Replace('\\', '/');

    /// <summary>Logs the override files in use, and each one no chunk of the content is named like (once per file).</summary>
    private void ReportOverrides()
    {
        if (!Directory.Exists(m_root)) return;
        var known = (IResources.Adapter as BundleLoadResources)?.m_luaAssetName;
        foreach (var file in Directory.EnumerateFiles(m_root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Relative(file);
            string key = BundleLoadResources.LuaChunkKey(rel);
            if (known == null || known.Count == 0 || known.ContainsKey(key))
                EngineLog.Info("Script watch: override in use: " + rel);
            else if (m_reportedUnmatched.Add(rel))
                EngineLog.Warning($"Script watch: {rel} overrides no chunk of the content (no chunk is named \"{key}\"); it is never loaded");
        }
    }

    public void Dispose()
    {
        m_watcher?.Dispose();
        m_watcher = null;
    }
}
