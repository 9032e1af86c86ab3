/*
 * Checks that HostContext.Reset puts the program's static state back to its starting values. The
 * test fills a range of static members, loads a bundle through the current loader, calls Reset and
 * then looks at them again. It also resets at the beginning, so values left by other tests do not
 * count, and Dispose resets once more before removing the temporary folder.
 */
using Engine;

namespace Host.Tests.Core;

public sealed class HostContextTests : IDisposable
{
    /// <summary>
    /// The closing slash is needed because the paths below are made by appending text to this one.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "hostcontext-" + Guid.NewGuid().ToString("N")) + "/";

    public void Dispose()
    {
        HostContext.Reset();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Fact]
    public void ResetGivesTheStaticNamesAFreshRunAndLetsTheOldRunsBundlesGo()
    {
        HostContext.Reset();
        Directory.CreateDirectory(m_root + "data");
        File.WriteAllBytes(m_root + "data/a.ab", ContentTool.ContentBuilder.Zip([("assets/design/a.txt", "a"u8.ToArray())]));
        BundleLoadResources.BaseDownloadingURL = m_root;
        BundleLoadResources.DataPath = m_root + "patched/";
        BundleLoadResources.m_PatchedAssetBundles.Add(m_root + "patched/data/b.ab");
        IResources.m_LoadPackage.Add("config");
        CPathHelper.sm_DataPath = "/elsewhere/";
        // Kept to compare by identity: Reset must put a new object here, and clearing the old one
        // would not be enough.
        var setup = AssetBundlePatch.m_setupText;
        AssetBundlePatch.m_StreamingPatchList["x"] = new BundleVersion.BundleCRC("x", 1, 1);
        HttpDownload.ErrorDelegate = (_, _) => { };
        CProxyManager.SUserData.QZRID = "someone";
        CProxyManager.SUserData.Remote["notice"] = "hello";
        CNetDllManager.m_ConnectState = EConnectState.eConnectWorld;
        ServerInfo.ZoneIP = "10.0.0.1";
        ServerInfo.ReconnectTicket[0] = 9;
        QZRSDKCallBackBase.m_kCNetworkStateAction = (_, _) => { };
        var loader = (BundleLoadResources)IResources.Adapter;
        Assert.True(loader.LoadAssetBundle(new LoadBundleArgument("data/a.ab"), out var bundle));
        Assert.Contains(bundle!, AssetBundle.AllLoaded);

        HostContext.Reset();

        // Replacing the loader would not by itself take the old bundle out of the static AllLoaded
        // collection, so its unloading is checked separately.
        Assert.DoesNotContain(bundle!, AssetBundle.AllLoaded);
        Assert.NotSame(loader, IResources.Adapter);
        Assert.Equal("", BundleLoadResources.BaseDownloadingURL);
        Assert.Equal("", BundleLoadResources.DataPath);
        Assert.Empty(BundleLoadResources.m_PatchedAssetBundles);
        Assert.Empty(IResources.m_LoadPackage);
        Assert.Null(CPathHelper.sm_DataPath);
        Assert.NotSame(setup, AssetBundlePatch.m_setupText);
        Assert.Empty(AssetBundlePatch.m_StreamingPatchList);
        Assert.Null(HttpDownload.ErrorDelegate);
        // A fresh user record does not start blank: this text is its default.
        Assert.Equal("testkQZRID", CProxyManager.SUserData.QZRID);
        Assert.Empty(CProxyManager.SUserData.Remote);
        Assert.Equal(EConnectState.eNone, CNetDllManager.m_ConnectState);
        Assert.Equal("", ServerInfo.ZoneIP);
        Assert.Equal(new byte[23], ServerInfo.ReconnectTicket);
        Assert.Null(QZRSDKCallBackBase.m_kCNetworkStateAction); // a late callback of the old run is dropped
    }
}
