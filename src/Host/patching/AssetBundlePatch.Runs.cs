using System.Collections;
using System.Globalization;
using Engine;
using Platform.Core;

namespace Host.Patching;

/// <summary>
/// The patch routines: the full patch at start-up and the specific check while the game runs are one
/// parameterised run against the content server (<see cref="PatchRunKind"/>); the streaming copy places
/// packaged files.
/// </summary>
public partial class AssetBundlePatch
{
    /// <summary>What differs between the full patch and the specific check; everything else is one run.</summary>
    private sealed record PatchRunKind(
        // The SDK's name of the patch; null sends no patch events (and no loading message).
        string? SdkName,
        // The attempt count restarts before the setup text (so its errors count) rather than after it.
        bool ResetsRetriesBeforeSetup,
        // Log formats of a run's source, and of its destination (null: the destination is set once, before the runs).
        string SourceLog,
        string? DestinationLogPerRun,
        // The game is running: each bundle is unloaded before its file is replaced, the dirty flag records
        // whether anything was patched, the version mismatch is kept from before, and the loader reloads afterwards;
        // otherwise the downloaders and the patch's memory are let go at the end.
        bool GameRunning);

    private static readonly PatchRunKind s_fullPatch = new("FullPatch", true,
        "<2>Download bundles from:{0}", null, GameRunning: false);

    private static readonly PatchRunKind s_specificCheck = new(null, false,
        "<color=#c7ea46>Download bundles from:{0}</color>", "<color=#c7ea46>Download Dest Path:{0}</color>", GameRunning: true);

    private static void Sdk(Action call)
    {
        try { call(); }
        catch (EntryPointNotFoundException ex) { EngineLog.Warning(ex.Message); }
    }

    /// <summary>The resume records under the run's folder (null: not known, each download looks on disk).</summary>
    internal ResumeRecordIndex? ResumeRecords { get; private set; }

    private void BeginRun()
    {
        PatchTempFiles.RemoveLeftovers(DestDataDir);
        ResumeRecords = ResumeRecordIndex.Scan(PatchDestination);
        m_scheduler = new PatchDownloadScheduler(this);
        BeginSignedRun();
        m_RetryBundle.Clear();
        // Every run builds its download list afresh from the lists it fetches. Keeping a failed run's list
        // would hand the same file to two downloaders at once (both writing one path), and would fetch
        // entries of a list the server has since replaced, which can then never pass their CRC check.
        // What the failed run did download is confirmed by the CRC table and registered again.
        m_PatchList.Clear();
        m_BigFileList.Clear();
        m_patchTotalSize = 0;
        m_completeCount = 0;
    }

    private IEnumerator ResolveSetup()
    {
        m_setupText.OnErrorDelegate = OnRedirectErrorMessage;
        m_setupText.OnForceUpdateVersion = OnForceUpdateVersion;
        m_setupText.OnContentRefused = ShowContentRefused;
        m_setupText.ContentClock = ContentClock;
        yield return m_setupText.RedirectWithURLScheme();
    }

    private IEnumerator ParseSetupUntilFetched()
    {
        bool fetched = false;
        while (!fetched) yield return m_setupText.ParserSetupText(ok => fetched = ok);
    }

    /// <summary>The full patch: the server setup, then runs of version checks and downloads until one completes.</summary>
    public IEnumerator FullPatch() => Patch(s_fullPatch);

    /// <summary>One run of the full patch; <paramref name="callback"/> gets true only when it completed.</summary>
    public IEnumerator FullPatchRoutine(Action<bool>? callback) => PatchRun(s_fullPatch, callback);

    /// <summary>The check while the game runs: like the full patch, unloading each bundle before its file is replaced.</summary>
    public IEnumerator SpecificPatchCheck() => Patch(s_specificCheck);

    /// <summary>One run of the specific check; <paramref name="callback"/> gets true only when it completed.</summary>
    public IEnumerator SpecificPatchCheckRoutine(Action<bool>? callback) => PatchRun(s_specificCheck, callback);

    // The server setup, then runs until one completes.
    private IEnumerator Patch(PatchRunKind kind)
    {
        if (kind.SdkName is { } sdkName)
        {
            CLog.Debug(ELogType.eLT_QZRSDK, "API_EventLog_patch_start " + sdkName);
            Sdk(() => QZRSDKCall.API_EventLog_patch_start(sdkName));
            SetTextMessage(PatchUIMessageType.eMsg_Wating_Loading_Local_Data);
        }
        yield return ResolveSetup();
        if (kind.ResetsRetriesBeforeSetup) m_nDownloadFileRetryCount = 0;
        yield return ParseSetupUntilFetched();
        if (m_setupText.review == 1) yield break;
        ASSETBOUNDLE_DOWNLOADING_PATH = ClientConnect.DownloadPath ?? string.Empty;
        BundleLoadResources.SetSourceAssetBundleURL(ASSETBOUNDLE_DOWNLOADING_PATH);
        if (kind.DestinationLogPerRun == null)
        {
            DestDataDir = DataDir;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<1>Download Dest Path:{0}", DestDataDir));
        }
        if (!kind.ResetsRetriesBeforeSetup) m_nDownloadFileRetryCount = 0;
        bool completed = false;
        while (!completed) yield return PatchRun(kind, ok => completed = ok);
    }

    // One run: the lists, the downloads, and either the failure dialog or the completion.
    private IEnumerator PatchRun(PatchRunKind kind, Action<bool>? callback)
    {
        string source = BundleLoadResources.GetSourceAssetBundleURL();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, kind.SourceLog, source));
        if (kind.DestinationLogPerRun != null)
        {
            DestDataDir = DataDir;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, kind.DestinationLogPerRun, DestDataDir));
        }
        CoreLibrary.InitCRCTable(PatchFolder.PathOf("version.dat"));
        BeginRun();
        if (!kind.GameRunning) m_bVersionNotMatch = false;

        yield return CheckLists(source);
        if (!m_bVersionLoadSuccess) yield break;
        bool any = CheckPatchBundles();
        if (kind.GameRunning) m_bRePatchDirty = any;
        // Before the first byte: a download that cannot fit would fail file after file, and leave the disk full.
        long needed = 0;
        bool room = !any || PatchStorage.HasRoomFor(m_PatchList, PatchDestination, out needed, ResumeRecords);
        if (any && room) yield return Scheduler.Run(unloadBeforeReplace: kind.GameRunning);
        CoreLibrary.FreeCRCTable();

        if (!room)
        {
            m_nDownloadFileRetryCount++;
            yield return ShowStorageFull(needed);
            yield break;
        }
        if (m_RetryBundle.Count > 0)
        {
            yield return ShowRunFailed();
            yield break;
        }
        // Every listed file is now the signed one: lists taken for the first time are recorded.
        m_signature?.CommitFirstBuilds();

        if (kind.SdkName is { } sdkName)
        {
            CLog.Debug(ELogType.eLT_QZRSDK, string.Format(CultureInfo.InvariantCulture, "API_EventLog_patch_end {0} {1} {2}", sdkName, m_allFilesCount, m_patchTotalSize));
            int files = m_allFilesCount;
            long size = m_patchTotalSize;
            Sdk(() => QZRSDKCall.API_EventLog_patch_end(sdkName, files.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture)));
        }
        if (kind.GameRunning)
        {
            callback?.Invoke(true);
            yield return CheckComplete();
        }
        else
        {
            yield return CheckComplete();
            callback?.Invoke(true);
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ThistimePatchAmount: {0} Size: {1}", m_PatchList.Count, m_patchTotalSize));
        bool patchedFiles = m_PatchList.Count > 0;
        ResetLists();

        if (kind.GameRunning)
        {
            BundleLoadResources.SetSourceAssetBundleURL(CPathHelper.StreamingAssetsPath);
            IResources.CheckReLoadExtra();
            yield break;
        }
        Scheduler.Release();
        yield return WaitFrameEnd.Instance;
        yield return AssetBundle.UnloadUnusedAssets();
        // A run that fetched files leaves its transfer buffers and the replaced bundles' data behind: one full
        // collection releases them. A run that fetched nothing (a warm start) leaves the downloaders' buffers only,
        // and a full collection of the whole start-up heap would hold the frame for 30 ms or more right before the
        // first screen for a few megabytes; the next ordinary collection takes them.
        if (patchedFiles)
        {
            GC.Collect();
            // blocking-ok: releasing the patch's buffers once, after the patch, is the point of this step
            GC.WaitForPendingFinalizers();
        }
        BundleLoadResources.SetSourceAssetBundleURL(CPathHelper.StreamingAssetsPath);
    }

    /// <summary>
    /// Fetches the two version lists and the translation list of a run; stops after a version list that could not
    /// be loaded (<see cref="m_bVersionLoadSuccess"/> false).
    /// </summary>
    private IEnumerator CheckLists(string source)
    {
        var http = Scheduler.First;
        yield return CheckVesion(http, source + VersionBundeName, PatchFolder.PathOf(VersionBundeName), false, false);
        if (!m_bVersionLoadSuccess) yield break;
        yield return CheckVesion(http, source + LuaVersionBundeName, PatchFolder.PathOf(LuaVersionBundeName), true, false);
        if (!m_bVersionLoadSuccess) yield break;
        yield return CheckAddPatchPlainData(http);
    }

    private void ResetLists()
    {
        m_patchTotalSize = 0;
        m_PatchList.Clear();
        m_bundleVersion = null;
        m_completeCount = 0;
    }

    /// <summary>The streaming copy: places the packaged files that must live in the data folder, when the package's list changed.</summary>
    public IEnumerator StreamingPatch()
    {
        m_bStreamingPatch = true;
        CLog.Debug(ELogType.eLT_QZRSDK, "API_EventLog_patch_start StreamingPatch");
        Sdk(() => QZRSDKCall.API_EventLog_patch_start("StreamingPatch"));
        SetTextMessage(PatchUIMessageType.eMsg_Wating_Loading_Local_Data, true);
        BundleLoadResources.SetSourceAssetBundleURL(CPathHelper.StreamingAssetsPath);
        string source = BundleLoadResources.GetSourceAssetBundleURL();
        if (PlatformProfile.Current.StreamingSourceIsFileAddress) source = "file://" + source;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AssetBundleDownloadPath from:{0}", source));
        DestDataDir = DataDir;
        CoreLibrary.InitCRCTable(PatchFolder.PathOf("versionStreaming.dat"));
        BeginRun();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[StreamingPatch]\nSourcePath:{0}\n  DestPath:{1}", source, DestDataDir));

        yield return CheckVesion(Scheduler.First, source + "versionStreaming", PatchFolder.PathOf("versionStreaming"), false, true);
        if (CheckStreamingPatchBundles() && m_bVersionNotMatch) yield return Scheduler.Run(unloadBeforeReplace: false);
        CoreLibrary.FreeCRCTable();

        CLog.Debug(ELogType.eLT_QZRSDK, string.Format(CultureInfo.InvariantCulture, "API_EventLog_patch_end StreamingPatch:{0} Size:{1}", m_allFilesCount, m_patchTotalSize));
        Sdk(() => QZRSDKCall.API_EventLogS("StreamingPatch_end", "{}", "0:1:2:3"));
        ResetLists();
        m_bStreamingPatch = false;
    }
}
