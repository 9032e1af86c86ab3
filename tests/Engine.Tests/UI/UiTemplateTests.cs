/*
 * Checks that UI objects survive the way through a stored template. One test builds a window in
 * code, writes it with AssetSerializer, reads it back, instantiates the result and compares the
 * copy with the objects it started from. The other reads a short hand-written template and checks
 * that fields it does not mention keep their defaults. Both start a plain headless engine, since
 * neither needs a pointer or a frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>UI layouts arrive as object templates: everything a widget is configured with must survive storing and reading.</summary>
public class UiTemplateTests
{
    [Fact]
    public void StoredUiTemplateReadsBackWithPlacementLooksAndReferences()
    {
        EngineRuntime.StartHeadless();
        var root = SceneObject.CreateDetached("Window", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 7;
        root.AddComponent<CanvasRaycaster>();
        var btn = SceneObject.Create("btn_ok", typeof(RectTransform), root.Transform);
        var rt = (RectTransform)btn.Transform;
        // The ten numbers all differ, so a lost or swapped field shows up in the comparison below.
        rt.AnchorMin = new(0.1f, 0.2f); rt.AnchorMax = new(0.3f, 0.4f); rt.Pivot = new(0, 1); rt.AnchoredPosition = new(5, 6); rt.SizeDelta = new(70, 80);
        var img = btn.AddComponent<Image>();
        img.Color = new Color(0.25f, 0.5f, 0.75f, 0.5f);
        img.Type = ImageType.Filled;
        img.FillAmount = 0.3f;
        var button = btn.AddComponent<Button>();
        // Starting from the default block and changing one colour shows that a nested value is
        // stored along with its component.
        button.Colors = ColorBlock.Default with { Pressed = Color.Red };
        var label = SceneObject.Create("Text", typeof(RectTransform), btn.Transform).AddComponent<TextLabel>();
        // The markup's angle brackets and the number sign have to come through the JSON unchanged.
        label.Text = "OK <color=#FF0000>now</color>";
        label.FontSize = 22;
        label.Alignment = TextAlign.MiddleCenter;
        var raw = SceneObject.Create("Raw", typeof(RectTransform), root.Transform).AddComponent<RawImage>();
        raw.UvRect = new RectF(0.25f, 0.5f, 0.5f, 0.25f);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0.4f;
        group.BlocksRaycasts = false;

        var json = AssetSerializer.WriteTemplate(root);
        var back = AssetSerializer.ReadTemplate(json, null);
        // The checks look at an instance of the template that was read, so a value lost in
        // writing, reading or copying fails the test.
        var copy = ObjectCopier.Instantiate(back, null);

        Assert.Equal(7, copy.GetComponent<Canvas>()!.SortingOrder);
        var b2 = copy.Transform.Find("btn_ok")!;
        var rt2 = (RectTransform)b2;
        // The comparison has no tolerance: a value such as 0.1f must come back as exactly the same
        // float.
        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta), (rt2.AnchorMin, rt2.AnchorMax, rt2.Pivot, rt2.AnchoredPosition, rt2.SizeDelta));
        var img2 = b2.SceneObject.GetComponent<Image>()!;
        Assert.Equal(img.Color, img2.Color);
        Assert.Equal((ImageType.Filled, 0.3f), (img2.Type, img2.FillAmount));
        // The test never sets TargetGraphic. The button is expected to name the Image on its own
        // object, and in the copy that must be img2, not img.
        var button2 = b2.SceneObject.GetComponent<Button>()!;
        Assert.Equal(Color.Red, button2.Colors.Pressed);
        Assert.Same(img2, button2.TargetGraphic); // the reference points into the copy
        var label2 = b2.Find("Text")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal((label.Text, 22f, TextAlign.MiddleCenter), (label2.Text, label2.FontSize, label2.Alignment));
        Assert.Equal(raw.UvRect, copy.Transform.Find("Raw")!.SceneObject.GetComponent<RawImage>()!.UvRect);
        var g2 = copy.GetComponent<CanvasGroup>()!;
        Assert.Equal((0.4f, false), (g2.Alpha, g2.BlocksRaycasts));
    }
}

/// <summary>
/// Covers templates that name only some fields, as one written by hand would. What is given must be
/// applied and the rest must stay as a new component has it, even inside a nested value such as a
/// button's colour block.
/// </summary>
public class UiTemplateDefaultsTests
{
    [Fact]
    public void HandWrittenLayoutKeepsDefaultsForWhatItLeavesOut()
    {
        EngineRuntime.StartHeadless();
        // The button's block gives Pressed alone, which is the delicate case: the reader has to
        // start from the default block and overlay the one entry. Starting from zeroed fields
        // would leave ColorMultiplier at 0 instead of 1.
        var json = """
        { "kind": "template", "root": { "name": "W", "transform": { "type": "Engine.RectTransform", "fields": { "m_SizeDelta": [200, 50] } },
          "components": [ { "type": "Engine.Image", "fields": { "m_Color": [1, 0, 0, 1] } },
                          { "type": "Engine.Button", "fields": { "m_Colors": { "Pressed": [0, 0, 1, 1] } } } ] } }
        """u8;
        var root = AssetSerializer.ReadTemplate(json, null);
        // These checks use the template as read, with no Instantiate, so the defaults must already
        // be in place after reading.
        var b = root.GetComponent<Button>()!;
        Assert.Equal(Color.White, b.Colors.Normal);
        Assert.Equal(new Color(0, 0, 1, 1), b.Colors.Pressed);
        Assert.Equal(1f, b.Colors.ColorMultiplier);
        Assert.Equal(Color.Red, root.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(200, 50), ((RectTransform)root.Transform).SizeDelta);
    }
}
