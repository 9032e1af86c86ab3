/*
 * Checks that a change to UI rectangles, or to plain objects above a canvas, reaches layout and
 * raycasts by the end of the next frame. ListScene builds a list whose row heights are chosen so
 * that a change brings another row, or nothing, to a fixed probe point; its tests change
 * something, run a frame and ask the EventSystem what is hit there. The other tests nest canvases
 * or hang them under plain objects, to check which raycaster answers for a graphic and that a root
 * canvas goes on covering the screen.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The per-frame UI sync runs only after something that can move UI rectangles changed: every kind of
/// change must still reach the layout, and the pointer must hit what is on screen after it.
/// </summary>
public class UiSyncTests
{
    // A vertical list hanging from the screen's top-left corner: a text block (empty, so no height), then
    // A and B, 100 high each. The probe point lies in B until something moves the list's rows.
    private sealed class ListScene
    {
        public readonly UiFixture F = new();
        public readonly SceneObject List, Text, A, B;
        public readonly VerticalLayoutGroup Group;
        public readonly LayoutElement AElement;
        /// <summary>
        /// The y axis runs up from the bottom of the 600 high screen. Text takes no height, A spans
        /// 600 to 500 and B 500 to 400, so y 450 is the middle of B.
        /// </summary>
        public static readonly Vector2 Probe = new(50, 450);

        public ListScene()
        {
            List = SceneObject.Create("List", typeof(RectTransform), F.Canvas.Transform);
            var lrt = (RectTransform)List.Transform;
            // Anchors and pivot in the top-left corner tie the list's top edge to the screen's, so
            // a lower screen carries the rows down with it.
            lrt.AnchorMin = lrt.AnchorMax = lrt.Pivot = new Vector2(0, 1);
            lrt.SizeDelta = new Vector2(200, 400);
            lrt.AnchoredPosition = Vector2.Zero;
            Group = List.AddComponent<VerticalLayoutGroup>();
            Text = UiFixture.Rect("Text", List.Transform, 0, 0, 200, 0);
            var label = Text.AddComponent<TextLabel>();
            label.FontSize = 10;
            // The fitter takes the label's preferred height, so Text starts at 0 and pushes the
            // rows down once it has lines.
            Text.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            A = Row("A");
            AElement = A.AddComponent<LayoutElement>();
            B = Row("B");
            // Rect put the rows at 0, 0, so the layout has to run before the first HitName means
            // anything.
            F.Runtime.RunFrames(2);
        }

        /// <summary>
        /// The Image gives the row something to hit. Its position is only a start, as the group
        /// places it in the next layout.
        /// </summary>
        public SceneObject Row(string name)
        {
            var o = UiFixture.Rect(name, List.Transform, 0, 0, 200, 100);
            o.AddComponent<Image>();
            return o;
        }

        /// <summary>
        /// Gives the name of the topmost hit at the probe, or an empty string when no graphic is
        /// there. It runs no frame itself, so the caller must run one after a change.
        /// </summary>
        public string HitName()
        {
            var hits = new List<UiHit>();
            F.Events.RaycastAll(new PointerEventRecord(F.Events) { Position = Probe }, hits);
            return hits.Count > 0 ? hits[0].Object!.Name : "";
        }
    }

    /// <summary>
    /// Each string names a case of the switch below; a string without a case ends in the
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "size", "active", "preferred height", "ignore layout", "padding", "spacing", "sibling order", "screen size",
        "new row", "destroyed row", "re-parented row", "text", "font size", "element enabled", "group disabled and moved", "row moved inside the group",
    };

    /// <summary>
    /// Each case gets a new scene, so changes do not add up. The first assert pins the starting
    /// state, without which an expected "A" or empty name could come from a scene that was wrong
    /// all along.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EachKindOfChangeReachesLayoutAndTheHitFollows(string change)
    {
        var s = new ListScene();
        Assert.Equal("B", s.HitName());
        string expected;
        switch (change)
        {
            // A now spans 600 to 440, which takes in the probe at 450.
            case "size": ((RectTransform)s.A.Transform).SizeDelta = new Vector2(200, 160); expected = "A"; break;
            // B closes the gap and spans 600 to 500, which leaves nothing at 450. Taking A out of
            // the list by ignoring, destroying or re-parenting it ends the same way.
            case "active": s.A.SetActive(false); expected = ""; break;
            case "preferred height": s.AElement.PreferredHeight = 160; expected = "A"; break;
            case "ignore layout": s.AElement.IgnoreLayout = true; expected = ""; break;
            // The rows start 60 lower, so A spans 540 to 440.
            case "padding": s.Group.PaddingTop = 60; expected = "A"; break;
            // One gap lies between Text and A, so A spans 540 to 440. If the empty text were
            // skipped, A would stay at the top and the probe would fall into the gap before B.
            case "spacing": s.Group.Spacing = 60; expected = "A"; break; // after the empty text too
            // Index 0 is Text, so 1 puts B above A, and A takes the place from 500 to 400.
            case "sibling order": s.B.Transform.SiblingIndex = 1; expected = "A"; break;
            // The list's top edge drops to 500 while the probe stays, so A spans 500 to 400.
            case "screen size": Display.Height = 500; expected = "A"; break;
            // N takes 600 to 500 and moves A down to 500 to 400.
            case "new row": s.Row("N").Transform.SiblingIndex = 0; expected = "A"; break;
            case "destroyed row": EngineObject.DestroyImmediate(s.A); expected = ""; break;
            case "re-parented row": s.A.Transform.SetParent(s.F.Canvas.Transform); expected = ""; break;
            // ten lines of 12 units push the rows down by 120
            case "text": s.Text.GetComponent<TextLabel>()!.Text = string.Join("\n", Enumerable.Repeat("line", 10)); expected = "A"; break;
            case "font size":
                s.Text.GetComponent<TextLabel>()!.Text = "one";
                s.F.Runtime.RunFrame();
                Assert.Equal("B", s.HitName());
                s.Text.GetComponent<TextLabel>()!.FontSize = 100;
                expected = "A";
                break;
            // The height of 160 must not count while the element is disabled, so B stays at the
            // probe. Enabling it is then the only change left to bring about a new layout.
            case "element enabled":
                s.AElement.PreferredHeight = 160;
                s.AElement.Enabled = false;
                s.F.Runtime.RunFrame();
                Assert.Equal("B", s.HitName());
                s.AElement.Enabled = true;
                expected = "A";
                break;
            // While the group is off, B keeps 500 to 400 although A has left. Turned on, the group
            // moves B up to 600 to 500 and the probe hits nothing.
            case "group disabled and moved":
                // rows the group no longer places stay where they are; turned on again it places them anew
                s.Group.Enabled = false;
                s.F.Runtime.RunFrame();
                s.A.Transform.SetParent(s.F.Canvas.Transform);
                s.F.Runtime.RunFrame();
                Assert.Equal("B", s.HitName());
                s.Group.Enabled = true;
                expected = "";
                break;
            // the group puts a row moved by hand back in its place
            case "row moved inside the group": ((RectTransform)s.B.Transform).AnchoredPosition = new Vector2(0, -350); expected = "B"; break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
        s.F.Runtime.RunFrame();
        Assert.Equal(expected, s.HitName());
    }

    /// <summary>
    /// Idle frames must neither shift the rows nor stop later changes from being noticed. A grows
    /// to 160 and then shrinks to 100, so a change is also seen in the frame right after another
    /// one was handled.
    /// </summary>
    [Fact]
    public void AQuietFrameLeavesTheUiAsItWasAndALaterChangeStillSyncs()
    {
        var s = new ListScene();
        for (int i = 0; i < 3; i++) s.F.Runtime.RunFrame();
        Assert.Equal("B", s.HitName());
        var a = (RectTransform)s.A.Transform;
        a.SizeDelta = new Vector2(200, 160);
        s.F.Runtime.RunFrame();
        Assert.Equal("A", s.HitName());
        a.SizeDelta = new Vector2(200, 100);
        s.F.Runtime.RunFrame();
        Assert.Equal("B", s.HitName());
    }

    /// <summary>
    /// All three images cover 50, 50. Later siblings lie on top, so plainImage comes first and
    /// outer last. A graphic answers to the nearest enabled raycaster above it, and a nested canvas
    /// alone does not alter that.
    /// </summary>
    [Fact]
    public void OneWalkPerTreeNamesTheRaycasterEachGraphicAnswersTo()
    {
        var f = new UiFixture();
        var rootCaster = f.Canvas.GetComponent<CanvasRaycaster>()!;
        var outer = UiFixture.Rect("outer", f.Canvas.Transform, 0, 0, 100, 100);
        outer.AddComponent<Image>();
        var inner = UiFixture.Rect("inner", f.Canvas.Transform, 0, 0, 100, 100);
        inner.AddComponent<Canvas>();
        var innerCaster = inner.AddComponent<CanvasRaycaster>();
        var innerImage = UiFixture.Rect("innerImage", inner.Transform, 0, 0, 100, 100);
        innerImage.AddComponent<Image>();
        // a nested canvas without a raycaster of its own: its graphics answer to the root's
        var plain = UiFixture.Rect("plain", f.Canvas.Transform, 0, 0, 100, 100);
        plain.AddComponent<Canvas>();
        UiFixture.Rect("plainImage", plain.Transform, 0, 0, 100, 100).AddComponent<Image>();
        f.Runtime.RunFrames(2);

        var hits = new List<UiHit>();
        f.Events.RaycastAll(new PointerEventRecord(f.Events) { Position = new Vector2(50, 50) }, hits);
        Assert.Equal(["plainImage", "innerImage", "outer"], hits.Select(h => h.Object!.Name));
        Assert.Same(rootCaster, hits[0].Module);
        Assert.Same(innerCaster, hits[1].Module);
        Assert.Same(rootCaster, hits[2].Module);

        // with the nested raycaster off, its graphics go to the root's; with the root's off, only the nested one answers
        innerCaster.Enabled = false;
        // No frame runs after the switch, so Enabled has to count at the very next raycast.
        // RaycastAll refills the list: the count is 3 again, not 6.
        f.Events.RaycastAll(new PointerEventRecord(f.Events) { Position = new Vector2(50, 50) }, hits);
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Same(rootCaster, h.Module));
        innerCaster.Enabled = true;
        rootCaster.Enabled = false;
        f.Events.RaycastAll(new PointerEventRecord(f.Events) { Position = new Vector2(50, 50) }, hits);
        Assert.Equal(["innerImage"], hits.Select(h => h.Object!.Name));
    }

    /// <summary>
    /// The canvas must be back over the screen before the pointer's raycast of the same frame. If
    /// that came later, the pointer resting at 25, 25 would lose the corner and log an exit.
    /// </summary>
    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("parent placed in the world")]
    [InlineData("moved twice, once per frame")]
    public void ARootCanvasFollowsEveryMoveOfThePlainObjectsAboveIt(string change)
    {
        var f = new UiFixture();
        EventRecorder.Log.Clear();
        var grand = new SceneObject("grand");
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(grand.Transform);
        var canvas = UiFixture.NewCanvas("held", 5);
        canvas.Transform.SetParent(holder.Transform);
        var corner = UiFixture.Rect("corner", canvas.Transform, 0, 0, 50, 50);
        corner.AddComponent<Image>();
        corner.AddComponent<EventRecorder>();
        f.MoveTo(new Vector2(25, 25));
        f.Runtime.RunFrames(2);
        // A resting pointer enters once in three frames, so finding the same single entry at the
        // end means the corner was not lost in between.
        Assert.Equal(["corner:enter"], EventRecorder.Log);
        // the pointer's raycast comes right after the sync, before anything else of the frame puts the canvas back
        switch (change)
        {
            case "grandparent moved": grand.Transform.LocalPosition = new Vector3(300, 200, 0); break;
            case "parent placed in the world": holder.Transform.Position = new Vector3(-40, 70, 0); break;
            case "moved twice, once per frame":
                holder.Transform.LocalPosition = new Vector3(100, 0, 0);
                // This frame deals with the first move, so the second has to be noticed on its
                // own.
                f.Runtime.RunFrame();
                holder.Transform.LocalPosition = new Vector3(200, 50, 0);
                break;
        }
        f.Runtime.RunFrame();
        Assert.Equal(["corner:enter"], EventRecorder.Log);
        var center = canvas.Transform.Position;
        // The middle of the 800x600 screen, whatever offset the objects above the canvas have.
        Assert.Equal(new Vector2(400, 300), new Vector2(center.X, center.Y));
    }

    /// <summary>
    /// Raycasts after the finished frame instead of reading logged events. A canvas that went along
    /// with its holder would have its corner image at x 300 to 350 and y 200 to 250, far from 25,
    /// 25.
    /// </summary>
    [Fact]
    public void ARootCanvasUnderAMovingPlainObjectStillCoversTheScreen()
    {
        var f = new UiFixture();
        var holder = new SceneObject("holder");
        var canvas = UiFixture.NewCanvas("held", 5);
        canvas.Transform.SetParent(holder.Transform);
        UiFixture.Rect("corner", canvas.Transform, 0, 0, 50, 50).AddComponent<Image>();
        f.Runtime.RunFrames(2);
        var hits = new List<UiHit>();
        var at = new PointerEventRecord(f.Events) { Position = new Vector2(25, 25) };
        f.Events.RaycastAll(at, hits);
        Assert.Equal("corner", hits[0].Object!.Name);
        // the holder moves in the world; no UI setter sees it
        holder.Transform.LocalPosition = new Vector3(300, 200, 0);
        f.Runtime.RunFrame();
        f.Events.RaycastAll(at, hits);
        Assert.Equal("corner", hits[0].Object!.Name);
    }
}
