using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine;

namespace Host.Patching;

using BundleCRC = BundleVersion.BundleCRC;

/// <summary>Where an interrupted download goes on: the bytes its download file holds, and the validator they came with.</summary>
internal readonly record struct ResumePoint(long Offset, string Validator);

/// <summary>
/// Resumable downloads. A download cut off mid-body (a dropped connection, a time-out) keeps its download file
/// (<see cref="PatchTempFiles.DownloadPathOf"/>) when the server gave a validator for it (a strong ETag, else
/// Last-Modified); a record beside it (<see cref="RecordSuffix"/>) holds the validator and the list entry the bytes
/// belong to. The next download of that entry asks only for the rest, with a range request whose If-Range carries
/// the validator, so a server whose file changed meanwhile answers with the whole new file instead; a server that
/// ignores ranges does the same. Either way the size and CRC (and SHA-256 for signed content) are measured over the
/// whole file, the kept bytes included.
/// </summary>
internal static class DownloadResume
{
    /// <summary>What follows a download file's name in its resume record's.</summary>
    public const string RecordSuffix = ".resume";

    /// <summary>How long a kept download waits for its entry to come again before the clean-up removes it.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);

    public static string RecordOf(string downloadPath) => downloadPath + RecordSuffix;

    /// <summary>
    /// Where the download of <paramref name="info"/> into <paramref name="downloadPath"/> goes on, or null: start
    /// from the first byte (no record, a record of another entry, or no byte to keep); a stale record is dropped.
    /// </summary>
    public static ResumePoint? Find(string downloadPath, BundleCRC info)
    {
        // Nearly every download has no record: one look, and nothing to drop.
        if (!File.Exists(RecordOf(downloadPath))) return null;
        var point = Peek(downloadPath, info);
        if (point == null) Forget(downloadPath);
        return point;
    }

    // The resume point without changing anything on disk.
    private static ResumePoint? Peek(string downloadPath, BundleCRC info)
    {
        try
        {
            var record = RecordOf(downloadPath);
            if (!File.Exists(record) || !File.Exists(downloadPath)) return null;
            long length = new FileInfo(downloadPath).Length;
            if (length <= 0 || length >= info.fileSize) return null;
            string? crc = null, size = null, validator = null;
            foreach (var line in File.ReadAllLines(record))
            {
                int sp = line.IndexOf(' ');
                if (sp <= 0) continue;
                var value = line[(sp + 1)..];
                switch (line[..sp])
                {
                    case "crc": crc = value; break;
                    case "size": size = value; break;
                    case "validator": validator = value; break;
                }
            }
            if (crc != info.CRC.ToString(CultureInfo.InvariantCulture) || size != info.fileSize.ToString(CultureInfo.InvariantCulture)
                || string.IsNullOrEmpty(validator)) return null;
            return new ResumePoint(length, validator);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The bytes an interrupted download of <paramref name="info"/> under <paramref name="folder"/> holds for resuming.</summary>
    public static long BytesKept(string folder, BundleCRC info, ResumeRecordIndex? records = null)
    {
        if (!PatchFileName.TryResolve(folder, info.bundleName, out var path, out _)) return 0;
        var download = PatchTempFiles.DownloadPathOf(path);
        if (records != null && !records.MayHave(download)) return 0;
        return Peek(download, info) is { } p ? p.Offset : 0;
    }

    /// <summary>Opens the download file to go on after its kept bytes.</summary>
    public static FileStream OpenForResume(string downloadPath, ResumePoint point)
    {
        var file = new FileStream(downloadPath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
        file.SetLength(point.Offset);
        file.Position = point.Offset;
        return file;
    }

    /// <summary>Asks for the bytes after the kept ones, unless the resource changed since they came.</summary>
    public static void AskRest(WebRequest request, ResumePoint point)
    {
        request.SetRequestHeader("Range", "bytes=" + point.Offset.ToString(CultureInfo.InvariantCulture) + "-");
        request.SetRequestHeader("If-Range", point.Validator);
    }

    /// <summary>
    /// The validator an answer gives for If-Range: a strong ETag, else Last-Modified; null when it gives neither (a
    /// weak ETag cannot be used for a range).
    /// </summary>
    public static string? ValidatorOf(IReadOnlyDictionary<string, string> headers)
    {
        if (headers.TryGetValue("ETag", out var etag) && etag.StartsWith('"') && etag.EndsWith('"') && etag.Length >= 2) return etag;
        return headers.TryGetValue("Last-Modified", out var modified) && !string.IsNullOrWhiteSpace(modified) ? modified : null;
    }

    /// <summary>True when a 206 answer's Content-Range starts at <paramref name="offset"/> and runs to the end.</summary>
    public static bool IsRestFrom(IReadOnlyDictionary<string, string> headers, long offset)
    {
        // "bytes FIRST-LAST/TOTAL"
        if (!headers.TryGetValue("Content-Range", out var range) || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = range[6..].Trim();
        int dash = spec.IndexOf('-'), slash = spec.IndexOf('/');
        if (dash <= 0 || slash <= dash) return false;
        return long.TryParse(spec.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out long first) && first == offset
            && long.TryParse(spec.AsSpan(dash + 1, slash - dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long last)
            && (spec[(slash + 1)..] == "*" || (long.TryParse(spec.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long total) && last == total - 1));
    }

    /// <summary>Measures the kept bytes of a resumed download into its CRC (and SHA-256), on the transfer thread.</summary>
    public static void MeasureKept(string downloadPath, long length, Crc32 crc, IncrementalHash? sha256)
    {
        using var read = new FileStream(downloadPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var buffer = new byte[Math.Min(length, 1 << 20)];
        long left = length;
        while (left > 0)
        {
            int n = read.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0) throw new IOException($"{downloadPath} is shorter than the {length} bytes kept for resuming");
            crc.Append(buffer.AsSpan(0, n));
            sha256?.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    /// <summary>
    /// After a failed download: keeps the bytes for resuming when the transfer was cut off after some of the body
    /// arrived and the answer carried a validator (true); otherwise drops the record (false: the caller discards
    /// the download file).
    /// </summary>
    public static bool KeepAfterFailure(string downloadPath, BundleCRC info, bool cutOff, long written, string? validator)
    {
        if (!cutOff || validator == null || written <= 0 || written >= info.fileSize)
        {
            Forget(downloadPath);
            return false;
        }
        try
        {
            VersionListStore.ReplaceWhole(RecordOf(downloadPath), System.Text.Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture,
                "crc {0}\nsize {1}\nvalidator {2}\n", info.CRC, info.fileSize, validator)));
            CLog.Log(ELogType.eLT_Patch, string.Format(CultureInfo.InvariantCulture, "Download of {0} cut off after {1} of {2} bytes; kept for resuming", info.bundleName, written, info.fileSize));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Patch: cannot keep {downloadPath} for resuming: {ex.Message}");
            Forget(downloadPath);
            return false;
        }
    }

    /// <summary>Whether a finished request was a transfer cut off mid-body (dropped, timed out) rather than a refusal.</summary>
    public static bool WasCutOff(WebRequest request) =>
        // blocking-ok: the request's outcome (a WebRequestResult of a finished request), not a task's result
        request.IsDone && request.Result == WebRequestResult.ConnectionError && request.ResponseCode is 200 or 206;

    /// <summary>Drops the resume record of a download file.</summary>
    public static void Forget(string downloadPath) => PatchTempFiles.Discard(RecordOf(downloadPath));
}
