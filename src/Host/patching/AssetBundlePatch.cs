using System.Collections;
using System.Globalization;
using Engine;
using Platform.Core;

namespace Host.Patching;

using BundleCRC = BundleVersion.BundleCRC;

/// <summary>
/// The content patcher: fetches and compares the version lists, builds the list of missing or changed
/// files, downloads them with three downloaders, verifies each against its CRC, registers what is
/// current with the loader, and asks the player (through the hint panel) before every retry. Its parts
/// live in files of their own: the lists (AssetBundlePatch.Lists.cs, stored copies in <see cref="VersionListStore"/>),
/// scheduling (AssetBundlePatch.Scheduling.cs with <see cref="PatchDownloadScheduler"/>), the dialogs
/// (AssetBundlePatch.Dialogs.cs) and the patch runs (AssetBundlePatch.Runs.cs).
/// </summary>
[Scripting.LuaVisible]
public partial class AssetBundlePatch : Behaviour
{
    /// <summary>The one setup-text object of the run.</summary>
    public static SetupText m_setupText
    {
        get => HostContext.Current.SetupText;
        set => HostContext.Current.SetupText = value;
    }

    /// <summary>Every entry of the packaged list, filled by the streaming copy.</summary>
    public static Dictionary<string, BundleCRC> m_StreamingPatchList
    {
        get => HostContext.Current.StreamingPatchList;
        set => HostContext.Current.StreamingPatchList = value;
    }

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

    // The current run's downloaders and their scheduling.
    private PatchDownloadScheduler? m_scheduler;
    private PatchDownloadScheduler Scheduler => m_scheduler ??= new PatchDownloadScheduler(this);

    /// <summary>A failed file waiting for a retry.</summary>
    public class RetryBundle
    {
        public BundleCRC bundleCRC;
        public int retryCount;
        public bool IsTrying;
        public string Error = string.Empty;

        /// <summary>The last failure was the file's own (a size or CRC mismatch, a refused name), not the network's.</summary>
        public bool IsDataFault;

        /// <summary>Real time (seconds since start-up) before which the next attempt does not start.</summary>
        public double NotBefore;

        public RetryBundle(BundleCRC info) => bundleCRC = info;

        /// <summary>
        /// The pause before attempt <paramref name="failures"/> + 1 of a file: 0.1 s after the first failure,
        /// doubling to 0.8 s, so the attempts of a file a server cannot give for a moment are spread over about
        /// a second and a half instead of happening back to back.
        /// </summary>
        public static double PauseAfter(int failures) => 0.1 * Math.Pow(2, Math.Clamp(failures - 1, 0, 3));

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

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        m_signature?.Dispose();
        m_signature = null;
    }

    public bool IsRePatchDirty() => m_bRePatchDirty;

    private static string DataDir => CPathHelper.PatchDataPath;
    // The data folder's patch area, wherever a run's destination is.
    private static readonly FolderStore s_patchData = new(() => DataDir);

    /// <summary>Deletes a file, ignoring every failure.</summary>
    public static void DeleteFile(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { }
    }
}
