using Engine;

namespace Formats;

/// <summary>One asset of a bundle folder: its name and the index of its bundle in the folder's bundle list.</summary>
[Serializable]
public class AssetBundleInfo
{
    public string m_AssetName = "";
    public int m_IndexBundle;

    public AssetBundleInfo() { }

    public AssetBundleInfo(string assetName, int indexBundle)
    {
        m_AssetName = assetName;
        m_IndexBundle = indexBundle;
    }
}

/// <summary>
/// Which bundle of a folder holds which asset. Each of the folders "ui", "data", "audio" and "scene"
/// keeps one in its bundle "bundleinfo.ab", named folder + "_info".
/// </summary>
public class AssetBundleInfoHolder : DataAsset
{
    /// <summary>A per-language list of bundles.</summary>
    [Serializable]
    public class Language
    {
        public string m_Type = "";
        public List<string> m_bundleNames = new();
    }

    /// <summary>Bundle file names of the folder.</summary>
    public List<string> bundleNames = new();
    /// <summary>One entry per asset.</summary>
    public List<AssetBundleInfo> content = new();
    /// <summary>One entry per object template.</summary>
    public List<AssetBundleInfo> prefabs = new();
    /// <summary>Per-language bundle lists (not read by the loader).</summary>
    public List<Language> languages = new();
}
