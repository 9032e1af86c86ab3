using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace Host.Patching;

/// <summary>
/// Signed content for one patch run: with a public key in the connection setup, a list is taken only with a signed
/// statement (<see cref="SignedStatement"/>) that verifies with the key, describes the list byte for byte, is not
/// older than the last statement taken for that list on this device (no rollback to old content) and has not
/// expired (no server frozen on old content); and a downloaded file is kept only when its SHA-256 and size are the
/// ones its list's statement gives (CRC-32 tells damage, not a file made to match it). Files already stored when a
/// list's first signed build is taken are measured by SHA-256 once (<see cref="NeedsFirstCheck"/>), since only the
/// CRC table ever vouched for them. Without a key the run has no
/// <see cref="ContentSignature"/> and everything goes as before.
/// </summary>
internal sealed class ContentSignature : IDisposable
{
    /// <summary>The data folder's record of the build time of the last statement taken per list.</summary>
    public const string AcceptedFileName = "signed_builds.txt";
    /// <summary>How the failure of a downloaded file its statement does not vouch for begins.</summary>
    public const string FileRefusedPrefix = "SHA-256 Error!";

    private readonly ECDsa? m_key;
    private readonly string? m_keyError;
    private readonly string m_stateFile;
    private readonly Func<DateTimeOffset> m_now;
    private readonly Dictionary<string, FileDigest> m_files = new(StringComparer.Ordinal);
    // Lists taken for the first time this run (their build), and the files they list, measured by SHA-256.
    private readonly Dictionary<string, long> m_pendingFirst = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_firstCheck = new(StringComparer.Ordinal);

    private ContentSignature(string keyText, string dataFolder, Func<DateTimeOffset> now)
    {
        m_stateFile = dataFolder + AcceptedFileName;
        m_now = now;
        try { m_key = SignedStatement.ImportPublicKey(keyText); }
        catch (Exception ex) when (ex is CryptographicException or FormatException or ArgumentException)
        {
            // A key is configured but unusable: nothing can be shown to be signed, so nothing is taken.
            m_keyError = "the content key of the connection setup cannot be read (" + ex.Message + ")";
        }
    }

    /// <summary>The run's signature checks, or null when the connection setup holds no content key.</summary>
    public static ContentSignature? FromSetup(ConnectSetup? setup, string dataFolder, Func<DateTimeOffset> now) =>
        string.IsNullOrWhiteSpace(setup?.m_ContentPublicKey) ? null : new ContentSignature(setup.m_ContentPublicKey, dataFolder, now);

    /// <summary>Where a list's statement is served: beside the list.</summary>
    public static string StatementUrlOf(string listUrl) => listUrl + SignedStatement.Suffix;

    /// <summary>
    /// Checks a fetched list (<paramref name="listName"/>, relative to the platform folder) against its statement
    /// (null: none could be fetched). Null when the list is taken: its files' digests are then known to
    /// <see cref="CheckFile"/> and its build time is remembered. Otherwise the reason it is refused.
    /// </summary>
    public string? CheckList(string listName, byte[] list, byte[]? statementBytes)
    {
        if (m_key == null) return m_keyError;
        if (statementBytes == null) return "no signed statement was served for the list (" + listName + SignedStatement.Suffix + ")";
        if (!SignedStatement.TryRead(statementBytes, m_key, out var statement, out var error)) return error;
        if (statement!.ListName != listName) return $"the signed statement is about \"{statement.ListName}\", not \"{listName}\"";
        if (statement.CheckList(list) is { } mismatch) return mismatch;
        long now = m_now().ToUnixTimeSeconds();
        if (now > statement.ExpiryTime)
            return string.Format(CultureInfo.InvariantCulture, "the signed statement expired at {0:u} (the server's content is out of date)",
                DateTimeOffset.FromUnixTimeSeconds(statement.ExpiryTime));
        var accepted = ReadAccepted();
        if (accepted.TryGetValue(listName, out long last) && statement.BuildTime < last)
            return string.Format(CultureInfo.InvariantCulture, "the signed statement is of build {0}, older than build {1} taken before (a rollback)",
                statement.BuildTime, last);
        foreach (var (name, digest) in statement.Files) m_files[name] = digest;
        if (!accepted.ContainsKey(listName) && statement.Files.Count > 0)
        {
            // The first signed build taken for this list: files stored before (during unsigned runs, or by anyone
            // with access to the data folder) were only ever checked by CRC, which a made file passes. They are
            // measured by SHA-256 once, and the list is recorded only after a run has made them all current.
            foreach (var name in statement.Files.Keys) m_firstCheck.Add(name);
            m_pendingFirst[listName] = statement.BuildTime;
        }
        else if (last != statement.BuildTime)
        {
            accepted[listName] = statement.BuildTime;
            WriteAccepted(accepted);
        }
        return null;
    }

    /// <summary>
    /// True when a stored file must be measured by its SHA-256 before it is taken, not confirmed by the CRC table:
    /// it is listed by a list for which no signed build was taken on this device yet.
    /// </summary>
    public bool NeedsFirstCheck(string name) => m_firstCheck.Contains(name);

    /// <summary>
    /// Whether a stored file is the one the statements describe (its SHA-256 and size; the hash is measured
    /// here); false for a missing or unreadable file.
    /// </summary>
    public bool StoredFileMatches(string name, string path)
    {
        long size;
        try { size = new FileInfo(path).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        return HashFile(path) is { } sha && CheckFile(name, sha, size) == null;
    }

    /// <summary>
    /// Records the lists taken for the first time in this run, once the run has made every file they list current
    /// (until then the next run measures the stored files again).
    /// </summary>
    public void CommitFirstBuilds()
    {
        if (m_pendingFirst.Count == 0) return;
        var accepted = ReadAccepted();
        foreach (var (list, built) in m_pendingFirst)
            if (!accepted.TryGetValue(list, out long last) || last < built) accepted[list] = built;
        WriteAccepted(accepted);
        m_pendingFirst.Clear();
        m_firstCheck.Clear();
    }

    /// <summary>Why a downloaded file (its SHA-256 and size) is refused; null when its list's statement vouches for it.</summary>
    public string? CheckFile(string name, byte[]? sha256, long size)
    {
        if (!m_files.TryGetValue(name, out var digest)) return FileRefusedPrefix + " the file is in no signed statement";
        if (digest.Matches(sha256, size)) return null;
        return string.Format(CultureInfo.InvariantCulture, FileRefusedPrefix + " sha256:{0} disk sha256:{1}",
            Convert.ToHexStringLower(digest.Sha256), sha256 == null ? "none" : Convert.ToHexStringLower(sha256));
    }

    /// <summary>The SHA-256 of a file on disk, for a download whose bytes were not measured as they came in.</summary>
    public static byte[]? HashFile(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            return SHA256.HashData(fs);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    // "name build" lines, one per list.
    private Dictionary<string, long> ReadAccepted()
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(m_stateFile)) return map;
            foreach (var line in File.ReadAllLines(m_stateFile))
            {
                int sp = line.LastIndexOf(' ');
                if (sp > 0 && long.TryParse(line.AsSpan(sp + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t))
                    map[line[..sp]] = t;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Signed content: {m_stateFile} cannot be read: {ex.Message}");
        }
        return map;
    }

    private void WriteAccepted(Dictionary<string, long> map)
    {
        var text = string.Concat(map.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + " " + p.Value.ToString(CultureInfo.InvariantCulture) + "\n"));
        try { VersionListStore.ReplaceWhole(m_stateFile, System.Text.Encoding.UTF8.GetBytes(text)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The run goes on with what it verified; only the rollback guard of the next start is weaker.
            EngineLog.Error($"Signed content: {m_stateFile} cannot be written: {ex.Message}");
        }
    }

    public void Dispose() => m_key?.Dispose();
}
