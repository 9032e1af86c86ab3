using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Wires input, the UI event system and the immediate-mode GUI into every engine run: input is
/// turned into the frame's state right after the backend polled it, then the UI event system
/// processes it; the GUI driver runs the GUI passes.
/// </summary>
internal static class EngineHooks
{
#pragma warning disable CA2255 // the engine assembly wires its own subsystems into each run
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        EngineRuntime.StartedHook += OnStarted;
    }

    private static void OnStarted(EngineRuntime rt)
    {
        Input.Reset();
        EventSystem.ResetAll();
        CanvasRaycaster.ResetAll();
        Canvas.ResetAll();
        Camera.ResetAll();
        SpriteRenderer.ResetAll();
        TileMapRenderer.ResetAll();
        Animator.ResetAll();
        Selectable.ResetAll();
        Gui.ResetState();
        Gui.Driver = new GuiDriver();
        rt.InputHook += OnInput;
    }

    private static void OnInput()
    {
        Input.NewFrame();
        EventSystem.RunFrame();
    }
}
