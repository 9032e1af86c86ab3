using System.Numerics;
using Engine;

namespace Host.Core;

/// <summary>
/// What the player sees when the scripts fail during the start-up: the first line of the error, where the logs
/// are, and the choice to try again (the host's restart entry point) or to quit. Without it a failed start-up left
/// the patch panel's last line on screen for ever. Built by the host itself, as no script can be trusted to draw it.
/// </summary>
public sealed class StartupErrorScreen : Behaviour
{
    /// <summary>Drawn above every window and the waiting mask.</summary>
    public const int SortingOrder = 6000;

    private static readonly Color Shade = new(0.05f, 0.06f, 0.08f, 0.92f);
    private static readonly Color ButtonColor = new(0.18f, 0.32f, 0.62f, 1f);

    /// <summary>The first line of the error shown.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>The screen on show, if any.</summary>
    public static StartupErrorScreen? Current { get; private set; }

    /// <summary>Shows the screen for <paramref name="error"/> (replacing one already shown) and returns it.</summary>
    public static StartupErrorScreen Show(Exception error, string logFolder)
    {
        Hide();
        string first = FirstLine(error.Message);
        var root = SceneObject.Create("StartupError", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        root.AddComponent<CanvasRaycaster>();
        root.AddComponent<Image>().Color = Shade; // takes every click meant for what lies beneath

        Label(root, "title", "The game could not start", 36, new Vector2(0, 150), new Vector2(1100, 60));
        Label(root, "message", first, 24, new Vector2(0, 70), new Vector2(1100, 80));
        Label(root, "logs", "Details are in the logs: " + logFolder, 18, new Vector2(0, 10), new Vector2(1100, 40));
        var screen = root.AddComponent<StartupErrorScreen>();
        screen.Message = first;
        Button(root, "btn_retry", "Retry", new Vector2(-140, -90), screen.Retry);
        Button(root, "btn_quit", "Quit", new Vector2(140, -90), screen.Quit);
        Current = screen;
        // A run that ends while this is on screen did not start the game.
        AppEnvironment.ExitCode = 1;
        return screen;
    }

    /// <summary>Removes the screen, if one is shown.</summary>
    public static void Hide()
    {
        if (Current != null && !EngineObject.IsNull(Current)) EngineObject.Destroy(Current.SceneObject);
        Current = null;
    }

    /// <summary>Tries the start-up again through the restart entry point.</summary>
    public void Retry()
    {
        Hide();
        AppEnvironment.ExitCode = 0;
        GameMain.Instance?.ReStartUp();
    }

    /// <summary>Ends the run; its exit code says the start-up failed.</summary>
    public void Quit()
    {
        AppEnvironment.ExitCode = 1;
        AppEnvironment.Quit();
    }

    private static string FirstLine(string text)
    {
        string t = text.Trim();
        int nl = t.IndexOfAny(['\r', '\n']);
        return nl < 0 ? t : t[..nl];
    }

    private static void Label(SceneObject parent, string name, string text, float size, Vector2 at, Vector2 extent)
    {
        var o = Child(name, parent, at, extent);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = Color.White;
    }

    private static void Button(SceneObject parent, string name, string text, Vector2 at, Action onClick)
    {
        var o = Child(name, parent, at, new Vector2(220, 56));
        o.AddComponent<Image>().Color = ButtonColor;
        o.AddComponent<Button>().OnClick.AddListener(onClick);
        var caption = SceneObject.Create("txt_name", typeof(RectTransform), o.Transform);
        ((RectTransform)caption.Transform).StretchToParent();
        var label = caption.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 24;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = Color.White;
    }

    private static SceneObject Child(string name, SceneObject parent, Vector2 at, Vector2 extent)
    {
        var o = SceneObject.Create(name, typeof(RectTransform), parent.Transform);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = extent;
        rt.AnchoredPosition = at;
        return o;
    }
}
