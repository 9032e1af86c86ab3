using System.Collections;
using System.Globalization;
using Engine;
using Platform.Core;

namespace Host.Patching;

using BundleCRC = BundleVersion.BundleCRC;

/// <summary>
/// The patcher's lists: fetching and taking the version lists (stored copies through <see cref="VersionListStore"/>),
/// and building the download list from them, the packaged list and the translation list.
/// </summary>
public partial class AssetBundlePatch
{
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
            byte[]? body = null;
            yield return MemoryFetch.Run(_http.Start(url, _destFullpath), b => body = b);
            byte[]? data = _http.IsDone ? body : null;
            if (data != null && BundleVersion.GetCRC(data, out long version, out uint crc))
            {
                string? refused = null;
                if (m_signature != null) yield return CheckSignedList(_http, _url, _destFullpath, data, r => refused = r);
                if (refused != null)
                {
                    yield return ShowContentRefused(_url, refused);
                    continue;
                }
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
            // A signed run takes the stored copy only when it is the list just verified byte for byte: its header
            // alone says nothing about the rest (a copy stored before the game had its key may have been forged).
            if (VersionListStore.ReadMatching(storedPath, version, crc) is { } stored && (m_signature == null || stored.AsSpan().SequenceEqual(fetched)))
            {
                m_bVersionLoadSuccess = LoadVersionData(stored, append);
                // The list reader's error names no file; say which one it was and that nothing is lost by it.
                if (!m_bVersionLoadSuccess) EngineLog.Warning($"Version file {storedPath} is damaged; the fetched copy replaces it");
            }
            if (!m_bVersionLoadSuccess && LoadVersionData(fetched, append))
            {
                m_bVersionNotMatch = true;
                m_bVersionLoadSuccess = true;
                VersionListStore.ReplaceWhole(storedPath, fetched);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The list is taken but could not be stored: the next start fetches it again.
            EngineLog.Error($"Version file {storedPath}: {ex.Message}");
        }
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

    // The patch folder as a store: the files this run verified, entered in the loader's registry.
    private PatchedStore? m_patchFolder;
    private PatchedStore PatchFolder => m_patchFolder ??= new PatchedStore(() => DestDataDir, () => BundleLoadResources.m_PatchedAssetBundles);

    // Enters a verified file in the loader's registry (the store knows the key shape).
    private void Register(BundleCRC info) => PatchFolder.Register(info.bundleName);

    // A stored file the CRC table confirms; an unsafe name is never looked at and so always counts as missing.
    // The files of a list whose first signed build this run takes are measured by SHA-256 instead.
    private bool StoredFileIsCurrent(BundleCRC info, out string path)
    {
        if (!PatchFileName.TryResolve(PatchFolder.Root, info.bundleName, out path, out _)) return false;
        if (m_signature?.NeedsFirstCheck(info.bundleName) != true) return CoreLibrary.CheckCRCTable(path, info.CRC, (uint)info.fileSize, out _);
        if (!File.Exists(path)) return false;
        if (m_signature.StoredFileMatches(info.bundleName, path)) return true;
        EngineLog.Warning($"Signed content: the stored {info.bundleName} is not the file its signed statement describes; it is downloaded again");
        return false;
    }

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
                    else Register(info);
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
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Check PlainData: {0} -> {1}", source, s_patchData.Root));
        string folder = TranslateDataDirectory + "db_" + code + "/";
        string relative = GetTranslateFileListPath(code);
        string destPath = s_patchData.PathOf(relative);
        byte[]? fetched = null;
        yield return MemoryFetch.Run(_http.Start(NFSExtensionUrl(source + relative), destPath), b => fetched = b);
        if (!_http.IsDone)
        {
            EngineLog.Info("PlainData: no server list!");
            yield break;
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "PlainData: request result {0}", _http.IsDone));
        var bytes = fetched;
        if (bytes == null || bytes.Length <= 7)
        {
            EngineLog.Error("PlainData: no server list data");
            yield break;
        }
        if (m_signature != null)
        {
            // A refused translation list is not stored and its files are not fetched; the patch goes on without them.
            string? refused = null;
            yield return CheckSignedList(_http, source + relative, destPath, bytes, r => refused = r);
            if (refused != null)
            {
                yield return ShowContentRefused(source + relative, refused);
                yield break;
            }
        }
        // The stored copy is a record of the last list; failing to write it (a full disk, a read-only folder) must
        // not end the patch routine, which would leave the player on the panel with no message. The fetched list
        // is still checked.
        string saved = "success";
        try { VersionListStore.ReplaceWhole(destPath + "_local", bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saved = "failed";
            EngineLog.Error("PlainData: cannot store the list " + destPath + "_local: " + ex.Message);
        }
        var entries = ConvertToDictionary(bytes, folder);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "PlainData: server list: {0}, save {1}", entries.Count, saved));
        foreach (var info in entries.Values)
        {
            CLog.Log(ELogType.eLT_Patch, "PlainData: check with patched " + PatchFolder.PathOf(info.bundleName));
            if (StoredFileIsCurrent(info, out _)) Register(info);
            else
            {
                m_patchTotalSize += info.fileSize;
                m_PatchList.Add(info);
                CLog.Log(ELogType.eLT_Patch, "PlainData: add " + info.bundleName + " to patch");
            }
        }
        DeleteFile(destPath);
    }
}
