/*
 * Drives the ready-made widgets the way a user would and checks value, look and events. Each test
 * builds its widgets on a UiFixture at known pixel positions, feeds clicks, drags, wheel, text or
 * keys, and runs frames so that the event system delivers them. Expected numbers follow from those
 * positions, with y counted up from the bottom of the screen. Where a property has to act at once,
 * the assert comes right after the setter with no frame between. The last test destroys a window
 * and checks which listeners are gone.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Follows the drop-down through both ways of closing: picking an item, which sets the value
    /// and notifies once, and clicking elsewhere, which only closes the list.
    /// </summary>
    [Fact]
    public void DropdownOpensAListAboveEverythingAndChoosesOrCloses()
    {
        var f = new UiFixture();
        var o = UiFixture.Rect("Dd", f.Canvas.Transform, 100, 400, 200, 30);
        o.AddComponent<Image>();
        var caption = UiFixture.Rect("Label", o.Transform, 0, 0, 200, 30).AddComponent<TextLabel>();
        var dd = o.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(new[] { "low", "mid", "high" });
        var changes = new List<int>();
        dd.OnValueChanged.AddListener(changes.Add);
        // something under the list that must not get the click
        var under = UiFixture.Rect("Under", f.Canvas.Transform, 0, 0, 800, 600);
        under.AddComponent<Image>();
        int underClicks = 0;
        under.AddComponent<Button>().OnClick.AddListener(() => underClicks++);
        // Moved to the bottom of the order, the full-screen button covers no widget, yet it would
        // still get a click that passed through the list or landed beside it.
        under.Transform.SetAsFirstSibling();
        f.Runtime.RunFrame();
        Assert.Equal("low", caption.Text);

        // The drop-down spans x 100 to 300 and y 400 to 430, so this hits its body.
        f.Click(new Vector2(150, 415));
        Assert.True(dd.IsExpanded);
        Assert.NotNull(o.Transform.Find(Dropdown.ListName));
        // the list hangs below the drop-down: items of 30 px from y 400 down
        f.Click(new Vector2(150, 400 - 45)); // second item
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal("mid", caption.Text);
        Assert.Equal(new[] { 1 }, changes);

        f.Click(new Vector2(150, 415));
        Assert.True(dd.IsExpanded);
        f.Click(new Vector2(700, 100)); // elsewhere: the blocker closes the list, nothing below is clicked
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal(0, underClicks);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndSliderFollowsThePointer()
    {
        var f = new UiFixture();
        var groupObj = UiFixture.Rect("Group", f.Canvas.Transform, 0, 0, 10, 10);
        var group = groupObj.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var t = UiFixture.Rect("T" + i, f.Canvas.Transform, i * 100, 500, 90, 40);
            t.AddComponent<Image>();
            var toggle = t.AddComponent<Toggle>();
            // The first toggle is switched on before it joins the group and without raising its
            // event, so the group starts with exactly one on.
            toggle.SetIsOnWithoutNotify(i == 0);
            toggle.Group = group;
            toggles.Add(toggle);
        }
        // The toggles are 90 wide and start at x 0, 100 and 200, so x 150 hits the second. Turning
        // it on must turn the first one off.
        f.Click(new Vector2(150, 520));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        f.Click(new Vector2(150, 520)); // switching the last one off is not allowed
        Assert.True(toggles[1].IsOn);
        // With this set, the same click may leave the group with none on.
        group.AllowSwitchOff = true;
        f.Click(new Vector2(150, 520));
        Assert.DoesNotContain(toggles, t => t.IsOn);

        var sliderObj = UiFixture.Rect("Slider", f.Canvas.Transform, 100, 100, 200, 20);
        sliderObj.AddComponent<Image>();
        var fillObj = UiFixture.Rect("Fill", sliderObj.Transform, 0, 0, 0, 0);
        fillObj.AddComponent<Image>();
        var slider = sliderObj.AddComponent<Slider>();
        // The slider sizes the fill through its anchors. With the two zeros set below, the fill
        // adds no size or offset of its own, so its width is the slider's width times the value.
        slider.FillRect = (RectTransform)fillObj.Transform;
        ((RectTransform)fillObj.Transform).SizeDelta = Vector2.Zero;
        ((RectTransform)fillObj.Transform).AnchoredPosition = Vector2.Zero;
        // The slider starts at x 100 and is 200 wide: (150 - 100) / 200 = 0.25. A press alone sets
        // the value, before any movement.
        f.Press(new Vector2(150, 110));
        Assert.Equal(0.25f, slider.Value, 2);
        f.MoveTo(new Vector2(250, 110)); // drags without a threshold
        Assert.Equal(0.75f, slider.Value, 2);
        f.Release();
        // 0.75 of the slider's 200 px.
        Assert.Equal(150, ((RectTransform)fillObj.Transform).WorldRect.Width, 1);
        slider.WholeNumbers = true;
        // The range so far ended at 1, as the fractions above show, so the maximum has to rise
        // before 3.6 fits; whole numbers then round it to 4.
        slider.MaxValue = 10;
        slider.Value = 3.6f;
        Assert.Equal(4, slider.Value);
    }

    /// <summary>
    /// Tints are read straight after the setter or the frame that changes the state, so each must
    /// be reached with no further frames. The end shows that the button's own flag is not enough: a
    /// CanvasGroup on the same object can still forbid interaction.
    /// </summary>
    [Fact]
    public void ButtonTintFollowsItsState()
    {
        var f = new UiFixture();
        var o = UiFixture.Rect("B", f.Canvas.Transform, 0, 0, 100, 100);
        var img = o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        Assert.Equal(b.Colors.Normal, img.TintColor);
        f.MoveTo(new Vector2(50, 50));
        Assert.Equal(b.Colors.Highlighted, img.TintColor);
        f.Press(new Vector2(50, 50));
        Assert.Equal(b.Colors.Pressed, img.TintColor);
        f.Release();
        b.Interactable = false;
        Assert.Equal(b.Colors.Disabled, img.TintColor);
        var group = o.AddComponent<CanvasGroup>();
        b.Interactable = true;
        group.Interactable = false;
        Assert.False(b.IsInteractable());
    }
}

public class ScrollRectTests
{
    /// <summary>
    /// Ten items of 50 px make 500 px of content in a 200 px viewport, which leaves 300 px of
    /// travel. A normalized position of 1 is the top of the list and 0 the bottom.
    /// </summary>
    [Fact]
    public void ListScrollsByWheelAndDragStaysInsideAndClips()
    {
        var f = new UiFixture();
        var view = UiFixture.Rect("View", f.Canvas.Transform, 100, 100, 200, 200); // y 100..300
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the content rests where the drag leaves it, so its position after
        // Release can be checked exactly.
        scroll.Inertia = false;
        var content = SceneObject.Create("Content", typeof(RectTransform), view.Transform);
        var crt = (RectTransform)content.Transform;
        // Anchored along the viewport's top edge with the pivot at the top, the content takes the
        // full width and starts level with the first item. Its y then moves up as the list scrolls
        // down.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 500);
        scroll.Content = crt;
        int clicked = -1;
        for (int i = 0; i < 10; i++)
        {
            var item = SceneObject.Create("Item" + i, typeof(RectTransform), content.Transform);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1); irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, 50);
            irt.AnchoredPosition = new Vector2(0, -50 * i);
            item.AddComponent<Image>();
            // A for loop has one variable for all its rounds, so without this copy every listener
            // would report 10.
            int index = i;
            item.AddComponent<Button>().OnClick.AddListener(() => clicked = index);
        }
        f.Runtime.RunFrame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // item 5 lies below the viewport: not hit, and the click goes nowhere
        f.Click(new Vector2(150, 300 - 275));
        Assert.Equal(-1, clicked);
        f.Click(new Vector2(150, 300 - 25));
        Assert.Equal(0, clicked);

        Input.FeedMousePosition(new Vector2(150, 200));
        // Five steps move the content by 100 px, 20 px each, so its top goes from 300 to 400.
        Input.FeedScroll(new Vector2(0, -5)); // towards the user: further down the list, 100 px
        f.Runtime.RunFrame();
        Assert.Equal(400, crt.WorldRect.YMax, 1);
        // At 20 px a step this asks for 2000 px, but only 200 of the 300 px are left. The
        // content's bottom edge stops on the viewport's, at y 100.
        Input.FeedScroll(new Vector2(0, -100)); // far past the end: stops at the bottom
        f.Runtime.RunFrame();
        Assert.Equal(100, crt.WorldRect.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // drag back up by 120 px: a drag that starts on a button scrolls and does not click it
        clicked = -1;
        // The distance counts from the press at y 150 to the last point at y 30, so the content
        // follows by the full 120 px.
        f.Press(new Vector2(150, 150));
        f.MoveTo(new Vector2(150, 100));
        f.MoveTo(new Vector2(150, 30));
        f.Release();
        Assert.Equal(-1, clicked);
        Assert.Equal(100 - 120, crt.WorldRect.Y, 1);

        // drawing is clipped to the viewport
        var clips = f.Backend.Scene.Commands.Where(c => c.Kind == DrawKind.PushClip).ToList();
        // Draw commands count y down from the top of the screen, so the viewport's top edge at 300
        // from the bottom becomes 600 - 300.
        Assert.Contains(clips, c => c.Rect == new RectF(100, 600 - 300, 200, 200));
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Takes one field through a whole edit: text before focus, typing up to the limit, erasing,
    /// submitting, and then the filters for content set from code. Later steps rely on the text
    /// left by earlier ones.
    /// </summary>
    [Fact]
    public void FocusTypeEraseSubmitAndFilters()
    {
        var f = new UiFixture();
        var o = UiFixture.Rect("Account", f.Canvas.Transform, 0, 0, 300, 40);
        o.AddComponent<Image>();
        var text = UiFixture.Rect("Text", o.Transform, 0, 0, 300, 40).AddComponent<TextLabel>();
        var hint = UiFixture.Rect("Placeholder", o.Transform, 0, 0, 300, 40).AddComponent<TextLabel>();
        hint.Text = "account";
        var field = o.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 5;
        string? submitted = null;
        field.OnSubmitText.AddListener(s => submitted = s);
        f.Runtime.RunFrame();
        // The field is still empty, so its placeholder shows.
        Assert.True(hint.Enabled);

        Input.FeedText("ignored"); // not focused yet
        // The typed text and the click are handled in the same frame, and the field still starts
        // out empty: text fed before the focus must not reach it.
        f.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        Assert.Equal("", field.Text);
        Input.FeedText("héllo world");
        f.Runtime.RunFrame();
        Assert.Equal("héllo", field.Text); // the limit stops at five
        // Press and release are both fed before the frame, and the key must still count once, so a
        // quick tap within one frame is not lost.
        Input.FeedKey(KeyCode.Backspace, true); Input.FeedKey(KeyCode.Backspace, false);
        f.Runtime.RunFrame();
        Assert.Equal("héll", field.Text);
        // Only the start is compared, because the label may show a caret after the text while the
        // field has the focus.
        Assert.StartsWith("héll", text.Text);
        Input.FeedKey(KeyCode.Return, true); Input.FeedKey(KeyCode.Return, false);
        f.Runtime.RunFrame();
        Assert.Equal("héll", submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("héll", text.Text); // no caret once the edit ended

        field.ContentType = InputContentType.IntegerNumber;
        // Setting the text from code goes through the filter too: the letter is dropped and a
        // minus is kept only in front. The result has four characters, so the limit of five plays
        // no part.
        field.Text = "-12a3-";
        Assert.Equal("-123", field.Text);
        field.ContentType = InputContentType.Password;
        // The field holds "-123", one star for each character. Changing the content type must
        // redraw the label without a frame.
        Assert.Equal("****", text.Text);
    }

    /// <summary>
    /// The button's own Interactable is left alone here; only the group above changes. After the
    /// first frame no other runs, so each change to the group must reach the widgets below it at
    /// once.
    /// </summary>
    [Fact]
    public void WidgetsShowTheDisabledLookWhileACanvasGroupAboveForbidsInteraction()
    {
        var f = new UiFixture();
        var panel = UiFixture.Rect("Panel", f.Canvas.Transform, 0, 0, 400, 400);
        var group = panel.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var o = UiFixture.Rect("Btn", panel.Transform, 10, 10, 100, 40);
        var img = o.AddComponent<Image>();
        o.AddComponent<Button>();
        f.Runtime.RunFrame();
        Assert.Equal(ColorBlock.Default.Disabled, img.TintColor);
        group.Interactable = true; // a window shown after it was built
        Assert.Equal(ColorBlock.Default.Normal, img.TintColor);
        group.Enabled = false;
        group.Interactable = false;
        Assert.Equal(ColorBlock.Default.Normal, img.TintColor); // a disabled group forbids nothing
        // Interactable was set to false while the group was off, so turning it on must apply that
        // value now.
        group.Enabled = true;
        Assert.Equal(ColorBlock.Default.Disabled, img.TintColor);
    }

    /// <summary>
    /// A button with each kind of callback holder that destruction has to tell apart: an event
    /// declared in a subclass, a public delegate field, a delegate property and a read-only
    /// delegate.
    /// </summary>
    private sealed class CountedButton : Button
    {
        private readonly UiEvent<float> m_held = new();
        public UiEvent<float> Held => m_held;
        // Callbacks set from outside go with the component; its own read-only handler stays.
        public Action? Arrived;
        public Action<int>? Counted { get; set; }
        private readonly Action m_own;
        /// <summary>
        /// Assigned once here and never from outside, so it is part of the object itself and not a
        /// listener to be dropped.
        /// </summary>
        public CountedButton() => m_own = () => { };
        public bool HasOwn => m_own != null;
    }

    /// <summary>
    /// The test keeps its C# references after the objects are destroyed, because the listener
    /// counts can only be read through them. A listener that stayed would keep whatever it captures
    /// reachable for as long as someone holds the widget.
    /// </summary>
    [Fact]
    public void DestroyedWidgetsForgetTheirListenersAndOthersKeepTheirs()
    {
        var f = new UiFixture();
        var window = UiFixture.Rect("Window", f.Canvas.Transform, 0, 0, 400, 300);
        var button = UiFixture.Rect("B", window.Transform, 0, 0, 100, 30).AddComponent<CountedButton>();
        var toggle = UiFixture.Rect("T", window.Transform, 0, 40, 100, 30).AddComponent<Toggle>();
        var dropdown = UiFixture.Rect("D", window.Transform, 0, 80, 100, 30).AddComponent<Dropdown>();
        // Lies outside the window, so the cleanup must not touch its one listener.
        var other = UiFixture.Rect("Other", f.Canvas.Transform, 500, 0, 100, 30).AddComponent<Button>();
        button.OnClick.AddListener(() => { });
        button.Held.AddListener(_ => { });
        button.Arrived = () => { };
        button.Counted = _ => { };
        toggle.OnValueChanged.AddListener(_ => { });
        dropdown.OnValueChanged.AddListener(_ => { });
        other.OnClick.AddListener(() => { });
        f.Runtime.RunFrame();

        // Only the window is destroyed directly; the three widgets go with it as its children.
        EngineObject.DestroyImmediate(window);
        // The counts are in the order of the array below: 0 for the four events inside the window,
        // the inherited OnClick and the subclass's Held among them, and 1 for the button outside.
        Assert.Equal([0, 0, 0, 0, 1],
            new[] { button.OnClick.ListenerCount, button.Held.ListenerCount, toggle.OnValueChanged.ListenerCount, dropdown.OnValueChanged.ListenerCount, other.OnClick.ListenerCount });
        Assert.Equal((false, false, true), (button.Arrived != null, button.Counted != null, button.HasOwn));
    }
}
