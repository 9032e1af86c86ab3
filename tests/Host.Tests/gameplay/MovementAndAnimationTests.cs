/*
 * Drives a unit's movement and its animation through frames of 0.02 s. The movement tests give a
 * MovementController a destination, a direction or a knock-back and read the body afterwards; at
 * speed 10 a step covers 0.2 units, which sets their tolerances. The animation tests play actions
 * through an AnimationHandle whose Animator runs the states in ControllerJson. The pause test also
 * sets a static field of GameMain, which it has to clear again.
 */
using System.Numerics;
using System.Text;
using Engine;
using static Host.Tests.Gameplay.GameplayTestEnv;

namespace Host.Tests.Gameplay;

public class MovementAndAnimationTests
{
    /// <summary>
    /// The sprite renderer and the body come before the controller, which gives access to both. A
    /// kinematic body moves by its velocity alone, so positions follow from speed and step count.
    /// </summary>
    private static MovementController Unit(Vector2 at)
    {
        var o = Object("unit", at);
        o.AddComponent<SpriteRenderer>();
        var body = o.AddComponent<RigidBody2D>();
        body.BodyKind = BodyKind2D.Kinematic;
        return o.AddComponent<MovementController>();
    }

    [Fact]
    public void MoveToPosStopsInTheFirstStepAfterTheDistanceIsCovered()
    {
        using var env = new GameplayTestEnv();
        var unit = Unit(Vector2.Zero);
        unit.MoveToPos(new Vector2(0, -3));
        Assert.True(unit.HasDestinPos);
        // MoveDistance holds the square of the distance, 3 * 3. The velocity is set by the call
        // itself, before any frame has run.
        Assert.Equal(9f, unit.MoveDistance, 4);
        Assert.Equal(new Vector2(0, -10), unit.RigiBody!.Velocity);
        int steps = 0;
        float lastTravel = 0;
        // 3 units at 0.2 a step take about 15 steps. The limit of 40 ends the loop if the
        // destination is never dropped.
        while (unit.HasDestinPos && steps < 40)
        {
            // Taken before the step, so after the loop it tells where the last step began. That
            // has to be short of 3, or the unit has gone a step too far.
            lastTravel = -unit.RigiBody.Position.Y;
            env.Frames(1);
            steps++;
        }
        Assert.False(unit.HasDestinPos);
        Assert.True(lastTravel < 3f - 1e-3f, $"it went on after {lastTravel}");
        // The unit is not put back on the destination: it may overshoot by up to one step of 0.2.
        Assert.InRange(-unit.RigiBody.Position.Y, 3f - 1e-4f, 3.2f + 1e-3f);
        Assert.Equal(Vector2.Zero, unit.RigiBody.Velocity);
        env.Frames(5);
        Assert.InRange(-unit.RigiBody.Position.Y, 3f - 1e-4f, 3.2f + 1e-3f);
    }

    [Theory]
    [InlineData(-3f, 1f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(0f, 0f, true)]   // the zero vector keeps the facing
    public void WritingTheDirectionFacesTheSprite(float x, float y, bool left)
    {
        using var env = new GameplayTestEnv();
        var unit = Unit(Vector2.Zero);
        // Facing left beforehand gives the zero vector a facing to keep and lets (2, 0) show a
        // change.
        unit.FaceLeft = true;
        unit.Direction = new Vector2(x, y);
        Assert.Equal(left, unit.FaceLeft);
        Assert.Equal(left, unit.SpriteRenderer!.FlipX);
        // Zero is handled apart because normalizing a zero vector gives NaN.
        var expected = x == 0 && y == 0 ? Vector2.Zero : Vector2.Normalize(new Vector2(x, y)) * 10;
        Assert.Equal(expected.X, unit.RigiBody!.Velocity.X, 4);
        Assert.Equal(expected.Y, unit.RigiBody.Velocity.Y, 4);
    }

    [Fact]
    public void AKnockBackFollowsItsCurveAndEndsAtTheOffset()
    {
        using var env = new GameplayTestEnv();
        // The checks read an fStartTime of 0 as no knock-back, so the clock is moved off zero
        // before one starts.
        env.Frames(1);
        var unit = Unit(new Vector2(1, 1));
        unit.KnockCurve = Curve.Linear(0, 0, 1, 1);
        unit.KnockTime = 0.2f;
        Assert.Equal(0.2f, unit.KnockBack(new Vector2(2, 0)));
        Assert.Equal((new Vector2(1, 1), new Vector2(3, 1)), (unit.PtStartPos, unit.PtEndPos));
        // 6 frames are 0.12 s of 0.2 s. On the straight curve that is 0.6 of the 2 units, about x
        // 2.2; the range leaves room for a step or two either way.
        env.Frames(6);
        var midway = unit.RigiBody!.Position.X;
        Assert.InRange(midway, 1.5f, 2.9f);
        env.Frames(10);
        Assert.Equal(0f, unit.fStartTime);
        Assert.Equal(3f, unit.RigiBody.Position.X, 3);
        Assert.Equal(1f, unit.RigiBody.Position.Y, 3);
    }

    [Fact]
    public void ReachingTheDestinationDuringAKnockBackEndsBoth()
    {
        using var env = new GameplayTestEnv();
        env.Frames(1);
        var unit = Unit(Vector2.Zero);
        unit.Speed = 1;
        unit.MoveToPos(new Vector2(0.5f, 0));
        unit.KnockCurve = Curve.Linear(0, 0, 1, 1);
        unit.KnockTime = 1;
        unit.KnockBack(new Vector2(5, 0));
        // 1.2 s is longer than the whole knock-back, which would have ended at x 5. A position of
        // at most 1.5 shows that reaching 0.5 cut it short.
        env.Frames(60);
        Assert.False(unit.HasDestinPos);
        Assert.Equal(0f, unit.fStartTime);
        Assert.InRange(unit.RigiBody!.Position.X, 0.5f, 1.5f);
    }

    [Fact]
    public void WhileTheGameIsPausedNeitherTheDestinationNorTheKnockBackIsFollowed()
    {
        using var env = new GameplayTestEnv();
        // The entry behaviour's pause flag is all that is read; a detached one stands in for the running game's.
        var slot = typeof(GameMain).GetField("ms_instance", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        var main = new GameMain { GamePause = true };
        slot.SetValue(null, main);
        try
        {
            env.Frames(1);
            var unit = Unit(Vector2.Zero);
            unit.MoveToPos(new Vector2(1, 0));
            unit.KnockTime = 0.2f;
            unit.KnockBack(new Vector2(0, 5));
            env.Frames(20); // 0.4 s at speed 10: well past the destination
            Assert.True(unit.HasDestinPos);
            Assert.Equal(0f, unit.fPassedTime);
            // Pausing stops the checks, not the body, which keeps its velocity and travels about 4
            // units in 20 frames.
            Assert.True(unit.RigiBody!.Position.X > 3);
            main.GamePause = false;
            // The first frame after the pause finds the destination long passed, and so ends both
            // the move and the knock-back.
            env.Frames(1);
            Assert.False(unit.HasDestinPos);
            Assert.Equal(0f, unit.fStartTime);
        }
        finally
        {
            // The field is static and outlives this test. Left set after a failed check, it could
            // keep the units of later tests paused.
            slot.SetValue(null, null);
        }
    }

    /// <summary>A unit's controller: idle, move and a 0.4 s attack whose "hit" key comes at 0.2 s; a reset trigger from any state.</summary>
    private const string ControllerJson = """
    {"kind": "data", "type": "Engine.AnimatorController", "name": "unit",
     "fields": {
      "Parameters": [
        {"Name": "Reset", "Type": "Trigger"}, {"Name": "Move", "Type": "Bool"}, {"Name": "AnimationID", "Type": "Int"},
        {"Name": "MoveSpeed", "Type": "Float", "Default": 1}, {"Name": "AttackSpeed", "Type": "Float", "Default": 1}],
      "Clips": [
        {"Name": "idle", "FrameRate": 4},
        {"Name": "move", "FrameRate": 10},
        {"Name": "attack", "FrameRate": 2.5, "Loop": false, "Events": [{"Time": 0.2, "Key": "hit"}]}],
      "States": [
        {"Name": "Idle", "Clip": "idle", "Transitions": [
           {"To": "Attack", "Conditions": [{"Parameter": "AnimationID", "Mode": "Equals", "Threshold": 1021}]},
           {"To": "Move", "Conditions": [{"Parameter": "Move", "Mode": "If"}]}]},
        {"Name": "Move", "Clip": "move", "SpeedParameter": "MoveSpeed", "Transitions": [
           {"To": "Idle", "Conditions": [{"Parameter": "Move", "Mode": "IfNot"}]}]},
        {"Name": "Attack", "Clip": "attack", "SpeedParameter": "AttackSpeed", "Transitions": [
           {"To": "Idle", "HasExitTime": true, "ExitTime": 1}]}],
      "DefaultState": "Idle",
      "AnyStateTransitions": [{"To": "Idle", "Conditions": [{"Parameter": "Reset", "Mode": "If"}]}],
      "Callbacks": ["Host.Gameplay.StateMachine"]
     }}
    """;

    internal static AnimationHandle AnimatedUnit()
    {
        // The controller's JSON names its callback by type name, so the assembly holding that type
        // has to be registered before the JSON is read.
        AssetSerializer.RegisterAssembly(typeof(StateMachine).Assembly);
        var controller = (AnimatorController)AssetSerializer.ReadDataAsset(Encoding.UTF8.GetBytes(ControllerJson), null);
        var o = new SceneObject("unit");
        // The controller is assigned before the handle is added, so the handle meets an animator
        // that already has its states.
        o.AddComponent<Animator>().Controller = controller;
        return o.AddComponent<AnimationHandle>();
    }

    [Fact]
    public void AnActionsHitKeyAndItsEndReachTheHandle()
    {
        using var env = new GameplayTestEnv();
        var handle = AnimatedUnit();
        var seen = new List<string>();
        // The frame number only helps in reading a failure: the checks below look at the order of
        // the two calls.
        handle.OnHit = () => seen.Add($"hit@{env.Env.Runtime.Clock.FrameCount}");
        handle.OnAnimationDone = () => seen.Add($"done@{env.Env.Runtime.Clock.FrameCount}");
        env.Frames(1);
        handle.PlayAnimation((int)EAnimationID.eAttack01);
        Assert.True(handle.IsPlaying);
        env.Frames(1);
        Assert.Equal("Attack", handle.Animator!.GetCurrentStateInfo().Name);
        // Were the parameter still 1021, Idle's transition would start the attack anew as soon as
        // it had ended.
        Assert.Equal(0, handle.Animator.GetInteger("AnimationID")); // taken by the state callback
        // 0.6 s, enough for the key at 0.2 s and the end of the clip at 0.4 s.
        env.Frames(30);
        Assert.Equal(2, seen.Count);
        Assert.StartsWith("hit@", seen[0]);
        Assert.StartsWith("done@", seen[1]);
        Assert.False(handle.IsPlaying);
        Assert.Equal((int)EAnimationID.eInvalidAction, handle.NowAnimationID);
        Assert.Equal("Idle", handle.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void TheResetTriggerCutsAnActionShortWithoutHitOrDone()
    {
        using var env = new GameplayTestEnv();
        var handle = AnimatedUnit();
        int calls = 0;
        handle.OnHit = () => calls++;
        handle.OnAnimationDone = () => calls++;
        env.Frames(1);
        handle.PlayAnimation((int)EAnimationID.eAttack01);
        env.Frames(2); // 0.04 s into the attack
        handle.ResetState();
        Assert.False(handle.IsPlaying);
        // Long enough that an attack still running would have reached both its key and its end, so
        // a count of 0 proves that it was dropped.
        env.Frames(30);
        Assert.Equal("Idle", handle.Animator!.GetCurrentStateInfo().Name);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void MovingPausingAndSpeeds()
    {
        using var env = new GameplayTestEnv();
        var handle = AnimatedUnit();
        env.Frames(1);
        var animator = handle.Animator!;
        Assert.True(handle.SetMove(true, false));
        Assert.Equal((int)EAnimationID.eMove01, animator.GetInteger("AnimationID"));
        Assert.True(animator.GetBool("Move") && handle.IsMove());
        // Cleared by hand so that a second play would show as a new value.
        animator.SetInteger("AnimationID", 0);
        handle.SetMove(true, false); // the same again: not played twice
        Assert.Equal(0, animator.GetInteger("AnimationID"));
        handle.SetMove(true, true);  // forced: played again
        Assert.Equal((int)EAnimationID.eMove01, animator.GetInteger("AnimationID"));
        env.Frames(1);
        Assert.Equal("Move", animator.GetCurrentStateInfo().Name);
        Assert.False(handle.SetMove(false, false));
        Assert.False(animator.GetBool("Move"));

        handle.SetMoveSpeed(2);
        handle.SetAttackSpeed(3);
        Assert.Equal((2f, 3f), (animator.GetFloat("MoveSpeed"), animator.GetFloat("AttackSpeed")));

        // A value other than the default of 1 shows whether it is restored. If the second pause
        // saved the speed again it would keep 0, and resuming would leave the animator stopped.
        animator.Speed = 1.5f;
        handle.SetPause(true);
        handle.SetPause(true); // already paused: the kept speed stays
        Assert.Equal((0f, 1.5f, true), (animator.Speed, handle.prevSpeed, handle.SpeedPasuse));
        handle.SetPause(false);
        Assert.Equal(1.5f, animator.Speed);

        handle.SetMove(true, false);
        handle.Enabled = false;
        handle.Enabled = true;
        Assert.False(handle.IsMove()); // enabling again forgets the move
        handle.RestoreDefault();
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);

        // Only the end of the action now playing counts, so the report for 202 leaves 201 running.
        handle.PlayAnimation(201);
        handle.AnimationDone(202); // not the one playing
        Assert.True(handle.IsPlaying);
        handle.TextKey("other");
        // Destroyed at once rather than at the end of a frame, so the cleared callbacks can be
        // checked straight away.
        EngineObject.DestroyImmediate(handle.SceneObject);
        Assert.Null(handle.OnHit);
        Assert.Null(handle.OnAnimationDone);
    }
}
