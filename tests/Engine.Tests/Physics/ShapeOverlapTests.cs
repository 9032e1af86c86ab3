using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Tests.Physics;

public class ShapeOverlapTests
{
    private delegate bool OverlapTest(Shape a, ref ATransform xfA, Shape b, int childB, ref ATransform xfB);

    // the engine's own measure (internal to it)
    private static readonly OverlapTest s_test = typeof(Collider2D).Assembly.GetType("Engine.ShapeOverlap2D", true)!
        .GetMethod("Test", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public)!.CreateDelegate<OverlapTest>();

    // 0: a circle off its body's origin, 1: a box, 2: a convex polygon of 3 to 8 corners
    private static Shape MakeShape(Random r, int kind)
    {
        if (kind == 0) return new CircleShape(0.05f + r.NextSingle() * 1.2f, 1f) { Position = new AVector2(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) };
        var verts = new Vertices();
        if (kind == 1)
        {
            float w = 0.05f + r.NextSingle() * 1.5f, h = 0.05f + r.NextSingle() * 1.5f;
            verts.Add(new AVector2(-w, -h)); verts.Add(new AVector2(w, -h)); verts.Add(new AVector2(w, h)); verts.Add(new AVector2(-w, h));
        }
        else
        {
            int n = 3 + r.Next(6);
            var angles = new float[n];
            for (int i = 0; i < n; i++) angles[i] = (i + 0.2f + 0.6f * r.NextSingle()) * (2 * MathF.PI / n);
            float radius = 0.2f + r.NextSingle() * 1.2f;
            foreach (var a in angles) verts.Add(new AVector2(radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }
        return new PolygonShape(verts, 1f);
    }

    private static ATransform Place(Random r) => new(new AVector2(r.NextSingle() * 4 - 2, r.NextSingle() * 4 - 2), r.NextSingle() * 2 * MathF.PI);

    private static bool Aether(Shape a, ATransform xa, Shape b, ATransform xb) => Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);

    // Random pairs of shapes in random places: the direct measure says what Aether's exact test says, wherever the
    // answer is clear (the same when the second shape is nudged by 0.001 either way), in both argument orders.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void DecidesAsAethersExactTest(int kindA, int kindB)
    {
        var r = new Random(kindA * 10 + kindB);
        int hits = 0, misses = 0;
        for (int i = 0; i < 3000; i++)
        {
            var a = MakeShape(r, kindA);
            var b = MakeShape(r, kindB);
            var xa = Place(r);
            var xb = Place(r);
            bool expected = Aether(a, xa, b, xb);
            bool clear = true;
            foreach (var (dx, dy) in new[] { (1e-3f, 0f), (-1e-3f, 0f), (0f, 1e-3f), (0f, -1e-3f) })
                clear &= Aether(a, xa, b, new ATransform(new AVector2(xb.p.X + dx, xb.p.Y + dy), xb.q.Phase)) == expected;
            if (!clear) continue;
            Assert.Equal(expected, s_test(a, ref xa, b, 0, ref xb));
            Assert.Equal(expected, s_test(b, ref xb, a, 0, ref xa));
            if (expected) hits++; else misses++;
        }
        // the placements cover both answers
        Assert.True(hits > 100 && misses > 100, $"{hits} overlaps, {misses} misses");
    }

    // Edges of the decision: the polygon's skin counts, corners are round by it, and one shape inside another overlaps.
    [Theory]
    [InlineData(1.5f + 0.01f - 0.001f, 0f, true)]   // circle radius 0.5 at the box's side (half width 1), inside the skin
    [InlineData(1.5f + 0.01f + 0.001f, 0f, false)]  // just past the skin
    [InlineData(1.36f, 1.36f, true)]                // towards the corner: 0.509 from it, within radius and skin
    [InlineData(1.37f, 1.37f, false)]               // 0.523 from the corner
    [InlineData(0.2f, -0.3f, true)]                 // the circle wholly inside the box
    public void ACircleMeetsABoxOnlyWithinItsRadiusAndTheBoxSkin(float x, float y, bool meets)
    {
        var box = new PolygonShape(new Vertices { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }, 1f);
        var circle = new CircleShape(0.5f, 1f);
        var xBox = new ATransform(AVector2.Zero, 0f);
        var xCircle = new ATransform(new AVector2(x, y), 0f);
        Assert.Equal(meets, Aether(circle, xCircle, box, xBox));
        Assert.Equal(meets, s_test(circle, ref xCircle, box, 0, ref xBox));
        Assert.Equal(meets, s_test(box, ref xBox, circle, 0, ref xCircle));
    }

    [Fact]
    public void MeasuringAllocatesNothing()
    {
        var box = new PolygonShape(new Vertices { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }, 1f);
        var tri = new PolygonShape(new Vertices { new(0, 0), new(2, 0), new(0, 2) }, 1f);
        var circle = new CircleShape(0.5f, 1f);
        var x0 = new ATransform(AVector2.Zero, 0.3f);
        var x1 = new ATransform(new AVector2(1.2f, 0.4f), 1f);
        s_test(circle, ref x1, box, 0, ref x0);
        s_test(tri, ref x1, box, 0, ref x0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            s_test(circle, ref x1, box, 0, ref x0);
            s_test(tri, ref x1, box, 0, ref x0);
            s_test(circle, ref x0, circle, 0, ref x1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
