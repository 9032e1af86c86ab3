using System.IO.Compression;

namespace Engine;

/// <summary>What an entry of a bundle holds, from its file extension.</summary>
public enum AssetKind
{
    Text,
    Texture,
    Audio,
    Font,
    Template,
    Scene,
    Data,
}

/// <summary>
/// The parsed directory of a bundle file (a zip archive of named assets). Entry paths are lower-cased
/// when the archive is opened, so lookups ignore case. Reads of entries are serialised by a lock, so
/// background decodes may read concurrently with the main thread.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive m_zip;
    private readonly Dictionary<string, ZipArchiveEntry> m_entries = new(StringComparer.Ordinal);
    private readonly object m_lock = new();

    private readonly long m_archiveLength;

    private BundleArchive(ZipArchive zip, long archiveLength)
    {
        m_zip = zip;
        m_archiveLength = archiveLength;
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue; // folder entries
            var path = AssetBundle.NormalizePath(e.FullName);
            m_entries.TryAdd(path, e);
        }
        Paths = m_entries.Keys.OrderBy(p => p, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Entry paths in ordinal order.</summary>
    public string[] Paths { get; }

    public bool Contains(string path) => m_entries.ContainsKey(path);

    /// <summary>Opens the archive in <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> when it is damaged.</summary>
    public static BundleArchive Open(byte[] bytes)
    {
        var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read, false);
        _ = zip.Entries.Count; // reads the central directory now, so a truncated file fails here
        return new BundleArchive(zip, bytes.LongLength);
    }

    /// <summary>
    /// Reads an entry whole. Its sizes come from the archive's directory, which a damaged or hostile file can
    /// set to anything, so they are checked before anything is allocated: against the entry kind's budget,
    /// against the archive's real size, and against what deflate can expand to. Throws
    /// <see cref="InvalidDataException"/> naming the entry when a check fails or the data ends before its claim.
    /// </summary>
    public byte[] Read(string path)
    {
        lock (m_lock)
        {
            var e = m_entries[path];
            long budget = EntryBudget.For(AssetBundle.KindOf(path));
            string? why = EntryBudget.Check(e.Length, e.CompressedLength, m_archiveLength, budget);
            if (why != null) throw new InvalidDataException($"entry '{path}' {why}");
            using var s = e.Open();
            var bytes = new byte[e.Length];
            int got = 0;
            while (got < bytes.Length)
            {
                int n = s.Read(bytes, got, bytes.Length - got);
                if (n == 0) throw new InvalidDataException($"entry '{path}' ends after {got} of its {bytes.Length} bytes");
                got += n;
            }
            return bytes;
        }
    }

    public void Dispose()
    {
        lock (m_lock) m_zip.Dispose();
    }
}

/// <summary>
/// A loaded asset bundle: a zip archive of named assets. Asset paths are lower-case and matched without
/// regard to case; a name may be given as the full path, as the path without its extension, or as the
/// bare file name. Each asset is created once per bundle and the same object is returned on later loads.
/// </summary>
public sealed class AssetBundle : Asset
{
    private static readonly List<AssetBundle> s_loaded = new();
    private static readonly List<WeakReference<EngineObject>> s_orphans = new();

    private readonly BundleArchive m_archive;
    private readonly Dictionary<string, string> m_byStem = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> m_byShort = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), EngineObject> m_cache = new();
    private bool m_unloaded;

    private AssetBundle(string name, BundleArchive archive) : base(name)
    {
        m_archive = archive;
        foreach (var p in archive.Paths)
        {
            m_byStem.TryAdd(StripExtension(p), p);
            var shortName = StripExtension(p[(p.LastIndexOf('/') + 1)..]);
            if (!m_byShort.TryGetValue(shortName, out var l)) m_byShort[shortName] = l = new List<string>();
            l.Add(p);
        }
        s_loaded.Add(this);
    }

    /// <summary>Every bundle that is loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => s_loaded;

    /// <summary>True once <see cref="Unload"/> ran.</summary>
    public bool IsUnloaded => m_unloaded;

    /// <summary>The path form used inside bundles: lower-case, "/" separators, no leading "/".</summary>
    public static string NormalizePath(string name) => name.Replace('\\', '/').TrimStart('/').ToLowerInvariant();

    /// <summary>The kind of asset a path holds, from its extension.</summary>
    public static AssetKind KindOf(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" or ".tga" or ".bmp" => AssetKind.Texture,
            ".ogg" or ".wav" => AssetKind.Audio,
            ".ttf" or ".otf" => AssetKind.Font,
            ".prefab" => AssetKind.Template,
            ".scene" => AssetKind.Scene,
            ".asset" => AssetKind.Data,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The type an asset of a kind loads as when no more specific type is asked for.</summary>
    public static Type MainTypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Data => typeof(DataAsset),
        _ => typeof(TextAsset),
    };

    private static string StripExtension(string p)
    {
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        return dot > slash ? p[..dot] : p;
    }

    // ---------------------------------------------------------------- loading bundles

    /// <summary>Loads a bundle file synchronously; null (and a logged error) when it is missing or damaged.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return new AssetBundle(Path.GetFileName(path), BundleArchive.Open(File.ReadAllBytes(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Unable to open asset bundle '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle from bytes in memory; null (and a logged error) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name)
    {
        try { return new AssetBundle(name, BundleArchive.Open(bytes)); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or NotSupportedException or IOException)
        {
            EngineLog.Error($"Unable to open asset bundle '{name}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Starts loading a bundle file: the file is read and its directory parsed off the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    internal static AssetBundle Create(string path, BundleArchive archive) => new(Path.GetFileName(path), archive);

    // ---------------------------------------------------------------- asset names

    /// <summary>Every asset path of the bundle, ordinal order.</summary>
    public string[] GetAllAssetNames() => m_archive.Paths.Where(p => KindOf(p) != AssetKind.Scene).ToArray();

    /// <summary>Paths of the scenes the bundle holds.</summary>
    public string[] GetAllScenePaths() => m_archive.Paths.Where(p => KindOf(p) == AssetKind.Scene).ToArray();

    /// <summary>True when the bundle has an asset of that name (any of the accepted name forms).</summary>
    public bool Contains(string name) => !m_unloaded && FindPath(NormalizePath(name), typeof(EngineObject)) != null;

    /// <summary>The stored bytes of an asset, or null.</summary>
    public byte[]? ReadBytes(string name)
    {
        if (m_unloaded) return null;
        var p = FindPath(NormalizePath(name), typeof(EngineObject));
        return p == null ? null : m_archive.Read(p);
    }

    /// <summary>Finds the entry a name stands for that can load as <paramref name="type"/>.</summary>
    private string? FindPath(string name, Type type)
    {
        if (m_archive.Contains(name)) return Accepts(KindOf(name), type) ? name : null;
        if (m_byStem.TryGetValue(name, out var p) && Accepts(KindOf(p), type)) return p;
        // "x.ogg" asked for, "x.wav" stored: the same asset under its other extension.
        var stem = StripExtension(name);
        if (stem != name && m_byStem.TryGetValue(stem, out p) && KindOf(p) == KindOf(name) && Accepts(KindOf(p), type)) return p;
        if (name.IndexOf('/') < 0 && m_byShort.TryGetValue(name, out var list))
            foreach (var c in list) if (Accepts(KindOf(c), type)) return c;
        return null;
    }

    private static bool Accepts(AssetKind kind, Type type)
    {
        if (type == typeof(Sprite)) return kind == AssetKind.Texture;
        if (kind == AssetKind.Data) return typeof(DataAsset).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(DataAsset));
        return type.IsAssignableFrom(MainTypeOf(kind));
    }

    // ---------------------------------------------------------------- loading assets

    /// <summary>Loads an asset of a type; null when the bundle has no such asset or it cannot be read.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (m_unloaded) { EngineLog.Error($"LoadAsset '{name}' from unloaded bundle {Name}"); return null; }
        var path = FindPath(NormalizePath(name), type);
        if (path == null) return null;
        return LoadPath(path, type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset of the bundle (scenes excluded) as its main type.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    /// <summary>Every asset of the bundle that loads as <paramref name="type"/>.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        if (m_unloaded) return Array.Empty<EngineObject>();
        var list = new List<EngineObject>();
        foreach (var p in m_archive.Paths)
        {
            var kind = KindOf(p);
            if (kind == AssetKind.Scene && type != typeof(SceneAsset)) continue;
            if (!Accepts(kind, type)) continue;
            var a = LoadPath(p, type);
            if (a != null) list.Add(a);
        }
        return list.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>Starts an asynchronous load: images and sounds decode off the main thread; completion on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(this, name, type, all: false);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Starts an asynchronous load of every asset of a type.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type) => new(this, null, type, all: true);

    private static Type CacheType(AssetKind kind, Type asked) => kind == AssetKind.Texture && asked == typeof(Sprite) ? typeof(Sprite) : MainTypeOf(kind);

    internal EngineObject? LoadPath(string path, Type type)
    {
        var kind = KindOf(path);
        var key = (path, CacheType(kind, type));
        if (m_cache.TryGetValue(key, out var cached) && !EngineObject.IsNull(cached)) return type.IsInstanceOfType(cached) ? cached : null;
        EngineObject? made;
        try
        {
            made = Decode(path, kind, key.Item2, m_archive.Read(path));
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Unable to load '{path}' from asset bundle {Name}: {ex.Message}");
            return null;
        }
        return Store(key, made, type);
    }

    internal (string path, AssetKind kind, Type cacheType)? Prepare(string name, Type type)
    {
        var path = FindPath(NormalizePath(name), type);
        if (path == null) return null;
        var kind = KindOf(path);
        return (path, kind, CacheType(kind, type));
    }

    internal bool TryGetCached(string path, Type cacheType, out EngineObject? obj)
    {
        if (m_cache.TryGetValue((path, cacheType), out obj) && !EngineObject.IsNull(obj)) return true;
        obj = null;
        return false;
    }

    internal byte[] ReadEntry(string path) => m_archive.Read(path);

    /// <summary>Whether a kind decodes fully off the main thread (no scene objects involved).</summary>
    internal static bool DecodesOffThread(AssetKind kind, Type cacheType) => kind is AssetKind.Text or AssetKind.Audio or AssetKind.Font || (kind == AssetKind.Texture && cacheType == typeof(Texture));

    internal EngineObject? Store((string path, Type cacheType) key, EngineObject? made, Type asked)
    {
        if (made == null) return null;
        if (m_cache.TryGetValue(key, out var existing) && !EngineObject.IsNull(existing))
        {
            if (!ReferenceEquals(existing, made) && made is Asset a) EngineObject.DestroyImmediate(a);
            made = existing;
        }
        else
        {
            m_cache[key] = made;
            AssetSerializer.SetAssetPath(made, key.path);
        }
        return asked.IsInstanceOfType(made) ? made : null;
    }

    /// <summary>Turns stored bytes into an asset. Thread-safe for the off-thread kinds.</summary>
    internal EngineObject? Decode(string path, AssetKind kind, Type cacheType, byte[] bytes)
    {
        var name = StripExtension(path[(path.LastIndexOf('/') + 1)..]);
        switch (kind)
        {
            case AssetKind.Texture when cacheType == typeof(Sprite):
                var tex = (Texture?)LoadPath(path, typeof(Texture));
                if (tex == null) return null;
                var metaPath = path + SpriteSettings.Extension;
                return m_archive.Contains(metaPath) ? SpriteSettings.Parse(m_archive.Read(metaPath), metaPath).Apply(tex) : Sprite.FromTexture(tex);
            case AssetKind.Texture: return AssetDecoders.DecodeTexture(name, bytes);
            case AssetKind.Audio:
                return path.EndsWith(".wav", StringComparison.Ordinal) ? AssetDecoders.DecodeWav(name, bytes) : AssetDecoders.DecodeOgg(name, bytes);
            case AssetKind.Font: return new FontAsset(name, bytes);
            case AssetKind.Template:
            {
                var root = AssetSerializer.ReadTemplate(bytes, new BundleResolver(this), null, path);
                if (root.Name == "Object" || string.IsNullOrEmpty(root.Name)) root.Name = name;
                return new ObjectTemplate(root) { Name = name };
            }
            case AssetKind.Scene:
                return new SceneAsset(name, AssetSerializer.ReadScene(bytes, new BundleResolver(this)));
            case AssetKind.Data:
            {
                var a = AssetSerializer.ReadDataAsset(bytes, new BundleResolver(this));
                if (string.IsNullOrEmpty(a.Name)) a.Name = name;
                return a;
            }
            default: return new TextAsset(name, bytes);
        }
    }

    // ---------------------------------------------------------------- unloading

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed too; without, they stay usable until nothing references them (<see cref="UnloadUnusedAssets"/>).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_unloaded) return;
        m_unloaded = true;
        s_loaded.Remove(this);
        foreach (var obj in m_cache.Values.ToArray())
        {
            if (unloadAllLoadedObjects) EngineObject.DestroyImmediate(obj);
            else lock (s_orphans) s_orphans.Add(new WeakReference<EngineObject>(obj));
        }
        m_cache.Clear();
        m_archive.Dispose();
        if (!IsDestroyed) DestroyImmediate(this);
    }

    protected override void OnUnloaded() => Unload(false);

    /// <summary>Unloads every bundle that is loaded.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Releases assets of unloaded bundles that nothing references any more: a full collection runs and
    /// the assets it freed are forgotten. Completes on the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new UnloadUnusedAssetsOperation();

    /// <summary>Assets of unloaded bundles that are still referenced somewhere.</summary>
    public static int OrphanedAssetCount
    {
        get { lock (s_orphans) return s_orphans.Count(w => w.TryGetTarget(out var o) && !EngineObject.IsNull(o)); }
    }

    internal static int PruneOrphans()
    {
        // Without orphans there is nothing for a collection to find: a full collection of the whole heap would
        // hold the frame for nothing (the clean-up after every patch comes here, also when nothing was unloaded).
        lock (s_orphans)
            if (s_orphans.Count == 0) return 0;
        // Short weak references are cleared by the collection itself; nothing here waits for finalizers, which
        // would hold the frame for as long as any finalizer of the process takes.
        GC.Collect();
        lock (s_orphans) return s_orphans.RemoveAll(w => !w.TryGetTarget(out var o) || EngineObject.IsNull(o));
    }

    /// <summary>Finds an asset by path in the loaded bundles (first this one), for references in stored content.</summary>
    private sealed class BundleResolver(AssetBundle self) : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type)
        {
            var a = self.m_unloaded ? null : self.LoadAsset(path, type);
            if (a != null) return a;
            foreach (var b in s_loaded.ToArray())
            {
                if (ReferenceEquals(b, self)) continue;
                a = b.LoadAsset(path, type);
                if (a != null) return a;
            }
            return null;
        }
    }

    public override string ToString() => $"{Name} (AssetBundle)";
}

/// <summary>An asynchronous bundle load; <see cref="Bundle"/> is null when the file could not be read.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly BackgroundWork<BundleArchive> m_work;
    private AssetBundle? m_bundle;

    internal AssetBundleCreateRequest(string path)
    {
        FilePath = path;
        m_work = new BackgroundWork<BundleArchive>(() => BundleArchive.Open(File.ReadAllBytes(path)));
        Enqueue();
    }

    /// <summary>The file being loaded.</summary>
    public string FilePath { get; }

    /// <summary>The loaded bundle. Reading it before the load is done finishes the load at once.</summary>
    public AssetBundle? Bundle
    {
        get { if (!IsDone) ForceComplete(); return m_bundle; }
    }

    protected internal override bool IsReadyToComplete => m_work.IsFinished;

    protected internal override void WaitForBackground() => m_work.GetOutcome(out _);

    protected internal override void CompleteOnMainThread()
    {
        var archive = m_work.GetOutcome(out var error);
        if (error != null) { EngineLog.Error($"Unable to open asset bundle '{FilePath}': {error.Message}"); return; }
        m_bundle = AssetBundle.Create(FilePath, archive);
    }
}

/// <summary>An asynchronous asset load from a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle m_bundle;
    private readonly Type m_type;
    private readonly List<(string path, AssetKind kind, Type cacheType)> m_items = new();
    private readonly BackgroundWork<EngineObject?[]>? m_work;
    private EngineObject[] m_all = Array.Empty<EngineObject>();

    internal AssetBundleRequest(AssetBundle bundle, string? name, Type type, bool all)
    {
        m_bundle = bundle;
        m_type = type;
        if (!bundle.IsUnloaded)
        {
            if (all)
            {
                foreach (var n in bundle.GetAllAssetNames())
                    if (bundle.Prepare(n, type) is { } p) m_items.Add(p);
            }
            else if (name != null && bundle.Prepare(name, type) is { } p) m_items.Add(p);
        }
        var items = m_items.ToArray();
        // Pixels and samples decode on the thread pool; templates, scenes and data assets are built
        // on the main thread because they create scene objects and resolve references.
        m_work = new BackgroundWork<EngineObject?[]>(() =>
        {
            var r = new EngineObject?[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                var (path, kind, ct) = items[i];
                if (!AssetBundle.DecodesOffThread(kind, ct) || bundle.IsUnloaded) continue;
                // A failed decode is left null: the main thread tries again and logs the reason there.
                try { r[i] = bundle.Decode(path, kind, ct, bundle.ReadEntry(path)); }
                catch (Exception) { r[i] = null; }
            }
            return r;
        });
        Enqueue();
    }

    /// <summary>The loaded asset (the first when several were asked for), or null.</summary>
    public EngineObject? Asset
    {
        get { if (!IsDone) ForceComplete(); return m_all.Length > 0 ? m_all[0] : null; }
    }

    /// <summary>Every loaded asset.</summary>
    public EngineObject[] AllAssets
    {
        get { if (!IsDone) ForceComplete(); return m_all; }
    }

    protected internal override bool IsReadyToComplete => m_work == null || m_work.IsFinished;

    protected internal override void WaitForBackground() => m_work?.GetOutcome(out _);

    protected internal override void CompleteOnMainThread()
    {
        var decoded = m_work?.GetOutcome(out _) ?? Array.Empty<EngineObject?>();
        if (m_bundle.IsUnloaded) return;
        var list = new List<EngineObject>();
        for (int i = 0; i < m_items.Count; i++)
        {
            var (path, kind, ct) = m_items[i];
            EngineObject? obj;
            if (m_bundle.TryGetCached(path, ct, out var cached)) obj = m_type.IsInstanceOfType(cached) ? cached : null;
            else if (decoded.Length > i && decoded[i] != null) obj = m_bundle.Store((path, ct), decoded[i], m_type);
            else obj = m_bundle.LoadPath(path, m_type);
            if (obj != null) list.Add(obj);
        }
        m_all = list.ToArray();
    }
}

internal sealed class UnloadUnusedAssetsOperation : AsyncOperation
{
    private readonly long m_frame = EngineRuntime.Current.Clock.FrameCount;

    public UnloadUnusedAssetsOperation()
    {
        Enqueue();
        // The unload runs in the next frame: let that frame come at once rather than after this one's time.
        FramePacing.Wake();
    }

    /// <summary>Number of released assets.</summary>
    public int Released { get; private set; }

    protected internal override bool IsReadyToComplete => EngineRuntime.Current.Clock.FrameCount > m_frame;
    protected internal override void WaitForBackground() { }
    protected internal override void CompleteOnMainThread()
    {
        Released = AssetBundle.PruneOrphans();
        // Done after the frame's routines: the frame that resumes the routine waiting on it comes at once too
        // (the clean-up after a patch waits on it).
        FramePacing.Wake();
    }
}
