/*
 * Sends a detached object with a body, a polygon trigger and an animator through template JSON and
 * back, then instantiates the result twice. After one frame it checks that the settings survived
 * and that each copy has its own place in the 2D physics world.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class TemplateTests
{
    [Fact]
    public void BodiesCollidersAndAnimatorsSurviveATemplateRoundTripAndCopies()
    {
        var rt = PhysicsTestKit.Start();
        var proto = SceneObject.CreateDetached("bullet");
        var rb = new RigidBody2D();
        proto.AttachComponent(rb);
        rb.BodyKind = BodyKind2D.Kinematic;
        rb.GravityScale = 0;
        var poly = new PolygonCollider2D { Points = [new(0, 0), new(1, 0), new(0, 1)], IsTrigger = true };
        proto.AttachComponent(poly);
        proto.AttachComponent(new Animator { Speed = 2 });
        var json = AssetSerializer.WriteTemplate(proto);
        var read = AssetSerializer.ReadTemplate(json, null, AssetReadOptions.Strict);
        var copy = ObjectCopier.Instantiate(read, null);
        var copy2 = ObjectCopier.Instantiate(read, null);
        // Moves the second copy away before the frame, so that the two triangles do not overlap
        // and each point query below has one possible answer.
        copy2.Transform.Position = new Vector3(10, 0, 0);
        rt.RunFrame();

        var body = copy.GetComponent<RigidBody2D>()!;
        Assert.Equal(BodyKind2D.Kinematic, body.BodyKind);
        Assert.True(copy.GetComponent<PolygonCollider2D>()!.IsTrigger);
        Assert.Equal(3, copy.GetComponent<PolygonCollider2D>()!.Points.Length);
        Assert.Equal(2f, copy.GetComponent<Animator>()!.Speed);
        Assert.Same(copy.GetComponent<PolygonCollider2D>(), Physics2D.OverlapPoint(new Vector2(0.2f, 0.2f)));
        Assert.Same(copy2.GetComponent<PolygonCollider2D>(), Physics2D.OverlapPoint(new Vector2(10.2f, 0.2f)));
        // One body for each copy: neither the detached prototype nor the template read back adds
        // to the count.
        Assert.Equal(2, Physics2D.BodyCount);
    }
}
