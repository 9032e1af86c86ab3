using Engine;

namespace Host.Tests;

/// <summary>
/// The bundle loader behind <see cref="IResources"/> lives for the whole process, while every test
/// starts its own engine run. A loader carried over from an earlier test holds that test's bundle
/// tables, its load queue (operations waiting on engine requests the fresh run dropped, which block
/// the queue for good) and entries whose bundles were unloaded since. Test environments call
/// <see cref="Reset"/> when they start and when they end, so each test gets the loader a fresh
/// process has.
/// </summary>
internal static class LoaderState
{
    public static void Reset()
    {
        // Bundles still loaded belong to an earlier test (its loader, or one it opened itself).
        AssetBundle.UnloadAllAssetBundles(true);
        IResources.Adapter = new BundleLoadResources();
        IResources.m_LoadPackage.Clear();
        BundleLoadResources.BaseDownloadingURL = "";
        BundleLoadResources.DataPath = "";
        BundleLoadResources.m_PatchedAssetBundles.Clear();
    }
}
