using System.Numerics;
using Engine;

namespace Host.Patching;

/// <summary>
/// Builds the patching screen of the first scene: a canvas holding the progress panel ("ui_patch") and the
/// dialog ("window_confirm") with the object paths <see cref="UIHint"/> binds to, then the hint component.
/// </summary>
public static class UIHintWindow
{
    /// <summary>
    /// Below every window of the scripts: the panel is all there is while the patch runs, and once the game's
    /// first screen opens it covers the finished panel.
    /// </summary>
    public const int SortingOrder = -100;

    private static readonly Color Backdrop = Color.FromBytes(18, 22, 34);
    private static readonly Color Shade = new(0, 0, 0, 0.55f);
    private static readonly Color Panel = Color.FromBytes(44, 52, 74);
    private static readonly Color ButtonColor = Color.FromBytes(70, 120, 200);
    private static readonly Color BarBack = Color.FromBytes(30, 34, 46);
    private static readonly Color BarFill = Color.FromBytes(90, 200, 120);

    /// <summary>
    /// Creates the window under <paramref name="parent"/> (or as a root) with the string tables by language
    /// number (0 and 2 are the ones the sample ships; missing ones fall back as the hint's table row says).
    /// </summary>
    public static UIHint Build(Transform? parent, IReadOnlyDictionary<int, TextAsset>? tables = null, int sortingOrder = SortingOrder)
    {
        var root = SceneObject.Create("patch_hint", typeof(RectTransform), parent);
        Stretch(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<CanvasRaycaster>();

        // Progress panel: status line, bar and percentage near the bottom of a plain backdrop.
        var patch = Child("ui_patch", root);
        Stretch(patch);
        patch.AddComponent<Image>().Color = Backdrop;
        var prompt = Child("prompt_grp", patch);
        Place(prompt, new(0.5f, 0), new(0, 130), new(1000, 40));
        Label(Child("txt_content", prompt), 26, TextAlign.MiddleCenter, stretch: true);

        var bar = Child("loading_sliderbar", patch);
        Place(bar, new(0.5f, 0), new(0, 80), new(900, 22));
        bar.AddComponent<Image>().Color = BarBack;
        var fillArea = Child("fill_area", bar);
        Stretch(fillArea);
        var fill = Child("fill", fillArea);
        Stretch(fill);
        fill.AddComponent<Image>().Color = BarFill;
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = (RectTransform)fill.Transform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.SetValueWithoutNotify(0);

        var value = Child("txt_loading_value", patch);
        Place(value, new(0.5f, 0), new(0, 45), new(300, 30));
        Label(value, 22, TextAlign.MiddleCenter, stretch: false);

        // Dialog: a shade over everything that takes every click, and a panel with title, message and two buttons.
        var confirm = Child("window_confirm", root);
        Stretch(confirm);
        confirm.AddComponent<Image>().Color = Shade;
        var dlg = Child("img_dlg", confirm);
        Place(dlg, new(0.5f, 0.5f), Vector2.Zero, new(640, 340));
        dlg.AddComponent<Image>().Color = Panel;
        var title = Child("title", dlg);
        Place(title, new(0.5f, 1), new(0, -40), new(600, 44));
        Label(Child("txt_title", title), 30, TextAlign.MiddleCenter, stretch: true);
        var content = Child("content_grp", dlg);
        Place(content, new(0.5f, 0.5f), new(0, 15), new(580, 170));
        var text = Label(Child("txt_content", content), 24, TextAlign.MiddleCenter, stretch: true);
        text.WordWrap = true;
        var buttons = Child("btn_grp", dlg);
        Place(buttons, new(0.5f, 0), new(0, 50), new(600, 60));
        MakeButton("btn_oper1", buttons, new(150, 0));
        MakeButton("btn_oper2", buttons, new(-150, 0));

        var hint = root.AddComponent<UIHint>();
        if (tables != null)
        {
            tables.TryGetValue(0, out hint.patchString);
            tables.TryGetValue(1, out hint.patchString_cn);
            tables.TryGetValue(2, out hint.patchString_en);
            tables.TryGetValue(5, out hint.patchString_fr);
            tables.TryGetValue(6, out hint.patchString_de);
            tables.TryGetValue(7, out hint.patchString_th);
            tables.TryGetValue(9, out hint.patchString_id);
            tables.TryGetValue(10, out hint.patchString_pt);
            tables.TryGetValue(11, out hint.patchString_es);
            tables.TryGetValue(12, out hint.patchString_tr);
            // Languages without a table of their own read the English one rather than showing keys.
            hint.patchString ??= hint.patchString_en;
            hint.patchString_cn ??= hint.patchString_en;
            hint.patchString_fr ??= hint.patchString_en;
            hint.patchString_de ??= hint.patchString_en;
            hint.patchString_th ??= hint.patchString_en;
            hint.patchString_id ??= hint.patchString_en;
            hint.patchString_pt ??= hint.patchString_en;
            hint.patchString_es ??= hint.patchString_en;
            hint.patchString_tr ??= hint.patchString_en;
        }
        return hint;
    }

    /// <summary>Reads the string tables "patch_string_N.txt" from a folder (N the language number).</summary>
    public static Dictionary<int, TextAsset> LoadTables(string folder)
    {
        var tables = new Dictionary<int, TextAsset>();
        if (!Directory.Exists(folder)) return tables;
        foreach (var file in Directory.EnumerateFiles(folder, "patch_string_*.txt"))
        {
            var stem = Path.GetFileNameWithoutExtension(file)["patch_string_".Length..];
            if (int.TryParse(stem, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                tables[n] = new TextAsset(Path.GetFileName(file), File.ReadAllBytes(file));
        }
        return tables;
    }

    private static void MakeButton(string name, SceneObject parent, Vector2 at)
    {
        var o = Child(name, parent);
        Place(o, new(0.5f, 0.5f), at, new(240, 56));
        o.AddComponent<Image>().Color = ButtonColor;
        o.AddComponent<Button>();
        Label(Child("txt_name", o), 24, TextAlign.MiddleCenter, stretch: true);
    }

    private static SceneObject Child(string name, SceneObject parent) => SceneObject.Create(name, typeof(RectTransform), parent.Transform);

    private static void Stretch(SceneObject o) => ((RectTransform)o.Transform).StretchToParent();

    private static void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    private static TextLabel Label(SceneObject o, float size, TextAlign align, bool stretch)
    {
        if (stretch) Stretch(o);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = align;
        label.Color = Color.White;
        return label;
    }
}
