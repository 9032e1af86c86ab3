using Engine;

namespace Host.Resources;

/// <summary>A bundle the loader holds, with its reference count.</summary>
[Scripting.LuaVisible]
public abstract class LoadedAssetBundleBase
{
    public int m_ReferencedCount;
    /// <summary>Loaded because something in it was asked for, not only as a dependency.</summary>
    public bool m_root;

    /// <summary>The loaded bundle, or null (failed, or still loading).</summary>
    public abstract AssetBundle? GetAssetBundle();
}

/// <summary>A bundle loaded synchronously from a file when the entry is made.</summary>
[Scripting.LuaVisible]
public class LoadedAssetBundle : LoadedAssetBundleBase
{
    public AssetBundle? m_AssetBundle;

    public LoadedAssetBundle(string path)
    {
        string file = BundleLoadResources.ToFilePath(path);
        m_AssetBundle = AssetBundle.LoadFromFile(file);
        if (m_AssetBundle == null) DamagedBundleFiles.Distrust(file);
        m_ReferencedCount = 1;
    }

    public override AssetBundle? GetAssetBundle() => m_AssetBundle;
}

/// <summary>A bundle being loaded asynchronously from a file.</summary>
[Scripting.LuaVisible]
public class LoadedAssetBundleAsync : LoadedAssetBundleBase
{
    public AssetBundleCreateRequest? m_AssetBundleRequest;
    public string m_BundleName;

    public LoadedAssetBundleAsync(string path)
    {
        m_BundleName = path;
        m_AssetBundleRequest = AssetBundle.LoadFromFileAsync(BundleLoadResources.ToFilePath(path));
        m_ReferencedCount = 1;
    }

    public override AssetBundle? GetAssetBundle() => m_AssetBundleRequest is { IsDone: true } r ? r.Bundle : null;

    /// <summary>The request finished without a bundle (missing or damaged file).</summary>
    public bool IsFailed => m_AssetBundleRequest is { IsDone: true } r && r.Bundle == null;

    /// <summary>Finishes the load now and gives its bundle (a synchronous request for a bundle still loading).</summary>
    public AssetBundle? FinishNow() => m_AssetBundleRequest?.Bundle;
}

/// <summary>Which bundle to load, in which folder.</summary>
[Scripting.LuaVisible]
public struct LoadBundleArgument
{
    public string m_BundleName;
    public string m_Folder;
    public string m_SceneName;

    public LoadBundleArgument(string bundleName, string folder = "", string sceneName = "")
    {
        m_BundleName = bundleName ?? "";
        m_Folder = folder ?? "";
        m_SceneName = sceneName ?? "";
    }

    /// <summary>
    /// The bundle file name. With no folder given, the folder is taken from the directory part of
    /// <see cref="m_BundleName"/> (a bundle-information value "folder/file") and the file part returned.
    /// </summary>
    public string BundleName
    {
        get
        {
            if (!string.IsNullOrEmpty(m_Folder)) return m_BundleName;
            int slash = m_BundleName.LastIndexOf('/');
            m_Folder = slash < 0 ? "" : m_BundleName[..slash];
            return slash < 0 ? m_BundleName : m_BundleName[(slash + 1)..];
        }
    }
}
