using System.Collections;
using Engine;

namespace Host.Patching;

/// <summary>
/// The patcher's side of signed content (<see cref="ContentSignature"/> holds the checks): each fetched list's
/// statement, the refusal dialog, and the SHA-256 check of each downloaded file.
/// </summary>
public partial class AssetBundlePatch
{
    // The run's signature checks; null when the setup holds no content key, and in the streaming copy (the
    // application package is as trusted as the host itself).
    private ContentSignature? m_signature;

    /// <summary>The clock statements' expiry is checked against (tests set their own).</summary>
    internal Func<DateTimeOffset> ContentClock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>True when this run takes only signed content (downloads then also measure their SHA-256).</summary>
    internal bool SignedRun => m_signature != null;

    private void BeginSignedRun()
    {
        m_signature?.Dispose();
        m_signature = m_bStreamingPatch ? null : ContentSignature.FromSetup(ClientConnect.ConnectSetup, DataDir, ContentClock);
    }

    // Fetches the statement served beside a list (at its address, through the setup's extension like the list)
    // and checks the list with it; the reason it is refused goes to refused (null: taken).
    private IEnumerator CheckSignedList(HttpDownload http, string listUrl, string storedPath, byte[] list, Action<string?> refused)
    {
        var signature = m_signature!;
        byte[]? body = null;
        yield return MemoryFetch.Run(http.Start(NFSExtensionUrl(ContentSignature.StatementUrlOf(listUrl)), storedPath + SignedStatement.Suffix), b => body = b);
        var statement = http.IsDone ? body : null;
        string name = Path.GetRelativePath(PatchFolder.Root, storedPath).Replace('\\', '/');
        refused(signature.CheckList(name, list, statement));
    }

    // A refused list or file: a log line, the patch-error event, and the refusal dialog saying why; the caller
    // fetches again once the player confirms.
    internal IEnumerator ShowContentRefused(string what, string reason)
    {
        CLog.Error(ELogType.eLT_Patch, "Content refused: " + what + ": " + reason);
        SetupText.ReportPatchError("ContentRefused", what, reason);
        m_nDownloadFileRetryCount++;
        SetTextMessage(PatchUIMessageType.eMsg_Network_LoopRetry, what + ": " + reason, m_nDownloadFileRetryCount, UIHint.ContentRefused);
        while (m_kWindowHint != null && m_kWindowHint.IsVisible()) yield return null;
    }

    // Why a downloaded file is refused by the run's statements (null: it is vouched for, or the run is unsigned).
    private string? CheckSignedFile(BundleVersion.BundleCRC info, StreamedFile? streamed, string temp)
    {
        if (m_signature == null) return null;
        var sha = streamed?.Sha256 ?? ContentSignature.HashFile(temp);
        long size = streamed?.Length ?? (File.Exists(temp) ? new FileInfo(temp).Length : -1);
        var refused = m_signature.CheckFile(info.bundleName, sha, size);
        if (refused != null)
        {
            CLog.Error(ELogType.eLT_Patch, "Content refused: " + info.bundleName + ": " + refused);
        }
        return refused;
    }
}
