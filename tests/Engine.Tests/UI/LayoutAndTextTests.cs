using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LayoutAndTextTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect (x, y, w, h) in a 400x300 parent at the origin
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]      // bottom-left anchored
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 290f, 240f, 100f, 50f)]   // top-right anchored, pivot top-right
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 125f, 100f, 50f)] // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 380f, 280f)]   // stretched with 10 px insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 40f, 0f, 260f, 400f, 40f)]         // top bar
    public void AnchorsAndPivotsPlaceTheRectangle(float aminx, float aminy, float amaxx, float amaxy, float px, float py, float ax, float ay, float sx, float sy,
        float ex, float ey, float ew, float eh)
    {
        EngineRuntime.StartHeadless();
        Display.Width = 400;
        Display.Height = 300;
        var canvasObj = SceneObject.Create("C", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        var o = SceneObject.Create("R", typeof(RectTransform), canvasObj.Transform);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = new(aminx, aminy);
        rt.AnchorMax = new(amaxx, amaxy);
        rt.Pivot = new(px, py);
        rt.AnchoredPosition = new(ax, ay);
        rt.SizeDelta = new(sx, sy);
        var r = rt.WorldRect;
        Assert.Equal(new RectF(ex, ey, ew, eh), r);
    }

    [Fact]
    public void ScreenResizeMovesAnchoredChildrenAndScalingFollowsReference()
    {
        EngineRuntime.StartHeadless();
        Display.Width = 800;
        Display.Height = 600;
        var canvasObj = SceneObject.Create("C", typeof(RectTransform));
        var canvas = canvasObj.AddComponent<Canvas>();
        var o = SceneObject.Create("TopRight", typeof(RectTransform), canvasObj.Transform);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.SizeDelta = new(100, 100);
        Assert.Equal(new RectF(700, 500, 100, 100), rt.WorldRect);
        Display.Width = 1000;
        Canvas.UpdateAll();
        Assert.Equal(new RectF(900, 500, 100, 100), rt.WorldRect);

        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new(500, 300);
        canvas.MatchWidthOrHeight = 1; // match height: 600 / 300
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new RectF(800, 400, 200, 200), rt.WorldRect);
        // a reference of another shape than the 1000x600 screen
        canvas.ReferenceResolution = new(400, 400);
        canvas.ScreenMatchMode = CanvasScreenMatch.Expand; // the whole 400x400 fits: by the height, 1.5
        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        canvas.ScreenMatchMode = CanvasScreenMatch.Shrink; // the 400x400 covers the screen: by the width, 2.5
        Assert.Equal(2.5f, canvas.ScaleFactor, 4);
        canvas.ScreenMatchMode = CanvasScreenMatch.MatchWidthOrHeight;
        canvas.ReferenceResolution = new(500, 300);

        // moving the object directly is kept as its anchored position
        rt.Position = new Vector3(500, 300, 0);
        Canvas.UpdateAll();
        Assert.Equal(new Vector3(500, 300, 0), rt.Position);
    }

    [Fact]
    public void CopiedRectTransformKeepsItsPlacement()
    {
        EngineRuntime.StartHeadless();
        var canvasObj = SceneObject.Create("C", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        var o = SceneObject.Create("R", typeof(RectTransform), canvasObj.Transform);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = new(0.1f, 0.2f); rt.AnchorMax = new(0.3f, 0.4f); rt.Pivot = new(0, 1); rt.AnchoredPosition = new(5, 6); rt.SizeDelta = new(7, 8);
        var copy = (RectTransform)ObjectCopier.Instantiate(o, canvasObj.Transform).Transform;
        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta), (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.AnchoredPosition, copy.SizeDelta));
        Assert.Equal(rt.WorldRect, copy.WorldRect);
    }

    [Fact]
    public void RichTextSpansColoursAndLinks()
    {
        var spans = new List<TextSpan>();
        var links = new List<TextLink>();
        RichText.Parse("Go <color=#FF0000>red <b>bold</b></color> <link=\"shop:1\">the shop</link> <unknown>x</unknown> <color=nope>y", Color.White, 20, spans, links);
        Assert.Equal("Go |red |bold| |the shop| <unknown>x</unknown> <color=nope>y", string.Join("|", spans.Select(s => s.Text)));
        Assert.Equal(Color.Red, spans[1].Color);
        Assert.True(spans[2].Bold);
        Assert.Equal(Color.Red, spans[2].Color);
        Assert.Equal(Color.White, spans[3].Color);
        Assert.Single(links);
        Assert.Equal(("shop:1", "the shop"), (links[0].Id, links[0].Text));
        Assert.Equal(0, spans[4].LinkIndex);
        Assert.Equal("plain", RichText.StripTags("<size=30>pla</size>in"));
    }

    [Theory]
    [InlineData("#FFF", 1f, 1f, 1f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 0.502f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    public void ColourTagsParse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(r, c.R, 2); Assert.Equal(g, c.G, 2); Assert.Equal(b, c.B, 2); Assert.Equal(a, c.A, 2);
    }

    [Fact]
    public void LabelWrapsAlignsAndFindsLinkUnderPointer()
    {
        EngineRuntime.StartHeadless();
        Display.Width = 800; Display.Height = 600;
        var canvasObj = SceneObject.Create("C", typeof(RectTransform));
        canvasObj.AddComponent<Canvas>();
        var o = UiFixture.Rect("T", canvasObj.Transform, 0, 500, 100, 100); // top-left of the label at draw y 0
        var label = o.AddComponent<RichTextLabel>();
        label.FontSize = 10; // headless metrics: 5 px per character, 12 px per line
        label.Text = "aaaa bbbb cccc dddd <link=L1>eeee</link>";
        label.Alignment = TextAlign.UpperRight;
        var runs = label.Runs;
        Assert.Equal(2, runs.Select(r => r.Y).Distinct().Count()); // 20 characters fill the 100 px line, the link wraps
        var link = label.Links.Single();
        var rect = link.Rects.Single();
        Assert.Equal(100, rect.XMax, 1); // right-aligned
        var inside = new Vector2(rect.X + 2, Display.Height - (rect.Y + 2));
        Assert.Equal(0, label.FindIntersectingLink(inside));
        Assert.Equal("L1", label.FindLinkAt(inside)!.Id);
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(1, Display.Height - 1)));
    }

    [Theory]
    // headless metrics at size 10: wide characters 10 px, others 5 px; the box is 50 px wide
    [InlineData("一二三四五，六七", "一二三四|五，六七")]  // a comma does not start a line: it takes its character along
    [InlineData("一二三四五。", "一二三四|五。")]
    [InlineData("一二三四「五」", "一二三四|「五」")]    // an opening bracket does not end a line
    [InlineData("一二三四五...", "一二三四|五...")]     // nor do the dots after a wide character start one
    [InlineData("一二三四五六", "一二三四五|六")]       // plain ideographs break anywhere
    [InlineData("ab cd ef gh", "ab cd ef|gh")]          // Latin text still breaks at spaces
    public void WideTextBreaksBetweenCharactersButNotBeforeClosingMarks(string text, string expected)
    {
        EngineRuntime.StartHeadless();
        TextMetrics.Measurer = new HeadlessTextMeasurer();
        var spans = new List<TextSpan> { new(text, Color.White, 10, false, false, -1) };
        var runs = new List<TextRun>();
        TextLayout.Layout(spans, null, 50, 100, true, TextAlign.UpperLeft, runs);
        var lines = runs.GroupBy(r => r.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(r => r.X).Select(r => r.Text)).TrimEnd());
        Assert.Equal(expected, string.Join("|", lines));
    }
}
