/*
 * Tests how a bullet object moves, bounces off walls and reports what it hits. MovingBody builds
 * the body, collider and movement controller, and a test adds the components it needs, writes
 * Direction to set the bullet going and runs physics frames. Results are then read from the body,
 * from a Lua table filled by a listener, or from the text that env.Messages returns. A frame lasts
 * 0.02 s, so at speed 10 a bullet covers 0.2 units per frame.
 */
using System.Numerics;
using Engine;
using static Host.Tests.Gameplay.GameplayTestEnv;

namespace Host.Tests.Gameplay;

public class BulletTests
{
    /// <summary>
    /// The controller is added after the body and collider it works with. The body is kinematic, so
    /// its velocity comes from Direction and not from forces, and a trigger collider reports
    /// contact without being pushed back.
    /// </summary>
    private static BulletMovementController MovingBody(string name, Vector2 at, float radius = 0.1f, bool trigger = true)
    {
        var o = Object(name, at);
        var body = o.AddComponent<RigidBody2D>();
        body.BodyKind = BodyKind2D.Kinematic;
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o.AddComponent<BulletMovementController>();
    }

    /// <summary>
    /// Direction is normalised and multiplied by Speed: (3, 4) has length 5, becomes (0.6, 0.8) and
    /// at speed 10 gives (6, 8), with a rotation of atan2(4, 3) = 53.1301 degrees. A length as
    /// small as 1e-6 counts as no direction and gives zero velocity and rotation. No frame is run,
    /// so the write itself must update the body.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 10f, 6f, 8f, 53.1301f)]
    [InlineData(0f, 0f, 10f, 0f, 0f, 0f)]
    [InlineData(-2f, 0f, 5f, -5f, 0f, 180f)]
    [InlineData(0f, -1f, 2f, 0f, -2f, -90f)]
    [InlineData(1e-6f, 0f, 10f, 0f, 0f, 0f)]
    public void WritingTheDirectionSetsVelocityAndRotation(float x, float y, float speed, float vx, float vy, float degrees)
    {
        using var env = new GameplayTestEnv();
        var move = MovingBody("bullet", Vector2.Zero);
        move.Speed = speed;
        move.Direction = new Vector2(x, y);
        Assert.Equal(vx, move.RigiBody!.Velocity.X, 4);
        Assert.Equal(vy, move.RigiBody.Velocity.Y, 4);
        Assert.Equal(degrees, move.RigiBody.Rotation, 3);
        // Normalising a zero vector gives NaN, so the resting cases are compared with zero
        // instead.
        var expected = vx == 0 && vy == 0 ? Vector2.Zero : Vector2.Normalize(new Vector2(vx, vy));
        Assert.Equal(expected.X, move.Direction.X, 5);
        Assert.Equal(expected.Y, move.Direction.Y, 5);
    }

    [Fact]
    public void ContainColliderAnswersForTheObjectsOverlappingTheBody()
    {
        using var env = new GameplayTestEnv();
        var move = MovingBody("bullet", Vector2.Zero, 0.5f);
        var near = Object("near", new Vector2(0.6f, 0));
        near.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var far = Object("far", new Vector2(5, 0));
        far.AddComponent<BoxCollider2D>().Size = Vector2.One;
        // Overlaps are asked for after a physics frame. The circle reaches x = 0.5 and the near
        // box starts at 0.1, so they overlap, while the far box starts at 4.5.
        env.Frames(1);
        Assert.True(move.ContainCollider(near));
        Assert.False(move.ContainCollider(far));
    }

    /// <summary>A floor tile map over x, y in [0, 10), a wall on the layer "Wall" at x = 5 reaching from y = -20 to 20.</summary>
    private static void FloorAndWall()
    {
        // The wall is put on layer 8 by number, so the name must be given to that same number.
        Layers.SetName(8, "Wall");
        var floor = Object("Floor", Vector2.Zero);
        var map = floor.AddComponent<TileMap>();
        var tile = new Tile(null);
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                map.SetTile(x, y, tile);
        var wall = Object("wall", new Vector2(5.5f, 0));
        wall.Layer = 8;
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1, 40);
    }

    /// <summary>
    /// Both bullets meet the wall, which reaches up to y = 20. The floor ends at y = 10, so the
    /// start height alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]    // inside the floor: bounces back
    [InlineData(15f, false)]  // above the floor: passes through the wall
    public void ABulletBouncesOffAWallOnlyOverTheFloor(float y, bool bounces)
    {
        using var env = new GameplayTestEnv();
        FloorAndWall();
        var move = MovingBody("bullet", new Vector2(2, y));
        move.SceneObject.AddComponent<BounceWall>();
        move.Direction = Vector2.UnitX;
        env.Frames(60); // 1.2 s at speed 10: 12 units of travel
        var x = move.Transform.Position.X;
        var floorCollider = move.SceneObject.GetComponent<BounceWall>()!.TargetTilemapCollider;
        Assert.True(floorCollider is { IsTrigger: true }, "the floor's bounds come from a trigger collider added to it");
        if (bounces)
        {
            Assert.True(move.Direction.X < -0.99f, $"direction {move.Direction}");
            // The bullet turns where its 0.1 radius meets the wall face at x = 5, after about 2.9
            // units, and the remaining 9.1 units take it to about x = -4.2. One that passes
            // through ends near x = 14.
            Assert.InRange(x, -20f, 5f);
            // Half a turn may be stored as 180 or -180, and the double remainder brings both to
            // 180.
            Assert.Equal(180f, ((move.RigiBody!.Rotation % 360) + 360) % 360, 2);
        }
        else
        {
            Assert.Equal(1f, move.Direction.X, 4);
            Assert.True(x > 10f, $"x {x}");
        }
    }

    [Fact]
    public void WithoutAFloorBulletsBounceEverywhere()
    {
        using var env = new GameplayTestEnv();
        Layers.SetName(8, "Wall");
        var wall = Object("wall", new Vector2(5.5f, 0));
        wall.Layer = 8;
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1, 40);
        // Same height as the case that passes through the wall above the floor, so the missing
        // floor is what makes this bullet bounce.
        var move = MovingBody("bullet", new Vector2(2, 15));
        move.SceneObject.AddComponent<BounceWall>();
        move.Direction = Vector2.UnitX;
        env.Frames(60);
        Assert.True(move.Direction.X < -0.99f);
    }

    /// <summary>
    /// The shield is decided first: a shielded bullet that meets a projectile without a "Through"
    /// child sends the shield message and tells the listeners nothing, even if the other object is
    /// an actor. In the remaining cases the listeners hear of an actor, and anything else is
    /// ignored.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string, string> HitCases => new()
    {
        // name, bullet has a "Shield" child, other carries a BulletInfoBase, other has a "Through" child, other is an actor, hits, messages
        { "an actor is reported to the listeners", false, false, false, true, "target", "" },
        { "a shield meets a projectile", true, true, false, false, "", "ShieldDefence(bullet,target,true)" },
        { "a shield meets a projectile that is also an actor", true, true, false, true, "", "ShieldDefence(bullet,target,true)" },
        { "a through projectile passes the shield and its actor is hit", true, true, true, true, "target", "" },
        { "a projectile is no shield hit without a shield", false, true, false, true, "target", "" },
        { "neither actor nor shield hit", true, false, false, false, "", "" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void TriggerHitsReachTheListenersOrTheShieldMessage(string name, bool shield, bool projectile, bool through, bool actor, string hits, string messages)
    {
        using var env = new GameplayTestEnv();
        var move = MovingBody("bullet", Vector2.Zero, 0.5f);
        var bullet = move.SceneObject.AddComponent<Bullet>();
        bullet.LuaObj = env.ScriptObject("bullet");
        // The shield sits two levels down, under "visual", so looking at direct children alone
        // would miss it.
        if (shield) Object("Shield", Vector2.Zero, Object("visual", Vector2.Zero, move.Transform).Transform);
        env.LuaEnv.SetGlobal("bullet", bullet);
        env.Lua.DoString("hits = {} bullet.onTriggerEnter:Add(function(o) hits[#hits + 1] = o.name end)");

        var target = Object("target", new Vector2(3, 0));
        target.AddComponent<CircleCollider2D>().Radius = 0.5f;
        if (projectile) target.AddComponent<Explosion>().LuaObj = env.ScriptObject("target");
        if (through) Object("Through", Vector2.Zero, target.Transform);
        if (actor) target.AddComponent<Enemy>().LuaObj = env.ScriptObject("target");
        // Discards the messages sent during set-up, so the later call returns those of the hit
        // alone.
        env.Messages();

        move.Direction = Vector2.UnitX;
        // 0.6 s at speed 10 is 6 units. The two circles touch after 2 units and part after 4, so
        // the bullet goes right through, and a second report would show as "target target".
        env.Frames(30);
        Assert.True(hits == (string)env.Lua.DoString("return table.concat(hits, ' ')")[0]!, name);
        Assert.True(messages == env.Messages(), name);
    }

    [Fact]
    public void WithoutListenersNothingIsReportedAndDestroyingDropsThem()
    {
        using var env = new GameplayTestEnv();
        var move = MovingBody("bullet", Vector2.Zero, 0.5f);
        var bullet = move.SceneObject.AddComponent<Bullet>();
        Object("Shield", Vector2.Zero, move.Transform);
        var target = Object("target", new Vector2(3, 0));
        target.AddComponent<CircleCollider2D>().Radius = 0.5f;
        // Neither side gets a LuaObj and no listener is added, so this meeting must pass without a
        // message.
        target.AddComponent<Shooter>();
        env.Messages();
        move.Direction = Vector2.UnitX;
        env.Frames(30);
        Assert.Equal("", env.Messages());

        int calls = 0;
        bullet.onTriggerEnter += _ => calls++;
        EngineObject.DestroyImmediate(move.SceneObject);
        // A field-like event keeps its delegate in a private field of the same name, which is how
        // the test sees that the listeners are gone. Giving the event its own accessors would
        // leave this lookup without a field.
        var field = typeof(Bullet).GetField("onTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        Assert.Null(field!.GetValue(bullet));
        Assert.Equal(0, calls);
    }
}
