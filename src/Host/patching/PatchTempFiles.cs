using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Host.Patching;

/// <summary>
/// Where a download is written before it is checked, and the clean-up of such files left by a run that
/// was killed. A file is downloaded beside its destination and renamed over it only once its size and CRC
/// match the list, so a failed update never destroys the good copy, and error pages, cut bodies and empty
/// answers never stand in the data folder under a bundle's name. A download cut off mid-body may be kept beside
/// its destination for resuming (<see cref="DownloadResume"/>).
/// </summary>
internal static partial class PatchTempFiles
{
    /// <summary>The ending of a download in progress.</summary>
    public const string DownloadSuffix = ".download";

    /// <summary>Where the download of <paramref name="destination"/> is written.</summary>
    public static string DownloadPathOf(string destination) => destination + DownloadSuffix;

    // A stored list's replacement (".new") and the CRC table's ("<name>.<pid>.<id>.tmp").
    [GeneratedRegex(@"\.(?<pid>\d+)\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TableTemp();

    private static readonly HashSet<string> s_cleaned = new(StringComparer.Ordinal);

    /// <summary>
    /// Deletes what an earlier run left half-written under <paramref name="folder"/>: downloads in progress,
    /// list replacements, and CRC table saves of processes that no longer run. Once per folder and process.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return 0;
        lock (s_cleaned)
            if (!s_cleaned.Add(Path.GetFullPath(folder))) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (!IsLeftover(file)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Warning($"Patch: leftover {file} cannot be removed: {ex.Message}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Patch: leftovers in {folder} cannot be listed: {ex.Message}");
        }
        if (removed > 0) CLog.Log(ELogType.eLT_Patch, $"Removed {removed} file(s) an interrupted run left in {folder}");
        return removed;
    }

    private static bool IsLeftover(string file)
    {
        // A download cut off with a validator is kept for resuming (with its record) for a while.
        if (file.EndsWith(DownloadSuffix, StringComparison.Ordinal)) return !IsKeptForResuming(file);
        if (file.EndsWith(DownloadSuffix + DownloadResume.RecordSuffix, StringComparison.Ordinal))
            return !IsKeptForResuming(file[..^DownloadResume.RecordSuffix.Length]);
        if (file.EndsWith(".new", StringComparison.Ordinal)) return true;
        var m = TableTemp().Match(file);
        return m.Success && int.TryParse(m.Groups["pid"].Value, out int pid) && !IsRunning(pid);
    }

    private static bool IsKeptForResuming(string download)
    {
        var record = DownloadResume.RecordOf(download);
        return File.Exists(download) && File.Exists(record) && DateTime.UtcNow - File.GetLastWriteTimeUtc(record) < DownloadResume.KeptFor;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Deletes a file, ignoring every failure.</summary>
    public static void Discard(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
