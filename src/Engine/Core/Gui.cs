namespace Engine;

/// <summary>Kinds of immediate-mode GUI pass run each frame.</summary>
public enum GuiPass
{
    /// <summary>Controls report their sizes; nothing is drawn and nothing reacts.</summary>
    Layout = 0,
    /// <summary>An input event (press, release, key) is offered to the controls.</summary>
    Input = 1,
    /// <summary>Controls draw themselves.</summary>
    Repaint = 2,
}

/// <summary>Drives the immediate-mode GUI passes of a frame.</summary>
public interface IGuiDriver
{
    /// <summary>The passes to run this frame, in order.</summary>
    IReadOnlyList<GuiPass> PassesForFrame();
    void BeginPass(GuiPass pass);
    void EndPass(GuiPass pass);
}

/// <summary>The immediate-mode GUI: the current pass and the driver that runs the passes.</summary>
public static partial class Gui
{
    private static readonly GuiPass[] s_defaultPasses = { GuiPass.Layout, GuiPass.Repaint };

    /// <summary>The pass being run, valid inside a behaviour's GUI callback.</summary>
    public static GuiPass CurrentPass { get; internal set; } = GuiPass.Repaint;

    /// <summary>The driver; without one only the layout and repaint passes run.</summary>
    public static IGuiDriver? Driver { get; set; }

    internal static IReadOnlyList<GuiPass> Passes() => Driver?.PassesForFrame() ?? s_defaultPasses;
}
