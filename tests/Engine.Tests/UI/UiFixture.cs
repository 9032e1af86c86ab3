/*
 * Starts a fresh headless engine for a UI test and offers shorthand for building rectangles and
 * driving a pointer. The constructor starts the runtime, sizes the static Display, then adds the
 * event system and a first canvas. A test goes on with NewCanvas and Rect, then calls the pointer
 * methods, which feed Input and run one frame, so the handlers have fired by the time they return.
 * EventRecorder writes the events its object gets into one static log.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>A headless engine with an 800x600 screen, an event system with the standard module and one canvas.</summary>
internal sealed class UiFixture
{
    public readonly EngineRuntime Runtime;
    public readonly RecordingBackend Backend;
    public readonly EventSystem Events;
    public readonly Canvas Canvas;

    /// <summary>
    /// Display is static and a test may change it, as the screen size case does, so each fixture
    /// sets the size anew.
    /// </summary>
    public UiFixture(int sortingOrder = 0)
    {
        Backend = new RecordingBackend();
        Runtime = EngineRuntime.Start(Backend);
        Display.Width = 800;
        Display.Height = 600;
        Display.MultiTouchEnabled = true;
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();
        Canvas = NewCanvas("Canvas", sortingOrder);
    }

    public static Canvas NewCanvas(string name, int order)
    {
        var o = SceneObject.Create(name, typeof(RectTransform));
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        o.AddComponent<CanvasRaycaster>();
        return c;
    }

    /// <summary>A UI object under <paramref name="parent"/> at a pixel rectangle (x, y of the bottom-left corner, canvas scale 1).</summary>
    public static SceneObject Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = SceneObject.Create(name, typeof(RectTransform), parent);
        var rt = (RectTransform)o.Transform;
        // With both anchors and the pivot at zero, AnchoredPosition runs from the parent's
        // bottom-left corner to this one's, so x and y count from the parent and SizeDelta is the
        // whole size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public static T WithGraphic<T>(SceneObject o) where T : Graphic, new() => o.AddComponent<T>();

    public void Click(Vector2 at)
    {
        Input.FeedClick(at);
        Runtime.RunFrame();
    }

    /// <summary>
    /// Leaves the button down, so later MoveTo calls act as a drag until Release.
    /// </summary>
    public void Press(Vector2 at) { Input.FeedMousePosition(at); Input.FeedMouseButton(0, true); Runtime.RunFrame(); }
    public void MoveTo(Vector2 at) { Input.FeedMousePosition(at); Runtime.RunFrame(); }
    public void Release() { Input.FeedMouseButton(0, false); Runtime.RunFrame(); }
}

/// <summary>Records every pointer event it receives as "name:kind".</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Static, so entries of earlier tests remain: clear it before the first frame whose events
    /// matter.
    /// </summary>
    public static readonly List<string> Log = new();
    private void Add(string kind) => Log.Add($"{Name}:{kind}");
    public void OnPointerEnter(PointerEventRecord e) => Add("enter");
    public void OnPointerExit(PointerEventRecord e) => Add("exit");
    public void OnPointerDown(PointerEventRecord e) => Add("down");
    public void OnPointerUp(PointerEventRecord e) => Add("up");
    public void OnPointerClick(PointerEventRecord e) => Add(e.Dragging ? "click(dragging)" : "click");
    public void OnBeginDrag(PointerEventRecord e) => Add("begindrag");
    public void OnDrag(PointerEventRecord e) => Add("drag");
    public void OnEndDrag(PointerEventRecord e) => Add("enddrag");
    public void OnScroll(PointerEventRecord e) => Add("scroll");
}
