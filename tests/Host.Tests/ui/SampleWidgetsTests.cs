using System.Numerics;
using Engine;
using Host.Tests.LuaBridge;

namespace Host.Tests.UI;

/// <summary>The sample content's UI sample window, driven by clicks through the event system.</summary>
public class SampleWidgetsTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>
{
    private static string Text(SceneObject wnd, string path) => wnd.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

    // The panel is centred on a 1280 x 720 screen at scale 1: a point of the panel's space on the screen.
    private static Vector2 OnPanel(float x, float y) => new(640 + x, 360 + y);

    [Fact]
    public void TheSampleWidgetsClickThroughTheScriptsAndDoWhatTheySay()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        Display.Width = 1280;
        Display.Height = 720;
        var driver = env.ManagerObject.AddComponent<FacadeDriver>();
        BundleLoadResources.SetSourceAssetBundleURL(content.Folder);
        Assert.True(IResources.Init(driver));
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();
        var startUp = driver.StartRoutine(CAppFacade.Instance.StartUp());
        for (int i = 0; i < 10 && !startUp.IsDone; i++) env.Runtime.RunFrame();
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.DoString("require('framework/window').open('widgets')");
        env.Runtime.RunFrames(2);
        var wnd = CAppFacade.Instance.UiMgr!.GetWnd("widgets")!;
        Assert.NotNull(wnd);
        long Sounds() => (long)lua.DoString("return require('ui/widgets').click_sounds")[0]!;
        void Click(Vector2 at) { Input.FeedClick(at); env.Runtime.RunFrame(); }

        Assert.Equal("UI sample", Text(wnd, "panel/title")); // "@widgets_title" through FormatAtText
        Assert.Equal("Showing: items", Text(wnd, "panel/tab_shown"));
        var bar = wnd.Transform.Find("panel/slider")!.SceneObject.GetComponent<UISliderBar>()!;
        Assert.Equal(6, bar.SliceCache.Count);

        Click(OnPanel(-300, 200)); // Hit!
        Assert.Equal(1, Sounds());
        Assert.Equal(1L, lua.DoString("return require('ui/widgets').hits")[0]);
        var number = wnd.Transform.Find("panel")!.Children.Select(c => c.SceneObject).Single(o => o.Name.StartsWith("hit_number") && o.ActiveSelf);
        Assert.True(number.GetComponent<UIHurtTextDrop>()!.Enabled);
        Assert.Equal(0.4f, wnd.Transform.Find("panel/progress")!.SceneObject.GetComponent<UIProgressBar>()!.Rate, 4);
        Assert.Equal(0.2f, wnd.Transform.Find("panel/slider")!.SceneObject.GetComponent<Slider>()!.Value, 4);

        Click(OnPanel(-80, 200)); // the locked forge: its reason, not its action
        Assert.Equal("The forge opens at level 5", Text(wnd, "panel/toast"));
        Click(OnPanel(140, 200)); // info
        Assert.Equal("Info: Every control here plays the click sound", Text(wnd, "panel/toast"));
        Click(OnPanel(-150, 120)); // the skills tab
        Assert.Equal("Showing: skills", Text(wnd, "panel/tab_shown"));
        Click(OnPanel(-150, 120)); // tapping the tab that is on keeps it on
        Assert.True(wnd.Transform.Find("panel/tabs/tab_skills")!.SceneObject.GetComponent<MobileToggle>()!.IsOn);
        Click(OnPanel(-270, 40)); // the drop-down opens
        Assert.True(wnd.Transform.Find("panel/dropdown")!.SceneObject.GetComponent<MobileDropdown>()!.IsExpanded);
        Click(new Vector2(5, 5)); // anywhere else closes it
        Assert.Equal(6, Sounds()); // one per control tapped; the blocker that closes the list is no control

        // the link in the notice opens the help window
        var notice = wnd.Transform.Find("panel/notice")!.SceneObject.GetComponent<RichTextLabel>()!;
        var run = notice.Runs.First(r => r.LinkIndex >= 0);
        var rect = ((RectTransform)notice.Transform).WorldRect;
        Click(new Vector2(rect.X + run.X + run.Width / 2, rect.Y + rect.Height - run.Y - run.Height / 2));
        env.Runtime.RunFrames(2);
        Assert.NotNull(CAppFacade.Instance.UiMgr!.GetWnd("widgetshelp"));
        Assert.DoesNotContain(env.Log, l => l.Kind is LogKind.Exception or LogKind.Error);
    }
}
