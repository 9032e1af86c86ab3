using System.Collections;
using Engine;

namespace Host.Resources;

/// <summary>
/// An asynchronous load carried across frames. The loader's per-frame update advances it; its load
/// queue waits on it (as an iterator that answers "not yet" while it is not done) and then runs its
/// completion routine.
/// </summary>
[Scripting.LuaVisible]
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset() { }

    /// <summary>Whether this operation loads that asset of that bundle.</summary>
    public virtual bool CheckIsLoading(string bundleName, string assetName) => false;

    /// <summary>Advances the operation; false once it needs no more updates.</summary>
    public abstract bool Update();

    public abstract bool IsDone();

    /// <summary>The routine that delivers the result to the requesters.</summary>
    public abstract IEnumerator ExecuteComplete();
}

/// <summary>An operation that ends in an asset.</summary>
[Scripting.LuaVisible]
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract T? GetAsset<T>() where T : EngineObject;
}

/// <summary>Loads a scene once its bundle and the bundle's dependencies are loaded.</summary>
[Scripting.LuaVisible]
public class AssetBundleLoadSceneOperation : AssetBundleLoadOperation
{
    /// <summary>Priority given to scene loads.</summary>
    public const int ScenePriority = 5;

    public string m_assetBundleName;
    public string m_sceneName;
    public bool m_IsAdditive;
    public AssetBundle? m_Bundle;
    public SceneLoadRequest? m_Request;
    public bool m_BundleLoaded;
    public Action<Scene?, SceneLoadMode>? m_CompleteAction;
    public Func<string, bool>? m_CheckBundleLoadComplete;
    /// <summary>Set by the loader: true when the bundle can no longer load (missing or damaged file).</summary>
    public Func<string, bool>? m_CheckBundleLoadFailed;

    public AssetBundleLoadSceneOperation(AssetBundle bundle, string sceneName, bool isAdditive)
    {
        m_Bundle = bundle;
        m_assetBundleName = bundle.Name;
        m_sceneName = sceneName;
        m_IsAdditive = isAdditive;
        m_BundleLoaded = true;
    }

    public AssetBundleLoadSceneOperation(string assetBundleName, string sceneName, bool isAdditive)
    {
        m_assetBundleName = assetBundleName;
        m_sceneName = sceneName;
        m_IsAdditive = isAdditive;
    }

    private SceneLoadMode Mode => m_IsAdditive ? SceneLoadMode.Additive : SceneLoadMode.Replace;

    public override bool Update()
    {
        if (m_Request != null) return !m_Request.IsDone;
        if (m_BundleLoaded)
        {
            m_Request = SceneLoader.LoadSceneAsync(m_sceneName, Mode);
            m_Request.Priority = ScenePriority;
            return true;
        }
        m_BundleLoaded = m_CheckBundleLoadComplete?.Invoke(m_assetBundleName) ?? false;
        // A bundle that cannot load still lets the scene load run: it fails with its own message and
        // the requester hears of it, instead of the operation waiting for ever.
        if (!m_BundleLoaded && m_CheckBundleLoadFailed?.Invoke(m_assetBundleName) == true) m_BundleLoaded = true;
        return true;
    }

    public override bool IsDone() => m_Request == null || m_Request.IsDone;

    public override bool CheckIsLoading(string bundleName, string assetName) => bundleName == m_assetBundleName && assetName == m_sceneName;

    public override IEnumerator ExecuteComplete()
    {
        if (m_Request != null) yield return m_Request;
        else yield return null;
        if (m_CompleteAction == null) yield break;
        try { m_CompleteAction(Scenes.GetByName(m_sceneName), Mode); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>Loads one asset of a bundle once the bundle and its dependencies are loaded.</summary>
[Scripting.LuaVisible]
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    public const string SpritePathFormat = "assets/design/rawresources/sprite/";
    public const string DesignPath = "assets/design/";

    public string m_BundleName;
    public string m_AssetName;
    public Type m_Type;
    public AssetBundle? m_Bundle;
    public AssetBundleRequest? m_Request;
    public bool m_BundleLoaded;
    /// <summary>Called in the order added, each with the request (null when the bundle could not load).</summary>
    public List<Action<AssetBundleRequest?>> CompleteActions = new();
    public Func<string, AssetBundle?>? m_CheckBundleLoadComplete;
    /// <summary>Set by the loader: true when the bundle can no longer load (missing or damaged file).</summary>
    public Func<string, bool>? m_CheckBundleLoadFailed;
    public bool IsLoading;
    /// <summary>True when the operation ended because its bundle could not load.</summary>
    public bool m_Failed;

    public AssetBundleLoadAssetOperationFull(AssetBundle bundle, string assetName, Type type)
    {
        m_Bundle = bundle;
        m_BundleName = bundle.Name;
        m_AssetName = assetName;
        m_Type = type;
        m_BundleLoaded = true;
    }

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type)
    {
        m_BundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
    }

    /// <summary>The path asked of the bundle for this asset.</summary>
    public string AssetPath =>
        m_Type == typeof(Sprite) ? SpritePathFormat + m_AssetName + ".png"
        : m_Type == typeof(ObjectTemplate) ? DesignPath + m_AssetName + ".prefab"
        : DesignPath + m_AssetName;

    public override bool Update()
    {
        if (m_Failed) return false;
        if (!m_BundleLoaded)
        {
            m_Bundle = m_CheckBundleLoadComplete?.Invoke(m_BundleName);
            m_BundleLoaded = m_Bundle != null;
            if (!m_BundleLoaded && m_CheckBundleLoadFailed?.Invoke(m_BundleName) == true)
            {
                m_Failed = true; // completes with no asset; the requesters get null
                return false;
            }
            return true;
        }
        if (m_Request == null)
        {
            m_Request = m_Bundle!.LoadAssetAsync(AssetPath, m_Type);
            return true;
        }
        return !m_Request.IsDone;
    }

    public override bool IsDone() => m_Failed || (m_Request != null && m_Request.IsDone);

    public override bool CheckIsLoading(string bundleName, string assetName)
    {
        bool match = bundleName == m_BundleName && assetName == m_AssetName;
        IsLoading = match;
        return match;
    }

    public override T? GetAsset<T>() where T : class
    {
        if (m_Request == null || !m_Request.IsDone) return null;
        return m_Request.Asset as T;
    }

    public override IEnumerator ExecuteComplete()
    {
        if (m_Request != null) yield return m_Request;
        foreach (var action in CompleteActions.ToArray())
        {
            // One failing requester must not keep the others, or the load queue, from going on.
            try { action(m_Request); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
