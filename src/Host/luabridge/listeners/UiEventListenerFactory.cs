/*
 * Gives scripts the listener to bind their handlers to, through ListenerCalls.GetOrAdd: a repeated
 * call finds the component added earlier, so handlers gather on one listener, and a null object
 * gives null.
 */
using Engine;

namespace Host.LuaBridge;

/// <summary>The pointer listener of a kind on an object, added when it has none.</summary>
[Scripting.LuaVisible]
public static class UiEventListenerFactory
{
    public static PointClickListener? GetPointClick(SceneObject go) => ListenerCalls.GetOrAdd<PointClickListener>(go);
    public static PointDownListener? GetPointDown(SceneObject go) => ListenerCalls.GetOrAdd<PointDownListener>(go);
    public static PointUpListener? GetPointUp(SceneObject go) => ListenerCalls.GetOrAdd<PointUpListener>(go);
    public static PointEnterListener? GetPointEnter(SceneObject go) => ListenerCalls.GetOrAdd<PointEnterListener>(go);
    public static PointExitListener? GetPointExit(SceneObject go) => ListenerCalls.GetOrAdd<PointExitListener>(go);
    public static PointerDragListener? GetPointerDrag(SceneObject go) => ListenerCalls.GetOrAdd<PointerDragListener>(go);
    /// <summary>
    /// The label must be on the object before the listener is added: OnCreate looks it up once, and
    /// without it clicks are ignored.
    /// </summary>
    public static TextMeshLinkClickListener? GetTextMeshLinkClick(SceneObject go) => ListenerCalls.GetOrAdd<TextMeshLinkClickListener>(go);
}
