using Engine;

namespace Host.Gameplay;

/// <summary>
/// The state callback of a unit's animator controller: on entering a state it takes the requested action id
/// (and clears the request); on leaving it, the action is done and its <see cref="AnimationHandle"/> is told.
/// </summary>
[Scripting.LuaVisible]
public class StateMachine : AnimatorStateCallback
{
    public static readonly int Reset = Engine.Animator.NameToId("Reset");
    public static readonly int Move = Engine.Animator.NameToId("Move");
    public static readonly int AnimationID = Engine.Animator.NameToId("AnimationID");
    public static readonly int MoveSpeed = Engine.Animator.NameToId("MoveSpeed");
    public static readonly int AttackSpeed = Engine.Animator.NameToId("AttackSpeed");

    /// <summary>The handle on the animator's object, found when first needed.</summary>
    public AnimationHandle? AnimationHandle;
    public int PreAnimationID;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        int id = animator.GetInteger(AnimationID);
        if (id == 0) return;
        PreAnimationID = id;
        animator.SetInteger(AnimationID, 0);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        if (PreAnimationID == 0) return;
        if (EngineObject.IsNull(AnimationHandle)) AnimationHandle = animator.GetComponent<AnimationHandle>();
        if (!EngineObject.IsNull(AnimationHandle) && PreAnimationID == AnimationHandle!.NowAnimationID)
            AnimationHandle.AnimationDone(PreAnimationID);
        PreAnimationID = 0;
    }
}
