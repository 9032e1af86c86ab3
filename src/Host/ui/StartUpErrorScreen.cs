using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>
/// What the player sees when the scripts fail during the start-up: the message's first line, where the log
/// with the whole error is, and Retry (the host's restart) or Quit. Drawn above every window, the patch panel
/// included. A run that ends while the screen is up ends with a failing exit code (<see cref="LastFailure"/>).
/// </summary>
[Scripting.LuaVisible]
public class StartUpErrorScreen : Behaviour
{
    /// <summary>Drawing order of the screen's canvas: above the patch panel and the waiting mask.</summary>
    public const int SortingOrder = 6000;

    /// <summary>The first line of the last failed start-up's error while it is unresolved; null after a good start.</summary>
    public static string? LastFailure { get; private set; }

    [NotStored] public TextLabel? Message;
    [NotStored] public TextLabel? Where;
    /// <summary>Called by Retry (the restart entry point); Quit asks the engine to quit.</summary>
    public Action? OnRetry;

    /// <summary>The first non-empty line of an error text, at most 200 characters.</summary>
    public static string FirstLine(string text)
    {
        var line = (text ?? string.Empty).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "unknown error";
        return line.Length > 200 ? line[..200] + "…" : line;
    }

    /// <summary>Shows the screen, a root object of its own, for <paramref name="error"/>; <paramref name="logFile"/> is named as the place of the whole error.</summary>
    public static StartUpErrorScreen Show(Exception error, string logFile, Action? retry)
    {
        ArgumentNullException.ThrowIfNull(error);
        var root = SceneObject.Create("StartUpError", typeof(RectTransform));
        Scenes.KeepAcrossScenes(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<CanvasRaycaster>();
        var shade = root.AddComponent<Image>();
        shade.Color = new Color(0.07f, 0.06f, 0.1f, 0.97f); // takes every click: nothing beneath reacts
        var screen = root.AddComponent<StartUpErrorScreen>();
        screen.OnRetry = retry;
        Label(root, "title", new Vector2(0, 150), new Vector2(1000, 60), 40, new Color(1f, 0.55f, 0.45f, 1f)).Text = "The game could not start";
        screen.Message = Label(root, "message", new Vector2(0, 60), new Vector2(1100, 90), 24, Color.White);
        screen.Message.WordWrap = true;
        screen.Where = Label(root, "where", new Vector2(0, -20), new Vector2(1100, 40), 20, new Color(0.7f, 0.75f, 0.85f, 1f));
        Button(root, "btn_retry", new Vector2(-130, -130), "Retry", new Color(0.22f, 0.55f, 0.32f, 1f)).OnClick.AddListener(screen.Retry);
        Button(root, "btn_quit", new Vector2(130, -130), "Quit", new Color(0.55f, 0.25f, 0.25f, 1f)).OnClick.AddListener(screen.Quit);
        screen.Message.Text = FirstLine(error.Message);
        screen.Where.Text = "The whole error is in " + logFile;
        LastFailure = screen.Message.Text;
        root.SetActive(true);
        return screen;
    }

    /// <summary>Called after a start-up went through: the failure is behind us.</summary>
    public static void Resolved() => LastFailure = null;

    private static TextLabel Label(SceneObject parent, string name, Vector2 at, Vector2 size, int fontSize, Color color)
    {
        var obj = SceneObject.Create(name, typeof(RectTransform), parent.Transform);
        var rect = (RectTransform)obj.Transform;
        rect.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    private static Button Button(SceneObject parent, string name, Vector2 at, string text, Color color)
    {
        var obj = SceneObject.Create(name, typeof(RectTransform), parent.Transform);
        ((RectTransform)obj.Transform).SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(220, 60));
        obj.AddComponent<Image>().Color = color;
        var button = obj.AddComponent<Button>();
        var label = Label(obj, "label", Vector2.Zero, new Vector2(220, 60), 26, Color.White);
        label.Text = text;
        return button;
    }

    /// <summary>Retry: the screen goes and the host starts the scripts again.</summary>
    public void Retry()
    {
        EngineObject.Destroy(SceneObject);
        OnRetry?.Invoke();
    }

    /// <summary>Quit: the run ends (with a failing exit code, the start-up never went through).</summary>
    public void Quit() => AppEnvironment.Quit();
}
