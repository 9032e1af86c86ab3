using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A pointer standing still over UI that changes under it: the raycast of a quiet frame is taken from the last
/// one, so every kind of change the walk reads must still reach the hover, and what the pointer is over must be
/// what a fresh walk finds.
/// </summary>
public class StillPointerTests
{
    // Panel (100,100 300x300) with Button (150,150 100x100) inside it; Other (500,100 100x100) to the side, a later
    // sibling of Panel and so above it where they overlap. The pointer stands at (200,200): over Button and Panel.
    private sealed class StillScene
    {
        public static readonly Vector2 Point = new(200, 200);
        public readonly UiFixture F = new();
        public readonly SceneObject Panel, Button, Other;
        public readonly CanvasGroup Group;

        public StillScene()
        {
            Panel = UiFixture.Rect("Panel", F.Canvas.Transform, 100, 100, 300, 300);
            Panel.AddComponent<Image>();
            Group = Panel.AddComponent<CanvasGroup>();
            Button = UiFixture.Rect("Button", Panel.Transform, 50, 50, 100, 100);
            Button.AddComponent<Image>();
            Other = UiFixture.Rect("Other", F.Canvas.Transform, 500, 100, 100, 100);
            Other.AddComponent<Image>();
            foreach (var o in new[] { Panel, Button, Other }) o.AddComponent<EventRecorder>();
        }

        public RectTransform Rt(SceneObject o) => (RectTransform)o.Transform;

        public SceneObject Add(string name, Transform parent, float x, float y, float w, float h)
        {
            var o = UiFixture.Rect(name, parent, x, y, w, h);
            o.AddComponent<Image>();
            return o;
        }

        /// <summary>The pointer comes to the point and stays there a few frames, so the quiet frames reuse the raycast.</summary>
        public void Settle()
        {
            F.MoveTo(Point);
            F.Runtime.RunFrames(3);
            EventRecorder.Log.Clear();
        }

        public string Hovered() =>
            F.Events.SceneObject.GetComponent<StandardInputModule>()!.GetLastPointerEventRecord(PointerInputModule.MouseLeftId)?.PointerEnter?.Name ?? "";
    }

    /// <summary>A graphic whose own hit test reads something no UI setter sees.</summary>
    private sealed class SwitchedGraphic : Graphic
    {
        public static bool On;
        public override bool Raycast(Vector2 screen) => On && base.Raycast(screen);
        public override void Draw(DrawList list, float alpha) { }
    }

    public static TheoryData<string> Changes => new()
    {
        "moved under the pointer", "moved away", "parent moved", "parent turned", "parent scaled", "hidden", "graphic disabled",
        "not a raycast target", "group lets rays through", "group ignores its parents", "sorting order", "override sorting",
        "resized", "screen size", "re-parented", "sibling order", "destroyed", "new graphic", "graphic added",
        "mask moved away", "own hit test", "many moves", "pointer moved", "held canvas's holder moved", "shown",
        "child moved after its parent moved", "moved under the pointer after a raycast elsewhere",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void WhatThePointerIsOverFollowsEachKindOfChange(string change)
    {
        var s = new StillScene();
        Action act;
        string expected;
        switch (change)
        {
            case "moved under the pointer": act = () => s.Rt(s.Other).AnchoredPosition = new Vector2(150, 150); expected = "Other"; break;
            case "moved away": act = () => s.Rt(s.Button).AnchoredPosition = new Vector2(250, 0); expected = "Panel"; break;
            case "parent moved": act = () => s.Rt(s.Panel).AnchoredPosition = new Vector2(400, 100); expected = ""; break;
            case "parent turned": act = () => s.Panel.Transform.LocalAngle = 90; expected = ""; break; // about its bottom-left corner
            case "parent scaled": act = () => s.Panel.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1); expected = "Panel"; break;
            case "hidden": act = () => s.Button.SetActive(false); expected = "Panel"; break;
            case "graphic disabled": act = () => s.Button.GetComponent<Image>()!.Enabled = false; expected = "Panel"; break;
            case "not a raycast target": act = () => s.Button.GetComponent<Image>()!.RaycastTarget = false; expected = "Panel"; break;
            case "group lets rays through": act = () => s.Group.BlocksRaycasts = false; expected = ""; break;
            case "group ignores its parents":
            {
                s.Group.BlocksRaycasts = false;
                var own = s.Button.AddComponent<CanvasGroup>();
                act = () => own.IgnoreParentGroups = true;
                expected = "Button";
                break;
            }
            case "sorting order":
            {
                var top = UiFixture.NewCanvas("Top", 1);
                s.Add("Cover", top.Transform, 180, 180, 40, 40);
                act = () => top.SortingOrder = -1;
                expected = "Button";
                break;
            }
            case "override sorting":
            {
                // an earlier sibling of Panel, below it until its own canvas sorts on its own
                var under = s.Add("Under", s.F.Canvas.Transform, 180, 180, 40, 40);
                under.Transform.SiblingIndex = 0;
                var nested = under.AddComponent<Canvas>();
                nested.SortingOrder = 5;
                nested.OverrideSorting = false;
                act = () => nested.OverrideSorting = true;
                expected = "Under";
                break;
            }
            case "resized": act = () => s.Rt(s.Button).SizeDelta = new Vector2(10, 10); expected = "Panel"; break;
            case "screen size":
            {
                var rt = s.Rt(s.Other);
                rt.AnchorMin = rt.AnchorMax = Vector2.One; // hangs from the top-right corner: over the point on 800x600
                rt.AnchoredPosition = new Vector2(-650, -450);
                act = () => Display.Width = 1000;
                expected = "Button";
                break;
            }
            case "re-parented": act = () => s.Button.Transform.SetParent(s.F.Canvas.Transform); expected = "Panel"; break;
            case "sibling order":
                s.Rt(s.Other).AnchoredPosition = new Vector2(150, 150);
                act = () => s.Other.Transform.SetAsFirstSibling();
                expected = "Button";
                break;
            case "destroyed": act = () => EngineObject.DestroyImmediate(s.Button); expected = "Panel"; break;
            case "new graphic": act = () => s.Add("New", s.F.Canvas.Transform, 190, 190, 20, 20); expected = "New"; break;
            case "graphic added":
            {
                var bare = UiFixture.Rect("Bare", s.F.Canvas.Transform, 190, 190, 20, 20);
                act = () => bare.AddComponent<Image>();
                expected = "Bare";
                break;
            }
            case "mask moved away":
            {
                // the mask moves off the point while its child stays where it was on screen: the child is clipped
                var clip = UiFixture.Rect("Clip", s.F.Canvas.Transform, 0, 0, 300, 300);
                clip.AddComponent<RectMask>();
                var inner = s.Add("Inner", clip.Transform, 150, 150, 100, 100);
                act = () =>
                {
                    s.Rt(clip).AnchoredPosition = new Vector2(250, 0);
                    s.Rt(inner).AnchoredPosition = new Vector2(-100, 150);
                };
                expected = "Button";
                break;
            }
            case "own hit test":
            {
                SwitchedGraphic.On = false;
                UiFixture.Rect("Switched", s.F.Canvas.Transform, 190, 190, 20, 20).AddComponent<SwitchedGraphic>();
                act = () => SwitchedGraphic.On = true;
                expected = "Switched";
                break;
            }
            case "many moves":
            {
                var far = Enumerable.Range(0, 100).Select(i => s.Add("far" + i, s.F.Canvas.Transform, 700, 500, 10, 10)).ToList();
                act = () =>
                {
                    foreach (var o in far) s.Rt(o).AnchoredPosition += new Vector2(1, 0);
                    s.Rt(s.Other).AnchoredPosition = new Vector2(150, 150);
                };
                expected = "Other";
                break;
            }
            case "pointer moved": act = () => Input.FeedMousePosition(new Vector2(550, 150)); expected = "Other"; break;
            case "held canvas's holder moved":
            {
                // a root canvas hanging under a plain object covers the screen wherever the object goes
                var holder = new SceneObject("holder");
                var held = UiFixture.NewCanvas("held", 5);
                held.Transform.SetParent(holder.Transform);
                s.Add("Corner", held.Transform, 190, 190, 20, 20);
                act = () => holder.Transform.LocalPosition = new Vector3(300, 200, 0);
                expected = "Corner";
                break;
            }
            case "shown":
                s.Button.SetActive(false);
                act = () => s.Button.SetActive(true);
                expected = "Button";
                break;
            case "child moved after its parent moved":
            {
                // the child's place is worked out from where its parent went in an earlier frame
                var kid = s.Add("Kid", s.Other.Transform, 0, 0, 20, 20);
                act = () =>
                {
                    s.Rt(s.Other).AnchoredPosition = new Vector2(300, 100);
                    s.F.Runtime.RunFrame();
                    Assert.Equal("Button", s.Hovered());
                    s.Rt(kid).AnchoredPosition = new Vector2(-110, 90);
                };
                expected = "Kid";
                break;
            }
            case "moved under the pointer after a raycast elsewhere":
                act = () =>
                {
                    // a raycaster asked about another point leaves the kept raycast as it was
                    s.F.Canvas.GetComponent<CanvasRaycaster>()!.Raycast(new Vector2(550, 150), new List<UiHit>());
                    s.Rt(s.Other).AnchoredPosition = new Vector2(150, 150);
                };
                expected = "Other";
                break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
        s.Settle();
        act();
        s.F.Runtime.RunFrame();
        Assert.Equal(expected, s.Hovered());

        // the kept raycast agrees with a fresh walk of every raycaster (which keeps nothing)
        var kept = new List<UiHit>();
        var position = Input.MousePosition;
        s.F.Events.RaycastAll(new PointerEventRecord(s.F.Events) { Position = position }, kept);
        var fresh = new List<UiHit>();
        foreach (var r in CanvasRaycaster.AllEnabled) r.Raycast(position, fresh);
        Assert.Equal(fresh.Select(h => h.Object!.Name).Order(), kept.Select(h => h.Object!.Name).Order());
        Assert.Equal(expected, kept.Count > 0 ? kept[0].Object!.Name : "");
        Display.Width = 800;
    }

    [Fact]
    public void MovesThatStayClearOfThePointerSendNoEventsAndAMoveOntoItDoes()
    {
        var s = new StillScene();
        s.Settle();
        Assert.Equal("Button", s.Hovered());
        var other = s.Rt(s.Other);
        for (int i = 0; i < 10; i++)
        {
            other.AnchoredPosition += new Vector2(-10, 5); // gliding towards the pointer, still clear of it
            s.F.Runtime.RunFrame();
        }
        Assert.Empty(EventRecorder.Log);
        Assert.Equal("Button", s.Hovered());

        other.AnchoredPosition = new Vector2(150, 150); // now over the point, above Panel and Button
        s.F.Runtime.RunFrame();
        Assert.Equal(new[] { "Button:exit", "Panel:exit", "Other:enter" }, EventRecorder.Log);
        other.AnchoredPosition = new Vector2(500, 100);
        s.F.Runtime.RunFrame();
        Assert.Equal("Button", s.Hovered());
        Assert.Equal(new[] { "Other:exit", "Button:enter", "Panel:enter" }, EventRecorder.Log.Skip(3));

        // a press and release on the still pointer still click what lies under it
        var clicks = 0;
        s.Button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Input.FeedMouseButton(0, true);
        s.F.Runtime.RunFrame();
        Input.FeedMouseButton(0, false);
        s.F.Runtime.RunFrame();
        Assert.Equal(1, clicks);
    }
}
