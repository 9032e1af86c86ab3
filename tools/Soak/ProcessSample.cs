using System.Globalization;

namespace Soak;

/// <summary>
/// One reading of a process from /proc: resident memory (all of it, and the anonymous part: heaps, not the
/// mapped program files whose pages come and go), open file descriptors, threads; and, read apart over the
/// runtime's diagnostics port, the managed heap after a full collection and what the collector keeps committed
/// then (-1 when that reading failed).
/// </summary>
public readonly record struct ProcessSample(double Seconds, long RssKiB, int Fds, int Threads, long AnonKiB = 0, long ManagedKiB = -1, long GcCommittedKiB = -1)
{
    public const string CsvHeader = "seconds,rss_kib,fds,threads,rss_anon_kib,managed_kib,gc_committed_kib";

    public string ToCsv() => string.Create(CultureInfo.InvariantCulture, $"{Seconds:0.0},{RssKiB},{Fds},{Threads},{AnonKiB},{ManagedKiB},{GcCommittedKiB}");

    /// <summary>Reads /proc/PID; null when the process is gone.</summary>
    public static ProcessSample? Read(int pid, double seconds)
    {
        try
        {
            long rss = -1, anon = -1;
            int threads = -1;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Number(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Number(line);
                else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = (int)Number(line);
            }
            int fds = Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length;
            return rss < 0 || threads < 0 ? null : new ProcessSample(seconds, rss, fds, threads, Math.Max(0, anon));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The number of a "Key:   123 kB" line.</summary>
    internal static long Number(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : -1;
    }
}
