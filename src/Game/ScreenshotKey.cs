using System.Globalization;
using Engine;
using Engine.Desktop;

namespace Game;

/// <summary>
/// F12 in a window run writes the next frame to DATA/PC/screenshots/shot-NNN.png (the next free number) and
/// prints where. For players reporting what they see, and for tests and docs taking pictures mid-run.
/// </summary>
public sealed class ScreenshotKey : Behaviour
{
    [NotStored] public DesktopBackend? Backend;
    private int m_next = 1;

    /// <summary>Adds the key to a root kept across scenes, writing through <paramref name="backend"/>.</summary>
    public static void Install(DesktopBackend backend)
    {
        var obj = new SceneObject("ScreenshotKey");
        Scenes.KeepAcrossScenes(obj);
        obj.AddComponent<ScreenshotKey>().Backend = backend;
    }

    protected override void OnFrame()
    {
        if (Backend == null || !Input.GetKeyDown(KeyCode.F12)) return;
        var folder = Path.Combine(AppEnvironment.PersistentDataPath, "PC", "screenshots");
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Game: no screenshot, {folder} cannot be made ({ex.Message})");
            return;
        }
        string file;
        do file = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "shot-{0:000}.png", m_next++));
        while (File.Exists(file));
        Backend.RequestScreenshot(file);
        Console.WriteLine("Game: screenshot " + file);
    }
}
