/*
 * Tests the debug drawing components by running frames and inspecting Gui.DrawList, the commands
 * left by the last frame. UnitTestDisplay is checked for its scaled button style,
 * UnitTestGUIWindow for drawing through a Lua callback that also reacts to a fed click, and
 * CUiManager.FPS for its figures. The display size is static state, so each test sets it before
 * adding its component.
 */
using System.Numerics;
using Engine;
using Host.Tests.LuaBridge;
using Scripting;

namespace Host.Tests.UI;

public class DebugOverlayTests
{
    /// <summary>
    /// The rates are whole numbers, so a small screen gets 0 and with it a font size of 0. In these
    /// rows the font is 40 times the rate (0, 40, 80). A rectangle height of 0 gives a button
    /// height of 100 times the rate (0, 100), while a height of 50 is used as it is, even at rate
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 0f, 0, 0f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 1f, 40, 0f, 0f, 100f)]
    [InlineData(1920, 3300, 2f, 2f, 80, 300f, 50f, 50f)]
    public void DisplayScalesItsButtonStyleByWholeMultiplesOfTheReferenceScreen(int w, int h, float wr, float hr, int font, float rectW, float rectH, float fixedH)
    {
        using var env = new LuaBridgeTestEnv();
        Display.Width = w;
        Display.Height = h;
        var d = env.ManagerObject.AddComponent<UnitTestDisplay>();
        d.SetRect(10, 10, rectW, rectH);
        env.Runtime.RunFrame();
        Assert.Equal((wr, hr), (d.WidthRate, d.HeightRate));
        Assert.Equal(new Vector3(wr, hr, 1), d.relativelyScale);
        Assert.NotNull(d.ButtonStyle);
        Assert.Equal(font, d.ButtonStyle!.FontSize);
        Assert.Equal(rectW, d.ButtonStyle.FixedWidth);
        Assert.Equal(fixedH, d.ButtonStyle.FixedHeight);
        Assert.Equal(Color.White, d.ButtonStyle.Normal.TextColor);
    }

    [Fact]
    public void LuaDrawsAWindowWithTheGuiCallsAndItsButtonReacts()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        Display.Width = 800;
        Display.Height = 600;
        var wnd = env.ManagerObject.AddComponent<UnitTestGUIWindow>();
        env.Runtime.RunFrame(); // nothing set: nothing drawn, no error
        Assert.Equal(0, Gui.DrawList.Count);

        var lua = CAppFacade.Instance.LuaMgr!;
        // Lua globals hold the widget state: each control returns its new value and DrawTest
        // stores it for the next pass. The asserts below read the same globals. Begin and End
        // calls must stay paired, innermost first.
        lua.DoString("""
            clicks, text, on, value, sel, scroll = 0, 'abc', false, 0.5, 1, Vector2(0, 0)
            function DrawTest()
              UnitTestGUIWindow.GUIBeginArea(RectF(0, 0, 400, 600))
              if UnitTestGUIWindow.GUIButton('Press', nil) then clicks = clicks + 1 end
              UnitTestGUIWindow.GUILabel('label', nil)
              text = UnitTestGUIWindow.GUITextField(text, nil)
              text = UnitTestGUIWindow.GUITextArea(text, nil)
              on = UnitTestGUIWindow.GUIToggle('toggle', on, nil)
              value = UnitTestGUIWindow.GUIHorizontalSlider(value, 0, 1)
              UnitTestGUIWindow.GUIBeginHorizontal()
              sel = UnitTestGUIWindow.GUISelectionGrid(sel, { 'a', 'b', 'c' }, 3, nil)
              UnitTestGUIWindow.GUIEndHorizontal()
              UnitTestGUIWindow.GUISpace(8)
              scroll = UnitTestGUIWindow.GUIBeginScrollView(scroll, nil, nil)
              UnitTestGUIWindow.GUIBeginVertical()
              UnitTestGUIWindow.GUIBoxTexture(nil)
              UnitTestGUIWindow.GUIEndVertical()
              UnitTestGUIWindow.GUIEndScrollView()
              UnitTestGUIWindow.GUIEndArea()
            end
            """);
        wnd.SetGUICallback(lua.Get<LuaFunction>("DrawTest"));
        env.Runtime.RunFrame();
        Assert.Contains(Gui.DrawList.Commands, c => c.Text == "Press");
        Assert.Contains(Gui.DrawList.Commands, c => c.Text == "label");
        // The rectangle comes from the frame just drawn; the layout does not change, so the button
        // is still there when the next frame handles the click.
        var press = Gui.DrawList.Commands.First(c => c.Text == "Press").Rect;

        // the GUI's origin is the top-left corner, input's the bottom-left
        Input.FeedClick(new Vector2(press.Center.X, Display.Height - press.Center.Y));
        env.Runtime.RunFrame();
        // The count must be exactly one: a click may not fire again in another pass of the frame.
        // Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, lua.DoString("return clicks")[0]);
        Assert.Equal("abc", lua.DoString("return text")[0]);

        // a script error is logged for that pass and the window keeps drawing afterwards
        lua.DoString("local ok = DrawTest function DrawTest() error('oops') end");
        // The window keeps the function object it was given, not the name, so redefining DrawTest
        // has no effect until the callback is set again.
        wnd.SetGUICallback(lua.Get<LuaFunction>("DrawTest"));
        env.Runtime.RunFrame();
        Assert.Contains(env.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("oops"));

        EngineObject.DestroyImmediate(wnd);
        // Destroying the window must let go of the Lua function, or the component would keep it
        // referenced.
        Assert.False(wnd.HasGUICallback);
    }

    [Fact]
    public void FrameRateDisplayRefreshesTwiceASecondAndShowsSizeAndLuaHeap()
    {
        // At 0.1 s a frame, six frames make 0.6 s, enough to pass one half-second refresh, and the
        // rate comes to 1 / 0.1 = 10.
        using var env = new LuaBridgeTestEnv(withFacade: true, dt: 0.1);
        Display.Width = 720;
        Display.Height = 1280;
        var fps = env.ManagerObject.AddComponent<CUiManager.FPS>();
        env.Runtime.RunFrames(6);
        Assert.InRange(fps.fps, 9.9f, 10.1f);
        Assert.Contains(Gui.DrawList.Commands, c => c.Text == "1280x720");
        // the heap figure is drawn in red after the plain "Lua:" part of the rich text
        var texts = string.Concat(Gui.DrawList.Commands.Select(c => c.Text));
        // Rich text is split into several draw commands, so the pieces are joined before matching
        // the label together with its figure.
        Assert.Matches(@"Lua:\d+\.\d\dMB", texts);
        Assert.Contains(Gui.DrawList.Commands, c => c.Text != null && c.Text.EndsWith("MB") && c.Color.R > 0.9f && c.Color.G < 0.1f);
        Assert.Equal(40, Gui.Skin.Label.FontSize);
    }
}
