/*
 * Drives the patch dialog headlessly through its text tables, progress bar, message dialogs and
 * buttons, then checks which unload route a patched bundle name takes. The UIHintTests constructor
 * starts the engine, adds an event system so that clicks can be delivered, builds the window from
 * the tables on disk and picks language 2, so texts are English unless a test changes the
 * language. Addresses the dialog opens land in m_opened instead of a browser. UnloadRuleTests
 * shares none of that setup and reads the outcome from loader state and logged text.
 */
using System.Numerics;
using Engine;
using Host.Patching;

namespace Host.Tests.Patching;

public sealed class UIHintTests : IDisposable
{
    /// <summary>
    /// Made by the field initializer, so it exists before the constructor body starts the engine.
    /// </summary>
    private readonly PatchEnv m_env = new();
    private readonly EngineRuntime m_rt;
    private readonly UIHint m_hint;
    private readonly List<string> m_opened = new();

    public UIHintTests()
    {
        m_rt = EngineRuntime.StartHeadless();
        Display.Width = 1280;
        Display.Height = 720;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();
        m_hint = UIHintWindow.Build(null, UIHintWindow.LoadTables(PatchEnv.HintTableFolder));
        AppEnvironment.AddressOpener = a => m_opened.Add(a);
        Language(2);
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Clearing patchTable makes the next lookup load the table for the new number; without it the
    /// old texts would stay in use.
    /// </summary>
    private void Language(int n)
    {
        GlobalPlayerSetting.instance.CurrLanguage = n;
        m_hint.patchTable.Clear();
    }

    /// <summary>
    /// Goes by the whole parent chain, so a control also counts as hidden when only its panel is
    /// inactive.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The third field is n. Records start at field n, counted from zero, and are read while their
    /// start is below the field count minus n. With n = 3 the first row has 12 fields, so starts 3
    /// and 6 are below 9; the last row has 8, so 3 is below 5 but 6 is not.
    /// </summary>
    [Theory]
    [InlineData("x|y|3|1|one|_|2|two|_|e|e|e", "1=one,2=two")]
    [InlineData("x|y|3|1|one|_|1|uno|_|e|e|e", "1=uno")]            // a later record replaces an earlier one
    [InlineData("x|y|3|1|one|_|k|two|_|3|three|_|e|e|e", "1=one")]  // a key that does not parse stops the reading
    [InlineData("x|y|3|1|one|_", "")]                               // n not below the field count minus n
    [InlineData("x|y|n|1|one|_|e|e|e", "")]
    [InlineData("x|y", "")]
    [InlineData("x|y|3|1|one|_|2|two", "1=one")]                    // the last n fields never start a record
    public void StringTableFormat(string text, string expected)
    {
        var table = new Dictionary<int, string>();
        UIHint.LoadTable(text, table);
        // Sorted by key because a dictionary promises no order.
        Assert.Equal(expected, string.Join(",", table.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
    }

    [Fact]
    public void ShippedTablesHaveEveryKeyAndPlaceholder()
    {
        foreach (var (n, asset) in UIHintWindow.LoadTables(PatchEnv.HintTableFolder))
        {
            var t = new Dictionary<int, string>();
            UIHint.LoadTable(asset.Text, t);
            // A key missing from a table would reach the player as the text "error key N", which
            // is what GetPatchString gives for an unknown key.
            foreach (int key in new[] { 64901, 64903, 64904, 64905, 64906, 64907, 64908, 64909, 64910, 64911, 64912, 64913, 64914, 64915, 64916, 64917, 64918, 64919, 64920, 64921, 64922 })
                Assert.True(t.ContainsKey(key), $"table {n} lacks {key}");
            foreach (int key in new[] { 64905, 64912, 64919, 64921 }) Assert.Contains("%s1", t[key]);
            Assert.Contains("%s2", t[64921]);
            foreach (int key in new[] { 64906, 64907, 64908 }) { Assert.Contains("%s1", t[key]); Assert.Contains("%s2", t[key]); }
        }
        // Only tables 0 and 2 are on disk, so the other language numbers must be mapped onto one
        // of them.
        Assert.Equal(new[] { 0, 2 }, UIHintWindow.LoadTables(PatchEnv.HintTableFolder).Keys.Order());
    }

    [Fact]
    public void BindsTheLayoutAndStartsHidden()
    {
        Assert.NotNull(m_hint.m_kTitle);
        Assert.NotNull(m_hint.m_kContent);
        Assert.NotNull(m_hint.m_kConfirmText);
        Assert.NotNull(m_hint.m_kCancelText);
        Assert.NotNull(m_hint.m_kConfirm);
        Assert.NotNull(m_hint.m_kCancel);
        Assert.NotNull(m_hint.m_kPatchContent);
        Assert.NotNull(m_hint.m_kSliderText);
        Assert.NotNull(m_hint.m_kSlider);
        Assert.False(m_hint.m_kUiConfirm!.ActiveSelf);
        Assert.False(m_hint.m_kUiPatch!.ActiveSelf);
        Assert.False(m_hint.IsVisible());
    }

    [Fact]
    public void ProgressMessagesMoveTheBar()
    {
        // The flag travels as the message's value: true sets m_bFirstTime, and the same message
        // without a value clears it again.
        m_hint.SetMessage(1, true);
        Assert.True(m_hint.m_bFirstTime);
        Assert.True(m_hint.m_kUiPatch!.ActiveSelf);
        Assert.False(Shown(m_hint.m_kSlider));
        Assert.Equal("Checking local content...", m_hint.m_kPatchContent!.Text);

        m_hint.SetMessage(1);
        Assert.False(m_hint.m_bFirstTime);
        // 1 of 4 gives 0.25, written with one decimal as 25.0%; message 5 further down writes 100%
        // without a decimal.
        m_hint.SetMessage(3, 1, 4);
        Assert.True(Shown(m_hint.m_kSlider));
        Assert.Equal(0.25f, m_hint.m_kSlider!.NormalizedValue, 3);
        Assert.Equal("25.0%", m_hint.m_kSliderText!.Text);
        Assert.Equal("Downloading game content...", m_hint.m_kPatchContent.Text);

        m_hint.SetMessage(3, 0L, 4); // a 64-bit count leaves the bar alone
        Assert.Equal(0.25f, m_hint.m_kSlider.NormalizedValue, 3);
        // A marker text, so that a rewrite by the next message would show.
        m_hint.m_kPatchContent.Text = "unchanged";
        m_hint.SetMessage(4, "a", 4); // values that are not two integers change only visibility
        Assert.Equal("unchanged", m_hint.m_kPatchContent.Text);
        m_hint.SetMessage(4, 3, 4);
        Assert.Equal("75.0%", m_hint.m_kSliderText.Text);
        m_hint.SetMessage(5);
        Assert.Equal(1f, m_hint.m_kSlider.NormalizedValue);
        Assert.Equal("100%", m_hint.m_kSliderText.Text);
        Assert.Equal("Update complete. Entering the game", m_hint.m_kPatchContent.Text);
        m_hint.SetMessage(3, 0, 0); // nothing to do counts as no progress, not as a division by zero
        Assert.Equal(0f, m_hint.m_kSlider.NormalizedValue);
    }

    [Fact]
    public void DialogsFillTextsAndButtons()
    {
        // The first value, the error detail, does not appear in the content; only the count,
        // passed as a long, is filled in.
        m_hint.SetMessage(8, "ui/a.ab\nCRC Error!", 3L);
        Assert.True(m_hint.IsVisible());
        Assert.Equal("Network problem", m_hint.m_kTitle!.Text);
        Assert.Equal("The download did not finish. Check your network and try again. (attempt 3)", m_hint.m_kContent!.Text);
        Assert.Equal("Retry", m_hint.m_kConfirmText!.Text);
        Assert.False(Shown(m_hint.m_kCancel));
        Assert.True(Shown(m_hint.m_kConfirm));

        // The size is written with two decimals, so 12.345 becomes 12.35.
        m_hint.SetMessage(2, 12.345f);
        Assert.Equal("New game content is available (12.35 MB). Wi-Fi is recommended. Download now?", m_hint.m_kContent.Text);
        // The same dialog serves each message, so the cancel button hidden by message 8 must come
        // back and the old title must be cleared.
        Assert.True(Shown(m_hint.m_kCancel));
        Assert.Equal("", m_hint.m_kTitle.Text);

        m_hint.SetMessage(99);
        Assert.Equal(99, m_hint.m_eCurrentType);
        Assert.Equal("Quit", m_hint.GetPatchString(64914));
        Assert.Equal("error key 12345", m_hint.GetPatchString(12345));
    }

    [Theory]
    [InlineData(-1, "正在檢查本機資源…")]
    [InlineData(0, "正在檢查本機資源…")]
    [InlineData(2, "Checking local content...")]
    [InlineData(20, "Checking local content...")] // the Turkish row, which falls back to the English table
    public void LanguageRowPicksTheTable(int language, string expected)
    {
        Language(language);
        Assert.Equal(expected, m_hint.GetPatchString(64904));
    }

    [Fact]
    public void PatchDoneReloadsTheTableInTheNewLanguage()
    {
        Assert.Equal("Retry", m_hint.GetPatchString(64917));
        // Set directly and not through Language, which would clear the table and so hide that the
        // old one is kept.
        GlobalPlayerSetting.instance.CurrLanguage = 0;
        Assert.Equal("Retry", m_hint.GetPatchString(64917)); // kept until the patch is done
        m_hint.OnPatchDone();
        Assert.Equal("重試", m_hint.GetPatchString(64917));
        // The progress panel is up while IsVisible is false, so IsVisible does not report on that
        // panel.
        Assert.True(m_hint.m_kUiPatch!.ActiveSelf);
        Assert.False(m_hint.IsVisible());
    }

    /// <summary>
    /// The first frame brings the button's rectangle up to date before its centre is read; the
    /// second lets the event system handle the click fed in between.
    /// </summary>
    private void ClickConfirm()
    {
        // A real click through the event system at the button's centre.
        m_rt.RunFrame();
        var at = ((RectTransform)m_hint.m_kConfirm!.Transform).WorldRect.Center;
        Input.FeedClick(at);
        m_rt.RunFrame();
    }

    /// <summary>
    /// The plain http and https rows reach the opener; other schemes, an option-like text, an
    /// address with a blank and a line break, and an empty text open nothing.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=1&x=a=b", true)]
    [InlineData("http://u.example/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("https://x.example/a b\n", false)]
    [InlineData("", false)]
    public void ForcedUpdateOpensOnlyWebAddressesAndStaysUp(string address, bool opens)
    {
        m_hint.SetMessage(10, address);
        Assert.Equal("Update required", m_hint.m_kTitle!.Text);
        ClickConfirm();
        Assert.Equal(opens ? new[] { address } : [], m_opened);
        // The update is compulsory, so a click neither closes the dialog nor quits, whether or not
        // the address was opened.
        Assert.True(m_hint.IsVisible());
        Assert.False(m_rt.HasQuit);
    }

    [Fact]
    public void RetryConfirmClosesAndConnectErrorQuits()
    {
        m_hint.SetMessage(8, "x", 1L);
        ClickConfirm();
        Assert.False(m_hint.IsVisible());
        Assert.False(m_rt.HasQuit);
        m_hint.SetMessage(11);
        Assert.Equal("Quit", m_hint.m_kConfirmText!.Text);
        ClickConfirm();
        // Gives the quit one more frame to take effect before HasQuit is read.
        m_rt.RunFrame();
        Assert.False(m_hint.IsVisible());
        Assert.True(m_rt.HasQuit);
    }
}

public sealed class UnloadRuleTests
{
    [Theory]
    [InlineData("lua_main.ab", "extra-one")]   // ".ab" and "lua": an extra bundle (which the loader leaves alone)
    [InlineData("db_item.ab", "extra-one")]
    [InlineData("login.ab", "bundle")]         // ".ab" only: an ordinary bundle, forced
    [InlineData("extra", "extra-group")]       // no ".ab" but "extra": the whole extra group
    [InlineData("version", "none")]
    public void BundleUnloadRule(string name, string expected)
    {
        Engine.EngineRuntime.StartHeadless();
        // The reset loader holds no bundles, so an unload that reaches the ordinary route logs
        // that the bundle was not found. That line is the trace looked for below.
        HostContext.Reset();
        var loader = (BundleLoadResources)IResources.Adapter;
        var logged = new List<string>();
        void Log(string condition, string stack, Engine.LogKind kind) => logged.Add(condition);
        Engine.EngineLog.MessageLogged += Log;
        // The log event is static, so the handler has to come off even when the call throws.
        try { AssetBundlePatch.CheckUnloadPatchBundle(name); }
        finally
        {
            Engine.EngineLog.MessageLogged -= Log;
            HostContext.Reset();
        }
        // The order matters: first the flag that the group route sets, then the not-found line of
        // the bundle route. The extra-one route leaves neither trace and is inferred from ".ab" in
        // the name.
        string actual = loader.m_ReloadExtra ? "extra-group"
            : logged.Any(l => l.Contains("UnloadAssetBundleInternal not find: " + name, StringComparison.Ordinal)) ? "bundle"
            : name.Contains(".ab", StringComparison.Ordinal) ? "extra-one" : "none";
        Assert.Equal(expected, actual);
    }
}
