using System.Collections;
using System.Globalization;
using Engine;

namespace Host.Resources;

/// <summary>
/// The asset-bundle loader: which bundle holds which asset, which bundle needs which, the patched or
/// the packaged copy of every bundle, synchronous and asynchronous loads with reference counts, the
/// load queue and its routine, and the release of what is no longer used.
/// </summary>
[Scripting.LuaVisible]
public partial class BundleLoadResources : ILoadAdapter
{
    public const string INFO_BUNDLE_NAME = "bundleinfo.ab";
    public const string DataPathFormat = "{0}Data/";
    public const string SCENE_FOLDER = "scene";

    // The loader's tables and flags are its own state: scripts reach the loader through its operations and
    // never see (or write) these, so a script cannot make it read an unverified file or lose a loaded bundle.

    /// <summary>The bundle folders, in the order their manifests are read at start.</summary>
    [Scripting.LuaHidden]
    public static readonly string[] BundleFolders = ["extra", "ui", "data", "scene", "audio"];

    /// <summary>Where patched bundles are stored: the data folder followed by "Data/".</summary>
    public static string DataPath
    {
        get => HostContext.Current.PatchedBundleRoot;
        set => HostContext.Current.PatchedBundleRoot = value ?? string.Empty;
    }

    /// <summary>Where unpatched bundles are read: a folder ending in "/", the platform folder of the content source.</summary>
    public static string BaseDownloadingURL
    {
        get => HostContext.Current.SourceLocation;
        set => HostContext.Current.SourceLocation = value ?? string.Empty;
    }

    /// <summary>Full paths of verified files under <see cref="DataPath"/>, and translation files by their name after "translate_data/".</summary>
    [Scripting.LuaHidden]
    public static HashSet<string> m_PatchedAssetBundles
    {
        get => HostContext.Current.PatchedFiles;
        set => HostContext.Current.PatchedFiles = value;
    }

    [Scripting.LuaHidden]
    public Dictionary<string, string[]> m_BundleDepend = new();
    [Scripting.LuaHidden]
    public Dictionary<string, LoadedAssetBundleBase> m_LoadedAssetBundles = new();
    [Scripting.LuaHidden]
    public List<AssetBundleLoadOperation> m_InProgressOperations = new();
    [Scripting.LuaHidden]
    public Queue<AssetBundleLoadOperation> m_loadQuene = new();
    [Scripting.LuaHidden]
    public Dictionary<string, string> m_dataBundleInfoDict = new();
    [Scripting.LuaHidden]
    public Dictionary<string, string> m_uiBundleInfoDict = new();
    [Scripting.LuaHidden]
    public Dictionary<string, string> m_soundBnudleInfoDict = new();
    [Scripting.LuaHidden]
    public List<string> m_ForceUnloadAssetBundles = new();
    [Scripting.LuaHidden]
    public Dictionary<string, EngineObject?> m_prefabCache = new();
    [Scripting.LuaHidden]
    public Dictionary<string, AudioClip> m_soundCache = new();
    [Scripting.LuaHidden]
    public Dictionary<string, Sprite?> m_spiteCache = new();
    [Scripting.LuaHidden]
    public Dictionary<string, string> m_luaAssetName = new();
    [Scripting.LuaHidden]
    public Dictionary<string, string> m_luaAssetBundleName = new();
    [Scripting.LuaHidden]
    public Dictionary<string, AssetBundle> m_LoadedLuaBundles = new();
    [Scripting.LuaHidden]
    public bool m_ReloadExtra;
    [Scripting.LuaHidden]
    public bool m_releaseMemory;

    private Routine? m_loaderRoutine;

    static BundleLoadResources()
    {
        // Templates and data assets in bundles name host types.
        AssetSerializer.RegisterAssembly(typeof(BundleLoadResources).Assembly);
    }

    // ------------------------------------------------------------------ static operations

    /// <summary>Sets the source of unpatched bundles to <paramref name="absolutePath"/> + platform + "/", and <see cref="DataPath"/>.</summary>
    public static void SetSourceAssetBundleURL(string absolutePath)
    {
        absolutePath ??= "";
        var sep = absolutePath.EndsWith('/') || absolutePath.EndsWith('\\') ? "" : "/";
        BaseDownloadingURL = absolutePath + sep + GetPlatformName() + "/";
        DataPath = CPathHelper.PatchDataPath;
    }

    public static string GetSourceAssetBundleURL() => BaseDownloadingURL;

    /// <summary>The platform folder name; null (logged) on a platform without one.</summary>
    public static string? GetPlatformName()
    {
        var name = CPathHelper.GetPlatformName();
        if (name == null) EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Unknown platform: {0}", AppEnvironment.Platform));
        return name;
    }

    /// <summary>A file path from a source location that may be written as a "file://" address.</summary>
    public static string ToFilePath(string path) => FolderStore.ToFilePath(path);

    /// <summary>Bundle files the patcher verified under <see cref="DataPath"/>.</summary>
    internal static readonly PatchedStore PatchedBundles = new(() => DataPath, () => m_PatchedAssetBundles);
    /// <summary>Unpatched bundle files at <see cref="BaseDownloadingURL"/>.</summary>
    internal static readonly FolderStore SourceBundles = new(() => BaseDownloadingURL);
    /// <summary>Every bundle file: the patched copy over the source copy.</summary>
    internal static readonly StackedStore Bundles = new(PatchedBundles, SourceBundles);

    /// <summary>The content name of a bundle file: its folder, "/", its file name.</summary>
    private static string ContentName(string folder, string bundleName) => folder + "/" + bundleName;

    /// <summary>The patched copy under <see cref="DataPath"/> when the patcher registered it, else the source copy.</summary>
    public static string GetBundlePath(string folder, string bundleName) => Bundles.PathOf(ContentName(folder, bundleName));

    /// <summary>Loads one bundle by itself; the caller owns it (it is not entered in the loaded-bundle table).</summary>
    public static bool LoadSingleAssetBundle(string folder, string assetBundleName, out AssetBundle? bundle)
    {
        bundle = AssetBundle.LoadFromFile(GetBundlePath(folder, assetBundleName));
        return bundle != null;
    }

    private static string FileName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    // ------------------------------------------------------------------ initialisation

    public bool Init(Behaviour monoObj)
    {
        m_BundleDepend.Clear();
        m_prefabCache.Clear();
        foreach (var folder in BundleFolders) InitializeManifest(folder);
        m_uiBundleInfoDict.Clear();
        m_dataBundleInfoDict.Clear();
        m_soundBnudleInfoDict.Clear();
        InitBundleInfo("ui", m_uiBundleInfoDict);
        InitBundleInfo("data", m_dataBundleInfoDict);
        InitBundleInfo("audio", m_soundBnudleInfoDict);
        InitBundleInfo("scene", m_dataBundleInfoDict);
        InitLuaBundle();
        PreloadAssetBundle("audio", "snd_audio.ab", "");
        PreloadAssetBundle("audio", "audio.ab", "audio/prefab/");
        if (m_loaderRoutine != null && !m_loaderRoutine.IsDone) m_loaderRoutine.Stop();
        m_loaderRoutine = monoObj.StartRoutine(LoaderRoutine());
        return true;
    }

    /// <summary>Reads a folder's manifest bundle into <see cref="m_BundleDepend"/>.</summary>
    public bool InitializeManifest(string folder)
    {
        if (!LoadSingleAssetBundle(folder, FileName(folder), out var bundle))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "InitializeManifest Error: {0}", folder));
            return false;
        }
        var manifest = bundle!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest == null)
        {
            bundle.Unload(true);
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "InitializeManifest Error: {0}", folder));
            return false;
        }
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var deps = manifest.GetAllDependencies(name);
            if (deps.Length > 0) m_BundleDepend[name] = deps;
        }
        bundle.Unload(true);
        return true;
    }

    /// <summary>Reads a folder's bundle information into <paramref name="target"/> (object templates into <see cref="m_dataBundleInfoDict"/>).</summary>
    public bool InitBundleInfo(string folder, Dictionary<string, string> target)
    {
        if (!LoadSingleAssetBundle(folder, INFO_BUNDLE_NAME, out var bundle)) return false;
        var holder = bundle!.LoadAsset<AssetBundleInfoHolder>(folder + "_info");
        if (holder != null)
        {
            string BundleOf(AssetBundleInfo info) =>
                info.m_IndexBundle >= 0 && info.m_IndexBundle < holder.bundleNames.Count ? folder + "/" + holder.bundleNames[info.m_IndexBundle] : "";
            foreach (var info in holder.content)
                if (info != null && !target.ContainsKey(info.m_AssetName) && BundleOf(info) is { Length: > 0 } v) target.Add(info.m_AssetName, v);
            foreach (var info in holder.prefabs)
                if (info != null && !m_dataBundleInfoDict.ContainsKey(info.m_AssetName) && BundleOf(info) is { Length: > 0 } v) m_dataBundleInfoDict.Add(info.m_AssetName, v);
        }
        bundle.Unload(true);
        return true;
    }

    /// <summary>Loads every Lua bundle of "extra" and indexes its chunks by file name; the bundles stay loaded.</summary>
    public bool InitLuaBundle()
    {
        if (!LoadSingleAssetBundle("extra", "extra", out var manifestBundle)) return false;
        var manifest = manifestBundle!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest == null)
        {
            manifestBundle.Unload(true);
            return false;
        }
        foreach (var name in manifest.GetAllAssetBundles())
        {
            if (!LoadSingleAssetBundle("extra", name, out var bundle))
            {
                EngineLog.Error("InitLuaBundle " + name + " Error!");
                continue;
            }
            foreach (var path in bundle!.GetAllAssetNames())
            {
                var key = LuaChunkKey(path);
                if (m_luaAssetName.ContainsKey(key)) continue;
                m_luaAssetName.Add(key, path);
                m_luaAssetBundleName.Add(key, name);
            }
            if (m_LoadedLuaBundles.TryGetValue(name, out var old) && !ReferenceEquals(old, bundle)) old.Unload(false);
            m_LoadedLuaBundles[name] = bundle;
        }
        manifestBundle.Unload(true);
        return true;
    }

    /// <summary>
    /// The key of a chunk: the text after the last "/" up to the first "." of the whole path. A path whose
    /// first dot sits in a folder name ("lua/v1.2/shop.lua") leaves nothing between the two: its key is empty.
    /// </summary>
    public static string LuaChunkKey(string path)
    {
        int start = path.LastIndexOf('/') + 1;
        int dot = path.IndexOf('.');
        if (dot < 0) return path[start..];
        return dot < start ? string.Empty : path[start..dot];
    }

    /// <summary>Loads a bundle that stays loaded (never released); with a prefix its assets go to the template cache.</summary>
    public void PreloadAssetBundle(string folder, string bundleName, string prefix)
    {
        if (!LoadAssetBundle(new LoadBundleArgument(bundleName, folder), out var bundle)) return;
        m_LoadedAssetBundles[bundleName].m_root = false;
        if (string.IsNullOrEmpty(prefix)) return;
        foreach (var asset in bundle!.LoadAllAssets())
            m_prefabCache.TryAdd(prefix + asset.Name, asset);
    }

    // ------------------------------------------------------------------ bundle loads

    /// <summary>Loads a bundle and its dependencies synchronously; true when the bundle is there.</summary>
    public bool LoadAssetBundle(LoadBundleArgument argument, out AssetBundle? bundle)
    {
        var name = argument.BundleName;
        if (m_LoadedAssetBundles.TryGetValue(name, out var entry))
        {
            // A bundle still loading asynchronously is finished now: a synchronous request needs it.
            bundle = entry is LoadedAssetBundleAsync a ? a.FinishNow() : entry.GetAssetBundle();
            return bundle != null;
        }
        bundle = LoadWithDependencies(argument.m_Folder, name, async: false);
        return bundle != null;
    }

    /// <summary>Starts loading a bundle and its dependencies asynchronously; the bundle when it is already there.</summary>
    public bool LoadAssetBundleAsync(LoadBundleArgument argument, out AssetBundle? bundle)
    {
        var name = argument.BundleName;
        bundle = m_LoadedAssetBundles.TryGetValue(name, out var entry) ? entry.GetAssetBundle() : LoadWithDependencies(argument.m_Folder, name, async: true);
        return true;
    }

    // The dependencies first (one more reference for each already loaded, a new entry for each that is not),
    // then the bundle's own entry. Dependencies are looked for in the requesting bundle's folder.
    private AssetBundle? LoadWithDependencies(string folder, string name, bool async)
    {
        if (m_BundleDepend.TryGetValue(name, out var deps))
            foreach (var dep in deps)
            {
                if (m_LoadedAssetBundles.TryGetValue(dep, out var d)) d.m_ReferencedCount++;
                else if (async) CreateLoadedAssetBundleAsync(folder, dep);
                else CreateLoadedAssetBundle(folder, dep, true);
            }
        return async ? CreateLoadedAssetBundleAsync(folder, name) : CreateLoadedAssetBundle(folder, name, false);
    }

    private AssetBundle? CreateLoadedAssetBundle(string folder, string name, bool isDependency)
    {
        var content = ContentName(folder, name);
        var entry = new LoadedAssetBundle(Bundles.PathOf(content));
        if (entry.m_AssetBundle == null)
        {
            EngineLog.Error("Load AssetBundle Error: " + PatchedBundles.PathOf(content));
            return null;
        }
        if (isDependency) entry.m_ReferencedCount++;
        else entry.m_root = true;
        m_LoadedAssetBundles.Add(name, entry);
        return entry.m_AssetBundle;
    }

    private AssetBundle? CreateLoadedAssetBundleAsync(string folder, string name)
    {
        var content = ContentName(folder, name);
        bool isPatched = PatchedBundles.Has(content);
        var entry = new LoadedAssetBundleAsync(Bundles.PathOf(content));
        if (entry.m_AssetBundleRequest == null)
        {
            EngineLog.Error("Load AssetBundeAsync Error: " + folder + name);
            return null;
        }
        m_LoadedAssetBundles.Add(name, entry);
        // A patched file is local: finish it at once. The source copy may take frames.
        if (isPatched) return entry.FinishNow();
        return entry.m_AssetBundleRequest.IsDone ? entry.m_AssetBundleRequest.Bundle : null;
    }

    /// <summary>True when the bundle and every dependency are loaded.</summary>
    public bool CheckLoadedAssetBundle(string name) => LoadedWithDependencies(name, "Dependency Bundle error: {0}") != null;

    /// <summary>The bundle when it and every dependency are loaded, else null.</summary>
    public AssetBundle? CheckAssetBundleLoaded(string name) => LoadedWithDependencies(name, "CheckAssetBundleLoaded : Dependency Bundle error: {0}");

    // The bundle when it and every dependency have a loaded bundle; a dependency with no entry is logged with
    // the caller's message.
    private AssetBundle? LoadedWithDependencies(string name, string missingDependency)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry)) return null;
        var bundle = entry.GetAssetBundle();
        if (bundle == null) return null;
        if (m_BundleDepend.TryGetValue(name, out var deps))
            foreach (var dep in deps)
            {
                if (!m_LoadedAssetBundles.TryGetValue(dep, out var d))
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, missingDependency, dep));
                    return null;
                }
                if (d.GetAssetBundle() == null) return null;
            }
        return bundle;
    }

    /// <summary>
    /// True when the bundle can no longer become ready: it has no entry, or its asynchronous load (or
    /// a dependency's) finished without a bundle. A failed entry is dropped so a later request tries again.
    /// </summary>
    public bool CheckBundleLoadFailed(string name)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry)) return true;
        bool failed = DropIfFailed(name, entry);
        if (m_BundleDepend.TryGetValue(name, out var deps))
            foreach (var dep in deps)
            {
                if (!m_LoadedAssetBundles.TryGetValue(dep, out var d)) { failed = true; continue; }
                failed |= DropIfFailed(dep, d);
            }
        return failed;
    }

    private bool DropIfFailed(string name, LoadedAssetBundleBase entry)
    {
        if (entry is not LoadedAssetBundleAsync { IsFailed: true } a) return false;
        EngineLog.Error("Load AssetBundeAsync Error: " + a.m_BundleName);
        DamagedBundleFiles.Distrust(ToFilePath(a.m_BundleName));
        m_LoadedAssetBundles.Remove(name);
        return true;
    }

    // ------------------------------------------------------------------ unloading

    public void UnloadAssetBundle(string bundleName, bool unloadAllObjects, bool force)
    {
        if (!UnloadAssetBundleInternal(bundleName, unloadAllObjects, force)) return;
        if (m_BundleDepend.TryGetValue(bundleName, out var deps))
            foreach (var dep in deps) UnloadAssetBundleInternal(dep, force, false);
    }

    /// <summary>Drops one reference to a bundle, unloading it when it was the last (or when forced).</summary>
    public bool UnloadAssetBundleInternal(string name, bool unloadAllObjects, bool force)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry))
        {
            if (!m_ForceUnloadAssetBundles.Contains(name)) EngineLog.Error("[x] UnloadAssetBundleInternal not find: " + name);
            return false;
        }
        var bundle = entry.GetAssetBundle();
        if (bundle == null)
        {
            if (force)
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "<{0}> has been unloaded failed!\nLoadedAssetBundles:{1} force:1", name, m_LoadedAssetBundles.Count));
            return false;
        }
        bool last = entry.m_ReferencedCount-- == 1;
        if (!last && !force) return false;
        bundle.Unload(unloadAllObjects);
        m_LoadedAssetBundles.Remove(name);
        // A forced unload of a bundle still referenced elsewhere is remembered, so later unloads of it stay quiet.
        if (!last && !m_ForceUnloadAssetBundles.Contains(name)) m_ForceUnloadAssetBundles.Add(name);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<{0}> has been unloaded successfully!\nLoadedAssetBundles:{1}{2}", name, m_LoadedAssetBundles.Count, last ? "" : " force:1"));
        return true;
    }

    public void UnloadExtraAssetBundle(bool extra, string bundleName, bool unloadAllObjects)
    {
        if (!extra) return;
        foreach (var b in m_LoadedLuaBundles.Values)
            if (b != null) b.Unload(false);
        m_LoadedLuaBundles.Clear();
        m_ReloadExtra = true;
    }

    public void CheckReLoadExtra()
    {
        m_BundleDepend.Clear();
        InitializeManifest("ui");
        InitializeManifest("data");
        InitializeManifest("scene");
        InitializeManifest("audio");
        ClearAndReadInfo();
        if (m_ReloadExtra)
        {
            InitializeManifest("extra");
            InitLuaBundle();
            m_ReloadExtra = false;
        }
    }

    public void ReInitInfo() => ClearAndReadInfo();

    private void ClearAndReadInfo()
    {
        m_uiBundleInfoDict.Clear();
        m_dataBundleInfoDict.Clear();
        m_soundBnudleInfoDict.Clear();
        InitBundleInfo("data", m_dataBundleInfoDict);
        InitBundleInfo("ui", m_uiBundleInfoDict);
        InitBundleInfo("audio", m_soundBnudleInfoDict);
        InitBundleInfo("scene", m_dataBundleInfoDict);
    }

    public void CleanCache()
    {
        m_releaseMemory = true;
        m_prefabCache.Clear();
    }

    public void ReleaseMemory() => m_releaseMemory = true;

    public bool IsReleaseMemory() => m_releaseMemory;

    public void ResetForceUnload() => m_ForceUnloadAssetBundles.Clear();

    /// <summary>
    /// The end of a run: the loader routine stops and every bundle it holds (Lua bundles too) is unloaded with
    /// its objects; the tables are emptied.
    /// </summary>
    internal void UnloadEverything()
    {
        if (m_loaderRoutine != null && !m_loaderRoutine.IsDone) m_loaderRoutine.Stop();
        m_loaderRoutine = null;
        foreach (var entry in m_LoadedAssetBundles.Values) entry.GetAssetBundle()?.Unload(true);
        foreach (var bundle in m_LoadedLuaBundles.Values) bundle?.Unload(true);
        m_LoadedAssetBundles.Clear();
        m_LoadedLuaBundles.Clear();
        m_InProgressOperations.Clear();
        m_loadQuene.Clear();
    }

    public void Destroy()
    {
        foreach (var entry in m_LoadedAssetBundles.Values)
            entry.GetAssetBundle()?.Unload(false);
    }

    // ------------------------------------------------------------------ per frame and routines

    public void Update()
    {
        for (int i = m_InProgressOperations.Count - 1; i >= 0; i--)
        {
            if (i >= m_InProgressOperations.Count) continue;
            bool more;
            try { more = m_InProgressOperations[i].Update(); }
            catch (Exception ex) { EngineLog.Exception(ex); more = false; }
            if (!more) m_InProgressOperations.RemoveAt(i);
        }
    }

    public bool Idle() => m_InProgressOperations.Count == 0;

    /// <summary>Completes queued operations one at a time in queue order; releases when asked and idle.</summary>
    public IEnumerator LoaderRoutine()
    {
        while (true)
        {
            long mark = EngineRuntime.Current.Clock.FrameCount;
            while (true)
            {
                if (m_loadQuene.Count > 0)
                {
                    var op = m_loadQuene.Peek();
                    yield return op; // polled once per frame until done
                    yield return op.ExecuteComplete();
                    if (m_loadQuene.Count > 0 && ReferenceEquals(m_loadQuene.Peek(), op)) m_loadQuene.Dequeue();
                    if (EngineRuntime.Current.Clock.FrameCount - mark > 10)
                    {
                        yield return null;
                        break;
                    }
                    continue;
                }
                if (m_releaseMemory)
                {
                    yield return ReleaseAssetBundle();
                    yield return null;
                    break;
                }
                yield return null;
                break;
            }
        }
    }

    /// <summary>Drops the caches and every root bundle nothing else holds, then frees unused assets.</summary>
    public IEnumerator ReleaseAssetBundle()
    {
        EngineLog.Info("<color=yellow>ReleaseAssetBundle</color>");
        m_soundCache.Clear();
        m_spiteCache.Clear();
        ReleasePrefabCache();
        var names = m_LoadedAssetBundles.Where(kv => kv.Value.m_root && kv.Value.m_ReferencedCount == 1).Select(kv => kv.Key).ToList();
        foreach (var name in names)
            if (!name.Contains("_bgm", StringComparison.Ordinal)) UnloadAssetBundle(name, false, false);
        yield return AssetBundle.UnloadUnusedAssets();
        // A collection, without waiting for the finalizer thread: that wait would hold the frame for as long as
        // any finalizer of the process takes.
        GC.Collect();
        yield return null;
        m_releaseMemory = false;
    }

    /// <summary>Removes bullets, shooters and spells from the template cache; everything else stays.</summary>
    public void ReleasePrefabCache()
    {
        var remove = new List<string>();
        foreach (var (key, obj) in m_prefabCache)
        {
            var file = FileName(key);
            if (key.StartsWith("prefabs", StringComparison.Ordinal)
                && (file.StartsWith("bullet_", StringComparison.Ordinal) || file.Contains("shooter_", StringComparison.Ordinal) || file.Contains("spell_", StringComparison.Ordinal)))
                remove.Add(key);
            else if (key.Length >= 19 && string.CompareOrdinal(key, 8, "spell/enemy", 0, 11) == 0 && obj is ObjectTemplate t && t.Root.Tag == "Bullet")
                remove.Add(key);
        }
        foreach (var k in remove) m_prefabCache.Remove(k);
    }
}
