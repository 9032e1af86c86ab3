using Engine;

namespace Host.Gameplay;

/// <summary>The action ids a unit's animator plays.</summary>
[Scripting.LuaVisible]
public enum EAnimationID
{
    eInvalidAction = 0,
    eStand01 = 1,
    eMove01 = 101,
    eDeath01 = 201,
    eDeath02 = 202,
    eAttack01 = 1021,
}

/// <summary>
/// The scripts' hold on a unit's animator: plays actions by id, moves, speeds and pauses, and calls back when
/// an action's "hit" key comes up (<see cref="OnHit"/>) and when the action is done (<see cref="OnAnimationDone"/>,
/// reported by the <see cref="StateMachine"/> state callback).
/// </summary>
[Scripting.LuaVisible]
public class AnimationHandle : Behaviour
{
    /// <summary>The object's animator, found at creation.</summary>
    [NotStored] public Animator? Animator;
    public Action? OnHit;
    public Action? OnAnimationDone;
    public bool IsPlaying;
    public bool PreMoving;
    public int NowAnimationID;
    public bool speedpasuse;
    public float prevSpeed;

    /// <summary>Whether the animator is paused through <see cref="SetPause"/>.</summary>
    public bool SpeedPasuse
    {
        get => speedpasuse;
        set => speedpasuse = value;
    }

    protected override void OnCreate() => Animator = GetComponent<Animator>();

    protected override void OnEnable() => PreMoving = false;

    protected override void OnDestroyed()
    {
        OnHit = null;
        OnAnimationDone = null;
    }

    private Animator? Live => EngineObject.IsNull(Animator) ? null : Animator;

    public void PlayAnimation(int id)
    {
        Live?.SetInteger(StateMachine.AnimationID, id);
        NowAnimationID = id;
        IsPlaying = true;
    }

    public void ResetState()
    {
        Live?.SetTrigger(StateMachine.Reset);
        NowAnimationID = (int)EAnimationID.eInvalidAction;
        IsPlaying = false;
    }

    public void SetMoveSpeed(float v) => Live?.SetFloat(StateMachine.MoveSpeed, v);

    public void SetAttackSpeed(float v) => Live?.SetFloat(StateMachine.AttackSpeed, v);

    /// <summary>Starts (playing the move action) or stops moving; a repeat of the current state is ignored unless forced.</summary>
    public bool SetMove(bool bMove, bool bForce)
    {
        if (bMove == PreMoving && !bForce) return bMove;
        if (bMove) PlayAnimation((int)EAnimationID.eMove01);
        Live?.SetBool(StateMachine.Move, bMove);
        PreMoving = bMove;
        return bMove;
    }

    public bool IsMove() => PreMoving;

    /// <summary>Stops the animator (keeping its speed to restore) or lets it go on.</summary>
    public void SetPause(bool pause)
    {
        if (speedpasuse == pause) return;
        speedpasuse = pause;
        var animator = Live;
        if (animator == null) return;
        if (pause)
        {
            prevSpeed = animator.Speed;
            animator.Speed = 0;
        }
        else
        {
            animator.Speed = prevSpeed;
        }
    }

    /// <summary>Puts the animator back into its default state at once.</summary>
    public void RestoreDefault()
    {
        var animator = Live;
        if (animator == null) return;
        animator.Rebind();
        animator.Advance(0);
    }

    /// <summary>The action <paramref name="id"/> has finished; reported when it is the one playing.</summary>
    public void AnimationDone(int id)
    {
        if (id != NowAnimationID) return;
        NowAnimationID = (int)EAnimationID.eInvalidAction;
        OnAnimationDone?.Invoke();
        IsPlaying = false;
    }

    /// <summary>A key of the playing animation came up; "hit" calls <see cref="OnHit"/>.</summary>
    public void TextKey(string key)
    {
        if (key == "hit") OnHit?.Invoke();
    }

    protected override void OnAnimationEvent(string key) => TextKey(key);
}
