using System.Numerics;
using Engine;
using Scripting;

namespace Host.UI;

/// <summary>
/// Lets a Lua function draw a developer window with the immediate-mode GUI. The function is called
/// without arguments on every GUI pass and uses the static drawing calls below, which lay out
/// automatically with default options; <c>st</c> is a GUI style (nil for the skin's own).
/// </summary>
[Scripting.LuaVisible]
public class UnitTestGUIWindow : Behaviour
{
    protected LuaFunction? m_kLuaOnGUI;

    /// <summary>Sets (or with nil clears) the Lua drawing function.</summary>
    public void SetGUICallback(LuaFunction? _funcOnGUI)
    {
        if (!ReferenceEquals(m_kLuaOnGUI, _funcOnGUI)) m_kLuaOnGUI?.Dispose();
        m_kLuaOnGUI = _funcOnGUI;
    }

    /// <summary>Whether a drawing function is set.</summary>
    public bool HasGUICallback => m_kLuaOnGUI != null;

    // The immediate-mode GUI needs the same calls on every pass: the layout pass measures, the input
    // pass lets controls react, the repaint pass draws. Calling the function on the layout pass alone
    // would leave the window invisible and its buttons dead.
    protected override void OnGui()
    {
        var f = m_kLuaOnGUI;
        if (f == null || f.Env.IsDisposed) return;
        try
        {
            f.Call();
        }
        catch (LuaException e)
        {
            EngineLog.Exception(e, this);
        }
    }

    protected override void OnDestroyed()
    {
        m_kLuaOnGUI?.Dispose();
        m_kLuaOnGUI = null;
    }

    public static void GUIBeginArea(RectF r) => Gui.BeginArea(r);

    public static void GUIEndArea() => Gui.EndArea();

    /// <summary>A button; true on the pass in which it was clicked.</summary>
    public static bool GUIButton(string? txt, GuiStyle? st) => Gui.Button(txt ?? "", st);

    /// <summary>A one-line text field; returns the edited text.</summary>
    public static string GUITextField(string? txt, GuiStyle? st) => Gui.TextField(txt ?? "", st);

    public static void GUILabel(string? txt, GuiStyle? st) => Gui.Label(txt ?? "", st);

    /// <summary>A multi-line text field; returns the edited text.</summary>
    public static string GUITextArea(string? txt, GuiStyle? st) => Gui.TextArea(txt ?? "", st);

    /// <summary>A toggle; returns its new value.</summary>
    public static bool GUIToggle(string? txt, bool val, GuiStyle? st) => Gui.Toggle(val, txt ?? "", st);

    /// <summary>A horizontal slider; returns the new value between <paramref name="l"/> and <paramref name="r"/>.</summary>
    public static float GUIHorizontalSlider(float v, float l, float r) => Gui.HorizontalSlider(v, l, r);

    /// <summary>Starts a scroll view (<paramref name="h"/>, <paramref name="v"/>: the scroll bars' styles); returns the new scroll position.</summary>
    public static Vector2 GUIBeginScrollView(Vector2 pos, GuiStyle? h, GuiStyle? v) => Gui.BeginScrollView(pos, h, v);

    public static void GUIEndScrollView() => Gui.EndScrollView();

    public static void GUIBeginHorizontal() => Gui.BeginHorizontal();

    public static void GUIEndHorizontal() => Gui.EndHorizontal();

    public static void GUIBeginVertical() => Gui.BeginVertical();

    public static void GUIEndVertical() => Gui.EndVertical();

    /// <summary>A grid of texts in <paramref name="col"/> columns; returns the selected index.</summary>
    public static int GUISelectionGrid(int idx, string[] txts, int col, GuiStyle? st) => Gui.SelectionGrid(idx, txts ?? [], Math.Max(1, col), st);

    public static void GUISpace(float px) => Gui.Space(px);

    /// <summary>A box showing a texture.</summary>
    public static void GUIBoxTexture(Texture? tex) => Gui.Box(tex);
}
