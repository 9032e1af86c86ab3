/*
 * Checks 2D bodies, colliders, spatial queries and layer names. PhysicsTestKit supplies Start,
 * Box, which gives the scene object, and Ball, which gives the body. Queries are asked directly
 * after the shapes are made; motion needs RunFrame, and a frame advances physics by 0.02 seconds,
 * so expected distances are speed * frames * 0.02. Several tests also check which changes are seen
 * at once and which are read only after a frame.
 */
using System.Numerics;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

public class BodyAndQueryTests
{
    /// <summary>
    /// Each ray starts 5 units from the centre along its axis and meets a side 1 unit out, so the
    /// distance is 4. The last direction has length 2 and still gives 4: only its direction counts,
    /// not its length.
    /// </summary>
    [Theory]
    // ray from the left, the right, below and above a 2x2 box at the origin
    [InlineData(-5f, 0f, 1f, 0f, -1f, 0f, -1f, 0f)]
    [InlineData(5f, 0.5f, -1f, 0f, 1f, 0.5f, 1f, 0f)]
    [InlineData(0.3f, -5f, 0f, 1f, 0.3f, -1f, 0f, -1f)]
    [InlineData(-0.3f, 5f, 0f, -2f, -0.3f, 1f, 0f, 1f)]
    public void RayCastGivesTheColliderPointAndSurfaceNormal(float ox, float oy, float dx, float dy, float px, float py, float nx, float ny)
    {
        Start();
        var box = Box("box", Vector2.Zero, new Vector2(2, 2));
        var hit = Physics2D.RayCast(new Vector2(ox, oy), new Vector2(dx, dy), 10f);
        Assert.True(hit.Hit);
        Assert.Same(box, hit.SceneObject);
        Assert.Equal(px, hit.Point.X, 3);
        Assert.Equal(py, hit.Point.Y, 3);
        Assert.Equal(nx, hit.Normal.X, 3);
        Assert.Equal(ny, hit.Normal.Y, 3);
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void RayCastTakesTheNearestOnTheMaskAndStopsAtItsLength()
    {
        Start();
        var near = Box("near", new Vector2(2, 0), Vector2.One);
        // Puts the nearer box on layer 3, so a mask of layer 0 alone looks past it to the far one.
        near.Layer = 3;
        var far = Box("far", new Vector2(5, 0), Vector2.One);
        Assert.Same(near, Physics2D.RayCast(Vector2.Zero, Vector2.UnitX).SceneObject);
        Assert.Same(far, Physics2D.RayCast(Vector2.Zero, Vector2.UnitX, 10, 1 << 0).SceneObject);
        // The near box begins at 2 - 0.5 = 1.5, just beyond a ray of 1.4.
        Assert.False(Physics2D.RayCast(Vector2.Zero, Vector2.UnitX, 1.4f).Hit);
        // A ray without a direction, or with a NaN origin, reports a miss and does not throw.
        Assert.False(Physics2D.RayCast(Vector2.Zero, Vector2.Zero, 10).Hit);
        Assert.False(Physics2D.RayCast(new Vector2(float.NaN, 0), Vector2.UnitX, 10).Hit);
    }

    [Fact]
    public void CircleOverlapFillsTheCallersArrayUpToItsLength()
    {
        Start();
        // Boxes stand 0.5 apart from x 0 to 3.5, each reaching 0.1 to either side; even ones are
        // on layer 0 and odd ones on layer 6.
        for (int i = 0; i < 8; i++) Box("b" + i, new Vector2(i * 0.5f, 0), new Vector2(0.2f, 0.2f)).Layer = i % 2 == 0 ? 0 : 6;
        var results = new Collider2D[5];
        // The circle reaches all eight boxes, but the array holds five: the return value is the
        // number written, not the number found.
        int n = Physics2D.OverlapCircle(new Vector2(1.75f, 0), 10f, results, -1);
        Assert.Equal(5, n);
        Assert.Equal(5, results.Distinct().Count());
        // Emptied so that the name read below can only come from the next call.
        Array.Clear(results);
        n = Physics2D.OverlapCircle(new Vector2(0, 0), 1.1f, results, 1 << 6); // b1 at 0.5 only (b3 at 1.5 is out of reach)
        Assert.Equal(1, n);
        Assert.Equal("b1", results[0].Name);
        // The four even boxes; this form returns an array of its own, so no length limits it.
        Assert.Equal(4, Physics2D.OverlapCircleAll(Vector2.Zero, 100f, 1 << 0).Length);
        // Box b2 covers x 0.9 to 1.1. The miss at 1.25 lies in the gap before b3, which begins at
        // 1.4.
        Assert.Equal("b2", Physics2D.OverlapPoint(new Vector2(1.05f, 0.05f))!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.25f, 0)));
    }

    [Fact]
    public void ABodyListsTheCollidersItOverlaps()
    {
        var rt = Start();
        var bullet = Ball("bullet", Vector2.Zero, 0.5f, BodyKind2D.Kinematic, trigger: true);
        // Its left side is at 0.3, inside the bullet's radius of 0.5.
        var target = Box("target", new Vector2(0.8f, 0), Vector2.One);
        Box("away", new Vector2(5, 0), Vector2.One);
        // A child object with its own collider is listed as a separate entry, beside its parent's.
        var targetChild = new SceneObject("part", target.Transform);
        targetChild.AddComponent<CircleCollider2D>().Radius = 0.4f;
        rt.RunFrame();
        // Sorted by name, so the test does not depend on the order in which overlaps are reported.
        var found = bullet.OverlappingColliders().Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "part", "target" }, found);
    }

    [Fact]
    public void MovePositionTakesAKinematicBodyThereInOneStepAndKeepsItsVelocity()
    {
        var rt = Start();
        var rb = Ball("mover", Vector2.Zero, 0.5f, BodyKind2D.Kinematic);
        rb.Velocity = new Vector2(0, 1);
        // The move replaces the velocity for this step: y stays 0, where a speed of 1 would have
        // added 0.02. Afterwards the velocity is as it was set.
        rb.MovePosition(new Vector2(1, 0));
        rt.RunFrame();
        Assert.Equal(1f, rb.Position.X, 4);
        Assert.Equal(0f, rb.Position.Y, 4);
        Assert.Equal(new Vector2(0, 1), rb.Velocity);
        Assert.Equal(1f, rb.Transform.Position.X, 4);
    }

    [Fact]
    public void TheObjectFollowsTheBodyAndTransformEditsTeleportIt()
    {
        var rt = Start();
        var rb = Ball("b", Vector2.Zero, 0.5f, BodyKind2D.Dynamic);
        // Physics works in x and y only; the depth of 7 has to survive the body's updates.
        rb.Transform.Position = new Vector3(0, 0, 7);
        rb.Velocity = new Vector2(2, 0);
        // Without drag the spin stays at 90 degrees per second, which makes 90 degrees after 50
        // frames.
        rb.AngularDrag = 0;
        rb.AngularVelocity = 90;
        rt.RunFrames(50); // one second
        Assert.Equal(2f, rb.Transform.Position.X, 2);
        Assert.Equal(7f, rb.Transform.Position.Z);
        Assert.Equal(90f, rb.Transform.LocalAngle, 0);
        // An edit of the transform moves the body, which keeps its velocity and goes on from
        // there: -4 + 2 * 0.02 = -3.96.
        rb.Transform.Position = new Vector3(-4, 1, 7);
        rt.RunFrame();
        Assert.Equal(-4f + 2f * 0.02f, rb.Position.X, 2);
        // A rotation set on the body shows on the transform at once, with no frame between.
        rb.Rotation = 30;
        Assert.Equal(30f, rb.Transform.LocalAngle, 2);
    }

    [Fact]
    public void CollidersFollowTheirBodyComingAndGoing()
    {
        var rt = Start();
        var o = new SceneObject("o");
        var box = o.AddComponent<BoxCollider2D>();
        rt.RunFrame();
        Assert.Null(box.AttachedBody);
        var rb = o.AddComponent<RigidBody2D>();
        rb.IsKinematic = true;
        rb.Velocity = new Vector2(5, 0);
        // The link to the new body is there before any frame has run.
        Assert.Same(rb, box.AttachedBody);
        // Ten frames at speed 5 cover 5 * 10 * 0.02 = 1 unit; the later run of ten adds another.
        rt.RunFrames(10);
        Assert.Equal(1f, box.Bounds.Center.X, 2);
        rb.Enabled = false; // the collider stays where the object is, static
        Assert.Null(box.AttachedBody);
        rt.RunFrames(10);
        Assert.Equal(1f, box.Bounds.Center.X, 2);
        rb.Enabled = true; // and moves on with the body, which kept its velocity
        rt.RunFrames(10);
        Assert.Equal(2f, box.Bounds.Center.X, 2);
        EngineObject.Destroy(rb);
        // The destruction is given two frames before its effects are checked.
        rt.RunFrames(2);
        Assert.Null(box.AttachedBody);
        Assert.Equal(0, Physics2D.BodyCount);
    }

    [Fact]
    public void GravityPullsDynamicBodiesByTheirScale()
    {
        var rt = Start();
        Physics2D.Gravity = new Vector2(0, -10);
        var full = Ball("full", new Vector2(0, 0), 0.1f, BodyKind2D.Dynamic);
        var none = Ball("none", new Vector2(5, 0), 0.1f, BodyKind2D.Dynamic);
        none.GravityScale = 0;
        var kin = Ball("kin", new Vector2(10, 0), 0.1f, BodyKind2D.Kinematic);
        // One second at -10 gives a speed near -10; the range leaves room for the way the step
        // integrates and damps.
        rt.RunFrames(50);
        Assert.InRange(full.Velocity.Y, -10.5f, -9.5f);
        Assert.Equal(0f, none.Velocity.Y);
        Assert.Equal(0f, kin.Position.Y);
    }

    [Fact]
    public void BadShapesAndNumbersNeverBreakTheStep()
    {
        var rt = Start();
        var logged = new List<string>();
        // The event is static, so the handler is taken off again in the finally block, even when
        // an assert fails.
        EngineLog.MessageLogged += OnLog;
        try
        {
            var flat = Box("flat", Vector2.Zero, Vector2.Zero);
            var dot = Ball("dot", new Vector2(3, 0), 0f, BodyKind2D.Dynamic);
            var line = new SceneObject("line").AddComponent<PolygonCollider2D>();
            // Three points on one line enclose no area.
            line.Points = [new(0, 0), new(1, 1), new(2, 2)];
            var fast = Ball("fast", new Vector2(-3, 0), 0.2f, BodyKind2D.Dynamic);
            fast.Velocity = new Vector2(1e9f, 0);
            var nan = Ball("nan", new Vector2(-6, 0), 0.2f, BodyKind2D.Dynamic);
            // One NaN component is enough: the whole velocity is expected to become zero, the
            // valid 1 in y included.
            nan.Velocity = new Vector2(float.NaN, 1);
            nan.Position = new Vector2(float.PositiveInfinity, 0);
            rt.RunFrames(10);
            foreach (var rb in new[] { dot, fast, nan })
                Assert.True(float.IsFinite(rb.Position.X) && float.IsFinite(rb.Position.Y), $"{rb.Name} at {rb.Position}");
            // The speed of 1e9 is cut to a limit of 100; the extra 0.01 allows for rounding.
            Assert.True(fast.Velocity.Length() <= 100.01f, $"clamped speed {fast.Velocity.Length()}");
            Assert.Equal(Vector2.Zero, nan.Velocity);
            // A box of size zero still counts as covering its own centre.
            Assert.True(flat.GetComponent<BoxCollider2D>()!.OverlapPoint(Vector2.Zero));
            // The point lies on the degenerate polygon, which may or may not be hit. The two
            // queries only have to agree: one circle hit if the point query finds something, none
            // if it does not.
            Assert.Equal(0, Physics2D.OverlapCircle(new Vector2(1, 1), 0.01f, new Collider2D[2], -1) - (Physics2D.OverlapPoint(new Vector2(1, 1)) == null ? 0 : 1));
            Assert.Contains(logged, l => l.Contains("too small", StringComparison.Ordinal));
        }
        finally { EngineLog.MessageLogged -= OnLog; }

        void OnLog(string text, string trace, LogKind kind) => logged.Add(text);
    }

    [Fact]
    public void LayersAreFoundByNameAndMaskedByBit()
    {
        // Layer names are static, so the name is removed again in the finally block.
        Layers.SetName(8, "Wall");
        try
        {
            Assert.Equal(8, Layers.NameToLayer("Wall"));
            Assert.Equal(0, Layers.NameToLayer("Default"));
            Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
            Assert.Equal("Wall", Layers.LayerToName(8));
            // Bits 8 and 0 give 256 + 1 = 257; the unknown name adds no bit, although its index is
            // -1.
            Assert.Equal((1 << 8) | 1, Layers.GetMask("Wall", "Default", "NoSuchLayer"));
        }
        finally { Layers.SetName(8, null); }
    }
}
