using System.Collections;
using System.Globalization;
using Engine;
using Host.Patching;
using Platform.Core;
using BundleCRC = Host.Patching.BundleVersion.BundleCRC;

namespace Host.Patching;

/// <summary>
/// The content patcher: fetches and compares the version lists, builds the list of missing or changed
/// files, downloads them with three downloaders, verifies each against its CRC, registers what is
/// current with the loader, and asks the player (through the hint panel) before every retry.
/// </summary>
[Scripting.LuaVisible]
public partial class AssetBundlePatch : Behaviour
{
    /// <summary>The one setup-text object of the process.</summary>
    public static SetupText m_setupText = new();
    /// <summary>Every entry of the packaged list, filled by the streaming copy.</summary>
    public static Dictionary<string, BundleCRC> m_StreamingPatchList = new(StringComparer.Ordinal);

    public string ASSETBOUNDLE_DOWNLOADING_PATH = string.Empty;
    /// <summary>Where patched files go: the data folder followed by "Data/".</summary>
    public string DestDataDir { get; set; } = string.Empty;
    public int m_nDownloadFileRetryCount;
    public BundleVersion? m_bundleVersion;
    public int m_allFilesCount;
    public int m_completeCount;
    public long m_patchTotalSize;
    public bool m_bVersionNotMatch;
    public bool m_bVersionLoadSuccess;
    public bool m_bStreamingPatch;
    public List<BundleCRC> m_PatchList = new();
    public List<BundleCRC> m_BigFileList = new();
    public List<RetryBundle> m_RetryBundle = new();
    public bool m_bRePatchDirty;
    /// <summary>The hint panel.</summary>
    public UIHint? m_kWindowHint;

    // The running routine's downloaders (slot 2 takes the big files) and its scheduling state.
    private HttpDownload?[] m_httpds = new HttpDownload?[3];
    private int m_downFiles;
    private bool m_bComplete;
    private bool m_bSpecificPatch;

    /// <summary>A failed file waiting for a retry.</summary>
    public class RetryBundle
    {
        public BundleCRC bundleCRC;
        public int retryCount;
        public bool IsTrying;
        public string Error = string.Empty;

        public RetryBundle(BundleCRC info) => bundleCRC = info;

        /// <summary>Marks the record as being tried; false when it already was.</summary>
        public bool DoRetry
        {
            get
            {
                if (IsTrying) return false;
                IsTrying = true;
                return true;
            }
        }
    }

    protected override void OnCreate() => m_setupText.Init();

    protected override void OnDestroyed() => StopAllRoutines();

    public bool IsRePatchDirty() => m_bRePatchDirty;

    private static string DataDir => (CPathHelper.DataPath ?? string.Empty) + "Data/";

    // ---- version lists ----------------------------------------------------------------------------

    /// <summary>The address with the setup text's extension appended (never during the streaming copy).</summary>
    public string NFSExtensionUrl(string _url) =>
        m_bStreamingPatch || string.IsNullOrEmpty(m_setupText.NFSExtension) ? _url : _url + m_setupText.NFSExtension;

    /// <summary>
    /// Fetches a version file and takes its list: the stored copy when its header matches, else the fetched
    /// bytes, which then replace the stored copy. Outside the streaming copy it asks the player and fetches
    /// again until a list is loaded.
    /// </summary>
    public IEnumerator CheckVesion(HttpDownload _http, string _url, string _destFullpath, bool _bAppend, bool _bStreamingPatch)
    {
        if (!_bAppend) m_bundleVersion = null;
        m_bVersionLoadSuccess = false;
        while (true)
        {
            string url = NFSExtensionUrl(_url);
            var fetch = _http.Start(url, _destFullpath);
            yield return fetch;
            byte[]? data = _http.IsDone ? fetch.Current as byte[] : null;
            if (data != null && BundleVersion.GetCRC(data, out long version, out uint crc))
            {
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0,-52} Version Buid: {1} crc:{2} Append:{3}", url, BundleVersion.Version(version), crc, _bAppend));
                TakeVersionFile(data, version, crc, _destFullpath, _bAppend);
            }
            if (m_bVersionLoadSuccess) yield break;
            if (_bStreamingPatch)
            {
                m_bVersionLoadSuccess = true;
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Version Download Fail: {0} \n errormsg:{1}", url, _http.Error));
                yield break;
            }
            yield return ShowDownloadFailed(_url, false, 0, true);
        }
    }

    private void TakeVersionFile(byte[] fetched, long version, uint crc, string storedPath, bool append)
    {
        try
        {
            if (File.Exists(storedPath) && new FileInfo(storedPath).Length > 8)
            {
                var stored = File.ReadAllBytes(storedPath);
                bool same = BundleVersion.GetCRC(stored, out long sv, out uint sc) && sv == version && sc == crc;
                m_bVersionLoadSuccess = same && LoadVersionData(stored, append);
                // The list reader's error names no file; say which one it was and that nothing is lost by it.
                if (same && !m_bVersionLoadSuccess) EngineLog.Warning($"Version file {storedPath} is damaged; the fetched copy replaces it");
            }
            if (!m_bVersionLoadSuccess && LoadVersionData(fetched, append))
            {
                m_bVersionNotMatch = true;
                m_bVersionLoadSuccess = true;
                WriteWhole(storedPath, fetched);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The list is taken but could not be stored: the next start fetches it again.
            EngineLog.Error($"Version file {storedPath}: {ex.Message}");
        }
    }

    // Replaces a stored file whole: a new file renamed over the old one, so a failure never leaves half a list.
    private static void WriteWhole(string path, byte[] bytes)
    {
        HttpDownload.CheckPathExist(path);
        var temp = path + ".new";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Takes a version file's list into <see cref="m_bundleVersion"/> (appending when asked and one exists).</summary>
    public bool LoadVersionData(byte[]? data, bool bAppend)
    {
        BundleVersion? list = null;
        if (data != null && data.Length >= BundleVersion.HeaderSize)
        {
            using var ms = new MemoryStream(data, BundleVersion.HeaderSize, data.Length - BundleVersion.HeaderSize, writable: false);
            list = BundleVersion.Load(ms);
        }
        if (bAppend && m_bundleVersion != null)
        {
            if (list == null) return false;
            m_bundleVersion.bundleList.AddRange(list.bundleList);
            return true;
        }
        if (m_bundleVersion == null)
        {
            m_bundleVersion = list;
            return list != null;
        }
        return false;
    }

    // Registry name of a verified file: its full path, or for a translation file the part after "translate_data/".
    private void Register(BundleCRC info, string path)
    {
        var name = info.bundleName;
        BundleLoadResources.m_PatchedAssetBundles.Add(GetTranslateDataDirName(ref name) ? name : path);
    }

    // A stored file the CRC table confirms; an unsafe name is never looked at and so always counts as missing.
    private bool StoredFileIsCurrent(BundleCRC info, out string path) =>
        PatchFileName.TryResolve(DestDataDir, info.bundleName, out path, out _)
        && CoreLibrary.CheckCRCTable(path, info.CRC, (uint)info.fileSize, out _);

    /// <summary>Builds the download list from the bundle list; true when anything is to be downloaded.</summary>
    public bool CheckPatchBundles()
    {
        if (m_bundleVersion == null) return false;
        var list = m_bundleVersion.bundleList;
        m_allFilesCount = list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            var info = list[i];
            if (m_StreamingPatchList.TryGetValue(info.bundleName, out var packaged) && packaged.CRC == info.CRC) continue;
            if (StoredFileIsCurrent(info, out var path)) BundleLoadResources.m_PatchedAssetBundles.Add(path);
            else
            {
                m_patchTotalSize += info.fileSize;
                m_PatchList.Add(info);
            }
            SetTextMessage(PatchUIMessageType.eMsg_Wating_Checking_Update, i, m_allFilesCount);
        }
        m_allFilesCount = m_PatchList.Count;
        return m_allFilesCount > 0;
    }

    /// <summary>Builds the copy list of the streaming copy and records every packaged entry.</summary>
    public bool CheckStreamingPatchBundles()
    {
        if (m_bundleVersion == null) return false;
        bool any = false;
        foreach (var info in m_bundleVersion.bundleList)
        {
            var name = info.bundleName;
            bool placed = name.Contains("video", StringComparison.Ordinal) || name.Contains("extra", StringComparison.Ordinal) || name.Contains("bundleinfo", StringComparison.Ordinal);
            bool translation = !placed && name.Contains(TranslateDataDirectory, StringComparison.Ordinal);
            if (placed || translation)
            {
                if (StoredFileIsCurrent(info, out var path))
                {
                    if (placed) BundleLoadResources.m_PatchedAssetBundles.Add(path);
                    else Register(info, path);
                }
                else
                {
                    m_patchTotalSize += info.fileSize;
                    m_PatchList.Add(info);
                    any = true;
                }
            }
            m_StreamingPatchList[name] = info;
            CLog.Log(ELogType.eLT_Patch, "CheckPatch: add " + name + " to StreamingPatchList");
        }
        m_allFilesCount = m_PatchList.Count;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[CheckStreamingPatchBundles] m_StreamingPatchList:{0}", m_StreamingPatchList.Count));
        return any;
    }

    private static int CurrentLanguage() => GlobalPlayerSetting.instance.CurrLanguage;

    /// <summary>Adds the current language's translation files that are missing or changed to the download list.</summary>
    public IEnumerator CheckAddPatchPlainData(HttpDownload _http)
    {
        string code = GetTranslateLanguageCode(CurrentLanguage());
        if (string.IsNullOrEmpty(code)) yield break;
        string source = BundleLoadResources.GetSourceAssetBundleURL();
        string dest = DataDir;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Check PlainData: {0} -> {1}", source, dest));
        string folder = TranslateDataDirectory + "db_" + code + "/";
        string relative = GetTranslateFileListPath(code);
        string destPath = dest + relative;
        var fetch = _http.Start(NFSExtensionUrl(source + relative), destPath);
        yield return fetch;
        if (!_http.IsDone)
        {
            EngineLog.Info("PlainData: no server list!");
            yield break;
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "PlainData: request result {0}", _http.IsDone));
        var bytes = fetch.Current as byte[];
        if (bytes == null || bytes.Length <= 7)
        {
            EngineLog.Error("PlainData: no server list data");
            yield break;
        }
        // The stored copy is a record of the last list; failing to write it (a full disk, a read-only folder) must
        // not end the patch routine, which would leave the player on the panel with no message. The fetched list
        // is still checked.
        string saved = "success";
        try { WriteWhole(destPath + "_local", bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saved = "failed";
            EngineLog.Error("PlainData: cannot store the list " + destPath + "_local: " + ex.Message);
        }
        var entries = ConvertToDictionary(bytes, folder);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "PlainData: server list: {0}, save {1}", entries.Count, saved));
        foreach (var info in entries.Values)
        {
            CLog.Log(ELogType.eLT_Patch, "PlainData: check with patched " + DestDataDir + info.bundleName);
            if (StoredFileIsCurrent(info, out var path)) Register(info, path);
            else
            {
                m_patchTotalSize += info.fileSize;
                m_PatchList.Add(info);
                CLog.Log(ELogType.eLT_Patch, "PlainData: add " + info.bundleName + " to patch");
            }
        }
        DeleteFile(destPath);
    }

    /// <summary>The failure dialog: logs and reports the failure, shows the retry message and waits for the player.</summary>
    public IEnumerator ShowDownloadFailed(string errorBundleName, bool bLoopLock, long nTimes, bool bLoopRetry)
    {
        CLog.Debug(ELogType.eLT_QZRSDK, string.Format(CultureInfo.InvariantCulture, "ShowDownloadFailed {0} {1}", errorBundleName, nameof(PatchUIMessageType.eMsg_Network_Error)));
        SetupText.ReportPatchError("ShowDownloadFailed", errorBundleName, nameof(PatchUIMessageType.eMsg_Network_Error));
        while (true)
        {
            if (bLoopRetry || nTimes < 3)
                SetTextMessage(bLoopRetry ? PatchUIMessageType.eMsg_Network_LoopRetry : PatchUIMessageType.eMsg_Network_Error, errorBundleName, nTimes);
            else
                SetTextMessage(PatchUIMessageType.eMsg_Connect_Error);
            while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
            nTimes++;
            if (!bLoopLock) yield break;
        }
    }

    /// <summary>
    /// True when the failed files need more room than the data folder's volume has left (<paramref name="needed"/>:
    /// their listed sizes, in bytes). A full disk fails every write; the network retry dialog would send the
    /// player to check a network that is fine.
    /// </summary>
    public bool OutOfStorage(out long needed)
    {
        needed = 0;
        foreach (var r in m_RetryBundle) needed += Math.Max(0, r.bundleCRC.fileSize);
        try
        {
            var dir = new DirectoryInfo(string.IsNullOrEmpty(DestDataDir) ? DataDir : DestDataDir);
            while (dir is { Exists: false }) dir = dir.Parent;
            return dir != null && new DriveInfo(dir.FullName).AvailableFreeSpace < needed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false; // unknown free space: the usual retry dialog
        }
    }

    // The storage dialog for a failed run: the size still to download; its button ends the run, and the next run
    // checks again.
    private IEnumerator ShowStorageFull(long needed)
    {
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Not enough storage in {0}: the failed files need {1} bytes", DestDataDir, needed));
        SetupText.ReportPatchError("ShowDownloadFailed", DestDataDir, nameof(PatchUIMessageType.eMsg_Memory_Error));
        // Shown with two decimals: rounded up, so a few kilobytes do not read as "0.00 MB".
        SetTextMessage(PatchUIMessageType.eMsg_Memory_Error, (float)(Math.Ceiling(needed * 100.0 / HttpDownload.MEGA_BYTE) / 100));
        while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
    }

    public void SetTextMessage(PatchUIMessageType index, params object[] parameter) => m_kWindowHint?.SetMessage((int)index, parameter);

    /// <summary>Deletes a file, ignoring every failure.</summary>
    public static void DeleteFile(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { }
    }

    // ---- download scheduling ----------------------------------------------------------------------

    private void StartDownloads()
    {
        HttpDownload.Alloc(m_httpds);
        if (m_httpds[0] is { IsDone: false } first) first.Abort();
        m_downFiles = 0;
        m_bComplete = false;
    }

    private bool AllIdle()
    {
        foreach (var d in m_httpds)
            if (d != null && !d.IsDone) return false;
        return true;
    }

    // One scheduling pass: every idle downloader takes the next entry; big files keep to the last slot
    // while the list is being handed out.
    private void SchedulePass()
    {
        var bigLoader = m_httpds[^1]!;
        for (int slot = 0; slot < m_httpds.Length; slot++)
        {
            var http = m_httpds[slot];
            if (http == null || !http.IsDone) continue;
            if (!GetNextDownloadBundle(out var info, ref m_downFiles) || info == null)
            {
                m_bComplete = AllIdle();
                continue;
            }
            HttpDownload chosen;
            if (info.fileSize < HttpDownload.MEGA_BYTE || m_downFiles == m_allFilesCount) chosen = http;
            else if (bigLoader.IsDone) chosen = bigLoader;
            else
            {
                m_BigFileList.Add(info);
                continue;
            }
            string name = m_bStreamingPatch ? info.bundleName.Replace('/', Path.DirectorySeparatorChar) : info.bundleName;
            string url = NFSExtensionUrl(BundleLoadResources.GetSourceAssetBundleURL() + name);
            if (m_bSpecificPatch)
            {
                int cut = info.bundleName.LastIndexOf('/');
                CheckUnloadPatchBundle(cut >= 0 ? info.bundleName[(cut + 1)..] : info.bundleName);
            }
            StartRoutine(chosen.Start(url, DestDataDir, info, OnDownloadCompleteCallback));
        }
    }

    private IEnumerator RunDownloads()
    {
        StartDownloads();
        while (true)
        {
            SchedulePass();
            if (m_bComplete) yield break;
            yield return null;
        }
    }

    /// <summary>The next entry: the first retry record (one at a time), then the list in order, then put-back big files (last first).</summary>
    public bool GetNextDownloadBundle(out BundleCRC? bundleInfo, ref int downFiles)
    {
        if (m_RetryBundle.Count > 0)
        {
            var first = m_RetryBundle[0];
            bundleInfo = first.bundleCRC;
            if (first.IsTrying) return false;
            first.IsTrying = true;
            return true;
        }
        if (downFiles < m_PatchList.Count)
        {
            bundleInfo = m_PatchList[downFiles++];
            return true;
        }
        if (m_BigFileList.Count > 0)
        {
            bundleInfo = m_BigFileList[^1];
            m_BigFileList.RemoveAt(m_BigFileList.Count - 1);
            return true;
        }
        bundleInfo = null;
        return false;
    }

    /// <summary>A downloader finished a file: verify it (outside the streaming copy), register it, count it.</summary>
    public void OnDownloadCompleteCallback(BundleCRC info)
    {
        if (!PatchFileName.TryResolve(DestDataDir, info.bundleName, out var path, out var refused))
        {
            AddRetryBundleList(info, refused);
            return;
        }
        CLog.Log(ELogType.eLT_Patch, "OnDownloadCompleteCallback: " + path);
        uint diskCrc = 0;
        if (!m_bStreamingPatch && !CoreLibrary.UpdateCheckFileCRC(path, info.CRC, (uint)info.fileSize, out diskCrc))
        {
            DeleteFile(path);
            AddRetryBundleList(info, string.Format(CultureInfo.InvariantCulture, "CRC Error! crc:{0} disk crc:{1}", info.CRC, diskCrc));
            return;
        }
        CLog.Debug(ELogType.eLT_Patch, string.Format(CultureInfo.InvariantCulture, "Download Complete {0} crc:{1} disk crc:{2}", path, info.CRC, diskCrc));
        Register(info, path);
        m_completeCount++;
        UpdateProgress();
        if (m_RetryBundle.Count > 0) RemoveRetryBundleList(info);
    }

    /// <summary>A downloader failed a file: record it for a retry and mark the downloader idle.</summary>
    public void OnDownloadErrorCallback(BundleCRC info, HttpDownload httpd)
    {
        AddRetryBundleList(info, httpd.Error);
        httpd.Abort();
    }

    /// <summary>Records a failure; the fifth failure of one file gives it up for this run.</summary>
    public void AddRetryBundleList(BundleCRC info, string error)
    {
        var record = m_RetryBundle.Find(r => r.bundleCRC.bundleName == info.bundleName);
        if (record != null)
        {
            int before = record.retryCount++;
            if (before < 3)
            {
                record.IsTrying = false;
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "retry downlaod ({0}): {1}, {2}", record.retryCount, info.bundleName, error));
            }
            else
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "retry downlaod error: {0} {1}", info.bundleName, error));
        }
        else
        {
            record = new RetryBundle(info);
            m_RetryBundle.Add(record);
        }
        CLog.Debug(ELogType.eLT_QZRSDK, "AddRetryBundleList " + info.bundleName + " " + error);
        SetupText.ReportPatchError("AddRetryBundleList", info.bundleName, error);
        record.Error = error;
    }

    public void RemoveRetryBundleList(BundleCRC info)
    {
        int i = m_RetryBundle.FindIndex(r => r.bundleCRC.bundleName == info.bundleName);
        if (i >= 0) m_RetryBundle.RemoveAt(i);
    }

    public void UpdateProgress() => SetTextMessage(PatchUIMessageType.eMsg_Wating_DownLoading_Data, m_completeCount, m_allFilesCount);

    public IEnumerator CheckComplete()
    {
        SetTextMessage(PatchUIMessageType.eMsg_Wating_Complete_Data);
        yield return null;
        m_kWindowHint?.OnPatchDone();
    }

    // ---- patch routines ---------------------------------------------------------------------------

    private static void Sdk(Action call)
    {
        try { call(); }
        catch (EntryPointNotFoundException ex) { EngineLog.Warning(ex.Message); }
    }

    private void BeginRun()
    {
        HttpDownload.ErrorDelegate = OnDownloadErrorCallback;
        m_httpds = new HttpDownload?[3];
        m_httpds[0] = new HttpDownload();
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
        yield return m_setupText.RedirectWithURLScheme();
    }

    private IEnumerator ParseSetupUntilFetched()
    {
        bool fetched = false;
        while (!fetched) yield return m_setupText.ParserSetupText(ok => fetched = ok);
    }

    /// <summary>The full patch: the server setup, then runs of version checks and downloads until one completes.</summary>
    public IEnumerator FullPatch()
    {
        CLog.Debug(ELogType.eLT_QZRSDK, "API_EventLog_patch_start FullPatch");
        Sdk(() => QZRSDKCall.API_EventLog_patch_start("FullPatch"));
        SetTextMessage(PatchUIMessageType.eMsg_Wating_Loading_Local_Data);
        yield return ResolveSetup();
        m_nDownloadFileRetryCount = 0;
        yield return ParseSetupUntilFetched();
        if (m_setupText.review == 1) yield break;
        ASSETBOUNDLE_DOWNLOADING_PATH = ClientConnect.DownloadPath ?? string.Empty;
        BundleLoadResources.SetSourceAssetBundleURL(ASSETBOUNDLE_DOWNLOADING_PATH);
        DestDataDir = DataDir;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<1>Download Dest Path:{0}", DestDataDir));
        bool completed = false;
        while (!completed) yield return FullPatchRoutine(ok => completed = ok);
    }

    /// <summary>One run of the full patch; <paramref name="callback"/> gets true only when it completed.</summary>
    public IEnumerator FullPatchRoutine(Action<bool>? callback)
    {
        string source = BundleLoadResources.GetSourceAssetBundleURL();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<2>Download bundles from:{0}", source));
        CoreLibrary.InitCRCTable(DestDataDir + "version.dat");
        BeginRun();
        m_bVersionNotMatch = false;

        yield return CheckLists(source);
        if (!m_bVersionLoadSuccess) yield break;
        if (CheckPatchBundles()) yield return RunDownloads();
        CoreLibrary.FreeCRCTable();

        if (m_RetryBundle.Count > 0)
        {
            yield return ShowRunFailed();
            yield break;
        }

        CLog.Debug(ELogType.eLT_QZRSDK, string.Format(CultureInfo.InvariantCulture, "API_EventLog_patch_end FullPatch {0} {1}", m_allFilesCount, m_patchTotalSize));
        int files = m_allFilesCount;
        long size = m_patchTotalSize;
        Sdk(() => QZRSDKCall.API_EventLog_patch_end("FullPatch", files.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture)));
        yield return CheckComplete();

        callback?.Invoke(true);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ThistimePatchAmount: {0} Size: {1}", m_PatchList.Count, m_patchTotalSize));
        ResetLists();
        HttpDownload.Dispose(m_httpds);

        yield return WaitFrameEnd.Instance;
        yield return AssetBundle.UnloadUnusedAssets();
        GC.Collect();
        // blocking-ok: releasing the patch's buffers once, after the patch, is the point of this step
        GC.WaitForPendingFinalizers();
        BundleLoadResources.SetSourceAssetBundleURL(CPathHelper.StreamingAssetsPath);
    }

    /// <summary>
    /// Fetches the two version lists and the translation list of a run; stops after a version list that could not
    /// be loaded (<see cref="m_bVersionLoadSuccess"/> false).
    /// </summary>
    private IEnumerator CheckLists(string source)
    {
        yield return CheckVesion(m_httpds[0]!, source + VersionBundeName, DestDataDir + VersionBundeName, false, false);
        if (!m_bVersionLoadSuccess) yield break;
        yield return CheckVesion(m_httpds[0]!, source + LuaVersionBundeName, DestDataDir + LuaVersionBundeName, true, false);
        if (!m_bVersionLoadSuccess) yield break;
        yield return CheckAddPatchPlainData(m_httpds[0]!);
    }

    /// <summary>The end of a run with failed files: the storage dialog when the disk is short, else the retry dialog.</summary>
    private IEnumerator ShowRunFailed()
    {
        m_nDownloadFileRetryCount++;
        var failed = m_RetryBundle[0];
        if (OutOfStorage(out long needed)) yield return ShowStorageFull(needed);
        else yield return ShowDownloadFailed(failed.bundleCRC.bundleName + "\n" + failed.Error, false, m_nDownloadFileRetryCount, true);
    }

    private void ResetLists()
    {
        m_patchTotalSize = 0;
        m_PatchList.Clear();
        m_bundleVersion = null;
        m_completeCount = 0;
    }

    /// <summary>The check while the game runs: like the full patch, unloading each bundle before its file is replaced.</summary>
    public IEnumerator SpecificPatchCheck()
    {
        yield return ResolveSetup();
        yield return ParseSetupUntilFetched();
        if (m_setupText.review == 1) yield break;
        ASSETBOUNDLE_DOWNLOADING_PATH = ClientConnect.DownloadPath ?? string.Empty;
        BundleLoadResources.SetSourceAssetBundleURL(ASSETBOUNDLE_DOWNLOADING_PATH);
        m_nDownloadFileRetryCount = 0;
        bool completed = false;
        while (!completed) yield return SpecificPatchCheckRoutine(ok => completed = ok);
    }

    /// <summary>One run of the specific check; <paramref name="callback"/> gets true only when it completed.</summary>
    public IEnumerator SpecificPatchCheckRoutine(Action<bool>? callback)
    {
        string source = BundleLoadResources.GetSourceAssetBundleURL();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<color=#c7ea46>Download bundles from:{0}</color>", source));
        DestDataDir = DataDir;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<color=#c7ea46>Download Dest Path:{0}</color>", DestDataDir));
        CoreLibrary.InitCRCTable(DestDataDir + "version.dat");
        BeginRun();

        yield return CheckLists(source);
        if (!m_bVersionLoadSuccess) yield break;
        m_bRePatchDirty = CheckPatchBundles();
        if (m_bRePatchDirty)
        {
            m_bSpecificPatch = true;
            try { yield return RunDownloads(); }
            finally { m_bSpecificPatch = false; }
        }
        CoreLibrary.FreeCRCTable();

        if (m_RetryBundle.Count > 0)
        {
            yield return ShowRunFailed();
            yield break;
        }

        callback?.Invoke(true);
        yield return CheckComplete();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ThistimePatchAmount: {0} Size: {1}", m_PatchList.Count, m_patchTotalSize));
        ResetLists();
        BundleLoadResources.SetSourceAssetBundleURL(CPathHelper.StreamingAssetsPath);
        IResources.CheckReLoadExtra();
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
        if (AppEnvironment.Platform == RunningPlatform.IPhonePlayer) source = "file://" + source;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "AssetBundleDownloadPath from:{0}", source));
        DestDataDir = DataDir;
        CoreLibrary.InitCRCTable(DestDataDir + "versionStreaming.dat");
        BeginRun();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[StreamingPatch]\nSourcePath:{0}\n  DestPath:{1}", source, DestDataDir));

        yield return CheckVesion(m_httpds[0]!, source + "versionStreaming", DestDataDir + "versionStreaming", false, true);
        if (CheckStreamingPatchBundles() && m_bVersionNotMatch) yield return RunDownloads();
        CoreLibrary.FreeCRCTable();

        CLog.Debug(ELogType.eLT_QZRSDK, string.Format(CultureInfo.InvariantCulture, "API_EventLog_patch_end StreamingPatch:{0} Size:{1}", m_allFilesCount, m_patchTotalSize));
        Sdk(() => QZRSDKCall.API_EventLogS("StreamingPatch_end", "{}", "0:1:2:3"));
        ResetLists();
        m_bStreamingPatch = false;
    }

    /// <summary>The setup text's error callback: the retry dialog with the attempt count.</summary>
    public IEnumerator OnRedirectErrorMessage(string errorMessage)
    {
        m_nDownloadFileRetryCount++;
        yield return ShowDownloadFailed(errorMessage, false, m_nDownloadFileRetryCount, true);
    }

    /// <summary>The forced update: the dialog stays up (its button opens the update address), so the patch goes no further.</summary>
    public IEnumerator OnForceUpdateVersion(string update_url)
    {
        SetTextMessage(PatchUIMessageType.eMsg_Force_Update, update_url);
        while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
    }

    /// <summary>Unloads a loaded bundle before its file is replaced.</summary>
    public static void CheckUnloadPatchBundle(string kReleaseBundle)
    {
        if (kReleaseBundle.Contains(".ab", StringComparison.Ordinal))
        {
            if (kReleaseBundle.Contains("lua", StringComparison.Ordinal) || kReleaseBundle.Contains("db_", StringComparison.Ordinal))
                IResources.UnloadExtraAssetBundle(false, kReleaseBundle, false);
            else
                IResources.UnloadAssetBundle(kReleaseBundle, false, true);
        }
        else if (kReleaseBundle.Contains("extra", StringComparison.Ordinal))
            IResources.UnloadExtraAssetBundle(true, "extra", false);
    }

    /// <summary>Asks the player to confirm a download of the current size, or to free storage first.</summary>
    public IEnumerator ShowNedcDownloadTip(bool _bOBB)
    {
        float needed = (float)m_patchTotalSize / HttpDownload.MEGA_BYTE;
        float free = CoreLibrary.GetStorageFreeSpace(CPathHelper.DataPath) / 1024f;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<color>Download Size:{0} StorageFreeSpace:{1}</color>", needed, free));
        if (free != 0 && free < needed)
        {
            while (true)
            {
                SetTextMessage(PatchUIMessageType.eMsg_Memory_Error, needed);
                while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
                yield return null;
            }
        }
        SetTextMessage(_bOBB ? PatchUIMessageType.eMsg_OBB_Install : PatchUIMessageType.eMsg_Wating_Download_Dialog, needed);
        while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
        SetTextMessage(PatchUIMessageType.eMsg_Wating_DownLoading_Data, 0L, m_allFilesCount);
        yield return null;
    }
}
