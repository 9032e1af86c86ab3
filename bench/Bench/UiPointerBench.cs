using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One pointer event through 10 overlapping canvases of 200 raycast targets each (2,000 in all, tiled
/// over an 800 x 600 screen, so the pointer is over one target per canvas), headless. The top canvas
/// carries a touch pass-through layer over its right half above that canvas's own tiles, its targets, so the event goes through
/// the event system's raycast, the layer, the pass-through's own full raycast and its search.
/// </summary>
[MemoryDiagnoser]
public class UiPointerBench
{
    private sealed class Sink : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Count;
        public void OnPointerDown(PointerEventRecord e) => Count++;
        public void OnPointerUp(PointerEventRecord e) => Count++;
        public void OnPointerClick(PointerEventRecord e) => Count++;
    }

    private EngineRuntime m_runtime = null!;
    private UITouchInputPassThrough m_pass = null!;
    private PointerEventRecord m_record = null!, m_plain = null!;
    private readonly Vector2 m_at = new(615, 305);

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = EngineRuntime.StartHeadless(1.0 / 60.0);
        Display.Width = 800;
        Display.Height = 600;
        var es = new SceneObject("EventSystem");
        var events = es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();
        for (int c = 0; c < 10; c++)
        {
            var canvasObj = SceneObject.Create("Canvas" + c, typeof(RectTransform));
            canvasObj.AddComponent<Canvas>().SortingOrder = c;
            canvasObj.AddComponent<CanvasRaycaster>();
            for (int i = 0; i < 200; i++)
            {
                // 20 x 10 tiles of 40 x 60 pixels
                var o = SceneObject.Create(c == 9 ? "target" : "tile", typeof(RectTransform), canvasObj.Transform);
                var rt = (RectTransform)o.Transform;
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                rt.SizeDelta = new Vector2(40, 60);
                rt.AnchoredPosition = new Vector2(i % 20 * 40, i / 20 * 60);
                o.AddComponent<Image>();
                if (c == 9) o.AddComponent<Sink>();
            }
        }
        var layerObj = SceneObject.Create("layer", typeof(RectTransform), SceneObject.Find("Canvas9")!.Transform);
        // the layer covers the right half of the screen; the plain press lands on the left half
        var lrt = (RectTransform)layerObj.Transform;
        lrt.AnchorMin = new Vector2(0.5f, 0);
        lrt.AnchorMax = Vector2.One;
        lrt.SizeDelta = Vector2.Zero;
        layerObj.AddComponent<Image>();
        m_layer = layerObj;
        m_pass = UITouchInputPassThrough.GetTouchInputPassThrough(layerObj);
        m_pass.AddPassThroughTarget("target");
        m_record = new PointerEventRecord(events) { Position = m_at, Button = MouseButton.Left };
        m_plain = new PointerEventRecord(events) { Position = new Vector2(215, 305), Button = MouseButton.Left };
        m_runtime.RunFrames(2);
        // the press must really reach the target beneath the layer (down, up and click)
        var sink = SceneObject.Find("Canvas9")!.Transform.Children.Select(c => c.SceneObject.GetComponent<Sink>()).OfType<Sink>().ToArray();
        int before = sink.Sum(k => k.Count);
        EventSystemPress();
        int after = sink.Sum(k => k.Count);
        if (after - before != 3)
        {
            var hits = new List<UiHit>();
            EventSystem.Current!.RaycastAll(m_record, hits);
            throw new InvalidOperationException($"the press reached the target {after - before} times, not 3; hits {string.Join(",", hits.Select(h => h.Object!.Name))}");
        }
    }

    private readonly List<UiHit> m_hits = new();
    private SceneObject m_layer = null!;

    /// <summary>
    /// The event system's part of one press: its raycast of the pointer through every canvas and the
    /// pointer-down executed on the topmost hit's handler, here a plain target on the top canvas beside the layer.
    /// </summary>
    [Benchmark(Description = "dispatch of one press, 10 canvases, 2,000 targets")]
    public SceneObject? Dispatch()
    {
        Nudge(m_plain);
        EventSystem.Current!.RaycastAll(m_plain, m_hits);
        var hit = m_hits.Count > 0 ? m_hits[0].Object : null;
        return UiEvents.ExecuteHierarchy(hit, m_plain, UiEvents.PointerDown);
    }

    /// <summary>The same press landing on the pass-through layer, which searches again beneath itself.</summary>
    [Benchmark(Description = "dispatch of one press through the pass-through layer")]
    public SceneObject? DispatchThroughLayer()
    {
        Nudge(m_record);
        EventSystem.Current!.RaycastAll(m_record, m_hits);
        return UiEvents.ExecuteHierarchy(m_hits[0].Object, m_record, UiEvents.PointerDown);
    }

    /// <summary>
    /// A press and its release (two pointer events) as the event system dispatches them, on the pass-through
    /// layer: for each, the input module's raycast,
    /// the pointer-down on the layer and its search beneath (answered from the module's raycast of this
    /// dispatch), the target's handler. No canvas layout: that is the frame's, measured below.
    /// </summary>
    [Benchmark(Description = "event system dispatch of a press and a release through the pass-through layer")]
    public void EventSystemPress()
    {
        Input.FeedMousePosition(m_at);
        Input.FeedMouseButton(0, true);
        Input.NewFrame();
        EventSystem.Current!.ProcessFrame();
        Input.FeedMouseButton(0, false);
        Input.NewFrame();
        EventSystem.Current!.ProcessFrame();
    }

    /// <summary>Two whole frames (press, release) fed through the engine's input: frame costs (canvas layout of 2,000 rectangles) included.</summary>
    [Benchmark(Description = "frames of one press and release, 10 canvases, 2,000 targets")]
    public void PressFrame()
    {
        Input.FeedMousePosition(m_at);
        Input.FeedMouseButton(0, true);
        m_runtime.RunFrame();
        Input.FeedMouseButton(0, false);
        m_runtime.RunFrame();
    }

    /// <summary>The pass-through search alone: its full raycast into a fresh result list and the walk to the target.</summary>
    [Benchmark(Description = "pass-through search, 2,000 targets")]
    public bool PassThroughSearch()
    {
        Nudge(m_record);
        return m_pass.PointerPassThrough(m_record, UiEvents.PointerDown);
    }

    // The event system keeps the last raycast while the pointer stands still over an unchanged screen; these
    // measure the walk itself, so the point moves a pixel back or forth each time (within the same tiles).
    private bool m_nudged;
    private void Nudge(PointerEventRecord e)
    {
        m_nudged = !m_nudged;
        e.Position += new Vector2(m_nudged ? 1 : -1, 0);
    }
}
