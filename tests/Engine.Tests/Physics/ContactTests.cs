/*
 * Runs small 2D scenes through the physics engine and checks which contact calls come out of them.
 * The tests share one path: start a runtime, build shapes with the kit's helpers, attach a
 * ContactLog, advance a number of frames, then compare the logged phases. Frame counts matter,
 * since a step moves a body by velocity times 0.02 s and the expected strings depend on how far it
 * got. Phases shows a long run of stay calls as a single "stay".
 */
using System.Numerics;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// One trigger on either side is enough to turn the pair's calls into trigger calls; only the
    /// row with two solid shapes expects collision calls.
    /// </summary>
    [Theory]
    // body kind of the mover, whether the mover is a trigger, whether the wall is a trigger, expected kind of call
    [InlineData(BodyKind2D.Dynamic, false, false, "collision")]
    [InlineData(BodyKind2D.Dynamic, true, false, "trigger")]
    [InlineData(BodyKind2D.Kinematic, false, true, "trigger")]
    [InlineData(BodyKind2D.Kinematic, true, false, "trigger")]
    public void APassingBodyGetsOneEnterThenStaysThenOneExit(BodyKind2D kind, bool moverTrigger, bool wallTrigger, string expected)
    {
        var rt = Start();
        var wall = Box("wall", new Vector2(0, 0), new Vector2(1, 4), wallTrigger);
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Ball("ball", new Vector2(-3, 0), 0.25f, kind, moverTrigger);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector2(10, 0); // 0.2 per step: enters the wall, and (if it passes) leaves it
        // A solid wall never lets the ball out on the far side, so the exit has to come from
        // teleporting it away. A trigger pair overlaps while the ball's centre is within 0.75 of
        // the wall's, and 60 frames carry it from -3 to about 9, well past that.
        if (expected == "collision")
        {
            rt.RunFrames(40); // the solid wall stops it
            ball.Position = new Vector2(-3, 0);
            ball.Velocity = Vector2.Zero;
            rt.RunFrames(3);
        }
        else rt.RunFrames(60);

        Assert.Equal("enter,stay,exit", ballLog.Phases(expected));
        Assert.Equal("enter,stay,exit", wallLog.Phases(expected));
        Assert.All(ballLog.Lines, l => Assert.EndsWith(":wall", l));
        var other = expected == "collision" ? "trigger" : "collision";
        Assert.Equal("", ballLog.Phases(other));
    }

    [Fact]
    public void ACompoundContactIsStillOnePairWithOneEnter()
    {
        var rt = Start();
        // a concave outline is split into several convex pieces; touching two of them is still one contact
        var floor = new SceneObject("floor");
        var poly = floor.AddComponent<PolygonCollider2D>();
        // The outline is a U whose notch is 2 wide, too narrow for a ball of radius 1.2. The ball
        // hangs on both corners at (-1, 1) and (1, 1), with its centre near y = 1 + sqrt(1.44 - 1)
        // = 1.66, and so touches two pieces at once.
        poly.Points = [new(-3, -1), new(3, -1), new(3, 1), new(1, 1), new(1, 0), new(-1, 0), new(-1, 1), new(-3, 1)];
        var ball = Ball("ball", new Vector2(0, 3), 1.2f, BodyKind2D.Dynamic);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Physics2D.Gravity = new Vector2(0, -20);
        rt.RunFrames(120);
        // Counts raw lines, so an extra enter from the second piece would show.
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("collision-enter", StringComparison.Ordinal)));
        Assert.Equal("enter,stay", log.Phases("collision"));
        var hit = log.Collisions[0];
        Assert.Same(poly, hit.Collider);
        // At a corner the normal's Y is about 0.66 / 1.2 = 0.55, so a wider notch or smaller ball
        // can change this result.
        Assert.True(hit.Normal.Y > 0.5f, $"normal {hit.Normal} should push the ball up");
        Assert.True(ball.Position.Y > 0.5f && ball.Position.Y < 2.5f, $"ball rests on the floor, at {ball.Position}");
    }

    [Fact]
    public void DisablingACollidertEndsItsContactsWithAnExit()
    {
        var rt = Start();
        var zone = Box("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var ball = Ball("ball", Vector2.Zero, 0.5f, BodyKind2D.Kinematic);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        rt.RunFrames(3);
        // Nothing moves here, so the exit can only come from the switch itself.
        zone.GetComponent<BoxCollider2D>()!.Enabled = false;
        rt.RunFrames(3);
        Assert.Equal("enter,stay,exit", log.Phases("trigger"));
        zone.GetComponent<BoxCollider2D>()!.Enabled = true;
        // Just one frame, because a second would add a stay.
        rt.RunFrames(1);
        Assert.Equal("enter,stay,exit,enter", log.Phases("trigger"));
    }

    [Fact]
    public void ChildCollidersMoveWithTheParentBodyAndReportToBothObjects()
    {
        var rt = Start();
        Box("wall", new Vector2(5, 0), new Vector2(1, 1), trigger: true);
        var body = new SceneObject("body");
        var rb = body.AddComponent<RigidBody2D>();
        rb.IsKinematic = true;
        var shield = new SceneObject("Shield", body.Transform);
        shield.Transform.LocalPosition = new Vector3(2, 0, 0);
        shield.AddComponent<CircleCollider2D>().Radius = 0.5f;
        var bodyLog = body.AddComponent<ContactLog>();
        var shieldLog = shield.AddComponent<ContactLog>();
        // The shield has no body of its own, so its collider belongs to the parent's, which is why
        // both logs hear the contact.
        Assert.Same(rb, shield.GetComponent<CircleCollider2D>()!.AttachedBody);
        rb.Velocity = new Vector2(5, 0);
        rt.RunFrames(20); // 2 units: the shield (2 ahead of the body) reaches the wall at 4.5
        Assert.StartsWith("enter", shieldLog.Phases("trigger"), StringComparison.Ordinal);
        Assert.StartsWith("enter", bodyLog.Phases("trigger"), StringComparison.Ordinal);
        Assert.InRange(body.Transform.Position.X, 1.9f, 2.1f);
        shield.Transform.LocalPosition = new Vector3(0, 3, 0); // moved on the body: a new place, at the next step
        rt.RunFrame();
        Assert.InRange(shield.GetComponent<CircleCollider2D>()!.Bounds.Center.Y, 2.9f, 3.1f);
    }

    [Fact]
    public void IgnoredLayersNeitherCollideNorTrigger()
    {
        var rt = Start();
        var wall = Box("wall", Vector2.Zero, new Vector2(1, 4));
        wall.Layer = 8;
        var ball = Ball("ball", new Vector2(-2, 0), 0.25f, BodyKind2D.Dynamic);
        ball.SceneObject.Layer = 9;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        Physics2D.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, to show that the setting holds in both orders.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        ball.Velocity = new Vector2(10, 0);
        rt.RunFrames(40);
        Assert.Empty(log.Lines);
        // An empty log alone would not prove that the wall exerted no push; 40 frames at 0.2 take
        // the ball from -2 to about 6.
        Assert.True(ball.Position.X > 3, "the ball passed through");
    }
}
