/*
 * Checks how components that pick a sprite, text or colour by number, and the segmented slider and
 * progress bars, respond to valid, missing and out-of-range input. Each test starts by creating a
 * UiInputFixture, which supplies the scripted facade, the screen and the log, and disposes it at
 * the end. Where a component needs its data at creation, the data is set on a detached object or
 * read from JSON, and ObjectCopier.Instantiate then makes the live copy that the assertions read.
 * Input that is tolerated rather than refused is checked twice: by the state it leaves and by the
 * warning in the fixture's log.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Host.Tests.UI;

public class SelectorAndBarTests
{
    /// <summary>
    /// Makes a new instance on every call, so Assert.Same can tell two sprites apart by reference;
    /// the pixels play no part.
    /// </summary>
    private static Sprite NewSprite(string name) => Sprite.FromTexture(new Texture(name, 2, 2));

    [Fact]
    public void SelectorsShowTheEntryOfAnIndexAndTheirEmptyLookOtherwise()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        Sprite a = NewSprite("a"), b = NewSprite("b");

        // built detached and then placed, as a layout is, so each selector's creation sees its data
        var root = SceneObject.CreateDetached("selectors", typeof(RectTransform));
        var dictObj = SceneObject.Create("dict", typeof(RectTransform), root.Transform);
        dictObj.AddComponent<Image>();
        // The keys are deliberately not positions: 9 must find the second entry by its key, while
        // 3 matches nothing.
        var spriteDict = new SpriteDict { DictItems = new[] { new SpriteDicItem { key = 7, sprite = a }, new SpriteDicItem { key = 9, sprite = b } } };
        dictObj.AddComponent<UISpriteDict>().AllSprites = spriteDict;
        var selObj = SceneObject.Create("sel", typeof(RectTransform), root.Transform);
        selObj.AddComponent<Image>();
        selObj.AddComponent<UISpriteSelecter>().AllSprites = new List<Sprite?> { a, b };
        // Key 1 is repeated to show which entry wins: "one" is kept, "uno" is dropped and a
        // warning names the key.
        var textDict = new TextDict { DictItems = new[] { new TextDicItem { key = 1, text = "one" }, new TextDicItem { key = 1, text = "uno" } } };
        var tdObj = SceneObject.Create("tdict", typeof(RectTransform), root.Transform);
        tdObj.AddComponent<TextLabel>();
        tdObj.AddComponent<UITextDict>().AllText = textDict;
        var tsObj = SceneObject.Create("tsel", typeof(RectTransform), root.Transform);
        tsObj.AddComponent<TextLabel>();
        tsObj.AddComponent<UITextSelecter>().AllText = new List<string> { "zero", "one" };
        tsObj.AddComponent<UITextColorSelecter>().AllTextColor = new List<Color32> { new(255, 0, 51, 255) };
        var live = ObjectCopier.Instantiate(root, canvas.Transform);
        // From here the variables point at the copies under the canvas. The detached originals are
        // only a template, so calling SetIndex on them would not test the live objects.
        dictObj = live.Transform.Find("dict")!.SceneObject;
        tdObj = live.Transform.Find("tdict")!.SceneObject;
        var sd = dictObj.GetComponent<UISpriteDict>()!;
        var sel = live.Transform.Find("sel")!.SceneObject.GetComponent<UISpriteSelecter>()!;
        var td = tdObj.GetComponent<UITextDict>()!;
        var tsLive = live.Transform.Find("tsel")!.SceneObject;
        var tsLabel = tsLive.GetComponent<TextLabel>()!;
        var ts = tsLive.GetComponent<UITextSelecter>()!;
        var tc = tsLive.GetComponent<UITextColorSelecter>()!;
        f.Frame();
        var img = dictObj.GetComponent<Image>()!;

        sd.SetIndex(9);
        Assert.True(img.Enabled);
        Assert.Same(b, img.Sprite);
        // No entry has key 3, so the image is switched off instead of going on showing the sprite
        // of key 9.
        sd.SetIndex(3);
        Assert.False(img.Enabled);

        sel.SetIndex(1);
        Assert.Same(b, sel.Image!.Sprite);
        // For the list-based selectors, -1 asks for the empty look and, unlike 5 below, is not a
        // position past the end.
        sel.SetIndex(-1);
        Assert.False(sel.Image.Enabled);
        sel.SetIndex(5); // past the list: reported, nothing changes
        Assert.False(sel.Image.Enabled);
        Assert.Contains(f.Env.Log, l => l.Kind == LogKind.Warning && l.Text.Contains("index 5"));

        td.SetIndex(1);
        // The brackets come from the fixture's script, which answers "FormatAtText" with "[text]",
        // so they show that the text went through the scripts.
        Assert.Equal("[one]", tdObj.GetComponent<TextLabel>()!.Text); // the first of a repeated key is kept
        Assert.Contains(f.Env.Log, l => l.Kind == LogKind.Warning && l.Text.Contains("key 1 appears twice"));
        // An unknown key gives a plain empty string; formatting an empty text through the
        // fixture's script would have given "[]".
        td.SetIndex(2);
        Assert.Equal("", tdObj.GetComponent<TextLabel>()!.Text);

        ts.SetIndex(1);
        Assert.Equal("[one]", tsLabel.Text);
        ts.SetIndex(-1);
        Assert.Equal("", tsLabel.Text);

        tc.SetIndex(0);
        // Colour bytes become fractions of 255, so 51 turns into 51 / 255 = 0.2. Index -1 below
        // gives opaque black.
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), tsLabel.Color);
        tc.SetIndex(-1);
        Assert.Equal(new Color(0, 0, 0, 1), tsLabel.Color);
    }

    /// <summary>
    /// The value counts segments and the slider holds a fraction: 2 of 4 gives 0.5, and 6 of 4
    /// would be 1.5 but ends at 1. With no segments there is nothing to divide by, and 0.3 arrives
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(4, 2f, 0.5f)]
    [InlineData(4, 6f, 1f)]
    [InlineData(0, 0.3f, 0.3f)]
    public void TheSegmentedSliderCountsInSegments(int chips, float value, float expected)
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var o = UiInputFixture.Rect("bar", canvas.Transform, 0, 0, 400, 20);
        var slider = o.AddComponent<Slider>();
        var bar = o.AddComponent<UISliderBar>();
        bar.ChipNum = chips;
        bar.SetValue(value);
        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void LayoutsLoadWithMissingPartsLeftOutAndAWarningNamingTheLayout()
    {
        using var f = new UiInputFixture();
        // Three things are missing on purpose: no object has the id 6 that LastPoint refers to,
        // the gem sprite cannot be resolved, and "progress" has no child named "Fill". The
        // reference to id 5 is valid, which lets the slider bar still build its markers.
        var json = """
            { "kind": "template", "root": { "name": "shop",
              "transform": { "type": "Engine.RectTransform" },
              "components": [ { "type": "Engine.Canvas" }, { "type": "Engine.CanvasRaycaster" } ],
              "children": [
                { "name": "bar", "transform": { "type": "Engine.RectTransform", "fields": { "m_SizeDelta": [400, 20] } },
                  "components": [ { "type": "Engine.Slider" },
                                  { "type": "Host.UI.UISliderBar", "fields": { "ChipNum": 4, "SlicePoint": { "$ref": 5 }, "LastPoint": { "$ref": 6 } } } ],
                  "children": [
                    { "name": "slice", "id": 5, "transform": { "type": "Engine.RectTransform", "fields": { "m_SizeDelta": [4, 20] } },
                      "components": [ { "type": "Engine.Image" } ] } ] },
                { "name": "progress", "transform": { "type": "Engine.RectTransform" },
                  "components": [ { "type": "Host.UI.UIProgressBar" } ] },
                { "name": "gem", "transform": { "type": "Engine.RectTransform" },
                  "components": [ { "type": "Engine.Image", "fields": { "m_Sprite": { "$asset": "assets/design/rawresources/sprite/common/gem.png" } } } ] }
              ] } }
            """;
        // The last argument is the layout's path, which the first two warnings must start with;
        // the third names the layout by its root object, "shop".
        var template = AssetSerializer.ReadTemplate(Encoding.UTF8.GetBytes(json), new NoAssets(), null, "assets/design/ui/layout/shop.prefab");
        var shop = ObjectCopier.Instantiate(template, null);
        f.Frame();

        // Collected after instantiation and a frame, so the list holds warnings from reading the
        // template as well as from bringing the copy to life.
        var warnings = f.Env.Texts(LogKind.Warning).ToList();
        Assert.Contains(warnings, w => w.StartsWith("assets/design/ui/layout/shop.prefab:") && w.Contains("no object with id 6"));
        Assert.Contains(warnings, w => w.StartsWith("assets/design/ui/layout/shop.prefab:") && w.Contains("gem.png"));
        Assert.Contains(warnings, w => w.Contains("layout \"shop\"") && w.Contains("UIProgressBar") && w.Contains("\"Fill\""));

        // the slider bar made its five markers from the slice template alone, at every quarter of the width
        var bar = shop.Transform.Find("bar")!.SceneObject.GetComponent<UISliderBar>()!;
        Assert.Null(bar.LastPoint);
        // Four segments over a width of 400 put a marker every 100, with one more to close the
        // end. Subtracting the template's own position leaves pure offsets, independent of where
        // the slice sits in the bar.
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 400f }, bar.SliceCache.Select(m => m.Transform.LocalPosition.X - bar.SlicePoint!.Transform.LocalPosition.X).ToArray());
        Assert.All(bar.SliceCache, m => Assert.True(m.ActiveSelf));
        // The template is hidden while every cached marker is active, so it is not one of the
        // markers itself.
        Assert.False(bar.SlicePoint!.ActiveSelf);
        var progress = shop.Transform.Find("progress")!.SceneObject.GetComponent<UIProgressBar>()!;
        progress.Rate = 0.5f; // nothing to fill: no failure
        // The rate reads back as 0, not the 0.5 just set, because without a fill image there is
        // nowhere to keep it.
        Assert.Equal(0f, progress.Rate);
    }

    [Fact]
    public void TheSliderBarsLastMarkerComesFromLastPointAndTheProgressBarFills()
    {
        using var f = new UiInputFixture();
        var canvas = UiInputFixture.NewCanvas("Canvas", 0);
        var o = SceneObject.CreateDetached("bar", typeof(RectTransform));
        ((RectTransform)o.Transform).SizeDelta = new Vector2(400, 20);
        // The bar's fields are filled in while the object is still detached, so the live copy has
        // its segment count and both marker templates when it is created.
        o.AddComponent<Slider>();
        var slice = SceneObject.Create("slice", typeof(RectTransform), o.Transform);
        var last = SceneObject.Create("last", typeof(RectTransform), o.Transform);
        var bar = o.AddComponent<UISliderBar>();
        bar.ChipNum = 4;
        bar.SlicePoint = slice;
        bar.LastPoint = last;
        var live = ObjectCopier.Instantiate(o, canvas.Transform).GetComponent<UISliderBar>()!;
        Assert.Equal(5, live.SliceCache.Count);
        Assert.Equal("last", live.SliceCache[4].Name);
        Assert.All(live.SliceCache.Take(4), m => Assert.Equal("slice", m.Name));
        // Index 1 is the place "last" had right after "slice", so the end marker is the placed
        // child, not a copy appended behind it.
        Assert.Equal(1, live.SliceCache[4].Transform.SiblingIndex);

        var p = UiInputFixture.Rect("progress", canvas.Transform, 0, 0, 100, 10, image: false);
        // The name matters: "Fill" is the child whose absence the layout test sees reported. It is
        // added before the UIProgressBar, so the bar can find it from the start.
        var fill = UiInputFixture.Rect("Fill", p.Transform, 0, 0, 100, 10).GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        var bar2 = p.AddComponent<UIProgressBar>();
        bar2.Rate = 0.25f;
        Assert.Equal(0.25f, fill.FillAmount);
        Assert.Equal(0.25f, bar2.Rate);
    }

    /// <summary>
    /// Resolves nothing, whatever the path or type, so any asset reference in a layout takes the
    /// missing-asset route without files on disk.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => null;
    }
}
