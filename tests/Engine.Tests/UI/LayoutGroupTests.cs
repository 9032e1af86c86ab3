/*
 * Checks where the vertical, horizontal and grid layout groups put their children, and how a
 * fitter resizes its own object. Each test builds a container on the fixture's canvas, adds items
 * through Item, and runs a frame, because arranging happens during the frame and not when a
 * property is set. Expected rectangles are in world space with y pointing up, so a list filled
 * from the top has falling y values.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Creates a bare rectangle under the parent. The given size is what a group works with, unless
    /// it expands the item or imposes a cell size.
    /// </summary>
    private static RectTransform Item(Transform parent, string name, float w, float h)
    {
        var o = SceneObject.Create(name, typeof(RectTransform), parent);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    [Fact]
    public void VerticalListWithPaddingSpacingAndAFitterGrowsWithItsItems()
    {
        var f = new UiFixture();
        var list = UiFixture.Rect("List", f.Canvas.Transform, 100, 100, 300, 10); // bottom-left at (100,100)
        var lrt = (RectTransform)list.Transform;
        lrt.Pivot = new Vector2(0, 1); // grows downwards from its top
        // Changing the pivot changes which point the anchored position places, so it is set again:
        // the top-left corner is now at (100, 500) and stays there as the height changes.
        lrt.AnchoredPosition = new Vector2(100, 500);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.PaddingTop = 10; group.PaddingLeft = 5; group.PaddingBottom = 10;
        group.Spacing = 4;
        group.ChildForceExpandWidth = true;
        var fitter = list.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var a = Item(list.Transform, "A", 50, 40);
        var b = Item(list.Transform, "B", 80, 60);
        // This item and Ignored are 500 tall, so counting either by mistake would push the fitted
        // height far beyond the expected 124.
        var hidden = Item(list.Transform, "Hidden", 10, 500);
        hidden.SceneObject.SetActive(false);
        var ignored = Item(list.Transform, "Ignored", 10, 500);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        f.Runtime.RunFrame();

        Assert.Equal(10 + 40 + 4 + 60 + 10, lrt.Size.Y, 2);
        // Left edge 100 + 5 = 105, and width 300 - 5 = 295 since only left padding is set. The
        // item's own width of 50 gives way to the forced expansion, while its height of 40 is
        // kept.
        Assert.Equal(new RectF(105, 500 - 10 - 40, 295, 40), a.WorldRect);
        Assert.Equal(new RectF(105, 500 - 10 - 40 - 4 - 60, 295, 60), b.WorldRect);

        Item(list.Transform, "C", 10, 20); // a new item shows up on the next frame
        f.Runtime.RunFrame();
        Assert.Equal(10 + 40 + 4 + 60 + 4 + 20 + 10, lrt.Size.Y, 2);
    }

    // Groups run only while enabled on an active object; the layout walk is left out while none is, so a
    // group turned off and on again (or an object made inactive and active) must still be found.
    [Fact]
    public void AGroupArrangesOnlyWhileEnabledAndAgainOnceReEnabled()
    {
        var f = new UiFixture();
        var listObj = UiFixture.Rect("List", f.Canvas.Transform, 0, 0, 200, 300);
        var group = listObj.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        var a = Item(listObj.Transform, "A", 50, 40);
        var b = Item(listObj.Transform, "B", 50, 40);
        f.Runtime.RunFrame();
        // Remembered as the arranged position, to which later checks expect B to return.
        float bTop = b.WorldRect.YMax;
        Assert.Equal(a.WorldRect.Y - 10, bTop, 2);

        group.Enabled = false;
        b.AnchoredPosition += new Vector2(0, -100); // moved by hand: nothing puts it back
        f.Runtime.RunFrame();
        Assert.Equal(bTop - 100, b.WorldRect.YMax, 2);

        // Nothing else changes here, so enabling the group must by itself cause a new arrangement
        // that undoes the manual move.
        group.Enabled = true;
        f.Runtime.RunFrame();
        Assert.Equal(bTop, b.WorldRect.YMax, 2);

        // Both calls come without a frame between them; the group has to be found again through
        // the activation alone.
        listObj.SetActive(false);
        listObj.SetActive(true);
        b.AnchoredPosition += new Vector2(0, -100);
        f.Runtime.RunFrame();
        Assert.Equal(bTop, b.WorldRect.YMax, 2);
    }

    [Fact]
    public void GridFillsRowsAndCentresTheBlock()
    {
        var f = new UiFixture();
        var gridObj = UiFixture.Rect("Grid", f.Canvas.Transform, 0, 0, 400, 300);
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAlign.UpperCenter;
        // The items are 1 by 1 so that a cell size of 100 by 50 can only come from the grid.
        var cells = Enumerable.Range(0, 5).Select(i => Item(gridObj.Transform, "c" + i, 1, 1)).ToList();
        f.Runtime.RunFrame();
        // block 320 wide, centred in 400: starts at x 40; rows from the top (y 300 down)
        Assert.Equal(new RectF(40, 250, 100, 50), cells[0].WorldRect);
        Assert.Equal(new RectF(260, 250, 100, 50), cells[2].WorldRect);
        // Index 4 is row 1, column 1: x = 40 + 110 = 150 and y = 300 - 50 - 10 - 50 = 190. The
        // short last row keeps the columns of the full block instead of being centred on its own.
        Assert.Equal(new RectF(150, 190, 100, 50), cells[4].WorldRect);
        // Three columns give 3 * 100 + 2 * 10 = 320, and five items need two rows, 2 * 50 + 10 =
        // 110.
        Assert.Equal(new Vector2(320, 110), grid.PreferredSize);
    }

    [Fact]
    public void HorizontalRowSharesTheWidth()
    {
        var f = new UiFixture();
        var row = UiFixture.Rect("Row", f.Canvas.Transform, 0, 0, 290, 40);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 10;
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = true;
        var items = Enumerable.Range(0, 3).Select(i => Item(row.Transform, "i" + i, 20, 10)).ToList();
        f.Runtime.RunFrame();
        // Two gaps of 10 leave 270 of the 290, so each item gets 90 and starts 100 after the one
        // before. The height is stretched from 10 to the row's full 40.
        Assert.Equal(new[] { 0f, 100f, 200f }, items.Select(i => i.WorldRect.X));
        Assert.All(items, i => Assert.Equal(new Vector2(90, 40), i.Size));
    }
}
