using System.Globalization;
using Engine;
using Platform.Core;

namespace Host.Patching;

using BundleCRC = BundleVersion.BundleCRC;

/// <summary>
/// The patcher's side of download scheduling (<see cref="PatchDownloadScheduler"/> runs the downloaders): the next
/// entry to download, the verification of a finished file, retries, and unloading a bundle before its file is replaced.
/// </summary>
public partial class AssetBundlePatch
{
    /// <summary>True while the first retry record waits for its pause to end (not while it is being tried or given up).</summary>
    public bool RetryPending => m_RetryBundle.Count > 0 && !m_RetryBundle[0].IsTrying;

    /// <summary>The next entry: the first retry record (one at a time), then the list in order, then put-back big files (last first).</summary>
    public bool GetNextDownloadBundle(out BundleCRC? bundleInfo, ref int downFiles)
    {
        if (m_RetryBundle.Count > 0)
        {
            var first = m_RetryBundle[0];
            bundleInfo = first.bundleCRC;
            if (first.IsTrying || EngineRuntime.Current.Clock.RealTimeSinceStartup < first.NotBefore) return false;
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
    public void OnDownloadCompleteCallback(BundleCRC info) => OnDownloadCompleteCallback(info, null);

    /// <summary>
    /// The success callback with what the downloader measured while the file streamed in (null: the file is
    /// read back to measure it).
    /// </summary>
    internal void OnDownloadCompleteCallback(BundleCRC info, StreamedFile? streamed)
    {
        if (!PatchFileName.TryResolve(DestDataDir, info.bundleName, out var path, out var refused))
        {
            AddDataFault(info, refused);
            return;
        }
        CLog.Log(ELogType.eLT_Patch, "OnDownloadCompleteCallback: " + path);
        string temp = PatchTempFiles.DownloadPathOf(path);
        uint diskCrc = 0;
        if (!m_bStreamingPatch)
        {
            uint diskSize;
            if (streamed is { } measured)
            {
                diskCrc = measured.Crc;
                diskSize = (uint)measured.Length;
            }
            else diskCrc = CoreLibrary.Crc32FromFile(temp, out diskSize, out _);
            string? mismatch = diskSize != (uint)info.fileSize
                ? string.Format(CultureInfo.InvariantCulture, "Size Error! size:{0} disk size:{1}", (uint)info.fileSize, diskSize)
                : diskCrc != info.CRC ? string.Format(CultureInfo.InvariantCulture, "CRC Error! crc:{0} disk crc:{1}", info.CRC, diskCrc) : null;
            mismatch ??= CheckSignedFile(info, streamed, temp);
            if (mismatch != null)
            {
                // The good copy at the destination, if any, stays as it was.
                PatchTempFiles.Discard(temp);
                AddDataFault(info, mismatch);
                return;
            }
        }
        // A file that matched its entry may already be in place (renamed on the transfer thread).
        try { if (streamed is not { Placed: true }) File.Move(temp, path, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PatchTempFiles.Discard(temp);
            AddDataFault(info, "cannot put the download in place: " + ex.Message);
            return;
        }
        CLog.Debug(ELogType.eLT_Patch, string.Format(CultureInfo.InvariantCulture, "Download Complete {0} crc:{1} disk crc:{2}", path, info.CRC, diskCrc));
        Register(info);
        m_completeCount++;
        UpdateProgress();
        if (m_RetryBundle.Count > 0) RemoveRetryBundleList(info);
    }

    // A failure the network did not cause (the bytes arrived but are not the listed file, or cannot be stored):
    // the dialog says so instead of sending the player to check a network that works.
    private void AddDataFault(BundleCRC info, string error)
    {
        AddRetryBundleList(info, error);
        var record = m_RetryBundle.Find(r => r.bundleCRC.bundleName == info.bundleName);
        if (record != null) record.IsDataFault = true;
    }

    /// <summary>A downloader failed a file: record it for a retry and mark the downloader idle.</summary>
    public void OnDownloadErrorCallback(BundleCRC info, HttpDownload httpd)
    {
        AddRetryBundleList(info, httpd.Error);
        var failed = m_RetryBundle.Find(r => r.bundleCRC.bundleName == info.bundleName);
        if (failed != null) failed.IsDataFault = false;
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
        record.NotBefore = EngineRuntime.Current.Clock.RealTimeSinceStartup + RetryBundle.PauseAfter(record.retryCount + 1);
    }

    public void RemoveRetryBundleList(BundleCRC info)
    {
        int i = m_RetryBundle.FindIndex(r => r.bundleCRC.bundleName == info.bundleName);
        if (i >= 0) m_RetryBundle.RemoveAt(i);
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
}
