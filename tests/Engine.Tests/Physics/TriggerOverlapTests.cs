using System.Numerics;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

public class TriggerOverlapTests
{
    // A resting kinematic body near a trigger: just inside or just outside it, straight on and across a
    // corner, where the two shapes' boxes overlap but the shapes do not.
    [Theory]
    [InlineData("circle", "circle", 1.49f, 0f, true)]
    [InlineData("circle", "circle", 1.51f, 0f, false)]
    [InlineData("circle", "circle", 1.0f, 1.0f, true)]   // 1.414 apart, radii 1.5
    [InlineData("circle", "circle", 1.1f, 1.1f, false)]  // 1.556 apart: boxes overlap, circles do not
    [InlineData("circle", "box", 1.49f, 0f, true)]
    [InlineData("circle", "box", 1.6f, 0f, false)]
    [InlineData("box", "circle", 1.3f, 1.3f, true)]      // 0.42 from the corner, radius 0.5
    [InlineData("box", "circle", 1.4f, 1.4f, false)]     // 0.57 from the corner
    [InlineData("box", "box", 1.45f, 0.5f, true)]
    [InlineData("box", "box", 1.55f, 0.5f, false)]
    public void ATriggerMeetsWhatTouchesItAndNothingElse(string trigger, string other, float x, float y, bool meets)
    {
        var rt = Start();
        // the trigger: a circle of radius 1 or a 2 x 2 box at the origin
        var t = trigger == "circle" ? Ball("trigger", Vector2.Zero, 1f, BodyKind2D.Static, true).SceneObject : Box("trigger", Vector2.Zero, new Vector2(2, 2), true);
        var log = t.AddComponent<ContactLog>();
        // the other: a circle of radius 0.5 or a 1 x 1 box, on a kinematic body
        SceneObject o;
        if (other == "circle") o = Ball("other", new Vector2(x, y), 0.5f, BodyKind2D.Kinematic).SceneObject;
        else
        {
            o = Box("other", new Vector2(x, y), new Vector2(1, 1));
            o.AddComponent<RigidBody2D>().BodyKind = BodyKind2D.Kinematic;
        }
        rt.RunFrames(3);
        Assert.Equal(meets ? "enter,stay" : "", log.Phases("trigger"));
    }
}
