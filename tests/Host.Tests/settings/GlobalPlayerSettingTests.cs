/*
 * Checks how GlobalPlayerSetting reads, changes and saves game.info, a text file of [group]
 * headers and key=value lines. Load puts the wanted file in place and then adds the component,
 * which reads it while being added; tests then go through the component or its AppSetData store
 * and compare the file's exact text. An empty user name means the Global group in the component's
 * methods, whereas in the store it names a separate group for lines before the first header.
 * Setting CurrLanguage also calls the SDK, so tests that do so create an SdkTestData first.
 */
using System.Text;
using Engine;
using Host.Tests.Core;

namespace Host.Tests.Settings;

public class GlobalPlayerSettingTests
{
    private static string InfoPath(CoreTestEnv env) => Path.Combine(env.MobilePack, "game.info");

    /// <summary>
    /// The file must exist before AddComponent, because the component reads it at that moment. With
    /// neither argument nothing is written, not even the folder; bytes win over content. Text is
    /// written without a byte order mark so that it can be compared with what a save produces.
    /// </summary>
    private static GlobalPlayerSetting Load(CoreTestEnv env, string? content = null, byte[]? bytes = null)
    {
        if (content != null || bytes != null)
        {
            Directory.CreateDirectory(env.MobilePack);
            if (bytes != null) File.WriteAllBytes(InfoPath(env), bytes);
            else File.WriteAllText(InfoPath(env), content, new UTF8Encoding(false));
        }
        return new SceneObject("settings").AddComponent<GlobalPlayerSetting>();
    }

    [Fact]
    public void RoundTripKeepsValuesWithEqualsEntriesBeforeTheFirstHeaderAndGroupOrder()
    {
        using var env = new CoreTestEnv(withFacade: false);
        var text = "lead=first\n[Global]\nAgreeView=1\nurl=http://h/?a=b=c\n[bob]\nlevel=7\n";
        var s = Load(env, text);
        Assert.Equal(InfoPath(env), s.appsetdatapath.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal("http://h/?a=b=c", s.GetData("url", "", ""));
        Assert.Equal("first", s.AppSetData.GetPrefSet("", "lead"));
        Assert.False(s.HasKey("lead", "")); // the empty-named group is not Global
        s.SaveData();
        Assert.Equal(text, File.ReadAllText(InfoPath(env)));
        Assert.False(File.Exists(InfoPath(env) + ".tmp"));

        s.SetData("k", "v", "carol");     // a new group goes after the existing ones
        s.SetInt("level", 8, "bob");      // an existing key keeps its place
        s.SetData("new", "x", "");        // empty user name: Global
        s.SaveData();
        Assert.Equal("lead=first\n[Global]\nAgreeView=1\nurl=http://h/?a=b=c\nnew=x\n[bob]\nlevel=8\n[carol]\nk=v\n", File.ReadAllText(InfoPath(env)));
        // LoadAppSetData hands back a store built from the saved file, so this checks that group
        // order survives reading as well as writing.
        Assert.Equal(new[] { "", "Global", "bob", "carol" }, s.LoadAppSetData().SetList.Select(g => g.GetId()));
    }

    [Fact]
    public void AnEmptyNamedGroupMadeAfterOthersSurvivesASaveAndReload()
    {
        using var env = new CoreTestEnv(withFacade: false);
        var s = Load(env, "[Global]\na=1\n");
        // The argument order differs between the two store methods: AddPrefSet takes key, value,
        // group, while GetPrefSet takes group, then key.
        s.AppSetData.AddPrefSet("loose", "2", "");
        s.SaveData();
        // If the loose entry were simply written after [Global], without a header, it would read
        // back as a Global key. The asserts below rule that out.
        var back = s.LoadAppSetData();
        Assert.Equal("2", back.GetPrefSet("", "loose"));
        Assert.False(back.HasPrefKey("Global", "loose"));
        Assert.Equal("1", back.GetPrefSet("Global", "a"));
    }

    [Fact]
    public void ReadingRulesForHandEditedFiles()
    {
        using var env = new CoreTestEnv(withFacade: false);
        // Blank lines and the line without an equals sign are skipped. The rest gives two groups:
        // "a=b" with x, and Global with y and an entry whose key is empty.
        var s = Load(env, "\n[Global]\nno equals here\n\n[a=b]\nx=1\n[Global]\ny=2\ny=3\n=empty key\n");
        Assert.Equal("1", s.GetData("x", "", "a=b")); // a bracketed line is a header even with "="
        Assert.Equal("3", s.GetData("y", "", ""));      // repeated key: last wins; repeated header: same group
        Assert.Equal(2, s.AppSetData.SetList.Count);
        Assert.Equal("empty key", s.AppSetData.GetPrefSet("Global", ""));
    }

    /// <summary>
    /// The default is returned for text that is not a number, for an empty value, for 99999999999,
    /// which exceeds the int range, and, in the last row, for a missing key.
    /// </summary>
    [Theory]
    [InlineData("n=12", "n", 5, 12)]
    [InlineData("n=-3", "n", 5, -3)]
    [InlineData("n=abc", "n", 5, 5)]
    [InlineData("n=", "n", 5, 5)]
    [InlineData("n=99999999999", "n", 5, 5)]
    [InlineData("", "n", -1, -1)]
    public void GetIntFallsBackToTheDefault(string entry, string key, int def, int expected)
    {
        using var env = new CoreTestEnv(withFacade: false);
        var s = Load(env, "[Global]\n" + entry + "\n");
        Assert.Equal(expected, s.GetInt(key, def, ""));
    }

    [Fact]
    public void HasKeyLooksOnlyInTheChosenGroupAndAnEmptyValueReadsAsMissing()
    {
        using var env = new CoreTestEnv(withFacade: false);
        var s = Load(env, "[Global]\ng=1\nblank=\n[u]\nx=2\n");
        Assert.True(s.HasKey("g", ""));
        Assert.False(s.HasKey("x", ""));
        Assert.True(s.HasKey("x", "u"));
        // There is no fallback to Global: a key missing from the user's group is missing, even if
        // Global has it.
        Assert.False(s.HasKey("g", "u"));
        Assert.True(s.HasKey("blank", ""));
        // HasKey and GetData disagree on purpose of this check: "blank=" counts as present, yet
        // GetData returns the default for it.
        Assert.Equal("dflt", s.GetData("blank", "dflt", ""));
        Assert.Equal("dflt", s.GetData("g", "dflt", "nobody"));
    }

    [Fact]
    public void MissingFileOrFolderGivesAnEmptyStoreAndTheFirstSaveCreatesThem()
    {
        using var env = new CoreTestEnv(withFacade: false);
        using var sdk = new Host.Tests.sdk.SdkTestData();
        var infos = new List<string>();
        LogMessageHandler h = (c, _, _) => infos.Add(c);
        EngineLog.MessageLogged += h;
        GlobalPlayerSetting s;
        // MessageLogged is static, so the handler is removed even when loading throws; otherwise
        // it would go on collecting messages from later tests.
        try { s = Load(env); } finally { EngineLog.MessageLogged -= h; }
        Assert.Contains("<color=yellow>LoadAppSetData not File.Exists</color>", infos);
        Assert.Empty(s.AppSetData.SetList);
        Assert.Equal(-1, s.CurrLanguage);
        Assert.False(Directory.Exists(env.MobilePack));
        // The setter saves by itself: the file, and the folder that was missing until now, appear
        // without a SaveData call.
        s.CurrLanguage = 3;
        Assert.Equal("[Global]\nSETTING_LANGUAGE=3\n", File.ReadAllText(InfoPath(env)));
    }

    [Fact]
    public void LanguageIsReadAtRegistrationAndSettingItSavesAndTellsTheSdk()
    {
        using var env = new CoreTestEnv(withFacade: false);
        using var sdk = new Host.Tests.sdk.SdkTestData();
        var s = Load(env, "[Global]\nAgreeView=1\nSETTING_LANGUAGE=4\n");
        Assert.Equal(4, s.CurrLanguage);
        s.CurrLanguage = 7;
        Assert.Equal("[Global]\nAgreeView=1\nSETTING_LANGUAGE=7\n", File.ReadAllText(InfoPath(env)));
        // The SDK receives the language as a string, hence the quotes around 7.
        var rec = Assert.Single(sdk.Records("SetLanguage"));
        Assert.Contains("\"7\"", rec.ToString());
    }

    [Fact]
    public void BadBytesAndUnreadableFilesNeverThrowAtStartUp()
    {
        using var env = new CoreTestEnv(withFacade: false);
        // A UTF-8 byte order mark, two good lines, then a value of bytes that are not valid UTF-8.
        // The mark must not hide the [Global] header, and the bad value must not cost the entries
        // around it.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.ASCII.GetBytes("[Global]\nSETTING_LANGUAGE=2\nbad=")).Concat(new byte[] { 0xFF, 0xFE, 0x80, (byte)'\n' }).ToArray();
        var s = Load(env, bytes: bytes);
        Assert.Equal(2, s.CurrLanguage);
        Assert.True(s.HasKey("bad", ""));
        EngineObject.DestroyImmediate(s.SceneObject);

        // A folder where the file should be: the read fails, start-up goes on with an empty store.
        File.Delete(InfoPath(env));
        Directory.CreateDirectory(InfoPath(env));
        var echo = EngineLog.EchoToStandardError;
        // Errors are expected here, so their echo is silenced; the switch is static and must be
        // restored in the finally block.
        EngineLog.EchoToStandardError = false;
        try
        {
            var t = new SceneObject("s2").AddComponent<GlobalPlayerSetting>();
            Assert.Equal(-1, t.CurrLanguage);
            t.SaveData(); // cannot replace a folder: reported, not thrown
        }
        finally { EngineLog.EchoToStandardError = echo; }
    }

    /// <summary>
    /// Written out, the first row would be "a=b=v" and read back as key a with value b=v. The
    /// second would break into two lines, and the third, "[k=v]", would be taken for a header.
    /// </summary>
    [Theory]
    [InlineData("a=b", "v")]
    [InlineData("k", "line\nbreak")]
    [InlineData("[k", "v]")]
    public void EntriesThatWouldNotReadBackAreRefused(string key, string value)
    {
        using var env = new CoreTestEnv(withFacade: false);
        var s = Load(env);
        var echo = EngineLog.EchoToStandardError;
        EngineLog.EchoToStandardError = false;
        try { s.SetData(key, value, ""); } finally { EngineLog.EchoToStandardError = echo; }
        // A refused entry leaves no trace, not even an empty Global group.
        Assert.Empty(s.AppSetData.SetList);
    }

    [Fact]
    public void ASaveReplacesTheWholeFileAndLeavesNoTemporaryBehind()
    {
        using var env = new CoreTestEnv(withFacade: false);
        var s = Load(env, "[Global]\nold=" + new string('o', 5000) + "\n");
        // The old file is over 5000 characters and the new one 16, so overwriting in place without
        // truncating would leave a tail of the old value behind.
        s.AppSetData = new ApplcationSetData();
        s.SetData("only", "1", "");
        s.SaveData();
        Assert.Equal("[Global]\nonly=1\n", File.ReadAllText(InfoPath(env)));
        Assert.Equal(new[] { "game.info" }, Directory.GetFiles(env.MobilePack).Select(Path.GetFileName));
    }
}
