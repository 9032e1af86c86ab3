/*
 * Runs whole patches against a loopback server whose setup text, lists and files are signed, then
 * damages one thing and checks that it is refused. A typical test publishes content, signs it,
 * spoils something and starts the patch. The first dialog triggers OnDismiss, which records what
 * had been stored or fetched so far and mends the server, so the retry can succeed. The tests
 * share one signing key, while each gets its own server and data folder from the fixture. Accepted
 * build times are read from signed_builds.txt in the data folder.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine;
using ContentTool;

namespace Host.Tests.Patching;

/// <summary>
/// Signed content against the real HTTP server: with the content key in the connection setup the patch takes
/// lists and files only as their signed statements describe them, and refuses (a dialog, a log line, nothing
/// stored or registered) everything else.
/// </summary>
public sealed class SignedContentTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so the tests share one key pair; the fixture puts its public half into the
    /// connection setup when it signs with trust.
    /// </summary>
    private static readonly ECDsa Key = SignedStatement.NewKey();
    private PatchFixture F = null!;

    public async Task InitializeAsync() => F = await PatchFixture.StartAsync();
    public async Task DisposeAsync() => await F.DisposeAsync();

    /// <summary>
    /// Puts files on each of the three lists: two on the main one, one on the extra one and one on
    /// the English translation list. It publishes but does not sign, so a test that wants signed
    /// content calls Sign afterwards, and again after each later Publish.
    /// </summary>
    private void Content()
    {
        F.Add("ui/login.ab", 40_000);
        F.Add("ui/big_atlas.ab", 2 * 1_048_586 + 7);
        F.Add("extra/lua_main.ab", 7_000, extra: true);
        F.Add("translate_data/db_en/item.lua", 900);
        F.Publish();
    }

    /// <summary>
    /// Compares every published file with its stored copy and checks its registration. Files under
    /// translate_data/ are registered by the name after that prefix, such as "db_en/item.lua", the
    /// others by their full stored path.
    /// </summary>
    private void AssertAllCurrent()
    {
        foreach (var (name, bytes) in F.Files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(F.Stored(name)));
            Assert.Contains(name.StartsWith("translate_data/", StringComparison.Ordinal) ? name["translate_data/".Length..] : F.Stored(name), F.Registered);
        }
    }

    /// <summary>
    /// Reads the record anew on each use, one "name build-time" line per signed text. It throws
    /// when the file does not exist, so it fits only after a signed patch.
    /// </summary>
    private string Accepted => File.ReadAllText(F.Env.DataDir + "signed_builds.txt");

    [Fact]
    public void SignedContentIsTakenAndItsBuildTimeRemembered()
    {
        Content();
        F.Sign(Key);
        F.Full();
        Assert.Empty(F.Dialogs);
        AssertAllCurrent();
        Assert.Equal(1, F.Server.Count("PC/version.statement"));
        Assert.Equal(1, F.Server.Count("PC/translate_data/db_en/en_TranslateFileList.statement"));
        Assert.Contains("version 1700000000\n", Accepted);
        Assert.Contains("version_extra 1700000000\n", Accepted);
        Assert.Contains("translate_data/db_en/en_TranslateFileList 1700000000\n", Accepted);

        // A new build, signed: taken, and the remembered build moves on.
        F.Add("ui/login.ab", 41_000);
        // The build time has to move before Publish and Sign, because both write it: the lists and
        // their statements then agree on 1,700,000,100.
        F.BuildTime += 100;
        F.Publish();
        F.Sign(Key);
        F.NewPatcher();
        F.Full();
        Assert.Empty(F.Dialogs);
        AssertAllCurrent();
        Assert.Contains("version 1700000100\n", Accepted);
    }

    /// <summary>
    /// Each row pairs a fault with words the dialog must contain. The fault names are also the
    /// switch labels in the test, so a name changed in one place only would leave the server
    /// undamaged and the test without its dialog.
    /// </summary>
    public static TheoryData<string, string> ListRefusals => new()
    {
        { "unsigned", "no signed statement" },
        { "signed with another key", "does not verify" },
        { "a list changed after signing", "signed statement says" },
        { "a statement of another list", "is about \"version_extra\"" },
        { "expired", "expired" },
        { "rolled back", "a rollback" },
    };

    [Theory]
    [MemberData(nameof(ListRefusals))]
    public void ABadStatementRefusesTheListUntilTheServerIsMended(string fault, string reason)
    {
        Content();
        F.Sign(Key);
        string statement = F.Content + "PC/version.statement";
        switch (fault)
        {
            case "unsigned": File.Delete(statement); break;
            case "signed with another key":
                // With trust off the connection setup keeps the first public key, so the
                // statements are well formed but made with a key the client does not accept.
                using (var other = SignedStatement.NewKey()) F.Sign(other, trust: false);
                break;
            case "a list changed after signing":
                // Publishing again without signing changes the list's bytes while the old
                // statement stays beside it.
                F.Add("ui/sneaked_in.ab", 500);
                F.Publish();
                break;
            // This statement carries a valid signature, so only the list name inside it gives it
            // away.
            case "a statement of another list": File.Copy(F.Content + "PC/version_extra.statement", statement, overwrite: true); break;
            case "expired": F.Sign(Key, expires: F.Now - 1); break;
            // The remembered build is 1,700,000,050 and the served one 1,700,000,000. Mending adds
            // 100, which puts the server ahead of the record again.
            case "rolled back":
                // The device took a newer build once; the server then serves an older one, properly signed.
                Directory.CreateDirectory(F.Env.DataDir);
                File.WriteAllText(F.Env.DataDir + "signed_builds.txt", $"version {F.BuildTime + 50}\n");
                break;
        }
        // Both start as true so that the assertions also fail when no dialog ever appears and the
        // callback never runs.
        bool storedWhileRefused = true, fetchedWhileRefused = true;
        // The fixture calls this before it confirms the dialog, so the mended server is in place
        // when the patch tries again. Later dialogs are ignored here and caught by the check for a
        // single dialog.
        F.OnDismiss = n =>
        {
            if (n != 1) return;
            storedWhileRefused = File.Exists(F.Stored("version"));
            fetchedWhileRefused = F.Server.Count("PC/ui/login.ab") > 0;
            // The server (or the game's setup) is mended; the next fetch is taken.
            if (fault == "rolled back") F.BuildTime += 100;
            if (fault == "a list changed after signing") F.Files.Remove("ui/sneaked_in.ab");
            F.Publish();
            F.Sign(Key);
        };
        F.Full();
        var dialog = F.Dialogs[0];
        Assert.Equal(PatchUIMessageType.eMsg_Network_LoopRetry, dialog.Type);
        Assert.Contains("failed its signature check", dialog.Text);
        Assert.Contains(reason, dialog.Text);
        Assert.Single(F.Dialogs);
        Assert.False(storedWhileRefused, "a refused list was stored");
        Assert.False(fetchedWhileRefused, "files of a refused list were fetched");
        AssertAllCurrent();
    }

    [Fact]
    public void AStoredListWithTheRightHeaderButOtherEntriesIsReplacedByTheVerifiedOne()
    {
        Content();
        F.Sign(Key);
        // Stored before the game had its key: the server's 12-byte header over a list of the attacker's.
        var forged = new BundleVersion();
        forged.bundleList.Add(new Formats.BundleVersion.BundleCRC("ui/evil.ab", 1, 10));
        var body = NrbfWriter.WriteVersionFile(forged, F.BuildTime);
        Directory.CreateDirectory(F.Env.DataDir);
        // Splices the server's first 12 bytes onto the body of the other list. A comparison of the
        // headers alone would find the two files equal and keep the stored one, so the patch has
        // to look at the whole content.
        File.WriteAllBytes(F.Stored("version"), [.. F.ServerVersion[..12], .. body[12..]]);
        F.Full();
        Assert.Empty(F.Dialogs);
        Assert.Equal(F.ServerVersion, File.ReadAllBytes(F.Stored("version")));
        // The foreign entry must not even be requested, which shows that the stored list was never
        // used as a source of downloads.
        Assert.Equal(0, F.Server.Count("PC/ui/evil.ab"));
        AssertAllCurrent();
    }

    /// <summary>
    /// Unlike a refused version list, a refused translation list does not hold the patch up: the
    /// server is never mended, yet the run ends after one dialog and the other files are stored.
    /// </summary>
    [Fact]
    public void AnUnsignedTranslationListIsRefusedAndThePatchGoesOnWithoutItsFiles()
    {
        Content();
        F.Sign(Key);
        File.Delete(F.Content + "PC/translate_data/db_en/en_TranslateFileList.statement");
        F.Full();
        var dialog = Assert.Single(F.Dialogs);
        Assert.Contains("en_TranslateFileList", dialog.Text);
        Assert.Contains("no signed statement", dialog.Text);
        Assert.Equal(0, F.Server.Count("PC/translate_data/db_en/item.lua"));
        Assert.False(File.Exists(F.Stored("translate_data/db_en/en_TranslateFileList_local")));
        Assert.Equal(F.Files["ui/login.ab"], File.ReadAllBytes(F.Stored("ui/login.ab")));
    }

    [Fact]
    public void AKeyInTheSetupThatCannotBeReadTakesNothing()
    {
        Content();
        F.Sign(Key);
        // Set after Sign, which would otherwise overwrite it with the real public key.
        ClientConnect.ConnectSetup!.m_ContentPublicKey = "not a key";
        // The refusal repeats for as long as the key is unreadable, so the run is stopped at the
        // second dialog and the routine is left where it stands.
        F.RunUntil(F.Patch.FullPatch(), () => F.Dialogs.Count >= 2, "two refusals");
        Assert.All(F.Dialogs, d => Assert.Equal(PatchUIMessageType.eMsg_Network_LoopRetry, d.Type));
        Assert.Contains("content key of the connection setup cannot be read", F.Dialogs[0].Text);
        Assert.False(File.Exists(F.Stored("version")));
        Assert.Empty(F.Registered);
    }

    [Fact]
    public void AFileForgedToKeepItsCrcAndSizeIsRefusedByItsSha256()
    {
        Content();
        F.Sign(Key);
        var good = F.Files["ui/login.ab"];
        // Overwrites the first 100 bytes and lets the helper choose the last four so that the
        // CRC-32 matches again; the length does not change.
        var forged = ForgeSameCrc(good, tampered: good.Select((b, i) => i < 100 ? (byte)0x41 : b).ToArray());
        Assert.Equal(Crc32.HashToUInt32(good), Crc32.HashToUInt32(forged)); // CRC-32 and size alone would take it
        F.WriteServerFile("PC/ui/login.ab", forged);
        bool forgedKept = true;
        F.OnDismiss = n =>
        {
            if (n != 1) return;
            // Looks for the forged bytes under any name in the data folder, so a temporary
            // download left behind counts as kept too.
            forgedKept = F.Registered.Contains(F.Stored("ui/login.ab")) || File.Exists(F.Stored("ui/login.ab"))
                || Directory.EnumerateFiles(F.Env.DataDir, "*", SearchOption.AllDirectories).Any(p => File.ReadAllBytes(p).AsSpan().SequenceEqual(forged));
            F.WriteServerFile("PC/ui/login.ab", good);
        };
        F.Full();
        var dialog = Assert.Single(F.Dialogs);
        Assert.Equal(PatchUIMessageType.eMsg_Network_LoopRetry, dialog.Type);
        Assert.Contains("ui/login.ab", dialog.Text);
        Assert.Contains("SHA-256 Error!", dialog.Text);
        Assert.False(forgedKept, "the forged file was stored or registered");
        AssertAllCurrent();
    }

    [Fact]
    public void FilesStoredBeforeTheKeyAreMeasuredByTheirSha256OnceAndReplacedWhenForged()
    {
        Content();
        // This first patch runs without a key, so the files are stored without any signed build on
        // record.
        F.Full();
        Assert.Empty(F.Dialogs);
        // While the game had no key, someone made two stored files that keep their CRC and size: the CRC table
        // confirms them, so only a SHA-256 of what is on disk tells.
        var good = F.Files["ui/login.ab"];
        var forged = ForgeSameCrc(good, good.Select((b, i) => i < 64 ? (byte)0x42 : b).ToArray());
        File.WriteAllBytes(F.Stored("ui/login.ab"), forged);
        var goodText = F.Files["translate_data/db_en/item.lua"];
        // Only the stored copy of the translation file is forged; the server still has the good
        // one, so one more fetch repairs it.
        File.WriteAllBytes(F.Stored("translate_data/db_en/item.lua"), ForgeSameCrc(goodText, goodText.Select((b, i) => i < 8 ? (byte)0x43 : b).ToArray()));

        // The first signed run finds the server serving the forgery too: nothing is recorded as verified.
        F.Sign(Key);
        // Written after signing, so the statement still describes the good bytes and the download
        // must fail its SHA-256 check.
        F.WriteServerFile("PC/ui/login.ab", forged);
        string[]? recordedWhileForged = null;
        F.OnDismiss = n =>
        {
            if (n != 1) return;
            recordedWhileForged = File.Exists(F.Env.DataDir + "signed_builds.txt") ? File.ReadAllLines(F.Env.DataDir + "signed_builds.txt") : [];
            F.WriteServerFile("PC/ui/login.ab", good);
        };
        F.NewPatcher();
        F.Full();
        var dialog = Assert.Single(F.Dialogs);
        Assert.Contains("SHA-256 Error!", dialog.Text);
        // The space after the name matters: it keeps a "version_extra" line from being taken for
        // the main list's entry.
        Assert.DoesNotContain(recordedWhileForged!, l => l.StartsWith("version ", StringComparison.Ordinal));
        AssertAllCurrent();
        // One request in total, from the run without a key: the intact file was measured on disk
        // and kept, whereas the forged translation file was fetched a second time.
        Assert.Equal(1, F.Server.Count("PC/ui/big_atlas.ab")); // files that are what the statement says stay
        Assert.Equal(2, F.Server.Count("PC/translate_data/db_en/item.lua"));
        Assert.Contains("version 1700000000\n", Accepted);
        Assert.Contains("translate_data/db_en/en_TranslateFileList 1700000000\n", Accepted);

        // Once a signed build is recorded the CRC table confirms stored files again: nothing is fetched.
        int before = F.Server.Seen.Count(s => s.Line.EndsWith(".ab", StringComparison.Ordinal));
        F.NewPatcher();
        F.Full();
        Assert.Empty(F.Dialogs);
        Assert.Equal(before, F.Server.Seen.Count(s => s.Line.EndsWith(".ab", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string> SetupRefusals => new()
    {
        { "unsigned", "no signed statement" },
        { "signed with another key", "does not verify" },
        { "forged after signing", "signed statement says" },
        { "expired", "expired" },
        { "rolled back", "a rollback" },
    };

    [Theory]
    [MemberData(nameof(SetupRefusals))]
    public void ABadlySignedSetupTextIsRefusedBeforeAnyOfItsLinesIsActedOn(string fault, string reason)
    {
        Content();
        F.Sign(Key);
        // The good text is read before the switch spoils it, because the mending step writes it
        // back.
        string setup = F.Content + "setup.txt", original = File.ReadAllText(setup);
        switch (fault)
        {
            case "unsigned": File.Delete(setup + ".statement"); break;
            case "signed with another key":
                using (var other = SignedStatement.NewKey()) F.Sign(other, trust: false);
                break;
            case "forged after signing":
                // Review mode would skip the patch, the login pool moves, the forced update points elsewhere.
                File.WriteAllText(setup, "review=1\nlogin=6.6.6.6:1\nandroid_version=999999\nandroid_update_url=http://evil.example/\n");
                break;
            case "expired": F.Sign(Key, expires: F.Now - 1); break;
            case "rolled back":
                // The data folder is new and may not exist yet, and the record has to be there
                // before the patch starts.
                Directory.CreateDirectory(F.Env.DataDir);
                File.WriteAllText(F.Env.DataDir + "signed_builds.txt", $"setup.txt {F.BuildTime + 50}\n");
                break;
        }
        bool listFetchedWhileRefused = true;
        F.OnDismiss = n =>
        {
            if (n != 1) return;
            listFetchedWhileRefused = F.Server.Count("PC/version") > 0;
            // The text is restored before signing, so the new statement describes the good bytes;
            // a raised build time likewise has to be set before Publish and Sign.
            File.WriteAllText(setup, original);
            if (fault == "rolled back") F.BuildTime += 100;
            F.Publish();
            F.Sign(Key);
        };
        F.Full();
        var dialog = F.Dialogs[0];
        Assert.Equal(PatchUIMessageType.eMsg_Network_LoopRetry, dialog.Type);
        Assert.Contains("failed its signature check", dialog.Text);
        Assert.Contains("setup.txt", dialog.Text);
        Assert.Contains(reason, dialog.Text);
        Assert.Single(F.Dialogs);
        Assert.False(listFetchedWhileRefused, "the patch went on with a refused setup text");
        Assert.Equal(0, AssetBundlePatch.m_setupText.review);
        Assert.Equal(["127.0.0.1:7000"], AssetBundlePatch.m_setupText.login_addr);
        Assert.Null(AssetBundlePatch.m_setupText.android_update_url);
        AssertAllCurrent();
        // The recorded build is the one in force at the end: 1,700,000,100 in the rollback case
        // and 1,700,000,000 in the others.
        Assert.Contains($"setup.txt {F.BuildTime}\n", Accepted);
    }

    /// <summary>
    /// Sign is never called, so the connection setup has no content key; the patch then relies on
    /// the lists alone and writes no record of signed builds.
    /// </summary>
    [Fact]
    public void WithoutAKeyStatementsAreNeitherFetchedNorNeeded()
    {
        Content();
        F.Full();
        Assert.Empty(F.Dialogs);
        AssertAllCurrent();
        Assert.DoesNotContain(F.Server.Seen, s => s.Line.EndsWith(".statement", StringComparison.Ordinal));
        Assert.False(File.Exists(F.Env.DataDir + "signed_builds.txt"));
    }

    // The tampered bytes with their last four bytes changed so that the CRC-32 is the original's: CRC-32 is linear,
    // so the 32 bits needed come from solving a 32 x 32 system over GF(2).
    internal static byte[] ForgeSameCrc(byte[] original, byte[] tampered)
    {
        var t = (byte[])tampered.Clone();
        // The last four bytes give 32 free bits, so the input must have at least four bytes. Bit i
        // sits in byte p + i / 8 at position i % 8: bit 13, for example, is bit 5 of byte p + 1.
        int p = t.Length - 4;
        uint baseCrc = Crc32.HashToUInt32(t);
        var effect = new uint[32];
        // Flips one free bit at a time and notes which CRC bits change. The second XOR puts the
        // bit back, so each effect is measured from the same base.
        for (int i = 0; i < 32; i++)
        {
            t[p + i / 8] ^= (byte)(1 << (i % 8));
            effect[i] = Crc32.HashToUInt32(t) ^ baseCrc;
            t[p + i / 8] ^= (byte)(1 << (i % 8));
        }
        // The CRC bits that still differ from the original's; the effects of the chosen flips must
        // XOR to exactly this value.
        uint want = Crc32.HashToUInt32(original) ^ baseCrc;
        // Row r: which flips change CRC bit r, and whether bit r must change.
        var rows = new (uint Mask, bool Rhs)[32];
        for (int r = 0; r < 32; r++)
        {
            // Turns the table round: effect[i] lists the CRC bits changed by flip i, whereas the
            // mask lists the flips that change CRC bit r. If effect[3] has bit r set, bit 3 of the
            // mask is set.
            uint mask = 0;
            for (int i = 0; i < 32; i++) if (((effect[i] >> r) & 1) != 0) mask |= 1u << i;
            rows[r] = (mask, ((want >> r) & 1) != 0);
        }
        // Gauss-Jordan elimination, in which adding two equations is an XOR. The variable row
        // counts the pivots found so far and moves on only when a column has one.
        for (int col = 0, row = 0; col < 32; col++)
        {
            // The search starts at the current row, so equations already used as pivots are left
            // alone.
            int pivot = Array.FindIndex(rows, row, r => ((r.Mask >> col) & 1) != 0);
            if (pivot < 0) continue;
            (rows[row], rows[pivot]) = (rows[pivot], rows[row]);
            // Clears the column from every other row, above as well as below, so that no back
            // substitution is needed and each pivot row ends up naming a single flip.
            for (int r = 0; r < 32; r++)
                if (r != row && ((rows[r].Mask >> col) & 1) != 0) rows[r] = (rows[r].Mask ^ rows[row].Mask, rows[r].Rhs ^ rows[row].Rhs);
            row++;
        }
        foreach (var (mask, rhs) in rows)
        {
            // A row whose right side is false needs no flip. An empty mask has to be skipped
            // because its trailing zero count is 32, which would point past the end of the array.
            if (!rhs || mask == 0) continue;
            // The lowest set bit of the mask is the number of the flip this row decides, whatever
            // place the swaps have given the row.
            int i = System.Numerics.BitOperations.TrailingZeroCount(mask);
            t[p + i / 8] ^= (byte)(1 << (i % 8));
        }
        return t;
    }
}
