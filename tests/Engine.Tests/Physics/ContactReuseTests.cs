using System.Numerics;
using System.Reflection;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

/// <summary>
/// A trigger pair whose two sides did not change since the last step keeps its last answer instead of being
/// tested again. Every kind of change must still be seen, and the calls must come as a full test of every pair
/// would make them, in the same order.
/// </summary>
public class ContactReuseTests
{
    /// <summary>Writes every contact call of its object into one shared list, in the order the calls come.</summary>
    private sealed class SharedLog : Behaviour
    {
        public static readonly List<string> Lines = new();
        private void Add(string what, Component other) => Lines.Add($"{SceneObject.Name} {what} {other.SceneObject.Name}");
        protected override void OnTriggerEnter2D(Collider2D other) => Add("trigger-enter", other);
        protected override void OnTriggerStay2D(Collider2D other) => Add("trigger-stay", other);
        protected override void OnTriggerExit2D(Collider2D other) => Add("trigger-exit", other);
        protected override void OnCollisionEnter2D(Collision2D c) => Add("collision-enter", c.Collider);
        protected override void OnCollisionStay2D(Collision2D c) => Add("collision-stay", c.Collider);
        protected override void OnCollisionExit2D(Collision2D c) => Add("collision-exit", c.Collider);
    }

    /// <summary>Turns the reuse of unchanged pairs on or off in the running engine (off: every pair is tested every step).</summary>
    private static void Reuse(EngineRuntime rt, bool on)
    {
        var world = typeof(EngineRuntime).GetProperty("World2D", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rt)!;
        var contacts = world.GetType().GetProperty("Contacts")!.GetValue(world)!;
        contacts.GetType().GetProperty("ReuseUnchanged", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(contacts, on);
    }

    private sealed class Setup
    {
        public SceneObject ZoneHolder = null!, Zone = null!, BallHolder = null!, Ball = null!, Far = null!;
        public BoxCollider2D ZoneBox = null!;
        public CircleCollider2D BallCircle = null!;
        public RigidBody2D Body = null!;
    }

    // A static 2 x 2 trigger box under a holder at the origin, and a kinematic ball of radius 0.5 under its own
    // holder (they meet while the ball's centre is within 1.5 of the box's on the x axis).
    private static Setup Build(Vector2 ballAt)
    {
        var s = new Setup { ZoneHolder = new SceneObject("zone-holder"), BallHolder = new SceneObject("ball-holder"), Far = new SceneObject("far") };
        s.Far.Transform.Position = new Vector3(5, 0, 0);
        s.Zone = Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        s.Zone.Transform.SetParent(s.ZoneHolder.Transform);
        s.ZoneBox = s.Zone.GetComponent<BoxCollider2D>()!;
        s.Body = Ball("ball", ballAt, 0.5f, BodyKind2D.Kinematic);
        s.Ball = s.Body.SceneObject;
        s.Ball.Transform.SetParent(s.BallHolder.Transform, worldPositionStays: true);
        s.BallCircle = s.Ball.GetComponent<CircleCollider2D>()!;
        return s;
    }

    public static TheoryData<string, float, float> Changes => new()
    {
        // the change, where the ball starts (x, y); every change is made once the pair has stood still for a few steps
        { "ball moved|apart", 0f, 0f }, { "ball moved|together", 5f, 0f },
        { "ball's holder moved|apart", 0f, 0f }, { "ball's holder moved|together", 5f, 0f },
        { "ball re-parented|apart", 0f, 0f }, { "ball re-parented|together", 5f, 0f },
        { "ball teleported|apart", 0f, 0f }, { "ball teleported|together", 5f, 0f },
        { "ball given a velocity|apart", 0f, 0f }, { "ball moved by its body|together", 3f, 0f },
        { "zone moved|apart", 0f, 0f }, { "zone moved|together", 5f, 0f },
        { "zone's holder moved|apart", 0f, 0f }, { "zone's holder moved|together", 5f, 0f },
        { "zone's holder scaled|apart", 1.2f, 0f }, { "zone's holder scaled|together", 3f, 0f },
        { "zone resized|apart", 1.2f, 0f }, { "zone resized|together", 3f, 0f },
        { "ball radius|apart", 1.2f, 0f }, { "ball radius|together", 2f, 0f },
        { "ball offset|apart", 0f, 0f }, { "ball offset|together", 5f, 0f },
        { "ball layer|apart", 0f, 0f }, { "ball layer|together", 0f, 0f },
        { "layers ignored|apart", 0f, 0f }, { "layers ignored|together", 0f, 0f },
        { "zone trigger flag|apart", 0f, 0f }, { "zone trigger flag|together", 0f, 0f },
        { "ball collider enabled|apart", 0f, 0f }, { "ball collider enabled|together", 0f, 0f },
        { "ball body enabled|apart", 0f, 0f }, { "ball body enabled|together", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryKindOfChangeIsSeenByAPairThatStoodStill(string change, float x, float y)
    {
        var rt = Start();
        var s = Build(new Vector2(x, y));
        var log = s.Ball.AddComponent<ContactLog>();
        bool together = change.EndsWith("|together", StringComparison.Ordinal);
        Physics2D.IgnoreLayerCollision(0, 9);
        // the state before the change, for the cases that turn something on
        switch (change)
        {
            case "ball layer|together": s.Ball.Layer = 9; break;
            case "layers ignored|together": Physics2D.IgnoreLayerCollision(0, 0); break;
            case "zone trigger flag|together": s.ZoneBox.IsTrigger = false; break;
            case "ball collider enabled|together": s.BallCircle.Enabled = false; break;
            case "ball body enabled|together": s.Body.Enabled = false; break;
        }
        rt.RunFrames(4);
        Assert.Equal(together ? "" : "enter,stay", log.Phases("trigger"));
        switch (change)
        {
            case "ball moved|apart": s.Ball.Transform.Position = new Vector3(5, 0, 0); break;
            case "ball moved|together": s.Ball.Transform.Position = Vector3.Zero; break;
            case "ball's holder moved|apart": s.BallHolder.Transform.Position = new Vector3(5, 0, 0); break;
            case "ball's holder moved|together": s.BallHolder.Transform.Position = new Vector3(-5, 0, 0); break;
            case "ball re-parented|apart": s.Ball.Transform.SetParent(s.Far.Transform); break;   // local (0, 0) under (5, 0)
            case "ball re-parented|together": s.Far.Transform.Position = new Vector3(-5, 0, 0); s.Ball.Transform.SetParent(s.Far.Transform); break;
            case "ball teleported|apart": s.Body.Position = new Vector2(5, 0); break;
            case "ball teleported|together": s.Body.Position = Vector2.Zero; break;
            case "ball given a velocity|apart": s.Body.Velocity = new Vector2(50, 0); break;
            case "ball moved by its body|together": s.Body.MovePosition(new Vector2(1.2f, 0)); break;
            case "zone moved|apart": s.Zone.Transform.Position = new Vector3(0, 5, 0); break;
            case "zone moved|together": s.Zone.Transform.Position = new Vector3(5, 0, 0); break;
            case "zone's holder moved|apart": s.ZoneHolder.Transform.Position = new Vector3(0, 5, 0); break;
            case "zone's holder moved|together": s.ZoneHolder.Transform.Position = new Vector3(5, 0, 0); break;
            case "zone's holder scaled|apart": s.ZoneHolder.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1); break;
            case "zone's holder scaled|together": s.ZoneHolder.Transform.LocalScale = new Vector3(3, 3, 1); break;
            case "zone resized|apart": s.ZoneBox.Size = new Vector2(0.2f, 0.2f); break;
            case "zone resized|together": s.ZoneBox.Size = new Vector2(6, 6); break;
            case "ball radius|apart": s.BallCircle.Radius = 0.1f; break;
            case "ball radius|together": s.BallCircle.Radius = 1.5f; break;
            case "ball offset|apart": s.BallCircle.Offset = new Vector2(5, 0); break;
            case "ball offset|together": s.BallCircle.Offset = new Vector2(-5, 0); break;
            case "ball layer|apart": s.Ball.Layer = 9; break;
            case "ball layer|together": s.Ball.Layer = 0; break;
            case "layers ignored|apart": Physics2D.IgnoreLayerCollision(0, 0); break;
            case "layers ignored|together": Physics2D.IgnoreLayerCollision(0, 0, false); break;
            case "zone trigger flag|apart": s.ZoneBox.IsTrigger = false; break;
            case "zone trigger flag|together": s.ZoneBox.IsTrigger = true; break;
            case "ball collider enabled|apart": s.BallCircle.Enabled = false; break;
            case "ball collider enabled|together": s.BallCircle.Enabled = true; break;
            case "ball body enabled|apart": s.Body.Enabled = false; break;   // its collider becomes a static one: two static colliders never meet
            case "ball body enabled|together": s.Body.Enabled = true; break;
            default: throw new ArgumentException(change);
        }
        rt.RunFrames(4);
        Assert.Equal(together ? "enter,stay" : "enter,stay,exit", log.Phases("trigger"));
        Physics2D.IgnoreLayerCollision(0, 0, false);
        Physics2D.IgnoreLayerCollision(0, 9, false);
    }

    // A pair nobody listens to is not delivered; each way a listener can appear is heard from the next step on.
    [Theory]
    [InlineData("listener added")]
    [InlineData("disabled listener enabled")]
    [InlineData("listening holder's body takes the shape over")]
    public void AListenerAppearingAtAQuietPairHearsIt(string how)
    {
        var rt = Start();
        var s = Build(Vector2.Zero);
        ContactLog? log = null;
        if (how == "disabled listener enabled") { log = s.Ball.AddComponent<ContactLog>(); log.Enabled = false; }
        if (how == "listening holder's body takes the shape over")
        {
            // the ball's own body carries the shape; the holder above it has a body too, and listens
            var holderBody = s.BallHolder.AddComponent<RigidBody2D>();
            holderBody.BodyKind = BodyKind2D.Kinematic;
            log = s.BallHolder.AddComponent<ContactLog>();
            log.Enabled = false;
        }
        rt.RunFrames(3);
        switch (how)
        {
            case "listener added": log = s.Ball.AddComponent<ContactLog>(); break;
            case "disabled listener enabled": log!.Enabled = true; break;
            case "listening holder's body takes the shape over": log!.Enabled = true; rt.RunFrames(2); s.Body.Enabled = false; break;
        }
        rt.RunFrames(2);
        s.BallHolder.Transform.Position = new Vector3(5, 0, 0);
        rt.RunFrames(2);
        Assert.Equal("stay,exit", log!.Phases("trigger"));
    }

    // Two bodies enter a trigger that stands still in the same step: their enter calls come in the order a full
    // test of every pair makes them.
    [Fact]
    public void TwoBodiesEnteringAStillTriggerTogetherAreCalledInTheFullTestsOrder()
    {
        string Run(bool reuse)
        {
            SharedLog.Lines.Clear();
            var rt = Start();
            Reuse(rt, reuse);
            var zone = Box("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
            zone.AddComponent<SharedLog>();
            var bodies = new List<RigidBody2D>();
            for (int i = 0; i < 4; i++)
            {
                var b = Ball("b" + i, new Vector2(10 + 3 * i, 0), 0.5f, BodyKind2D.Kinematic);
                b.SceneObject.AddComponent<SharedLog>();
                bodies.Add(b);
            }
            rt.RunFrames(3);
            // the later-made bodies first, and in opposite corners, so neither creation nor place order decides
            bodies[3].Position = new Vector2(-1, -1);
            bodies[1].Position = new Vector2(1, 1);
            bodies[2].Position = new Vector2(1, -1);
            rt.RunFrames(3);
            return string.Join("\n", SharedLog.Lines);
        }
        string full = Run(false);
        Assert.Contains("zone trigger-enter b1", full);
        Assert.Equal(full, Run(true));
    }

    // A busy little world driven at random: bodies moved by their transforms, their holders, teleports, velocities
    // and moves; shapes, layers, flags and colliders switched. Every call, in order, is what a full test of every
    // pair gives.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARandomlyDrivenWorldGetsTheSameCallsAsAFullTest(int seed)
    {
        string Run(bool reuse)
        {
            SharedLog.Lines.Clear();
            var rt = Start();
            Reuse(rt, reuse);
            Physics2D.IgnoreLayerCollision(0, 9);
            var r = new Random(seed);
            var holder = new SceneObject("holder");
            var zone = Box("zone", Vector2.Zero, new Vector2(3, 3), trigger: true);
            var wall = Box("wall", new Vector2(0, 3), new Vector2(6, 0.5f));
            var ring = new SceneObject("ring");
            var ringShape = ring.AddComponent<PolygonCollider2D>();
            ringShape.Points = [new(-2, -2), new(2, -2), new(2, 2), new(1, 2), new(1, -1), new(-1, -1), new(-1, 2), new(-2, 2)];
            ringShape.IsTrigger = true;
            var all = new List<SceneObject> { zone, wall, ring };
            var bodies = new List<RigidBody2D>();
            for (int i = 0; i < 6; i++)
            {
                var at = new Vector2(r.NextSingle() * 6 - 3, r.NextSingle() * 6 - 3);
                RigidBody2D b;
                if (i % 3 == 2)
                {
                    var o = Box("box" + i, at, new Vector2(0.8f, 0.6f), trigger: i % 2 == 0);
                    b = o.AddComponent<RigidBody2D>();
                    b.BodyKind = BodyKind2D.Kinematic;
                }
                else b = Ball("ball" + i, at, 0.3f + 0.1f * i, BodyKind2D.Kinematic, trigger: i % 2 == 0);
                if (i < 2) b.SceneObject.Transform.SetParent(holder.Transform, worldPositionStays: true);
                bodies.Add(b);
                all.Add(b.SceneObject);
            }
            foreach (var o in all) o.AddComponent<SharedLog>();
            for (int frame = 0; frame < 300; frame++)
            {
                // most steps change little or nothing, as in a resting world
                for (int k = r.Next(3); k > 0; k--)
                {
                    var b = bodies[r.Next(bodies.Count)];
                    var t = b.SceneObject.Transform;
                    var step = new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, 0) * 0.6f;
                    switch (r.Next(14))
                    {
                        case 0: t.Position += step; break;
                        case 1: t.Position = t.Position; break;   // written, not moved
                        case 2: holder.Transform.Position += step; break;
                        case 3: b.Position = new Vector2(r.NextSingle() * 6 - 3, r.NextSingle() * 6 - 3); break;
                        case 4: b.Velocity = new Vector2(step.X, step.Y) * 10; break;
                        case 5: b.Velocity = Vector2.Zero; break;
                        case 6: b.MovePosition(new Vector2(t.Position.X, t.Position.Y) + new Vector2(step.X, step.Y)); break;
                        case 7: b.SceneObject.Layer = b.SceneObject.Layer == 0 ? 9 : 0; break;
                        case 8: if (b.SceneObject.GetComponent<CircleCollider2D>() is { } c) c.Radius = 0.2f + r.NextSingle() * 0.6f; break;
                        case 9: b.SceneObject.GetComponent<Collider2D>()!.Enabled ^= true; break;
                        case 10: b.Enabled ^= true; break;
                        case 11: zone.Transform.Position = new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, 0); break;
                        case 12: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.NextSingle() * 6); break;
                        case 13: Physics2D.IgnoreLayerCollision(0, 9, !Physics2D.GetIgnoreLayerCollision(0, 9)); break;
                    }
                }
                rt.RunFrames(1);
                SharedLog.Lines.Add("--");
            }
            Physics2D.IgnoreLayerCollision(0, 9, false);
            return string.Join("\n", SharedLog.Lines);
        }
        string full = Run(false);
        Assert.Contains("trigger-enter", full);
        Assert.Contains("trigger-exit", full);
        Assert.Equal(full, Run(true));
    }
}
