using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Formats;

/// <summary>The SHA-256 and size a signed statement gives for one listed file.</summary>
public readonly record struct FileDigest(byte[] Sha256, long Size)
{
    public bool Matches(byte[]? sha256, long size) => size == Size && sha256 != null && CryptographicOperations.FixedTimeEquals(sha256, Sha256);
}

/// <summary>
/// A signed statement about one list of a content folder (a version list or a translation list), served beside
/// it under the list's name followed by <see cref="Suffix"/>. It says what the list is (size, CRC-32, SHA-256),
/// what every file it lists is (SHA-256 and size), when the content was built and until when the statement may
/// be used. The host takes a list and its files only when the statement's ECDSA P-256 signature verifies with
/// the public key it ships with.
/// <para>
/// The format is UTF-8 text, one field a line, each line ended by "\n":
/// <code>
/// signed-statement 1
/// list NAME
/// list-size BYTES
/// list-crc CRC32 (decimal)
/// list-sha256 HEX
/// built UNIX-SECONDS
/// expires UNIX-SECONDS
/// file HEX-SHA256 BYTES NAME      (one per listed file, NAME relative to the platform folder, last on its line)
/// signature BASE64               (last line)
/// </code>
/// The signature is ECDSA over SHA-256 of every byte before the signature line, in the IEEE P1363 form (r and s,
/// 32 bytes each). Nothing of the body is believed before the signature verifies.
/// </para>
/// </summary>
public sealed class SignedStatement
{
    /// <summary>What follows a list's name in the statement's name ("version" → "version.statement").</summary>
    public const string Suffix = ".statement";
    private const string Magic = "signed-statement 1";
    private const string SignatureKey = "signature ";
    private const DSASignatureFormat SignatureFormat = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    public string ListName { get; init; } = string.Empty;
    public long ListSize { get; init; }
    public uint ListCrc { get; init; }
    public byte[] ListSha256 { get; init; } = [];
    /// <summary>When the content was built (Unix seconds); a host never goes back to an older statement.</summary>
    public long BuildTime { get; init; }
    /// <summary>After this (Unix seconds) the statement is refused: a server frozen on old content is noticed.</summary>
    public long ExpiryTime { get; init; }
    public IReadOnlyDictionary<string, FileDigest> Files { get; init; } = new Dictionary<string, FileDigest>(StringComparer.Ordinal);

    /// <summary>The statement about <paramref name="listBytes"/> and the files it lists.</summary>
    public static SignedStatement ForList(string listName, byte[] listBytes, long buildTime, long expiryTime, IEnumerable<KeyValuePair<string, FileDigest>> files)
    {
        var map = new Dictionary<string, FileDigest>(StringComparer.Ordinal);
        foreach (var (name, digest) in files)
        {
            CheckName(name);
            if (!map.TryAdd(name, digest)) throw new ArgumentException($"'{name}' is listed twice", nameof(files));
        }
        CheckName(listName);
        return new SignedStatement
        {
            ListName = listName,
            ListSize = listBytes.Length,
            ListCrc = Crc32.HashToUInt32(listBytes),
            ListSha256 = SHA256.HashData(listBytes),
            BuildTime = buildTime,
            ExpiryTime = expiryTime,
            Files = map,
        };
    }

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny('\n', '\r') >= 0)
            throw new ArgumentException($"a listed name must be one line of text: '{name}'");
    }

    /// <summary>The statement's bytes, signed with <paramref name="privateKey"/> (an ECDSA P-256 key).</summary>
    public byte[] Sign(ECDsa privateKey)
    {
        CheckCurve(privateKey);
        var body = Encoding.UTF8.GetBytes(BodyText());
        var signature = privateKey.SignData(body, HashAlgorithmName.SHA256, SignatureFormat);
        var tail = Encoding.UTF8.GetBytes(SignatureKey + Convert.ToBase64String(signature) + "\n");
        return [.. body, .. tail];
    }

    private string BodyText()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("list ").Append(ListName).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"list-size {ListSize}\n");
        sb.Append(CultureInfo.InvariantCulture, $"list-crc {ListCrc}\n");
        sb.Append("list-sha256 ").Append(Convert.ToHexStringLower(ListSha256)).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"built {BuildTime}\n");
        sb.Append(CultureInfo.InvariantCulture, $"expires {ExpiryTime}\n");
        foreach (var (name, d) in Files.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("file ").Append(Convert.ToHexStringLower(d.Sha256)).Append(CultureInfo.InvariantCulture, $" {d.Size} ").Append(name).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a statement whose signature verifies with <paramref name="publicKey"/>; false with the reason
    /// (no signature line, a signature that does not verify, a malformed body) otherwise.
    /// </summary>
    public static bool TryRead(byte[]? bytes, ECDsa publicKey, out SignedStatement? statement, out string error)
    {
        statement = null;
        if (bytes == null || bytes.Length == 0)
        {
            error = "the statement is empty";
            return false;
        }
        if (!TrySplit(bytes, out var body, out var signature, out error)) return false;
        bool valid;
        try { valid = publicKey.VerifyData(body, signature, HashAlgorithmName.SHA256, SignatureFormat); }
        catch (CryptographicException ex)
        {
            error = "the signature cannot be checked: " + ex.Message;
            return false;
        }
        if (!valid)
        {
            error = "the signature does not verify with the content key";
            return false;
        }
        return TryParseBody(body, out statement, out error);
    }

    // The body (every byte before the signature line) and the signature it carries.
    private static bool TrySplit(byte[] bytes, out byte[] body, out byte[] signature, out string error)
    {
        body = [];
        signature = [];
        if (bytes[^1] != (byte)'\n')
        {
            error = "the statement does not end with a signature line";
            return false;
        }
        int lineStart = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
        var last = Encoding.UTF8.GetString(bytes, lineStart, bytes.Length - 1 - lineStart);
        if (lineStart == 0 || !last.StartsWith(SignatureKey, StringComparison.Ordinal))
        {
            error = "the statement is not signed (no signature line)";
            return false;
        }
        try { signature = Convert.FromBase64String(last[SignatureKey.Length..]); }
        catch (FormatException)
        {
            error = "the signature line is not base64";
            return false;
        }
        body = bytes[..lineStart];
        error = string.Empty;
        return true;
    }

    private static bool TryParseBody(byte[] body, out SignedStatement? statement, out string error)
    {
        statement = null;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(body); }
        catch (DecoderFallbackException)
        {
            error = "the statement is not UTF-8 text";
            return false;
        }
        var lines = text.Split('\n');
        // The body ends with "\n", so the last piece is empty.
        if (lines.Length < 2 || lines[0] != Magic)
        {
            error = "not a signed statement of a known version";
            return false;
        }
        string? list = null, sha = null;
        long? size = null, built = null, expires = null;
        uint? crc = null;
        var files = new Dictionary<string, FileDigest>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length - 1; i++)
        {
            var line = lines[i];
            int sp = line.IndexOf(' ');
            string key = sp < 0 ? line : line[..sp], value = sp < 0 ? string.Empty : line[(sp + 1)..];
            bool ok = key switch
            {
                "list" => Once(ref list, value),
                "list-size" => OnceNumber(ref size, value),
                "list-crc" => OnceCrc(ref crc, value),
                "list-sha256" => Once(ref sha, value) && IsSha256Hex(value),
                "built" => OnceNumber(ref built, value),
                "expires" => OnceNumber(ref expires, value),
                "file" => AddFile(files, value),
                _ => false,
            };
            if (!ok)
            {
                error = $"line {i + 1} of the statement is malformed: {line}";
                return false;
            }
        }
        if (list == null || size == null || crc == null || sha == null || built == null || expires == null)
        {
            error = "the statement misses one of list, list-size, list-crc, list-sha256, built, expires";
            return false;
        }
        statement = new SignedStatement
        {
            ListName = list,
            ListSize = size.Value,
            ListCrc = crc.Value,
            ListSha256 = Convert.FromHexString(sha),
            BuildTime = built.Value,
            ExpiryTime = expires.Value,
            Files = files,
        };
        error = string.Empty;
        return true;
    }

    private static bool Once(ref string? field, string value)
    {
        if (field != null || value.Length == 0) return false;
        field = value;
        return true;
    }

    private static bool OnceNumber(ref long? field, string value)
    {
        if (field != null || !long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
        field = n;
        return true;
    }

    private static bool OnceCrc(ref uint? field, string value)
    {
        if (field != null || !uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
        field = n;
        return true;
    }

    private static bool IsSha256Hex(string value) => value.Length == 64 && value.All(char.IsAsciiHexDigit);

    private static bool AddFile(Dictionary<string, FileDigest> files, string value)
    {
        var parts = value.Split(' ', 3);
        if (parts.Length != 3 || !IsSha256Hex(parts[0]) || parts[2].Length == 0
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size)) return false;
        return files.TryAdd(parts[2], new FileDigest(Convert.FromHexString(parts[0]), size));
    }

    /// <summary>Why <paramref name="listBytes"/> is not the list this statement is about; null when it is.</summary>
    public string? CheckList(byte[] listBytes)
    {
        if (listBytes.Length != ListSize)
            return string.Format(CultureInfo.InvariantCulture, "the list has {0} bytes, its signed statement says {1}", listBytes.Length, ListSize);
        uint crc = Crc32.HashToUInt32(listBytes);
        if (crc != ListCrc)
            return string.Format(CultureInfo.InvariantCulture, "the list's CRC is {0}, its signed statement says {1}", crc, ListCrc);
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(listBytes), ListSha256))
            return "the list's SHA-256 differs from its signed statement";
        return null;
    }

    // ---- keys ----------------------------------------------------------------------------------------

    /// <summary>A new ECDSA P-256 key pair.</summary>
    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The public half as one line: base64 of its SubjectPublicKeyInfo (what the connection setup holds).</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// A public key from the connection setup's text: base64 of a SubjectPublicKeyInfo, or the same in PEM.
    /// Only P-256 keys are taken.
    /// </summary>
    public static ECDsa ImportPublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            text = text.Trim();
            if (text.StartsWith("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            CheckCurve(key);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>A private key from PEM text (PKCS#8 "PRIVATE KEY" or "EC PRIVATE KEY"), as <c>ContentTool keygen</c> writes it.</summary>
    public static ECDsa ImportPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            CheckCurve(key);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static void CheckCurve(ECDsa key)
    {
        if (key.KeySize != 256) throw new CryptographicException($"the content key must be an ECDSA P-256 key, not one of {key.KeySize} bits");
    }
}
