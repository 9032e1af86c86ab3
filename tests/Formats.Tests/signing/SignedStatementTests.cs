/*
 * Signs a small statement about a list and its files, then checks that it reads back intact and
 * that altered, unsigned or wrongly keyed bytes are refused with a telling reason. Sample builds a
 * fresh statement over the shared List bytes, Sign turns it into text ending in a signature line,
 * and TryRead checks that text against a key. The shared Key is generated for each test run, so no
 * test may expect particular signature bytes.
 */
using System.Security.Cryptography;
using System.Text;
using Formats;

namespace Formats.Tests.Signing;

public class SignedStatementTests
{
    private static readonly ECDsa Key = SignedStatement.NewKey();
    private static readonly byte[] List = Encoding.ASCII.GetBytes("the bytes of a version list");

    /// <summary>
    /// The sizes 1 and 3 are the byte lengths of "a" and "lua", and the expiry lies 2,592,000
    /// seconds, or 30 days, after the build time. The space in the first path checks that a path is
    /// not split at blanks.
    /// </summary>
    private static SignedStatement Sample() => SignedStatement.ForList("version", List, 1_700_000_000, 1_702_592_000, new[]
    {
        KeyValuePair.Create("ui/a b.ab", new FileDigest(SHA256.HashData("a"u8), 1)),
        KeyValuePair.Create("extra/lua.ab", new FileDigest(SHA256.HashData("lua"u8), 3)),
    });

    [Fact]
    public void A_signed_statement_reads_back_whole_with_the_public_key_only()
    {
        var bytes = Sample().Sign(Key);
        using var pub = SignedStatement.ImportPublicKey(SignedStatement.ExportPublicKey(Key));
        Assert.True(SignedStatement.TryRead(bytes, pub, out var st, out var error), error);
        Assert.Equal("version", st!.ListName);
        Assert.Equal(1_700_000_000, st.BuildTime);
        Assert.Equal(1_702_592_000, st.ExpiryTime);
        Assert.Null(st.CheckList(List));
        Assert.True(st.Files["ui/a b.ab"].Matches(SHA256.HashData("a"u8), 1));
        // Digest and size must both match: here only the size is wrong, on the next line only the
        // digest.
        Assert.False(st.Files["ui/a b.ab"].Matches(SHA256.HashData("a"u8), 2));
        Assert.False(st.Files["extra/lua.ab"].Matches(SHA256.HashData("a"u8), 3));
        Assert.StartsWith("signed-statement 1\nlist version\n", Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// Each row holds a label, an edit of the signed bytes and a part of the expected error. The
    /// first two edits keep the old signature, so it no longer fits the body. If Replace found
    /// nothing to change, the statement would still verify and the test would fail, so these texts
    /// must follow the format and the values in Sample.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Tampered => new()
    {
        { "a changed build time", b => Replace(b, "built 1700000000", "built 1800000000"), "does not verify" },
        { "a changed file digest", b => Replace(b, " 1 ui/a b.ab", " 2 ui/a b.ab"), "does not verify" },
        { "no signature line", b => Cut(b, "signature "), "not signed" },
        { "a cut signature line", b => b[..^5], "signature line" },
        { "a signature that is not base64", b => [.. Cut(b, "signature "), .. "signature !!!\n"u8.ToArray()], "base64" },
        { "empty", _ => [], "empty" },
    };

    private static byte[] Replace(byte[] b, string from, string to) => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace(from, to, StringComparison.Ordinal));
    private static byte[] Cut(byte[] b, string from) { var s = Encoding.UTF8.GetString(b); return Encoding.UTF8.GetBytes(s[..s.IndexOf(from, StringComparison.Ordinal)]); }

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_or_unsigned_statement_is_refused_with_its_reason(string what, Func<byte[], byte[]> tamper, string reason)
    {
        Assert.False(SignedStatement.TryRead(tamper(Sample().Sign(Key)), Key, out var st, out var error), what);
        Assert.Null(st);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_statement_signed_with_another_key_is_refused()
    {
        using var other = SignedStatement.NewKey();
        Assert.False(SignedStatement.TryRead(Sample().Sign(other), Key, out _, out var error));
        Assert.Contains("does not verify", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_well_signed_body_that_is_malformed_is_still_refused()
    {
        // The signer's own mistake (a field the host does not know) must not be half-read.
        var body = Encoding.UTF8.GetBytes("signed-statement 1\nlist version\nsurprise 1\n");
        // The signature covers the body up to and including its last newline, in the fixed-length
        // form, so the error can name the unknown field and not a failed verification.
        var sig = Key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        byte[] bytes = [.. body, .. Encoding.ASCII.GetBytes("signature " + Convert.ToBase64String(sig) + "\n")];
        Assert.False(SignedStatement.TryRead(bytes, Key, out _, out var error));
        Assert.Contains("surprise", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, "bytes")]   // one byte more
    [InlineData(1, "CRC")]     // same size, another byte
    public void A_list_that_differs_from_its_statement_is_named(int how, string reason)
    {
        var st = Sample();
        // The second case flips the lowest bit of the last byte, turning "t" into "u"; the length
        // stays equal, so only the checksum can tell the lists apart.
        byte[] other = how == 0 ? [.. List, 0] : [.. List[..^1], (byte)(List[^1] ^ 1)];
        Assert.Contains(reason, st.CheckList(other), StringComparison.Ordinal);
    }

    [Fact]
    public void Public_keys_are_taken_as_base64_or_pem_and_only_on_p256()
    {
        using var fromPem = SignedStatement.ImportPublicKey(Key.ExportSubjectPublicKeyInfoPem());
        Assert.True(SignedStatement.TryRead(Sample().Sign(Key), fromPem, out _, out _));
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // Exporting a P-384 key works; it is the import that must throw.
        Assert.Throws<CryptographicException>(() => SignedStatement.ImportPublicKey(SignedStatement.ExportPublicKey(p384)));
        using var priv = SignedStatement.ImportPrivateKey(Key.ExportPkcs8PrivateKeyPem());
        Assert.True(SignedStatement.TryRead(Sample().Sign(priv), Key, out _, out _));
    }
}
