using System.Globalization;
using Engine;

namespace Host.Patching;

/// <summary>
/// Where the client keeps its files on the running platform. Each path is computed on first use
/// and kept for the life of the run (the host context holds the caches).
/// </summary>
[Scripting.LuaVisible]
public static class CPathHelper
{
    public static string sm_MobilePackFolder;
    public static string sm_AssetBundlesFolder;
    public static string sm_PatchTmpFolder;
    // The six caches belong to the run: the host context holds them.
    public static string? sm_MobilePackPath { get => HostContext.Current.MobilePackPath; set => HostContext.Current.MobilePackPath = value; }
    public static string? sm_DataPath { get => HostContext.Current.DataPath; set => HostContext.Current.DataPath = value; }
    public static string? sm_StreamingAssetsPath { get => HostContext.Current.StreamingAssetsPath; set => HostContext.Current.StreamingAssetsPath = value; }
    public static string? sm_AssetBundlesPath { get => HostContext.Current.AssetBundlesPath; set => HostContext.Current.AssetBundlesPath = value; }
    public static string? sm_RawResourcesPath { get => HostContext.Current.RawResourcesPath; set => HostContext.Current.RawResourcesPath = value; }
    public static string? sm_PatchTmpPath { get => HostContext.Current.PatchTmpPath; set => HostContext.Current.PatchTmpPath = value; }

    static CPathHelper()
    {
        sm_MobilePackFolder = "mobilepack";
        sm_AssetBundlesFolder = sm_MobilePackFolder + "/data";
        sm_PatchTmpFolder = sm_MobilePackFolder + "/tmp/patch";
    }

    /// <summary>Content folder name of the running platform, or null on a platform the client does not know.</summary>
    public static string? GetPlatformName() => PlatformProfile.Current.ContentFolder;

    /// <summary>The writable data folder, ending in "/"; null on an unknown platform.</summary>
    public static string? DataPath => sm_DataPath ??= ComputeDataPath();

    /// <summary>The packaged read-only folder followed by "/".</summary>
    public static string StreamingAssetsPath => sm_StreamingAssetsPath ??= AppEnvironment.StreamingAssetsPath + "/";

    /// <summary>The patched bundle folder: data path, "/", "mobilepack/data", "/".</summary>
    public static string? AssetBundlesPath => sm_AssetBundlesPath ??= Known() ? DataPath + "/" + sm_AssetBundlesFolder + "/" : null;

    /// <summary>The temporary patch folder: data path, "/", "mobilepack/tmp/patch", "/".</summary>
    public static string? PatchTmpPath
    {
        get
        {
            sm_PatchTmpPath ??= Known() ? DataPath + "/" + sm_PatchTmpFolder + "/" : null;
            if (sm_PatchTmpPath == null) EngineLog.Info("sm_PatchTmpPath is null");
            return sm_PatchTmpPath;
        }
    }

    /// <summary>The data path, a platform-dependent separator, "mobilepack", "/".</summary>
    public static string? MobilePackPath => sm_MobilePackPath ??= MobilePackSeparator() is { } sep ? DataPath + sep + sm_MobilePackFolder + "/" : null;

    /// <summary>The data path followed by "/RawResources/".</summary>
    public static string RawResourcesPath
    {
        get
        {
            if (sm_RawResourcesPath == null)
            {
                sm_RawResourcesPath = DataPath + "/RawResources/";
                EngineLog.Info("sm_RawResourcesPath:" + sm_RawResourcesPath);
            }
            return sm_RawResourcesPath;
        }
    }

    /// <summary>Writes the main storage paths to the debug console.</summary>
    public static void PrintAllPath()
    {
        EngineLog.Info("DataPath: " + DataPath);
        EngineLog.Info("StreamingAssetsPath: " + StreamingAssetsPath);
        EngineLog.Info("AssetBundlesPath: " + AssetBundlesPath);
        EngineLog.Info("RawResourcesPath: " + RawResourcesPath);
    }

    private static bool Known() => PlatformProfile.Current.Known;

    private static string? ComputeDataPath() => PlatformProfile.Current.DataFolder();

    private static string? MobilePackSeparator() => PlatformProfile.Current.MobilePackSeparator;

    /// <summary>
    /// Where patched content lives: <see cref="DataPath"/> followed by "Data/" (a null data path counts as
    /// empty). The patcher writes there and the loader reads there; nothing else composes this folder.
    /// </summary>
    internal static string PatchDataPath => string.Format(CultureInfo.InvariantCulture, BundleLoadResources.DataPathFormat, DataPath);
}
