/*
 * Serves requests for game content from caches first and from asset bundles second. The
 * synchronous loads look the name up in a table that Init fills, load the bundle with its
 * dependencies on the spot and cache the result. The asynchronous ones go through LoadAssetAsync,
 * which joins or creates an operation; the caller then attaches its callback and queues the
 * operation. Update polls the operations in progress, while LoaderRoutine works through the queue
 * in order. Lua chunks take a path of their own, through patched files and the Lua bundles that
 * InitLuaBundle keeps loaded.
 */
using System.Globalization;
using Engine;

namespace Host.Resources;

/// <summary>Requests for assets, sprites, sounds, scenes, navigation data and Lua chunks.</summary>
public partial class BundleLoadResources
{
    /// <summary>Full asset path for the synchronous loads.</summary>
    public static string GenFullPath(string assetName, Type type) =>
        "Assets/design/" + assetName + (type == typeof(ObjectTemplate) ? ".prefab" : "");

    /// <summary>
    /// Returns null, with an error logged, when the name is not in the data table or its bundle or
    /// asset cannot be loaded. For example, "Prefabs/Hero" requested as an ObjectTemplate is cached
    /// under "prefabs/hero" and read from "Assets/design/prefabs/hero.prefab".
    /// </summary>
    public T? Load<T>(string assetName) where T : EngineObject
    {
        var name = assetName.ToLowerInvariant();
        // The key holds no type, so a hit of another type gives null here without a log line or a
        // second load.
        if (m_prefabCache.TryGetValue(name, out var cached)) return cached as T;
        // LoadAssetBundle returns true only with a non-null bundle, which is what permits the "!"
        // below. It adds no reference when the bundle is already loaded, so repeated loads need no
        // matching unload.
        if (m_dataBundleInfoDict.TryGetValue(name, out var bundleInfo)
            && LoadAssetBundle(new LoadBundleArgument(bundleInfo), out var bundle)
            && bundle!.LoadAsset(GenFullPath(name, typeof(T)), typeof(T)) is T asset)
        {
            // Only a successful load is stored here, so a name that failed is tried again on the
            // next call.
            m_prefabCache[name] = asset;
            return asset;
        }
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Load<T>:{0} failed!", name));
        return null;
    }

    /// <summary>
    /// Differs from the other overload in its path, which starts at "Assets/" and ends with the
    /// caller's extension: "Data/Items" with ".asset" reads "Assets/data/items.asset". The
    /// extension must include its dot and is not part of the cache key, which both overloads share.
    /// </summary>
    public T? Load<T>(string assetName, string ext) where T : EngineObject
    {
        var name = assetName.ToLowerInvariant();
        if (m_prefabCache.TryGetValue(name, out var cached)) return cached as T;
        if (m_dataBundleInfoDict.TryGetValue(name, out var bundleInfo)
            && LoadAssetBundle(new LoadBundleArgument(bundleInfo), out var bundle)
            && bundle!.LoadAsset("Assets/" + name + ext, typeof(T)) is T asset)
        {
            m_prefabCache[name] = asset;
            return asset;
        }
        EngineLog.Error("Load<T>:" + name + " failed!");
        return null;
    }

    /// <summary>
    /// True means the callback has already run or the request was accepted, not that the asset
    /// exists. On a cache hit the callback runs before this method returns, so callers must be
    /// ready for it at once.
    /// </summary>
    public bool LoadAsync<T>(string assetName, Action<T?>? callback) where T : EngineObject
    {
        var name = assetName.ToLowerInvariant();
        if (m_prefabCache.TryGetValue(name, out var cached))
        {
            callback?.Invoke(cached as T);
            return true;
        }
        if (m_dataBundleInfoDict.TryGetValue(name, out var bundleInfo))
        {
            var op = LoadAssetAsync(new LoadBundleArgument(bundleInfo), name, typeof(T));
            if (op != null)
            {
                if (callback != null)
                    op.CompleteActions.Add(request =>
                    {
                        var asset = RequestAsset(request);
                        // Several callers can share one operation, each with its own callback;
                        // TryAdd lets the first one store the result and leaves it in place for
                        // the rest.
                        m_prefabCache.TryAdd(name, asset);
                        callback(asset as T);
                    });
                // Queued even without a callback: a later request for the same asset finds this operation
                // in progress and does not queue it again, so its callback would otherwise never run.
                if (!op.IsLoading) m_loadQuene.Enqueue(op);
                return true;
            }
        }
        EngineLog.Error("BundleLoadResources:LoadAsync:" + name + " failed!");
        return false;
    }

    /// <summary>
    /// A missing or unfinished request gives null, which the callbacks then pass on to their
    /// callers.
    /// </summary>
    private static EngineObject? RequestAsset(AssetBundleRequest? request) => request is { IsDone: true } ? request.Asset : null;

    /// <summary>The operation loading that asset of that bundle: one already in progress, or a new one (not queued here).</summary>
    public AssetBundleLoadAssetOperationFull? LoadAssetAsync(LoadBundleArgument argument, string assetName, Type type)
    {
        // Read the name without the folder-splitting property, so the argument handed on below still
        // takes its folder from the name.
        var bundleName = FileName(argument.m_BundleName);
        // Matching is by bundle and asset name, not by type. The list also holds scene operations;
        // a match of that kind would come out of the cast as null, hence the null checks in the
        // callers.
        if (m_InProgressOperations.Count > 0)
            foreach (var op in m_InProgressOperations)
                if (op.CheckIsLoading(bundleName, assetName))
                    return op as AssetBundleLoadAssetOperationFull;
        // The bundle's entry has to exist before the operation is first polled, because
        // CheckBundleLoadFailed reports a bundle without an entry as failed. The returned bundle
        // is ignored; the operation asks for it through the delegates below.
        LoadAssetBundleAsync(argument, out _);
        var created = new AssetBundleLoadAssetOperationFull(bundleName, assetName, type)
        {
            m_CheckBundleLoadComplete = CheckAssetBundleLoaded,
            m_CheckBundleLoadFailed = CheckBundleLoadFailed,
        };
        // From here Update polls the operation and later requests can find it.
        m_InProgressOperations.Add(created);
        return created;
    }

    public Sprite? LoadSprite(string spriteName)
    {
        var name = spriteName.ToLowerInvariant();
        if (m_spiteCache.TryGetValue(name, out var cached)) return cached;
        if (m_uiBundleInfoDict.TryGetValue(name, out var bundleInfo)
            && LoadAssetBundle(new LoadBundleArgument(bundleInfo), out var bundle)
            && bundle!.LoadAsset<Sprite>(AssetBundleLoadAssetOperationFull.SpritePathFormat + name + ".png") is { } sprite)
        {
            m_spiteCache.TryAdd(name, sprite);
            return sprite;
        }
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "BundleLoadResources:LoadSprite failed: {0}", name));
        return null;
    }

    /// <summary>
    /// Uses the name exactly as given for both the cache and the table, whereas the synchronous
    /// overload lowers it first. The lookups are case-sensitive, so pass the name as the table
    /// spells it.
    /// </summary>
    public bool LoadSprite(string spriteName, Action<Sprite?>? callback)
    {
        if (m_spiteCache.TryGetValue(spriteName, out var cached))
        {
            callback?.Invoke(cached);
            return true;
        }
        if (!m_uiBundleInfoDict.TryGetValue(spriteName, out var bundleInfo))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "BundleLoadResources:LoadSprite failed: {0}", spriteName));
            return false;
        }
        var op = LoadAssetAsync(new LoadBundleArgument(bundleInfo), spriteName, typeof(Sprite));
        if (op == null) return true;
        if (callback != null)
            op.CompleteActions.Add(_ =>
            {
                var sprite = op.GetAsset<Sprite>();
                m_spiteCache.TryAdd(spriteName, sprite);
                callback(sprite);
            });
        if (!op.IsLoading) m_loadQuene.Enqueue(op);
        return true;
    }

    /// <summary>
    /// For example, "Sound/Hit" is read from "assets/design/sound/hit.ogg" and cached, while a name
    /// without "sound/" goes back to its bundle on each call.
    /// </summary>
    public AudioClip? LoadSound(string assetName)
    {
        var name = assetName.ToLowerInvariant();
        if (m_soundCache.TryGetValue(name, out var cached)) return cached;
        if (m_soundBnudleInfoDict.TryGetValue(name, out var bundleInfo)
            && LoadAssetBundle(new LoadBundleArgument(bundleInfo), out var bundle)
            && bundle!.LoadAsset<AudioClip>("assets/design/" + name + ".ogg") is { } clip)
        {
            // Only short sounds are kept; music and voices are loaded each time.
            if (name.Contains("sound/", StringComparison.Ordinal)) m_soundCache.TryAdd(name, clip);
            return clip;
        }
        EngineLog.Error("BundleLoadResources:LoadSound:" + name + " failed!");
        return null;
    }

    /// <summary>
    /// No table is consulted, since the names follow from the scene: "city" gives bundle
    /// "nav_city.ab" in the scene folder and asset "Scenes/navmesh/city.asset", which is also the
    /// cache key. Letter case is kept.
    /// </summary>
    public bool LoadNavMesh(string sceneName, Action<NavMeshData?>? callback)
    {
        var key = "Scenes/navmesh/" + sceneName + ".asset";
        if (m_prefabCache.TryGetValue(key, out var cached))
        {
            callback?.Invoke(cached as NavMeshData);
            return true;
        }
        var op = LoadAssetAsync(new LoadBundleArgument("nav_" + sceneName + ".ab", SCENE_FOLDER), key, typeof(NavMeshData));
        if (op == null)
        {
            EngineLog.Error("Load Scene NavMesh:" + sceneName + " failed!");
            return false;
        }
        if (callback != null)
            op.CompleteActions.Add(request =>
            {
                var asset = RequestAsset(request);
                m_prefabCache.TryAdd(key, asset);
                callback(asset as NavMeshData);
            });
        if (!op.IsLoading) m_loadQuene.Enqueue(op);
        return true;
    }

    /// <summary>
    /// Returns true on every call, so the outcome has to be taken from the operation. Unlike asset
    /// requests, a scene request never joins an operation in progress, which is why it is queued
    /// without a check.
    /// </summary>
    public bool LoadScene(string sceneName, bool bIsAddtive, Action<Scene?, SceneLoadMode>? completeAction)
    {
        var name = sceneName.ToLowerInvariant();
        var argument = new LoadBundleArgument("scene_" + name + ".ab", SCENE_FOLDER);
        LoadAssetBundleAsync(argument, out _);
        var op = new AssetBundleLoadSceneOperation("scene_" + name + ".ab", name, bIsAddtive)
        {
            m_CompleteAction = completeAction,
            m_CheckBundleLoadComplete = CheckLoadedAssetBundle,
            m_CheckBundleLoadFailed = CheckBundleLoadFailed,
        };
        m_InProgressOperations.Add(op);
        m_loadQuene.Enqueue(op);
        // LoaderRoutine looks at this flag only when its queue is empty, so the release comes
        // after the scene operation and anything else queued by then.
        m_releaseMemory = true;
        return true;
    }

    /// <summary>
    /// The Lua loader: plain translation files patched into the data folder first, then the chunks of
    /// the Lua bundles by file name. Null lets the Lua runtime try its next loader.
    /// </summary>
    public byte[]? LoadLua(ref string luaPath)
    {
        bool traced = luaPath.Contains(AssetBundlePatch.TranslateDataDirectory, StringComparison.Ordinal);
        TraceTargetLog(traced, "Bundle_LoadLua: 0.{0}", luaPath);
        var name = luaPath;
        // A copy for GetTranslateDataDirName to rewrite; luaPath itself stays as requested, and
        // that is the name recorded as loaded.
        var plain = luaPath;
        if (AssetBundlePatch.GetTranslateDataDirName(ref plain))
        {
            plain += ".lua";
            name = plain;
            var content = AssetBundlePatch.TranslateDataDirectory + plain;
            if (PatchedBundles.Has(content))
            {
                var file = PatchedBundles.PathOf(content);
                TraceTargetLog(traced, "Bundle_LoadLua: plain.{0}", file);
                // A failed read is logged and falls through to the bundle lookup instead of ending
                // the request.
                try
                {
                    var bytes = File.ReadAllBytes(file);
                    IResources.AddLoadedPackage(luaPath);
                    return bytes;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    EngineLog.Error("BundleLoadResources Path:" + file + " failed!\n" + ex.Message);
                }
            }
        }
        int sep = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        // The folder is dropped and the case lowered to meet the index built with LuaChunkKey: a
        // request for "ui/Shop" looks up "shop", the key of an asset such as "lua/ui/shop.lua".
        var key = (sep < 0 ? name : name[(sep + 1)..]).ToLowerInvariant();
        TraceTargetLog(traced, "Bundle_LoadLua: default.{0}", key);
        // After UnloadExtraAssetBundle the index still names the bundle but the loaded table is
        // empty, so this lookup misses until CheckReLoadExtra loads the Lua bundles again.
        if (m_luaAssetBundleName.TryGetValue(key, out var bundleName)
            && m_LoadedLuaBundles.TryGetValue(bundleName, out var bundle)
            && m_luaAssetName.TryGetValue(key, out var assetPath))
        {
            IResources.AddLoadedPackage(luaPath);
            var text = bundle.LoadAsset<TextAsset>(assetPath);
            if (text != null) return text.Bytes;
        }
        EngineLog.Error("BundleLoadResources:LoadLua:" + key + " failed!");
        TraceTargetLog(traced, "BundleLoadResources:LoadLua:{0} failed!", key);
        return null;
    }

    /// <summary>Writes a trace line to the Lua log when <paramref name="traced"/>.</summary>
    public static void TraceTargetLog(bool traced, string format, params object[] args)
    {
        // Leaving first spares untraced requests the formatting.
        if (!traced) return;
        CLog.Log(ELogType.eLT_Lua, string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
