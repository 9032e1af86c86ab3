using System.Numerics;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

/// <summary>
/// Bodies and static colliders skip the transform read for objects nobody moved since the last step; every way
/// of moving an object (itself or through a parent) must still reach physics at the next step.
/// </summary>
public class ObjectFollowTests
{
    private static readonly Vector2 s_target = new(4, 1);

    // Each edit puts the object, made under a holder under an outer holder (all at the origin, the object at
    // (1, -4) in its holder for the turn), at s_target.
    public static TheoryData<string> Edits => new()
    {
        "own position", "own local position", "holder position", "holder turned", "re-parented", "re-parented keeping place", "holder's holder position",
    };

    private static void Apply(string edit, SceneObject obj, SceneObject holder, SceneObject outer)
    {
        switch (edit)
        {
            case "own position": obj.Transform.Position = new Vector3(s_target, 0); break;
            case "own local position": obj.Transform.LocalPosition = new Vector3(s_target, 0); break;
            case "holder position": holder.Transform.Position = new Vector3(s_target, 0); break;
            case "holder turned": holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case "re-parented":
            {
                var there = new SceneObject("there");
                there.Transform.Position = new Vector3(s_target, 0);
                obj.Transform.SetParent(there.Transform);
                break;
            }
            case "re-parented keeping place":
            {
                // the new parent moves after the object joined it
                var there = new SceneObject("there");
                obj.Transform.SetParent(there.Transform, worldPositionStays: true);
                there.Transform.Position = new Vector3(s_target, 0);
                break;
            }
            case "holder's holder position": outer.Transform.Position = new Vector3(s_target, 0); break;
            default: throw new ArgumentException(edit);
        }
    }

    private static (SceneObject holder, SceneObject outer) Holders(SceneObject obj, string edit)
    {
        var outer = new SceneObject("outer");
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(outer.Transform);
        obj.Transform.SetParent(holder.Transform);
        if (edit == "holder turned") obj.Transform.LocalPosition = new Vector3(1, -4, 0);
        return (holder, outer);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void ABodyFollowsEveryWayItsObjectIsMoved(string edit)
    {
        var rt = Start();
        var body = Ball("ball", Vector2.Zero, 0.5f, BodyKind2D.Kinematic);
        var (holder, outer) = Holders(body.SceneObject, edit);
        rt.RunFrames(3);
        Apply(edit, body.SceneObject, holder, outer);
        rt.RunFrames(2);
        Assert.True(Vector2.Distance(s_target, body.Position) < 1e-4f, $"body at {body.Position}");
        Assert.Same(body.SceneObject, Physics2D.OverlapPoint(s_target)?.SceneObject);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void AStaticColliderFollowsEveryWayItsObjectIsMoved(string edit)
    {
        var rt = Start();
        var wall = Box("wall", Vector2.Zero, new Vector2(1, 1));
        var (holder, outer) = Holders(wall, edit);
        // a body resting where the wall will be meets it there
        var ball = Ball("ball", s_target, 0.2f, BodyKind2D.Kinematic, trigger: true);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        rt.RunFrames(3);
        Assert.Equal("", log.Phases("trigger"));
        Apply(edit, wall, holder, outer);
        rt.RunFrames(2);
        Assert.Equal("enter,stay", log.Phases("trigger"));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }

    // A scale reaching a collider through its parent rebuilds its shape, with a body and without.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AParentsScaleReachesTheShape(bool withBody)
    {
        var rt = Start();
        var holder = new SceneObject("holder");
        var obj = Box("box", Vector2.Zero, new Vector2(1, 1));
        if (withBody) obj.AddComponent<RigidBody2D>().BodyKind = BodyKind2D.Kinematic;
        obj.Transform.SetParent(holder.Transform);
        rt.RunFrames(3);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 0)));
        holder.Transform.LocalScale = new Vector3(4, 4, 1);
        rt.RunFrames(1);
        Assert.Same(obj, Physics2D.OverlapPoint(new Vector2(1.5f, 0))?.SceneObject);
    }
}
