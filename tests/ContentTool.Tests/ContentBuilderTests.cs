/*
 * Runs the content builder against the repository's sample content and checks what lands on disk:
 * the folder layout, version lists, zip entries, error messages, staleness and exit codes. One
 * ContentFixture is shared by the tests of ContentBuilderTests and owns a temporary root, under
 * which each test picks its own folder names. Tests that need changed input damage or edit a
 * private copy of the sample, since the sample itself is read by the others. A separate class
 * looks at the builder assembly's references and needs no files.
 */
using System.IO.Compression;
using ContentTool;

namespace ContentTool.Tests;

/// <summary>
/// xUnit creates one instance for the whole test class and disposes it after the last test, so
/// folders made by one test are still there for the next. Names passed to CopySample and Dir must
/// therefore not collide between tests.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Set once per instance, so each call sees the same path; the GUID keeps simultaneous test
    /// runs apart. Nothing is created here: the folder appears when a copy or a build first writes
    /// below it.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "contenttool-" + Guid.NewGuid().ToString("N"));

    // The sample's templates name host components (the mobile widgets); the game's own build registers the host
    // assembly the same way, the command line takes it with --types.
    public ContentFixture() => Engine.AssetSerializer.RegisterAssembly(typeof(Host.UI.MobileText).Assembly);

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds GameHost.slnx. Parent is
    /// null above the drive's root, which ends the loop and leads to the exception when the tests
    /// run from outside a checkout.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Read in place by several tests, so it must not be modified; a test that changes content
    /// works on CopySample's result.
    /// </summary>
    public static string SampleSource => Path.Combine(RepoRoot(), "samples", "content");

    /// <summary>A private copy of the sample content to change.</summary>
    public string CopySample(string name)
    {
        var dest = Path.Combine(Root, name);
        foreach (var f in Directory.EnumerateFiles(SampleSource, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dest, Path.GetRelativePath(SampleSource, f));
            // File.Copy does not create folders, so the target's parent has to exist first;
            // repeating the call for the next file in the same folder does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copies without overwriting, so using the same name twice on one fixture throws.
            File.Copy(f, to);
        }
        return dest;
    }

    public string Dir(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        // A missing root raises DirectoryNotFoundException, which is an IOException, so a run that
        // wrote nothing still ends quietly. A file still in use leaves the folder behind rather
        // than failing the run.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class ContentBuilderTests(ContentFixture fx) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Maps each file's path relative to the folder to its bytes. Backslashes become slashes so
    /// that keys match literals such as "scene/scene_town.ab" on Windows too.
    /// </summary>
    private static Dictionary<string, byte[]> Tree(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// Both builds get the same fixed time because the version files carry it; with differing times
    /// their bytes would differ.
    /// </summary>
    [Fact]
    public void BuildsTheSampleIntoTheLoaderLayoutWithTheSameBytesEveryTime()
    {
        var out1 = fx.Dir("same1");
        var out2 = fx.Dir("same2");
        var streaming = fx.Dir("same-streaming");
        var result = ContentBuilder.Build(ContentFixture.SampleSource, out1, "PC", streaming, 1_700_000_000);
        ContentBuilder.Build(ContentFixture.SampleSource, out2, "PC", null, 1_700_000_000);

        var a = Tree(Path.Combine(out1, "PC"));
        var b = Tree(Path.Combine(out2, "PC"));
        // Comparing the names first means the lookup b[k] below cannot miss, and an extra file in
        // either build fails here.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), k + " differs between builds");
        Assert.Equal(a.Keys.Order(), Tree(Path.Combine(streaming, "PC")).Keys.Order());
        Assert.Equal(Path.Combine(out1, "PC"), result.PlatformFolder);

        foreach (var folder in ContentBuilder.Folders)
        {
            // A folder called scene must hold a file scene/scene; bundleinfo.ab must be present as
            // well, except in extra, where it must be absent.
            Assert.Contains($"{folder}/{folder}", a.Keys);
            Assert.Equal(folder != "extra", a.ContainsKey($"{folder}/bundleinfo.ab"));
        }
        foreach (var name in new[] { "scene/scene_town.ab", "scene/nav_town.ab", "audio/snd_audio.ab", "audio/audio.ab", "extra/lua.ab", "translate_data/db_en/en_TranslateFileList", "version", "version_extra", "versionStreaming" })
            Assert.Contains(name, a.Keys);
    }

    [Fact]
    public void VersionListsNameEveryFileWithItsCrcAndSize()
    {
        var outDir = fx.Dir("versions");
        ContentBuilder.Build(ContentFixture.SampleSource, outDir, "PC", null, 1_234_567_890);
        var pc = Path.Combine(outDir, "PC");
        // Checks one version file's header and returns its parsed list. The checksum covers the
        // bytes from offset 12 on, so both the CRC and the stream given to Load skip the first 12.
        BundleVersion Read(string name)
        {
            var bytes = File.ReadAllBytes(Path.Combine(pc, name));
            Assert.True(BundleVersion.GetCRC(bytes, out var version, out var crc));
            Assert.Equal(1_234_567_890, version);
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(12)), crc);
            return BundleVersion.Load(new MemoryStream(bytes, 12, bytes.Length - 12))!;
        }
        var main = Read("version");
        var extra = Read("version_extra");
        var streaming = Read("versionStreaming");
        Assert.All(main.bundleList, e => Assert.DoesNotMatch("^(extra|translate_data)/", e.bundleName));
        Assert.All(extra.bundleList, e => Assert.StartsWith("extra/", e.bundleName));
        Assert.Equal(main.bundleList.Count + extra.bundleList.Count + 2, streaming.bundleList.Count); // + two translation files
        foreach (var e in streaming.bundleList)
        {
            // Bundle names are paths relative to the platform folder, so they can be joined to it
            // directly.
            var file = File.ReadAllBytes(Path.Combine(pc, e.bundleName));
            Assert.Equal(file.Length, e.fileSize);
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(file), e.CRC);
        }
        var list = TranslateFileList.Read(File.ReadAllBytes(Path.Combine(pc, "translate_data/db_en/en_TranslateFileList")), "translate_data/db_en/");
        Assert.Equal(["translate_data/db_en/ui_text.lua"], list.Keys);
    }

    private static void Rename(string from, string to) => File.Move(from, to);

    /// <summary>
    /// Pairs a kind of damage with a text the error must contain. The first string also selects the
    /// switch case in the test below; "bad-png" has none and takes the default, as would a new row
    /// added without its own case.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "missing-folder", "bundle folder missing" },
        { "upper-case", "must be lower-case" },
        { "loose-file", "belong in a bundle sub-folder" },
        { "bad-json", "not valid JSON" },
        { "dangling-reference", "which no bundle holds" },
        { "duplicate-chunk", "chunks are found by file name" },
        { "unreadable", "cannot be read" },
        { "bad-png", "login.png" },
        { "bad-sprite-settings", "does not fit" },
        { "lua-syntax", "Lua syntax error: extra/lua.ab/lua/ui/lobby.lua:4: ')' expected" },
        { "translation-syntax", "Lua syntax error: translate_data/db_en/ui_text.lua:1:" },
        { "lua-bom", "byte-order mark" },
    };

    /// <summary>
    /// Builds the intact sample first, then the damaged copy into the same output, and compares the
    /// output before and after. A second attempt into an unused folder shows that a failed build
    /// leaves no platform folder there either.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadInputFailsNamingTheFileAndLeavesThePreviousBuildAlone(string damage, string expected)
    {
        var src = fx.CopySample("bad-" + damage);
        // Assigned inside each case's own call, so the path that is damaged is the one whose file
        // name the message must contain.
        string culprit;
        switch (damage)
        {
            case "missing-folder": Directory.Delete(culprit = Path.Combine(src, "scene"), true); break;
            case "upper-case": Rename(Path.Combine(src, "ui/ui_layout.ab/ui/layout/login.prefab"), culprit = Path.Combine(src, "ui/ui_layout.ab/ui/layout/Login.prefab")); break;
            case "loose-file": File.WriteAllText(culprit = Path.Combine(src, "data/stray.txt"), "x"); break;
            case "bad-json": File.WriteAllText(culprit = Path.Combine(src, "ui/ui_layout.ab/ui/layout/login.prefab"), "{ \"kind\": \"template\", "); break;
            case "dangling-reference":
                File.WriteAllText(culprit = Path.Combine(src, "data/data_table.ab/data/holder.asset"),
                    """{"kind":"data","type":"ContentTool.Tests.RefHolder","fields":{"clip":{"$asset":"assets/design/audio/none.ogg"}}}""");
                break;
            case "duplicate-chunk": File.WriteAllText(culprit = Path.Combine(src, "extra/lua.ab/lua/util/config.lua"), "return 1"); break;
            // The link is listed like a file, but opening it fails because its target does not
            // exist. On Windows, creating it needs developer mode or the matching privilege.
            case "unreadable": File.CreateSymbolicLink(culprit = Path.Combine(src, "extra/lua.ab/lua/gone.lua"), Path.Combine(src, "no-such-target")); break;
            case "bad-sprite-settings": File.WriteAllText(culprit = Path.Combine(src, "ui/ui_sprite.ab/rawresources/sprite/common/button.png.meta"), """{"rect":[0,0,65,24]}"""); break;
            case "lua-syntax": File.WriteAllText(culprit = Path.Combine(src, "extra/lua.ab/lua/ui/lobby.lua"), "local M = {}\n\nfunction M.f(x\n  return x\nend\nreturn M\n"); break;
            case "translation-syntax": File.WriteAllText(culprit = Path.Combine(src, "translate_data/db_en/ui_text.lua"), "return { a = \"unclosed }\n"); break;
            // The Lua after the three UTF-8 mark bytes is valid, so the mark is the sole reason
            // for failure.
            case "lua-bom": File.WriteAllBytes(culprit = Path.Combine(src, "extra/lua.ab/lua/util/strings.lua"), [0xEF, 0xBB, 0xBF, .. "return {}\n"u8]); break;
            default: File.WriteAllText(culprit = Path.Combine(src, "ui/ui_sprite.ab/rawresources/sprite/common/login.png"), "not a picture"); break;
        }
        var outDir = fx.Dir("out-" + damage);
        ContentBuilder.Build(ContentFixture.SampleSource, outDir, "PC", null, 1);
        var before = Tree(outDir);

        // Time 2 differs from the first build's 1, so a version file that got replaced would show
        // up in the byte comparison.
        var ex = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(src, outDir, "PC", null, 2));
        Assert.Contains(expected, ex.Message);
        Assert.Contains(Path.GetFileName(culprit), ex.Message);
        var after = Tree(outDir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order()); // no temporary leftovers, nothing replaced
        foreach (var k in before.Keys) Assert.True(before[k].AsSpan().SequenceEqual(after[k]), k);

        var fresh = fx.Dir("fresh-" + damage);
        Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(src, fresh, "PC"));
        Assert.False(Directory.Exists(Path.Combine(fresh, "PC")));
    }

    [Fact]
    public void SetupTextIsCopiedAndItsUnreadableLinesWarned()
    {
        var src = fx.CopySample("setup");
        File.WriteAllText(Path.Combine(src, "setup.txt"), "login=127.0.0.1:7001\nreveiw=1\n");
        var outDir = fx.Dir("setup-out");
        var log = new StringWriter();
        ContentBuilder.Build(src, outDir, "PC", null, 1, log);
        Assert.Equal("login=127.0.0.1:7001\nreveiw=1\n", File.ReadAllText(Path.Combine(outDir, "setup.txt")));
        Assert.Contains("setup.txt: line 2: the client does not know the key 'reveiw'", log.ToString());
        Assert.DoesNotContain("line 1", log.ToString());
    }

    /// <summary>
    /// The order matters: stale with no output, current after a build, stale again when a streaming
    /// folder that was never built is asked for, and stale once the source changes, even by a mere
    /// Lua comment.
    /// </summary>
    [Fact]
    public void StalenessFollowsTheSourceContent()
    {
        var src = fx.CopySample("stale");
        var outDir = fx.Dir("stale-out");
        Assert.True(ContentBuilder.IsStale(src, outDir, "PC"));
        ContentBuilder.Build(src, outDir, "PC");
        Assert.False(ContentBuilder.IsStale(src, outDir, "PC"));
        Assert.True(ContentBuilder.IsStale(src, outDir, "PC", fx.Dir("stale-streaming")));
        File.AppendAllText(Path.Combine(src, "extra/lua.ab/lua/config.lua"), "\n-- changed\n");
        Assert.True(ContentBuilder.IsStale(src, outDir, "PC"));
    }

    /// <summary>
    /// Code 2 stands for arguments that cannot be used, 1 for a build that fails on a missing
    /// source. Attribute arguments must be constants, so "SRC" and "OUT" are placeholders replaced
    /// by real paths in the body.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "SRC" }, 2)]
    [InlineData(new[] { "SRC", "OUT", "EXTRA" }, 2)]
    [InlineData(new[] { "SRC", "OUT", "--platform", "PC", "--time", "soon" }, 2)]
    [InlineData(new[] { "SRC", "OUT", "--platform", "PC", "--bogus" }, 2)]
    [InlineData(new[] { "SRC", "OUT", "--platform", "PC", "--types", "/no/such/types.dll" }, 2)]
    [InlineData(new[] { "/no/such/source", "OUT", "--platform", "PC" }, 1)]
    public void CommandLineErrorsGiveExitCodes(string[] args, int code)
    {
        var mapped = args.Select(a => a == "OUT" ? fx.Dir("cli-out") : a == "SRC" ? ContentFixture.SampleSource : a).ToArray();
        Assert.Equal(code, BuildCommand.Run(mapped));
    }

    [Fact]
    public void WithoutAPlatformTheDesktopFolderIsBuilt()
    {
        var outDir = fx.Dir("cli-default-platform");
        Assert.Equal(0, BuildCommand.Run([ContentFixture.SampleSource, outDir]));
        Assert.True(File.Exists(Path.Combine(outDir, BuildCommand.DefaultPlatform, "version")));
    }

    [Fact]
    public void BundlesAreZipArchivesOfLowerCaseAssetPaths()
    {
        var outDir = fx.Dir("zip");
        ContentBuilder.Build(ContentFixture.SampleSource, outDir, "PC", null, 5);
        using var zip = ZipFile.OpenRead(Path.Combine(outDir, "PC/ui/ui_sprite.ab"));
        // Each source file under the bundle's folder, lower-cased under "assets/design/", in ordinal order.
        var bundleSource = Path.Combine(ContentFixture.SampleSource, "ui/ui_sprite.ab");
        // Sorted after lower-casing, since the final comparison checks order as well as names. For
        // example, rawresources/sprite/common/button.png becomes
        // assets/design/rawresources/sprite/common/button.png.
        var expected = Directory.GetFiles(bundleSource, "*", SearchOption.AllDirectories)
            .Select(f => "assets/design/" + Path.GetRelativePath(bundleSource, f).Replace('\\', '/').ToLowerInvariant())
            .Order(StringComparer.Ordinal);
        Assert.Contains("assets/design/rawresources/sprite/common/panel.png.meta", expected);
        Assert.Equal(expected, zip.Entries.Select(e => e.FullName));
    }
}

/// <summary>A data asset type with an asset reference, for the dangling-reference case.</summary>
public sealed class RefHolder : Engine.DataAsset
{
    /// <summary>
    /// The dangling-reference case sets this field through the "clip" key of its JSON, so the two
    /// names must stay the same.
    /// </summary>
    public Engine.AudioClip? clip;
}

public class ContentToolDependencyTests
{
    // The tool writes the formats the host reads but must not pull in the host, its Lua runtime binding or the
    // stand-ins of the native modules.
    [Fact]
    public void ToolReferencesTheFormatsButNotTheHost()
    {
        // Lists the direct references recorded in the assembly, one level deep; what Formats
        // itself references is not examined.
        var names = typeof(ContentBuilder).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Formats", names);
        Assert.DoesNotContain("Host", names);
        Assert.DoesNotContain("Platform", names);
        Assert.DoesNotContain("Scripting", names);
    }
}
