/*
 * Tests the waiting mask of TopPanel through what it does to a CanvasGroup and a text label. Mask
 * builds the object tree and returns its parts, and the tests open or close the panel and read
 * alpha, ray blocking and text. Each frame lasts 0.1 s, so time-outs are checked by counting
 * frames.
 */
using Engine;

namespace Host.Tests.Core;

public class TopPanelTests
{
    /// <summary>
    /// The panel is added last, after the group and the text_hint child, because it sets itself up
    /// while being added: the group is checked as hidden without a frame in between.
    /// </summary>
    private static (TopPanel panel, CanvasGroup? group, TextLabel text) Mask(bool withGroup = true)
    {
        var obj = SceneObject.Create("TopPanel", typeof(RectTransform));
        CanvasGroup? group = withGroup ? obj.AddComponent<CanvasGroup>() : null;
        var hint = SceneObject.Create("text_hint", typeof(RectTransform), obj.Transform);
        var text = hint.AddComponent<TextLabel>();
        return (obj.AddComponent<TopPanel>(), group, text);
    }

    [Fact]
    public void StartsHiddenAndOpenShowsTheMessageAndSwallowsTouches()
    {
        EngineRuntime.StartHeadless(0.1);
        var (panel, group, text) = Mask();
        Assert.Equal(0f, group!.Alpha);
        Assert.False(group.BlocksRaycasts);
        panel.OpenWaitingMask("Connecting", 5f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        Assert.Equal("Connecting", text.Text);
        panel.CloseWaitingMask();
        panel.CloseWaitingMask(); // already closed: harmless
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        Assert.False(group.Interactable);
    }

    [Fact]
    public void ASecondOpenRestartsTheTimeOutInRealTime()
    {
        var rt = EngineRuntime.StartHeadless(0.1);
        rt.Clock.TimeScale = 0f; // the time-out counts real time, not game time
        var (panel, group, _) = Mask();
        panel.OpenWaitingMask("a", 1f);
        rt.RunFrames(6);  // 0.6 s
        panel.OpenWaitingMask("b", 1f);
        rt.RunFrames(7);  // 0.7 s after the second open, 1.3 s after the first
        // The first time-out would have ended at 1.0 s and the second ends at 1.6 s. This check
        // falls at 1.3 s and the next at 1.7 s.
        Assert.Equal(1f, group!.Alpha);
        rt.RunFrames(4);  // 1.1 s after the second open
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void CloseStopsThePendingTimeOut()
    {
        var rt = EngineRuntime.StartHeadless(0.1);
        var (panel, group, _) = Mask();
        panel.OpenWaitingMask("a", 0.5f);
        panel.CloseWaitingMask();
        panel.OpenWaitingMask("b", 2f);
        // 0.8 s lies past the first limit of 0.5 s and short of the second of 2 s.
        rt.RunFrames(8); // the first time-out would have closed the mask by now
        Assert.Equal(1f, group!.Alpha);
    }

    [Fact]
    public void WithoutACanvasGroupEveryOperationDoesNothingAfterOneError()
    {
        EngineRuntime.StartHeadless(0.1);
        var errors = new List<string>();
        LogMessageHandler h = (c, _, k) => { if (k == LogKind.Error) errors.Add(c); };
        // The event is static, so the handler is removed in the finally block and does not collect
        // errors from other tests.
        EngineLog.MessageLogged += h;
        try
        {
            var (panel, _, text) = Mask(withGroup: false);
            panel.OpenWaitingMask("ignored", 1f);
            panel.CloseWaitingMask();
            Assert.Equal("", text.Text);
        }
        finally { EngineLog.MessageLogged -= h; }
        // Creating, opening and closing the panel share this one entry, so a report per call would
        // fail.
        Assert.Equal(new[] { "m_CanvasGroup is not assigned in TopPanel!" }, errors);
    }
}
