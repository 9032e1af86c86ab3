/*
 * Builds the sample content, signs it, and checks the statements written beside the signed lists.
 * Two tests call ContentSigner.Sign with a fresh key. The last goes through the SignCommands entry
 * points, checks their exit codes and verifies with the stored public key. Build and expiry times
 * are fixed numbers, so the results do not depend on the clock.
 */
using System.Security.Cryptography;

namespace ContentTool.Tests;

public class ContentSignerTests(ContentFixture fx) : IClassFixture<ContentFixture>
{
    [Fact]
    public void EveryListOfTheSampleGetsAStatementThatVerifiesAndCoversItsFiles()
    {
        var outDir = fx.Dir("signed");
        ContentBuilder.Build(ContentFixture.SampleSource, outDir, "PC", null, 1_700_000_000);
        // The trailing slash matters, because the expected paths are made by plain concatenation
        // and compared as exact strings.
        var pc = Path.Combine(outDir, "PC") + "/";
        var setup = Path.Combine(outDir, "setup.txt");
        // A setup text must exist before Sign runs, or the assertion on its statement below would
        // have nothing to find.
        if (!File.Exists(setup)) File.WriteAllText(setup, "login=127.0.0.1:7000\n");
        using var key = SignedStatement.NewKey();
        var written = ContentSigner.Sign(pc, key, null, 1_800_000_000, TextWriter.Null);

        Assert.Contains(pc + "version.statement", written);
        Assert.Contains(pc + "version_extra.statement", written);
        Assert.Contains(pc + "translate_data/db_en/en_TranslateFileList.statement", written);
        Assert.Contains(setup + ".statement", written); // the setup text above the platform folder, listing no files
        foreach (var path in written)
        {
            // Cutting the suffix off a statement's path gives the list it covers:
            // version.statement belongs to version.
            var list = File.ReadAllBytes(path[..^SignedStatement.Suffix.Length]);
            Assert.True(SignedStatement.TryRead(File.ReadAllBytes(path), key, out var st, out var error), error);
            Assert.Null(st!.CheckList(list));
            Assert.Equal(1_700_000_000, st.BuildTime); // the version list's build, so re-signing a build keeps it
            // Comparing two conditions checks both directions: the setup statement lists no files,
            // and any other must list at least one.
            Assert.Equal(path == setup + ".statement", st.Files.Count == 0);
            foreach (var (name, digest) in st.Files)
                Assert.True(digest.Matches(SHA256.HashData(File.ReadAllBytes(pc + name)), new FileInfo(pc + name).Length), name);
        }
    }

    [Fact]
    public void AFileChangedAfterTheBuildStopsTheSigningAndIsNamed()
    {
        var outDir = fx.Dir("signed-stale");
        ContentBuilder.Build(ContentFixture.SampleSource, outDir, "PC", null, 1_700_000_000);
        var pc = Path.Combine(outDir, "PC") + "/";
        // One extra byte alters both the length and the hash of a file the build has already
        // recorded.
        File.AppendAllText(pc + "extra/lua.ab", "x");
        using var key = SignedStatement.NewKey();
        var ex = Assert.Throws<ContentBuildException>(() => ContentSigner.Sign(pc, key, null, 1_800_000_000, TextWriter.Null));
        Assert.Contains("extra/lua.ab changed after the build", ex.Message);
        Assert.Contains("rebuild", ex.Message);

        var none = Assert.Throws<ContentBuildException>(() => ContentSigner.Sign(fx.Dir("nothing-built"), key, null, 1_800_000_000, TextWriter.Null));
        Assert.Contains("version is missing", none.Message);
        Assert.Throws<ContentBuildException>(() => ContentSigner.Sign(pc, key, null, 1_600_000_000, TextWriter.Null)); // expires before it was built
    }

    [Fact]
    public void KeygenWritesAKeyPairTheSignCommandUsesAndNeverOverwritesOne()
    {
        var dir = fx.Dir("keys");
        var keyFile = Path.Combine(dir, "content.key");
        Assert.Equal(0, SignCommands.Keygen([keyFile]));
        // The second call finds the key file already there and must report failure.
        Assert.Equal(1, SignCommands.Keygen([keyFile]));
        // File.GetUnixFileMode throws on Windows, so the owner-only mode is checked elsewhere
        // only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        using var pub = SignedStatement.ImportPublicKey(File.ReadAllText(keyFile + ".pub"));

        var outDir = fx.Dir("keygen-signed");
        ContentBuilder.Build(ContentFixture.SampleSource, outDir, "PC", null, 1_700_000_000);
        Assert.Equal(0, SignCommands.Sign([outDir, "--key", keyFile, "--expires", "1800000000"]));
        Assert.True(SignedStatement.TryRead(File.ReadAllBytes(Path.Combine(outDir, "PC", "version.statement")), pub, out _, out var error), error);
        // Exit code 2 marks unusable arguments, while 1 marks a run that failed on its key.
        Assert.Equal(2, SignCommands.Sign([outDir]));                                       // no key
        Assert.Equal(2, SignCommands.Sign([outDir, "--key", keyFile, "--valid-days", "0"]));
        Assert.Equal(1, SignCommands.Sign([outDir, "--key", keyFile + ".pub"]));          // a public key cannot sign
    }
}
