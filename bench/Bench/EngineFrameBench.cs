using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The engine's cost per frame with 1,000 behaviours that each have a per-frame callback, headless
/// (manual clock, no drawing), beside the least such a frame can cost: one virtual call per behaviour
/// on 1,000 objects made the same way (the baseline). The mean is the time of one frame; BenchmarkDotNet
/// reports it in microseconds.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private sealed class Ticker : Behaviour
    {
        public int Count;
        protected override void OnFrame() => Count++;
    }

    private EngineRuntime m_runtime = null!;

    private abstract class Callee
    {
        public abstract void Tick();
    }

    private sealed class Counter : Callee
    {
        public int Count;
        public override void Tick() => Count++;
    }

    private Callee[] m_callees = Array.Empty<Callee>();

    [GlobalSetup(Target = nameof(VirtualCalls))]
    public void SetupCalls()
    {
        m_callees = new Callee[Behaviours];
        // Made among other objects, as behaviours are among their scene objects and transforms.
        var keep = new List<object>();
        for (int i = 0; i < Behaviours; i++)
        {
            keep.Add(new SceneObject("b" + i));
            m_callees[i] = new Counter();
        }
    }

    [Benchmark(Baseline = true, Description = "a virtual call on each of 1,000 objects")]
    public void VirtualCalls()
    {
        var callees = m_callees;
        for (int i = 0; i < callees.Length; i++) callees[i].Tick();
    }

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        m_runtime = EngineRuntime.StartHeadless(1.0 / 60.0);
        for (int i = 0; i < Behaviours; i++) new SceneObject("b" + i).AddComponent<Ticker>();
        m_runtime.RunFrames(2); // starts done
    }

    [Benchmark(Description = "one frame, 1,000 per-frame behaviours")]
    public void Frame() => m_runtime.RunFrame();

    /// <summary>The same with a UI canvas of 50 buttons under an event system (pointer processing, raycasts).</summary>
    [Benchmark(Description = "one frame, 1,000 behaviours + UI of 50 buttons")]
    public void FrameWithUi() => m_runtime.RunFrame();

    [GlobalSetup(Target = nameof(FrameWithUi))]
    public void SetupUi()
    {
        Setup();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandardInputModule>();
        var canvas = SceneObject.Create("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRaycaster>();
        for (int i = 0; i < 50; i++)
        {
            var b = SceneObject.Create("Button" + i, typeof(RectTransform), canvas.Transform);
            var rt = (RectTransform)b.Transform;
            rt.AnchoredPosition = new System.Numerics.Vector2(i * 10, i * 5);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }
        m_runtime.RunFrames(2);
    }
}
