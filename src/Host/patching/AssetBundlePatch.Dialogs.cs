using System.Collections;
using System.Globalization;
using Engine;
using Platform.Core;

namespace Host.Patching;

/// <summary>The patcher's dialogs on the hint panel: failures, storage, the download tip, completion and the forced update.</summary>
public partial class AssetBundlePatch
{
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
        // Unknown free space: the usual retry dialog.
        return PatchStorage.FreeBytes(PatchDestination) is long free && free < needed;
    }

    private string PatchDestination => string.IsNullOrEmpty(DestDataDir) ? DataDir : DestDataDir;

    // The storage dialog: the size to download; its button ends the run, and the next run checks again.
    private IEnumerator ShowStorageFull(long needed)
    {
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Not enough storage in {0}: the download needs {1} bytes, {2} are free",
            DestDataDir, needed, PatchStorage.FreeBytes(PatchDestination)?.ToString(CultureInfo.InvariantCulture) ?? "unknown"));
        SetupText.ReportPatchError("ShowDownloadFailed", DestDataDir, nameof(PatchUIMessageType.eMsg_Memory_Error));
        // Shown with two decimals: rounded up, so a few kilobytes do not read as "0.00 MB".
        SetTextMessage(PatchUIMessageType.eMsg_Memory_Error, (float)(Math.Ceiling(needed * 100.0 / HttpDownload.MEGA_BYTE) / 100));
        while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
    }

    public void SetTextMessage(PatchUIMessageType index, params object[] parameter) => m_kWindowHint?.SetMessage((int)index, parameter);

    /// <summary>The end of a run with failed files: the storage dialog when the disk is short, else the retry dialog.</summary>
    private IEnumerator ShowRunFailed()
    {
        m_nDownloadFileRetryCount++;
        var failed = m_RetryBundle[0];
        if (OutOfStorage(out long needed)) yield return ShowStorageFull(needed);
        else if (failed.Error.StartsWith(ContentSignature.FileRefusedPrefix, StringComparison.Ordinal)) yield return ShowContentRefused(failed.bundleCRC.bundleName, failed.Error);
        else if (failed.IsDataFault) yield return ShowDataFault(failed);
        else yield return ShowDownloadFailed(failed.bundleCRC.bundleName + "\n" + failed.Error, false, m_nDownloadFileRetryCount, true);
    }

    // The retry dialog for a file that arrived but is not what the list says: logged and reported like any failed
    // file, shown with the text for a damaged file (the panel falls back to the network text without one).
    private IEnumerator ShowDataFault(RetryBundle failed)
    {
        string what = failed.bundleCRC.bundleName + "\n" + failed.Error;
        CLog.Debug(ELogType.eLT_QZRSDK, "ShowDownloadFailed " + what + " data fault");
        SetupText.ReportPatchError("ShowDownloadFailed", what, "data fault");
        SetTextMessage(PatchUIMessageType.eMsg_Network_LoopRetry, what, m_nDownloadFileRetryCount, UIHint.DataFault);
        while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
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

    public void UpdateProgress() => SetTextMessage(PatchUIMessageType.eMsg_Wating_DownLoading_Data, m_completeCount, m_allFilesCount);

    public IEnumerator CheckComplete()
    {
        SetTextMessage(PatchUIMessageType.eMsg_Wating_Complete_Data);
        yield return null;
        m_kWindowHint?.OnPatchDone();
    }
}
