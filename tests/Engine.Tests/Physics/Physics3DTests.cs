/*
 * Moves 3D volumes through a stepped engine and checks their contacts: the enter, stay and exit
 * calls that both objects of a pair receive, and the overlap answer for a turned box. Each test
 * starts a runtime through PhysicsTestKit, builds its objects with Volume, and runs at least one
 * frame after changing a position or rotation before it asserts.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class Physics3DTests
{
    private static SceneObject Volume<T>(string name, Vector3 at, bool trigger, bool body) where T : Collider3D, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<T>().IsTrigger = trigger;
        if (body) o.AddComponent<RigidBody3D>();
        return o;
    }

    [Theory]
    [InlineData(false, "trigger3")]
    [InlineData(true, "collision3")]
    public void AMovingSphereEntersStaysAndLeavesABox(bool solid, string kind)
    {
        var rt = PhysicsTestKit.Start();
        // A box that is not solid becomes a trigger, so the same flight is logged as trigger3
        // calls instead of collision3 calls.
        var box = Volume<BoxCollider3D>("box", Vector3.Zero, trigger: !solid, body: false);
        box.GetComponent<BoxCollider3D>()!.Size = new Vector3(2, 2, 2);
        var ball = Volume<SphereCollider3D>("ball", new Vector3(-3, 0, 0), trigger: false, body: true);
        var log = ball.AddComponent<ContactLog>();
        var boxLog = box.AddComponent<ContactLog>();
        ball.GetComponent<RigidBody3D>()!.Velocity = new Vector3(5, 0, 0);
        // 60 steps of 0.02 s at speed 5 take the ball from x = -3 to x = 3, while the box ends at
        // x = 1, so the run is long enough for the exit to be logged.
        rt.RunFrames(60); // 6 units: through and out
        Assert.Equal("enter,stay,exit", log.Phases(kind));
        Assert.Equal("enter,stay,exit", boxLog.Phases(kind));
    }

    [Fact]
    public void RotatedBoxesAreTestedOnTheirOwnAxes()
    {
        var rt = PhysicsTestKit.Start();
        var a = Volume<BoxCollider3D>("a", Vector3.Zero, trigger: true, body: true);
        var b = Volume<BoxCollider3D>("b", new Vector3(1.15f, 0, 0), trigger: false, body: false);
        var ca = a.GetComponent<Collider3D>()!;
        var cb = b.GetComponent<Collider3D>()!;
        rt.RunFrame();
        Assert.False(Physics3D.AreTouching(ca, cb)); // unit boxes 1.15 apart: a gap of 0.15
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        rt.RunFrame();
        Assert.True(Physics3D.AreTouching(ca, cb)); // turned 45 degrees, a's corner reaches 0.707
        // b's near face is now at 1.25 - 0.5 = 0.75, just beyond a's corner at 0.707. At 1.15 it
        // stood at 0.65, within reach.
        b.Transform.Position = new Vector3(1.25f, 0, 0);
        rt.RunFrame();
        Assert.False(Physics3D.AreTouching(ca, cb));
    }
}
