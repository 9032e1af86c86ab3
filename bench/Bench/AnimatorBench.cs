using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 2,000 sprites, each with an animator playing a looping eight-frame clip with an event and a
/// transition test every frame, run headless. "frame" is one whole engine frame (the update of the
/// animators and the engine's own per-frame work for the 6,000 components); the update target is 2 ms or
/// less. "draw list" adds building the frame's scene draw list with a camera over all of them.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private EngineRuntime m_runtime = null!;

    private sealed class Receiver : Behaviour
    {
        public int Hits;
        protected override void OnAnimationEvent(string key) => Hits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_runtime = EngineRuntime.StartHeadless(1.0 / 60.0);
        var sheet = new Texture("sheet", 128, 16);
        var clip = new AnimationClipData { Name = "walk", FrameRate = 12, Loop = true, Events = [new AnimationEventData { Time = 0.25f, Key = "step" }] };
        for (int i = 0; i < 8; i++) clip.Frames.Add(new Sprite("f" + i, sheet, new RectF(i * 16, 0, 16, 16), new(0.5f, 0.5f)));
        var controller = new AnimatorController
        {
            Parameters = [new AnimatorParameterData { Name = "Dead", Type = AnimatorParameterType.Bool }, new AnimatorParameterData { Name = "Hit", Type = AnimatorParameterType.Trigger }],
            Clips = [clip],
            States =
            [
                new AnimatorStateData { Name = "Walk", Clip = "walk", Transitions = [new AnimatorTransitionData { To = "Dead", Conditions = [new AnimatorConditionData { Parameter = "Dead", Mode = ConditionMode.If }] }] },
                new AnimatorStateData { Name = "Dead", Clip = "walk" },
            ],
            AnyStateTransitions = [new AnimatorTransitionData { To = "Walk", Conditions = [new AnimatorConditionData { Parameter = "Hit", Mode = ConditionMode.If }] }],
        };
        controller.Validate();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 30;
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("unit" + i);
            o.Transform.Position = new System.Numerics.Vector3(i % 50 - 25, i / 50 - 20, 0);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<Receiver>();
            var a = o.AddComponent<Animator>();
            a.Controller = controller;
            a.Speed = 0.5f + i % 7 * 0.1f;
        }
        m_runtime.RunFrames(3);
    }

    [Benchmark(Description = "frame, 2,000 animated sprites (update)")]
    public void Frame() => m_runtime.RunFrame();

    [Benchmark(Description = "frame + scene draw list, 2,000 animated sprites")]
    public DrawList FrameAndDrawList()
    {
        m_runtime.RunFrame();
        return SceneRenderer.BuildFrame();
    }
}
