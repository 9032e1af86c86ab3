namespace Host.Patching;

/// <summary>
/// The downloads under a patch folder that have a resume record (<see cref="DownloadResume"/>), found by one walk of
/// the folder when a run starts and kept current by the run's own downloads. Nearly every download has none, and
/// the run then asks the disk about it neither when it sums up the space it needs nor when the download starts
/// (one look-up of a name that does not exist costs a directory search each time). Main thread only.
/// </summary>
internal sealed class ResumeRecordIndex
{
    private readonly HashSet<string> m_downloads = new(StringComparer.Ordinal);

    private ResumeRecordIndex() { }

    /// <summary>The records under <paramref name="folder"/> now; null when the folder cannot be walked (ask the disk).</summary>
    public static ResumeRecordIndex? Scan(string folder)
    {
        var index = new ResumeRecordIndex();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return index;
        try
        {
            foreach (var record in Directory.EnumerateFiles(folder, "*" + DownloadResume.RecordSuffix, SearchOption.AllDirectories))
                index.m_downloads.Add(record[..^DownloadResume.RecordSuffix.Length]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        return index;
    }

    /// <summary>Whether the download file <paramref name="downloadPath"/> may have a record beside it.</summary>
    public bool MayHave(string downloadPath) => m_downloads.Contains(downloadPath);

    /// <summary>Notes what a download left: a record kept for resuming, or none.</summary>
    public void Note(string downloadPath, bool kept)
    {
        if (kept) m_downloads.Add(downloadPath);
        else m_downloads.Remove(downloadPath);
    }
}
