/*
 * Checks that Lua scripts can reach the gameplay components by the names they use. Publish builds
 * one instance of each tested kind and stores it in a Lua global, and the Members and Statics
 * tables list the names expected on those instances and on the class tables. The first test copies
 * both tables into Lua and runs Probe, which returns the names it could not reach or write. The
 * second test calls a few members from a script and checks the values on both sides. A new entry
 * in Members therefore needs a matching SetGlobal in Publish.
 */
using System.Numerics;
using Engine;
using Scripting;
using static Host.Tests.Gameplay.GameplayTestEnv;

namespace Host.Tests.Gameplay;

/// <summary>A script reaching every type and member of the gameplay components by name, and using a few of them.</summary>
public class GameplayScriptSurfaceTests
{
    // global name of the instance the test hands over, then the members scripts read, write or call on it
    private static readonly (string Global, string Names)[] Members =
    [
        ("nav", "wall radiusCollision radiusPath nodes polygons FindPath GenData BuildDistance GetPathToNode"),
        ("node", "Index Point Link Distance distance previous"),
        ("polygon", "Polygon"),
        ("bullet", "ShakeWeight ShakePower ShakeTime LuaObj LifeTime HitTimes OverExplosion Explosion Buff DamageRate FixDamageRate onTriggerEnter"),
        ("explosion", "ShakeWeight ShakePower ShakeTime LuaObj LifeTime Force DamageRate Radius DamageFreq FixDamageRate Buff SoundID"),
        ("shooter", "ShakeWeight ShakePower ShakeTime LuaObj Width Degree Num Times ShootFreq Bullet CustomBuff FixDamageRate DelayShootTime HorizontalOffset VerticalOffset SoundID"),
        ("attach", "CasterAttach ShootPos"),
        ("bounce", "TargetTilemapCollider BounceLayer Movement FloorTrans"),
        ("decline", "DeclineRate DeclineTimes"),
        ("cluster", "Shooter Wait"),
        ("shield", "Radius HpRate DefenceTimes"),
        ("rotate", "DegreeFrom DegreeTo Duration"),
        ("spin", "SpinRoot Type DegreeFrom DegreeTo Duration"),
        ("subExplosion", "Explosion"),
        ("subShooter", "Shooter"),
        ("trace", "CheckFreq HitExtend TrunDegree SeekLimitTime"),
        ("train", "Radius Farest"),
        ("bulletMove", "RigiBody Speed Direction ContainCollider"),
        ("enemy", "LuaObj DelayDeathTime FadeOutTime"),
        ("buff", "ModelBlendColor HurtWordColor"),
        ("move", "SpriteRenderer RigiBody Speed KnockCurve KnockTime fStartTime fPassedTime PtStartPos PtEndPos HasDestinPos MoveDistance BeforeMovePos faceleft FaceLeft Direction MoveToPos MoveStop KnockBack"),
        ("handle", "Animator OnHit OnAnimationDone IsPlaying PreMoving NowAnimationID speedpasuse SpeedPasuse prevSpeed PlayAnimation ResetState SetMoveSpeed SetAttackSpeed SetMove IsMove SetPause RestoreDefault AnimationDone TextKey"),
        ("stateMachine", "AnimationHandle PreAnimationID"),
        ("stage", "AllRandomPosition AllBornPosition PickedBornPosition PickedPos PickBornPosition SearchPosition GetRandomPos"),
        ("helper", "FixSize FixPosX FixPosY"),
        ("cam", "Camera Size FixSize PosX PosY FollowObj FocusObj ShakeWeight ShakeTime ShakePower CameraFollowSpeed CameraFocusMinDistance SetFix ResetFix SetFollow SetFocus Shake IsShaking StopShake"),
        ("follow", "m_kCameraTransform"),
        ("auto", "FlipX FlipY Reversed Rigidbody"),
        ("say", "Freq Duration Probability kSay NextTime m_AppQuit"),
    ];

    /// <summary>
    /// Class tables are read but not written. An empty name list gives the probe loop nothing to
    /// check, so that entry asks just that the class itself is there.
    /// </summary>
    private static readonly (string Class, string Names)[] Statics =
    [
        ("NavPath2D", "IsIntersecting"),
        ("EAnimationID", "eInvalidAction eStand01 eMove01 eDeath01 eDeath02 eAttack01"),
        ("StateMachine", "Reset Move AnimationID MoveSpeed AttackSpeed"),
        ("NavPathNode", ""), ("NavPathPolygon", ""), ("BulletInfoBase", ""), ("Bullet", ""), ("Explosion", ""), ("Shooter", ""),
        ("BulletAddOn", ""), ("AttachFunction", ""), ("BounceWall", ""), ("BulletDeclineCtrl", ""), ("Cluster", ""),
        ("HitInstant", ""), ("ShieldFunction", ""), ("ShooterFollow", ""), ("ShooterRotate", ""), ("SpinFunction", ""),
        ("SubExplosion", ""), ("SubShooter", ""), ("ThroughFunction", ""), ("TraceAttack", ""), ("TrainAttack", ""),
        ("BulletMovementController", ""), ("Actor", ""), ("Player", ""), ("Partner", ""), ("Enemy", ""), ("BuffCom", ""),
        ("MovementController", ""), ("AnimationHandle", ""), ("Stage", ""), ("CameraHelper", ""), ("CameraManager", ""),
        ("FollowCamera", ""), ("LockRotation", ""), ("AutoReversal", ""), ("BubbleSay", ""),
    ];

    /// <summary>
    /// Reads each name under pcall and gathers failures in missing. A read error counts as a
    /// missing name if its text contains "has no"; other errors mean the member exists but its
    /// getter failed in this set-up, and they are let through. Values that are not functions are
    /// then written back unchanged, which catches read-only members without altering the object.
    /// onTriggerEnter is left out of the write because it is an event. Changing the wording of the
    /// binding's error message would blind this check, so the two must stay in step.
    /// </summary>
    private const string Probe = """
        local missing = {}
        local function probe(what, t, names, writable)
          if t == nil then missing[#missing + 1] = what .. ' is nil' return end
          for name in string.gmatch(names, '%S+') do
            local ok, value = pcall(function() return t[name] end)
            if not ok and string.find(tostring(value), "has no", 1, true) then missing[#missing + 1] = what .. '.' .. name
            elseif ok and writable and type(value) ~= 'function' and name ~= 'onTriggerEnter' then
              -- every field and property the components name can be written back by the scripts
              local wrote, err = pcall(function() t[name] = value end)
              if not wrote then missing[#missing + 1] = what .. '.' .. name .. ' (not writable: ' .. tostring(err) .. ')' end
            end
          end
        end
        for i = 1, #members do probe(members[i][1], _G[members[i][1]], members[i][2], true) end
        for i = 1, #statics do probe(statics[i][1], _G[statics[i][1]], statics[i][2], false) end
        return table.concat(missing, ' ')
        """;

    [Fact]
    public void EveryNameOfTheGameplayComponentsIsReachableFromLua()
    {
        using var env = new GameplayTestEnv();
        Publish(env);
        var lua = env.Lua;
        lua.DoString("members = {} statics = {}");
        // The names are pasted into single-quoted Lua strings, so they must not contain a quote or
        // a backslash. The doubled braces come out as single ones, and #members + 1 appends at the
        // end.
        foreach (var (g, names) in Members) lua.DoString($"members[#members + 1] = {{ '{g}', '{names}' }}");
        foreach (var (c, names) in Statics) lua.DoString($"statics[#statics + 1] = {{ '{c}', '{names}' }}");
        // The probe returns the failures joined by spaces, so a failing assertion shows the
        // missing names themselves.
        Assert.Equal("", lua.DoString(Probe)[0]);
    }

    [Fact]
    public void ScriptsUseTheComponents()
    {
        using var env = new GameplayTestEnv();
        var (bullet, handle, cam) = Publish(env);
        var result = env.Lua.DoString("""
            local path = nav:FindPath(Vector2(-3, 0), Vector2(3, 0))
            bullet.LifeTime = 3
            bullet.Buff = 'burn'
            bulletMove.Direction = Vector2(3, 4)
            local hit = false
            handle.OnHit = function() hit = true end
            handle:TextKey('hit')
            cam:Shake(2, 0.5, 1)
            local picked = stage:PickBornPosition(Vector3(0, 0, 0), 0, 100)
            return path.Count, path[0].Y, bulletMove.RigiBody.Velocity.X, hit, cam:IsShaking(), picked.Count,
                EAnimationID.eAttack01, NavPath2D.IsIntersecting(Vector2(0, 0), Vector2(2, 2), Vector2(0, 2), Vector2(2, 0))
            """);
        // The straight way from (-3, 0) to (3, 0) is blocked, so the path has two points and the
        // first is the node at y = 6. Direction (3, 4) at speed 10 gives a velocity of 6 along x,
        // the stage has one tile to pick, and the two diagonals cross at (1, 1). Lua integers
        // arrive as long and floats as double, so the expected literals must have those types.
        Assert.Equal([2L, 6.0, 6.0, true, true, 1L, 1021L, true], result);
        // Read from the C# objects, to show that the script wrote to the instances themselves and
        // not to copies.
        Assert.Equal((3f, "burn"), (bullet.LifeTime, bullet.Buff));
        Assert.NotNull(handle.OnHit);
        Assert.Equal(2, cam.ShakeWeight);
    }

    /// <summary>
    /// Stores the instances under the global names used in Members and by the script of the second
    /// test; a name left out here is reported by the probe as nil. The three returned objects are
    /// those the second test reads back from C#.
    /// </summary>
    private static (Bullet, AnimationHandle, CameraManager) Publish(GameplayTestEnv env)
    {
        var lua = env.LuaEnv;
        // The obstacle is 1 wide and 10 high around the origin, and the one node lies at (0, 6), a
        // unit above its top edge. That makes the node the way round for a path along y = 0.
        var nav = new NavScene([(new Vector2(0, 6), [], [])], [[new(-0.5f, -5), new(0.5f, -5), new(0.5f, 5), new(-0.5f, 5)]]).Build();
        lua.SetGlobal("nav", nav);
        // The scene has one node and one polygon, so index 0 is valid in both lists.
        lua.SetGlobal("node", nav.nodes[0]);
        lua.SetGlobal("polygon", nav.polygons[0]);

        // Placed at (50, 50), well away from the objects at the origin, so that their colliders do
        // not meet. The body and collider go on before the movement controller, whose RigiBody the
        // script reads.
        var b = Object("bullet", new Vector2(50, 50));
        var body = b.AddComponent<RigidBody2D>();
        body.BodyKind = BodyKind2D.Kinematic;
        b.AddComponent<CircleCollider2D>().IsTrigger = true;
        lua.SetGlobal("bulletMove", b.AddComponent<BulletMovementController>());
        var bullet = b.AddComponent<Bullet>();
        lua.SetGlobal("bullet", bullet);
        lua.SetGlobal("bounce", b.AddComponent<BounceWall>());
        lua.SetGlobal("attach", b.AddComponent<AttachFunction>());
        lua.SetGlobal("decline", b.AddComponent<BulletDeclineCtrl>());
        lua.SetGlobal("cluster", b.AddComponent<Cluster>());
        lua.SetGlobal("shield", b.AddComponent<ShieldFunction>());
        lua.SetGlobal("rotate", b.AddComponent<ShooterRotate>());
        lua.SetGlobal("spin", b.AddComponent<SpinFunction>());
        lua.SetGlobal("subExplosion", b.AddComponent<SubExplosion>());
        lua.SetGlobal("subShooter", b.AddComponent<SubShooter>());
        lua.SetGlobal("trace", b.AddComponent<TraceAttack>());
        lua.SetGlobal("train", b.AddComponent<TrainAttack>());
        var other = Object("volley", Vector2.Zero);
        lua.SetGlobal("explosion", other.AddComponent<Explosion>());
        lua.SetGlobal("shooter", other.AddComponent<Shooter>());

        // The unit comes with its AnimationHandle. The sprite renderer and body are added before
        // MovementController, which offers both to scripts as members that are probed.
        var handle = MovementAndAnimationTests.AnimatedUnit();
        var unit = handle.SceneObject;
        unit.AddComponent<SpriteRenderer>();
        unit.AddComponent<RigidBody2D>().BodyKind = BodyKind2D.Kinematic;
        lua.SetGlobal("handle", handle);
        lua.SetGlobal("move", unit.AddComponent<MovementController>());
        lua.SetGlobal("enemy", unit.AddComponent<Enemy>());
        lua.SetGlobal("buff", unit.AddComponent<BuffCom>());
        // Gets no global because Members has no entry for it; its class is looked up through
        // Statics.
        unit.AddComponent<LockRotation>();
        lua.SetGlobal("auto", unit.AddComponent<AutoReversal>());
        lua.SetGlobal("say", unit.AddComponent<BubbleSay>());
        lua.SetGlobal("stateMachine", new StateMachine());

        var stageObj = new SceneObject("Stage");
        var root = new SceneObject("Root", stageObj.Transform);
        // The tile map hangs under "Root" and is filled before Stage is added. Its single tile is
        // the one position that PickBornPosition can return for distances from 0 to 100.
        root.AddComponent<TileMap>().SetTile(3, 4, new Tile(null));
        lua.SetGlobal("stage", stageObj.AddComponent<Stage>());

        var camObj = Object("Camera", Vector2.Zero);
        // The Camera goes on first, as the three camera components added after it share its
        // object.
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<CameraManager>();
        lua.SetGlobal("cam", cam);
        lua.SetGlobal("helper", camObj.AddComponent<CameraHelper>());
        lua.SetGlobal("follow", camObj.AddComponent<FollowCamera>());
        return (bullet, handle, cam);
    }
}
