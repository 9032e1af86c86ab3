/*
 * Tests the Mobile widgets (button, toggle, dropdown, text and info button) with simulated pointer
 * input. UiInputFixture supplies the scripts, canvas and pointer; Widget builds a control with a
 * text child and known colours, and Look names the state its tint shows. Tests run a frame so that
 * the widgets start, call Messages() to discard what has been recorded so far, then click and
 * compare both the script messages and the widget's own events.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.UI;

public class MobileWidgetTests
{
    /// <summary>
    /// The five colours all differ, which is what lets Look tell the state from the tint alone.
    /// </summary>
    private static readonly ColorBlock Looks = new(
        normal: new Color(1, 1, 1), highlighted: new Color(0, 1, 0), pressed: new Color(0, 0, 1),
        selected: new Color(1, 1, 0), disabled: new Color(1, 0, 0));

    /// <summary>
    /// The comparison is exact. A tint that matches no state comes back as its colour text, so a
    /// failed assert shows the actual value.
    /// </summary>
    private static string Look(Graphic g)
    {
        var c = g.TintColor;
        foreach (var (name, col) in new[] { ("normal", Looks.Normal), ("highlighted", Looks.Highlighted), ("pressed", Looks.Pressed), ("selected", Looks.Selected), ("disabled", Looks.Disabled) })
            if (c == col) return name;
        return c.ToString();
    }

    /// <summary>
    /// The widget is 100 by 60 with its corner at (x, y), so its centre is at (x + 50, y + 30): one
    /// placed at (100, 100) is clicked at (150, 130).
    /// </summary>
    private static T Widget<T>(Canvas canvas, string name, float x, float y) where T : Selectable, new()
    {
        var o = UiInputFixture.Rect(name, canvas.Transform, x, y, 100, 60);
        UiInputFixture.Rect("Text", o.Transform, 0, 0, 100, 60, image: false).AddComponent<TextLabel>().Text = name;
        var w = o.AddComponent<T>();
        w.Colors = Looks;
        return w;
    }

    /// <summary>
    /// The Disabled flag alone does not block a click, as the second row shows. It takes the flag
    /// together with a message, and then the message is sent in place of the click action.
    /// </summary>
    [Theory]
    // disabled flag, message, messages the scripts see, whether the click action ran
    [InlineData(false, "", "PlayClickUISound()", true)]
    [InlineData(true, "", "PlayClickUISound()", true)]
    [InlineData(true, "Locked until level 5", "PlayClickUISound() ScreenMessage(Locked until level 5)", false)]
    public void AButtonAlwaysClicksTheSoundAndADisabledOneWithAMessageOnlyTellsWhy(bool disabled, string msg, string messages, bool clicked)
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var b = Widget<MobileButton>(canvas, "btn", 100, 100);
        b.Disabled = disabled;
        b.DisabledMsg = msg;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Frame();
        f.Messages();
        f.Click(new Vector2(150, 130));
        Assert.Equal(messages, f.Messages());
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal("btn", b.text);
    }

    [Fact]
    public void TheLooksReplaceHighlightAndSelectionAndFollowTheDisabledFlag()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var b = Widget<MobileButton>(canvas, "btn", 100, 100);
        var t = Widget<MobileToggle>(canvas, "tgl", 300, 100);
        t.IsOn = false;
        f.Frame();
        var g = b.TargetGraphic!;

        f.MoveTo(new Vector2(150, 130)); // hovered
        Assert.Equal("normal", Look(g));
        f.Press(new Vector2(150, 130)); // pressed (and selected by the press)
        Assert.Equal("pressed", Look(g));
        f.Release();
        Assert.Equal("normal", Look(g)); // selected does not show
        // Disabled is the widget's own flag and Interactable the one it inherits. The look changes
        // as soon as the flag is set, with no frame in between.
        b.Disabled = true;
        Assert.Equal("disabled", Look(g));
        f.Press(new Vector2(150, 130));
        Assert.Equal("pressed", Look(g)); // a disabled-marked button still shows its press
        f.Release();
        b.Interactable = false;
        b.Disabled = false;
        // Clearing Disabled is not enough for the normal look: a widget that is not interactable
        // still shows as disabled.
        Assert.Equal("disabled", Look(g));

        Assert.Equal("normal", Look(t.TargetGraphic!));
        t.IsOn = true;
        // For a toggle the selected colour means that it is on, not that it has the focus; the
        // disabled look takes precedence over it.
        Assert.Equal("selected", Look(t.TargetGraphic!));
        t.Disabled = true;
        Assert.Equal("disabled", Look(t.TargetGraphic!));
    }

    [Fact]
    public void AToggleThatIsOnInAGroupWithoutSwitchOffKeepsItsValueButStillClicks()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Widget<MobileToggle>(canvas, "a", 100, 100);
        var b = Widget<MobileToggle>(canvas, "b", 300, 100);
        a.Group = group;
        // b is turned off before it joins, so the group does not start with two toggles on; a is
        // left on.
        b.IsOn = false;
        b.Group = group;
        int changes = 0;
        a.OnValueChanged.AddListener(_ => changes++);
        f.Frame();
        f.Messages();

        f.Click(new Vector2(150, 130));
        Assert.True(a.IsOn);
        // Counting changes also catches a toggle that goes off and straight back on, which the
        // IsOn check alone would miss.
        Assert.Equal(0, changes);
        Assert.Equal("PlayClickUISound()", f.Messages());

        f.Click(new Vector2(350, 130));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);

        // The same click on the toggle that is on now turns it off, so it was the group's setting
        // that held it on before.
        group.AllowSwitchOff = true;
        f.Click(new Vector2(350, 130));
        Assert.False(b.IsOn);
    }

    [Fact]
    public void ADropdownClickOpensTheListAndHandsItOnUnlessDisabledWithAMessage()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var d = Widget<MobileDropdown>(canvas, "dd", 100, 300);
        d.AddOptions(new[] { "One", "Two" });
        SceneObject? shown = null;
        int shows = 0;
        d.OnShow = list => { shown = list; shows++; };
        f.Frame();
        f.Messages();

        f.Click(new Vector2(150, 330));
        Assert.Equal("PlayClickUISound()", f.Messages());
        Assert.True(d.IsExpanded);
        Assert.Equal(Dropdown.ListName, shown!.Name);
        Assert.Same(d.Transform, shown.Transform.Parent);
        // The list is closed first; if it stayed open, the IsExpanded check after the refused
        // click would say nothing about that click.
        d.Hide();

        d.Disabled = true;
        d.DisabledMsg = "Not now";
        f.Click(new Vector2(150, 330));
        Assert.Equal("PlayClickUISound() ScreenMessage(Not now)", f.Messages());
        Assert.False(d.IsExpanded);
        // Still 1 from the first click: the refused one did not run OnShow.
        Assert.Equal(1, shows);

        // keyboard submit does not open it
        d.Disabled = false;
        // Disabled is cleared beforehand, so it is the submit event itself that leaves the list
        // closed, not the flag.
        d.OnSubmit(new BaseEventRecord(f.Events));
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void TextIsFormattedByTheScriptsAtStartAndTheInfoButtonSendsItsMessage()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var text = UiInputFixture.Rect("caption", canvas.Transform, 0, 0, 200, 40, image: false).AddComponent<MobileText>();
        text.Text = "hello";
        var o = UiInputFixture.Rect("info", canvas.Transform, 500, 100, 60, 60);
        o.AddComponent<Button>();
        o.AddComponent<MobileInfoButton>().InfoMessage = "How it works";
        f.Frame();
        // The script wraps the text in brackets when the component starts, which is why a frame
        // has to run before this check.
        Assert.Equal("[hello]", text.text);
        f.Messages();
        f.Click(new Vector2(520, 120));
        // The control underneath is a plain Button, so no PlayClickUISound comes before the
        // message.
        Assert.Equal("MessageDlgInfo(How it works)", f.Messages());
    }

    [Fact]
    public void AScriptErrorInTheClickSoundIsLoggedAndTheClickStillHappens()
    {
        using var f = new UiInputFixture();
        // The wrapper fails for the click sound alone and passes other ids to the old function.
        // The bridge goes on calling the function it bound earlier, so the new one takes effect
        // with the InitStart below.
        CAppFacade.Instance.LuaMgr!.DoString("local old = LuaGetMessage function LuaGetMessage(id, args) if id == 'PlayClickUISound' then error('no sound today') end return old(id, args) end");
        CAppFacade.Instance.LuaMgr!.InitStart("config"); // rebinds (the config chunk itself is not run again)
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var b = Widget<MobileButton>(canvas, "btn", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Frame();
        f.Click(new Vector2(150, 130));
        // The sound is requested as part of the click, so an error escaping from the script would
        // keep OnClick from running.
        Assert.Equal(1, clicks);
        Assert.Contains(f.Env.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("no sound today"));
    }
}
