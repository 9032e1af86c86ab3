using System.Collections;
using Engine;

namespace Host.Patching;

/// <summary>
/// The download scheduler of one patch run: three downloaders, the last of which takes the big files,
/// each handed the patcher's next entry whenever it is idle, once per frame, until the list is handed out
/// and every downloader is idle again. Failures go to this run's patcher through the downloaders' own error
/// hook, so patchers never share one.
/// </summary>
internal sealed class PatchDownloadScheduler
{
    private readonly AssetBundlePatch m_patch;
    private readonly HttpDownload?[] m_httpds = new HttpDownload?[3];
    private int m_downFiles;
    private bool m_bComplete;

    /// <summary>A scheduler for <paramref name="patch"/>; only the first downloader exists until downloads start.</summary>
    public PatchDownloadScheduler(AssetBundlePatch patch)
    {
        m_patch = patch;
        m_httpds[0] = Own(new HttpDownload());
    }

    /// <summary>The first downloader, which also fetches the run's lists.</summary>
    public HttpDownload First => m_httpds[0] ??= Own(new HttpDownload());

    private HttpDownload Own(HttpDownload http)
    {
        http.m_onError = m_patch.OnDownloadErrorCallback;
        http.MeasureSha256 = m_patch.SignedRun;
        // A file that matches its entry is put in place on its transfer thread, when nothing else must be checked
        // before it replaces the stored copy: not in signed runs (its statement is checked first), not in the
        // streaming copy (which checks nothing, so the callback decides).
        http.PlacesMatchingFiles = !m_patch.SignedRun && !m_patch.m_bStreamingPatch;
        http.ResumeRecords = m_patch.ResumeRecords;
        return http;
    }

    /// <summary>
    /// Hands out the patcher's download list until every file is done or failed. With
    /// <paramref name="unloadBeforeReplace"/> each bundle is unloaded before its file is replaced (the game runs).
    /// </summary>
    public IEnumerator Run(bool unloadBeforeReplace)
    {
        HttpDownload.Alloc(m_httpds);
        foreach (var http in m_httpds) Own(http!);
        if (m_httpds[0] is { IsDone: false } first) first.Abort();
        m_downFiles = 0;
        m_bComplete = false;
        while (true)
        {
            SchedulePass(unloadBeforeReplace);
            if (m_bComplete) yield break;
            yield return null;
        }
    }

    /// <summary>Lets the downloaders and their buffers go.</summary>
    public void Release() => HttpDownload.Release(m_httpds);

    private bool AllIdle()
    {
        foreach (var d in m_httpds)
            if (d != null && !d.IsDone) return false;
        return true;
    }

    // One scheduling pass: every idle downloader takes the next entry; big files keep to the last slot
    // while the list is being handed out.
    private void SchedulePass(bool unloadBeforeReplace)
    {
        var bigLoader = m_httpds[^1]!;
        for (int slot = 0; slot < m_httpds.Length; slot++)
        {
            var http = m_httpds[slot];
            if (http == null || !http.IsDone) continue;
            if (!m_patch.GetNextDownloadBundle(out var info, ref m_downFiles) || info == null)
            {
                m_bComplete = AllIdle() && !m_patch.RetryPending;
                continue;
            }
            HttpDownload chosen;
            if (info.fileSize < HttpDownload.MEGA_BYTE || m_downFiles == m_patch.m_allFilesCount) chosen = http;
            else if (bigLoader.IsDone) chosen = bigLoader;
            else
            {
                // Put back for later: nothing was started for it, so nothing will end the frame's pacing wait;
                // let the next pass come at once to hand out the rest of the list.
                m_patch.m_BigFileList.Add(info);
                FramePacing.Wake();
                continue;
            }
            string name = m_patch.m_bStreamingPatch ? info.bundleName.Replace('/', Path.DirectorySeparatorChar) : info.bundleName;
            string url = m_patch.NFSExtensionUrl(BundleLoadResources.GetSourceAssetBundleURL() + name);
            if (unloadBeforeReplace)
            {
                int cut = info.bundleName.LastIndexOf('/');
                AssetBundlePatch.CheckUnloadPatchBundle(cut >= 0 ? info.bundleName[(cut + 1)..] : info.bundleName);
            }
            // The success callback checks the file against the size and CRC measured while it streamed in.
            var downloader = chosen;
            m_patch.StartRoutine(chosen.Start(url, m_patch.DestDataDir, info, done => m_patch.OnDownloadCompleteCallback(done, downloader.Streamed)));
        }
    }
}
