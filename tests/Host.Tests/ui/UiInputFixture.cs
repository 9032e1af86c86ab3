using System.Numerics;
using Engine;
using Host.Tests.LuaBridge;

namespace Host.Tests.UI;

/// <summary>
/// The facade with scripts that record every message the host sends or asks ("FormatAtText" answers
/// "[text]"), an 800x600 screen and an event system with the standard input module. Input goes in
/// through the engine's input feed, one frame per step.
/// </summary>
internal sealed class UiInputFixture : IDisposable
{
    public readonly LuaBridgeTestEnv Env = new(withFacade: true);
    public readonly EventSystem Events;
    public readonly HeadlessBackend Backend;

    public UiInputFixture()
    {
        Display.Width = 800;
        Display.Height = 600;
        Display.MultiTouchEnabled = true;
        Env.WriteLocalLua("lua_debug.lua", "msgs = {}");
        Env.WriteLocalLua("config.lua", """
            local function show(args)
              local a = (args ~= nil and args.Length > 0) and args[0] or nil
              return a == nil and '' or tostring(a)
            end
            function LuaSendMessage(id, args)
              msgs[#msgs + 1] = id .. '(' .. show(args) .. ')'
              return true
            end
            function LuaGetMessage(id, args)
              msgs[#msgs + 1] = id .. '(' .. show(args) .. ')'
              if id == 'FormatAtText' then return '[' .. show(args) .. ']' end
              return ''
            end
            """);
        CAppFacade.Instance.LuaMgr!.InitStart("config");
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();
        Backend = (HeadlessBackend)Env.Runtime.Backend;
        Frame();
    }

    public EngineRuntime Runtime => Env.Runtime;

    /// <summary>Messages the scripts saw since the last call, space-separated.</summary>
    public string Messages() => (string)CAppFacade.Instance.LuaMgr!.DoString("local s = table.concat(msgs, ' ') msgs = {} return s")[0]!;

    public static Canvas NewCanvas(string name, int order)
    {
        var o = SceneObject.Create(name, typeof(RectTransform));
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        o.AddComponent<CanvasRaycaster>();
        return c;
    }

    /// <summary>A UI object with an image under <paramref name="parent"/> at a pixel rectangle (bottom-left corner x, y).</summary>
    public static SceneObject Rect(string name, Transform parent, float x, float y, float w, float h, bool image = true)
    {
        var o = SceneObject.Create(name, typeof(RectTransform), parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        if (image) o.AddComponent<Image>();
        return o;
    }

    public void Frame(double advanceSeconds = 0)
    {
        Backend.Advance(advanceSeconds);
        Runtime.RunFrame();
    }

    public void Click(Vector2 at) { Input.FeedClick(at); Frame(); }
    public void Press(Vector2 at) { Input.FeedMousePosition(at); Input.FeedMouseButton(0, true); Frame(); }
    public void MoveTo(Vector2 at) { Input.FeedMousePosition(at); Frame(); }
    public void Release() { Input.FeedMouseButton(0, false); Frame(); }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 3)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Dispose() => Env.Dispose();
}

/// <summary>Records the pointer events its object receives as "name:kind" in one shared list.</summary>
internal class TapRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly List<string> Log = new();
    protected void Add(string kind) => Log.Add($"{Name}:{kind}");
    public void OnPointerDown(PointerEventRecord e) => Add("down");
    public void OnPointerUp(PointerEventRecord e) => Add("up");
    public void OnPointerClick(PointerEventRecord e) => Add("click");
}

/// <summary>Records drags as well as taps.</summary>
internal sealed class DragRecorder : TapRecorder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventRecord e) => Add("begindrag");
    public void OnDrag(PointerEventRecord e) => Add("drag");
    public void OnEndDrag(PointerEventRecord e) => Add("enddrag");
}

/// <summary>Records hover changes as well as drags and taps (buttons beneath a propagating layer).</summary>
internal sealed class HoverRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler,
    ISelectHandler, IMoveHandler
{
    public void OnSelect(BaseEventRecord e) => Add("select");
    public void OnMove(AxisEventRecord e) => Add("move " + e.MoveDir);
    private void Add(string kind) => TapRecorder.Log.Add($"{Name}:{kind}");
    public void OnPointerDown(PointerEventRecord e) => Add("down");
    public void OnPointerUp(PointerEventRecord e) => Add("up");
    public void OnPointerClick(PointerEventRecord e) => Add("click");
    public void OnPointerEnter(PointerEventRecord e) => Add("enter");
    public void OnPointerExit(PointerEventRecord e) => Add("exit");
    public void OnDrag(PointerEventRecord e) => Add("drag");
}
