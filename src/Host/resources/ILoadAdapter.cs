using Engine;

namespace Host.Resources;

/// <summary>The loading interface behind <see cref="IResources"/>: 21 operations in this slot order.</summary>
[Scripting.LuaVisible]
public interface ILoadAdapter
{
    /// <summary>Slot 1: the asset of that type, or null.</summary>
    T? Load<T>(string assetName) where T : EngineObject;
    /// <summary>Slot 2: <paramref name="ext"/> is appended unchanged (it carries its own dot).</summary>
    T? Load<T>(string assetName, string ext) where T : EngineObject;
    /// <summary>Slot 3.</summary>
    Sprite? LoadSprite(string spriteName);
    /// <summary>Slot 4.</summary>
    AudioClip? LoadSound(string assetName);
    /// <summary>Slot 5: true when the request was accepted; the callback gets the asset or null.</summary>
    bool LoadAsync<T>(string assetName, Action<T?>? callback) where T : EngineObject;
    /// <summary>Slot 6.</summary>
    bool LoadSprite(string spriteName, Action<Sprite?>? callback);
    /// <summary>Slot 7.</summary>
    bool LoadScene(string sceneName, bool bIsAddtive, Action<Scene?, SceneLoadMode>? completeAction);
    /// <summary>Slot 8.</summary>
    bool LoadNavMesh(string sceneName, Action<NavMeshData?>? callback);
    /// <summary>Slot 9: a Lua loader: the chunk's bytes for a module name, or null.</summary>
    byte[]? LoadLua(ref string luaPath);
    /// <summary>Slot 10: reads the manifests and bundle information and starts the loader's routine on <paramref name="monoObj"/>.</summary>
    bool Init(Behaviour monoObj);
    /// <summary>Slot 11.</summary>
    void CleanCache();
    /// <summary>Slot 12.</summary>
    void ReleaseMemory();
    /// <summary>Slot 13.</summary>
    void UnloadExtraAssetBundle(bool extra, string bundleName, bool unloadAllObjects);
    /// <summary>Slot 14.</summary>
    void UnloadAssetBundle(string bundleName, bool unloadAllObjects, bool force);
    /// <summary>Slot 15.</summary>
    void ResetForceUnload();
    /// <summary>Slot 16.</summary>
    bool IsReleaseMemory();
    /// <summary>Slot 17.</summary>
    void ReInitInfo();
    /// <summary>Slot 18.</summary>
    void CheckReLoadExtra();
    /// <summary>Slot 19.</summary>
    void Destroy();
    /// <summary>Slot 20: advances the load operations in progress (once per frame).</summary>
    void Update();
    /// <summary>Slot 21: true when no load operation is in progress.</summary>
    bool Idle();
}
