/*
 * Common ground for the physics tests: a start-up with a fixed step and no 2D gravity, builders
 * for 2D boxes and balls, and a behaviour that writes down the contact calls it receives. A test
 * calls Start, builds its objects, puts a ContactLog on those it watches, runs frames, and then
 * compares the string from Phases with the sequence it expects.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Records every contact call a behaviour gets, as "phase:kind:other" lines.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Entries read kind-phase:name in the order of the calls, such as "trigger3-enter:box". Phases
    /// takes this form apart, so a change to it must be made in both places.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Gains an entry when a 2D collision begins, but not on stay or exit.
    /// </summary>
    public readonly List<Collision2D> Collisions = new();

    private void Add(string what, SceneObject other) => Lines.Add($"{what}:{other.Name}");
    protected override void OnTriggerEnter2D(Collider2D other) => Add("trigger-enter", other.SceneObject);
    protected override void OnTriggerStay2D(Collider2D other) => Add("trigger-stay", other.SceneObject);
    protected override void OnTriggerExit2D(Collider2D other) => Add("trigger-exit", other.SceneObject);
    protected override void OnCollisionEnter2D(Collision2D c) { Collisions.Add(c); Add("collision-enter", c.SceneObject); }
    protected override void OnCollisionStay2D(Collision2D c) => Add("collision-stay", c.SceneObject);
    protected override void OnCollisionExit2D(Collision2D c) => Add("collision-exit", c.SceneObject);
    protected override void OnTriggerEnter3D(Collider3D other) => Add("trigger3-enter", other.SceneObject);
    protected override void OnTriggerStay3D(Collider3D other) => Add("trigger3-stay", other.SceneObject);
    protected override void OnTriggerExit3D(Collider3D other) => Add("trigger3-exit", other.SceneObject);
    protected override void OnCollisionEnter3D(Collision3D c) => Add("collision3-enter", c.SceneObject);
    protected override void OnCollisionStay3D(Collision3D c) => Add("collision3-stay", c.SceneObject);
    protected override void OnCollisionExit3D(Collision3D c) => Add("collision3-exit", c.SceneObject);

    /// <summary>The phases seen, with runs of stays folded to one: e.g. "enter,stay,exit".</summary>
    public string Phases(string kind)
    {
        var phases = new List<string>();
        foreach (var l in Lines)
        {
            var parts = l.Split(':');
            // The added dash keeps the 2D and 3D kinds apart: "trigger-" does not match
            // "trigger3-enter".
            if (parts[0].StartsWith(kind + "-", StringComparison.Ordinal))
            {
                // Skips the kind and its dash: for "trigger3" the slice starts at index 9 and
                // leaves "enter".
                var phase = parts[0][(kind.Length + 1)..];
                // Only a stay that follows a stay is dropped. A doubled enter or exit is kept, so
                // enter, stay, stay, exit, exit gives "enter,stay,exit,exit" and fails a test that
                // expects one exit. The other object's name plays no part, so contacts with
                // several objects run together in one sequence.
                if (phases.Count == 0 || phases[^1] != phase || phase != "stay") phases.Add(phase);
            }
        }
        return string.Join(",", phases);
    }
}

internal static class PhysicsTestKit
{
    /// <summary>A fresh engine whose frames each run exactly one 0.02 s physics step, with no gravity.</summary>
    public static EngineRuntime Start()
    {
        var rt = EngineRuntime.StartHeadless(0.02);
        // Must equal the frame length passed above; otherwise a frame would not match one step,
        // and tests that count frames to get distances would be off.
        rt.Clock.FixedDeltaTime = 0.02f;
        // Gravity is static and not held by the runtime, so it is set at each start.
        Physics2D.Gravity = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Adds a collider but no rigid body; a caller that needs a kinematic or moving box adds the
    /// body itself.
    /// </summary>
    public static SceneObject Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static RigidBody2D Ball(string name, Vector2 at, float radius, BodyKind2D kind, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var rb = o.AddComponent<RigidBody2D>();
        rb.BodyKind = kind;
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return rb;
    }
}
