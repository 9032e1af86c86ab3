/*
 * Tests how the setup text is parsed, fetched and acted on, and how redirect texts and launch
 * links change the addresses the client uses. The parsing tests feed strings straight to Parse and
 * read the fields. The others serve a text from a loopback server, run the routine frame by frame
 * on the headless host and then read the shared ClientConnect state. Error and forced-update
 * callbacks end up in two lists, so a test can tell what the player would have been shown.
 */
using System.Collections;
using Engine;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Host.Tests.Patching;

public sealed class SetupTextTests : IAsyncLifetime
{
    private LoopbackHttpServer m_server = null!;
    private RoutineHost m_host = null!;
    private readonly List<string> m_errors = new();
    private readonly List<string> m_updates = new();
    private SetupText m_setup = null!;

    /// <summary>
    /// The server has to be up before ClientConnect.Init, because its base address becomes the
    /// download path. Init also gives each test a new connection setup, which the tests then change
    /// freely.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_server = await LoopbackHttpServer.StartAsync();
        m_host = RoutineHost.Create(out _);
        ClientConnect.Init(new ConnectSetup { m_Data = new ConnectData { DownloadPath = m_server.BaseUrl } });
        // The version checks compare with this number: 101 in a setup text forces an update, and a
        // redirect line for this version is named ANDROID_100.
        AppEnvironment.Version = "100";
        m_setup = new SetupText
        {
            OnErrorDelegate = e => Record(m_errors, e),
            OnForceUpdateVersion = u => Record(m_updates, u),
        };
    }

    public async Task DisposeAsync()
    {
        // The version is process-wide, so it is set back for the tests that follow.
        AppEnvironment.Version = "1.0.0";
        await m_server.DisposeAsync();
    }

    /// <summary>
    /// The body runs only when the returned routine is advanced, so an entry in the list shows that
    /// the callback's routine was really run and not merely created.
    /// </summary>
    private static IEnumerator Record(List<string> into, string text)
    {
        into.Add(text);
        yield return null;
    }

    [Fact]
    public void SetupLinesFillTheFields()
    {
        // The closing empty string makes the text end with a line break. The lines mix CRLF
        // endings, comments, a key followed by a space, a line without "=" and unknown keys, none
        // of which may disturb the fields around them.
        m_setup.Parse(string.Join("\r\n",
            "# a comment line",
            "port=7001",
            "login=10.0.0.1",
            "login=10.0.0.2:7002",
            "port=7003",
            "review=0 # trailing comment",
            "UseGuestLogin=1",
            "android_version=x12",
            "ios_version=7",
            "NFSExtension=?v=3",
            "android_update_url=https://store.example/app?id=com.game&ref=a=b # go here",
            "ios_update_url = https://ios.example/x#frag",
            "wsproxy=ignored",
            "lonely",
            "mystery=1",
            ""));
        // "port" before "login" pairs with the still empty bare host; the first login line empties the pool first,
        // so only what follows it stays; a second "port" is not used.
        Assert.Equal(new[] { "10.0.0.2:7002" }, m_setup.login_addr);
        Assert.Equal(0, m_setup.review);
        Assert.Equal(1, m_setup.UseGuestLogin);
        Assert.Equal(0, m_setup.android_version); // not a number
        Assert.Equal(7, m_setup.ios_version);
        Assert.Equal("?v", m_setup.NFSExtension);  // plain values end at the next "=" or "#"
        // Update addresses keep their "=" signs and end only at "#", with the space before it
        // removed, unlike the plain value above that shrinks from "?v=3" to "?v".
        Assert.Equal("https://store.example/app?id=com.game&ref=a=b", m_setup.android_update_url);
        Assert.Equal("https://ios.example/x", m_setup.ios_update_url);
    }

    // The content tool warns about the keys the format does not list; the client must read exactly those.
    [Fact]
    public void EveryListedKeyIsReadAndAnOtherIsUnknown()
    {
        // The log event is static, so the handler is taken off in the finally block; otherwise it
        // would go on collecting errors from later tests.
        var errors = new List<string>();
        void OnLog(string c, string st, LogKind k) { if (k == LogKind.Error) errors.Add(c); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            // A new object for each key keeps one line's result from affecting the next, and the
            // empty error list shows that each listed key is known to the parser.
            foreach (var key in SetupTextFormat.Keys) new SetupText().Parse(key + "=1\n");
            Assert.Empty(errors);
            new SetupText().Parse(" mystery =1\n");
        }
        finally { EngineLog.MessageLogged -= OnLog; }
        Assert.Equal(["ParserSetupText: Unknown key: mystery "], errors);
    }

    [Fact]
    public void PortBeforeLoginAndBareHostRules()
    {
        // The port first gives ":7001", then the first login line empties the pool, which leaves
        // only "h1:1".
        var a = new SetupText();
        a.Parse("port=7001\nlogin=h1:1\n");
        Assert.Equal(new[] { "h1:1" }, a.login_addr);
        // With no login line to empty the pool, the address with the empty host stays.
        var b = new SetupText();
        b.Parse("port=7001\n");
        Assert.Equal(new[] { ":7001" }, b.login_addr);
        var c = new SetupText();
        // The bare host waits until a port arrives, so "bare:9" comes after "h2:2" although its
        // line came earlier; port 10 finds no host waiting and is dropped.
        c.Parse("login=h1:1\nlogin=bare\nlogin=h2:2\nport=9\nport=10\n");
        Assert.Equal(new[] { "h1:1", "h2:2", "bare:9" }, c.login_addr);
    }

    [Fact]
    public void FetchedSetupTextRunsTheVersionCheck()
    {
        // Version 101 is above the client's 100, so the update address is reported, cut at "#".
        // The login address must also reach the shared connection setup, not just the parser's own
        // field.
        m_server.Text("setup.txt", "login=127.0.0.1:7000\nandroid_version=101\nandroid_update_url=https://u.example/?a=1#c\n");
        bool? reported = null;
        m_host.Run(m_setup.ParserSetupText(ok => reported = ok));
        Assert.True(reported);
        Assert.Equal(new[] { "127.0.0.1:7000" }, ClientConnect.ConnectSetup!.m_LoginAddr);
        Assert.Equal(new[] { "https://u.example/?a=1" }, m_updates);
        Assert.Empty(m_errors);
    }

    [Fact]
    public void ReviewModeSkipsTheVersionCheck()
    {
        // 999 is far above the client's 100 and would force an update, so the empty list is due to
        // review mode alone. The null callback must be accepted too.
        m_server.Text("setup.txt", "review=1\nandroid_version=999\n");
        m_host.Run(m_setup.ParserSetupText(null));
        Assert.Equal(1, m_setup.review);
        Assert.Empty(m_updates);
    }

    [Fact]
    public void FailedSetupFetchShowsTheErrorAfterTwoAttempts()
    {
        m_server.Text("setup.txt", "gone", 404);
        bool? reported = null;
        m_host.Run(m_setup.ParserSetupText(ok => reported = ok));
        Assert.False(reported);
        // Both attempts belong to one fetch, so the player gets a single error after two requests.
        Assert.Equal(2, m_server.Seen.Count(s => s.Line == "GET /setup.txt"));
        var error = Assert.Single(m_errors);
        Assert.StartsWith(SetupText.NetworkErrorMessage + "\nParse " + m_server.BaseUrl + "setup.txt Error!\n", error);
        Assert.Contains("404", error);
    }

    /// <summary>
    /// The rows cover a matching tag, the "default" line for an empty tag, no match, and the
    /// platform and version name. The expected value "BASE" stands for the unchanged base address
    /// with a "/" added, and a null chosen tag means that no line matched, which still counts as
    /// success.
    /// </summary>
    [Theory]
    [InlineData("T1=http://a.example/c\ndefault=http://d.example/c\n", "T1", "http://a.example/c/", "T1")]
    [InlineData("T1=http://a.example/c\r\ndefault=http://d.example/c/\r\n", "", "http://d.example/c/", "default")]
    [InlineData("other=http://a.example/\n", "T1", "BASE", null)]
    [InlineData("ANDROID_100=http://v.example/\n", "", "http://v.example/", "ANDROID_100")]
    // A script may have cleared the base address: no match keeps it empty, so it becomes "/".
    [InlineData("other=http://a.example/\n", "T1", "/", null, true)]
    [InlineData("T1=http://a.example/c\n", "T1", "http://a.example/c/", "T1", true)]
    public void RedirectTextPicksTheAddressOfTheTag(string text, string tag, string expected, string? chosen, bool nullBase = false)
    {
        m_server.Text("redirect.txt", text);
        ClientConnect.ConnectSetup!.m_RedirectTag = tag;
        ClientConnect.Data!.DownloadPath = nullBase ? null! : "http://base.example/path"; // no trailing "/"
        bool? ok = null;
        // The spaces around the address check that it is trimmed before the fetch.
        m_host.Run(m_setup.RedirectAssetBundleDownloadPath(" " + m_server.Url("redirect.txt") + " ", b => ok = b));
        Assert.True(ok);
        Assert.Equal(expected == "BASE" ? "http://base.example/path/" : expected, ClientConnect.DownloadPath);
        Assert.Equal(chosen, m_setup.redirect_tag);
    }

    [Fact]
    public void LinkWithLoginAddressSkipsTheConfiguredRedirect()
    {
        m_server.Text("redirect.txt", "default=http://elsewhere.example/\n");
        ClientConnect.ConnectSetup!.m_RedirectAddress = m_server.Url("redirect.txt");
        m_setup.m_urlSchemeParams = SetupText.URLSchemeName + "://open?LoginIP=1.2.3.4&LoginPort=99&no_loginsdk=0&bogus=1&Show=1&empty=";
        m_host.Run(m_setup.RedirectWithURLScheme());
        Assert.Equal(new[] { "1.2.3.4:99" }, ClientConnect.ConnectSetup.m_LoginAddr);
        Assert.True(ClientConnect.Data!.NoLoginSdk);
        Assert.False(m_setup.IsDone); // an unknown key
        // No request at all proves that the login address in the link took precedence over the
        // configured redirect.
        Assert.Empty(m_server.Seen);
        Assert.StartsWith("重導資訊\nLoginIP:1.2.3.4 Port:99", Assert.Single(m_errors));
    }

    [Fact]
    public void LinkWithPortOnlyAndTheConfiguredRedirectRetriedUntilFetched()
    {
        var link = new SetupText();
        // A port without an address still replaces the login pool, with an empty host in front of
        // it.
        link.m_urlSchemeParams = SetupText.URLSchemeName + "://x?LoginPort=5";
        m_host.Run(link.RedirectWithURLScheme());
        Assert.Equal(new[] { ":5" }, ClientConnect.ConnectSetup!.m_LoginAddr);

        int calls = 0;
        m_server.Route("redirect.txt", async ctx =>
        {
            // Fails the first two attempts (one failed fetch shown to the player), then answers.
            if (++calls <= 2) { ctx.Response.StatusCode = 503; return; }
            await ctx.Response.WriteAsync("default=" + m_server.BaseUrl + "moved\n");
        });
        ClientConnect.ConnectSetup.m_RedirectAddress = m_server.Url("redirect.txt");
        m_host.Run(m_setup.RedirectWithURLScheme());
        // Two failed requests make up the first fetch and give one error; the third request is the
        // automatic retry and succeeds.
        Assert.Equal(3, calls);
        Assert.Single(m_errors);
        Assert.Contains("\nRedirect " + m_server.Url("redirect.txt") + " Error!\n", m_errors[0]);
        Assert.Equal(m_server.BaseUrl + "moved/", ClientConnect.DownloadPath);
    }

    [Fact]
    public void InitTakesTheLaunchLinkOrTheNextActivatedOne()
    {
        // Without notification the link is only stored, and Init picks it up.
        AppEnvironment.SetLaunchLink("virurovu1zo://a?LoginPort=1", notify: false);
        var s = new SetupText();
        s.Init();
        Assert.Equal("virurovu1zo://a?LoginPort=1", s.m_urlSchemeParams);
        // Clearing the stored link first makes Init find nothing, so the later value can only have
        // come through the notification.
        AppEnvironment.SetLaunchLink("", notify: false);
        var t = new SetupText();
        t.Init();
        Assert.Null(t.m_urlSchemeParams);
        AppEnvironment.SetLaunchLink("virurovu1zo://b", notify: true);
        Assert.Equal("virurovu1zo://b", t.m_urlSchemeParams);
        // The object initialised last is the shared instance, even though "s" was initialised
        // before it.
        Assert.Same(t, SetupText.Instance);
    }
}
