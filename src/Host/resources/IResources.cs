using Engine;

namespace Host.Resources;

/// <summary>
/// The one door to every resource the host and the scripts load. It forwards to its single loader,
/// <see cref="Adapter"/>, and remembers which Lua packages were served so they can be forgotten on reload.
/// </summary>
[Scripting.LuaVisible]
public static class IResources
{
    /// <summary>The loader; exists from start-up for the life of the run (held by the host context).</summary>
    public static ILoadAdapter Adapter
    {
        get => HostContext.Current.Loader;
        set => HostContext.Current.Loader = value;
    }

    /// <summary>Lua package names served by a loader. The Lua manager empties it; scripts do not see it.</summary>
    [Scripting.LuaHidden]
    public static HashSet<string> m_LoadPackage
    {
        get => HostContext.Current.LoadedPackages;
        set => HostContext.Current.LoadedPackages = value;
    }

    public static ILoadAdapter IAdapter => Adapter;
    public static ILoadAdapter IBundleAdapter => Adapter;

    public static bool Init(Behaviour monoObj) => Adapter.Init(monoObj);
    public static void Update() => Adapter.Update();
    public static bool Idle() => Adapter.Idle();
    public static bool LoadScene(string sceneName, bool bIsAddtive, Action<Scene?, SceneLoadMode>? completeAction) => Adapter.LoadScene(sceneName, bIsAddtive, completeAction);
    public static T? Load<T>(string assetName) where T : EngineObject => Adapter.Load<T>(assetName);
    public static T? Load<T>(string assetName, string ext) where T : EngineObject => Adapter.Load<T>(assetName, ext);
    public static bool LoadAsync<T>(string assetName, Action<T?>? callback) where T : EngineObject => Adapter.LoadAsync(assetName, callback);
    public static ObjectTemplate? LoadPrefab(string assetName) => Adapter.Load<ObjectTemplate>(assetName);
    public static bool LoadAsyncPrefab(string assetName, Action<ObjectTemplate?>? callback) => Adapter.LoadAsync(assetName, callback);
    public static AudioClip? LoadSound(string assetName) => Adapter.LoadSound(assetName.ToLowerInvariant());
    public static Sprite? LoadSprite(string spriteName) => Adapter.LoadSprite(spriteName);
    public static bool LoadSprite(string spriteName, Action<Sprite?>? callback) => Adapter.LoadSprite(spriteName.ToLowerInvariant(), callback);
    public static bool LoadNavMesh(string sceneName, Action<NavMeshData?>? callback) => Adapter.LoadNavMesh(sceneName, callback);
    public static void UnloadExtraAssetBundle(bool extra, string bundleName, bool unloadAllObjects) => Adapter.UnloadExtraAssetBundle(extra, bundleName, unloadAllObjects);
    public static void UnloadAssetBundle(string bundleName, bool unloadAllObjects, bool force) => Adapter.UnloadAssetBundle(bundleName, unloadAllObjects, force);
    public static void CleanCache() => Adapter.CleanCache();
    public static void ReleaseMemory() => Adapter.ReleaseMemory();
    public static void ResetForceUnload() => Adapter.ResetForceUnload();
    public static void ReInitInfo() => Adapter.ReInitInfo();
    public static void CheckReLoadExtra() => Adapter.CheckReLoadExtra();
    public static void Destroy() => Adapter.Destroy();
    public static bool IsReleaseMemory() => Adapter.IsReleaseMemory();

    /// <summary>Records a served Lua package name (once).</summary>
    public static void AddLoadedPackage(string packageName) => m_LoadPackage.Add(packageName);
}
