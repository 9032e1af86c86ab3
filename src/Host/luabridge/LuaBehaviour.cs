using Engine;

namespace Host.LuaBridge;

/// <summary>
/// The component every window carries: reports the window's creation, start and destruction to the
/// scripts under the window object's name, and lets them show, hide and order its canvas.
/// </summary>
[Scripting.LuaVisible]
public class LuaBehaviour : CBase
{
    protected Canvas? m_Canvas;
    protected CanvasGroup? m_CanvasGroup;

    protected override void OnCreate()
    {
        m_Canvas = GetComponent<Canvas>();
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        UiManager?.UIOnAwake(SceneObject.Name, SceneObject);
    }

    protected override void OnStart() => UiManager?.UIOnStart(SceneObject.Name);

    protected override void OnDestroyed()
    {
        UiManager?.UIOnDestroy(SceneObject.Name, SceneObject.GetHashCode());
        EngineLog.Info("~" + SceneObject.Name + " was destroy!");
    }

    /// <summary>Sets the window canvas's sorting order (when the window has a canvas).</summary>
    public void CanvasSortOrder(int nOrder)
    {
        if (!EngineObject.IsNull(m_Canvas)) m_Canvas!.SortingOrder = nOrder;
    }

    /// <summary>Shows the window (alpha 1, interactive, blocking touches) or hides it (alpha 0, touches pass through).</summary>
    public void CanvasEnable(bool bEnable)
    {
        if (EngineObject.IsNull(m_CanvasGroup)) return;
        m_CanvasGroup!.Alpha = bEnable ? 1f : 0f;
        m_CanvasGroup.Interactable = bEnable;
        m_CanvasGroup.BlocksRaycasts = bEnable;
    }

    /// <summary>The window's canvas, or null.</summary>
    public Canvas? WndCanvas => EngineObject.IsNull(m_Canvas) ? null : m_Canvas;

    /// <summary>The window's canvas group.</summary>
    public CanvasGroup? WndCanvasGroup => EngineObject.IsNull(m_CanvasGroup) ? null : m_CanvasGroup;
}
