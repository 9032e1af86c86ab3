using Engine;

namespace Host.UI;

/// <summary>
/// Animator shortcuts for UI: each first makes the animator always animate (an off-screen UI animation
/// still runs, and its events still arrive), then sets the parameter or plays the state.
/// </summary>
[Scripting.LuaVisible]
public static class UIAnimatorExtensions
{
    public static void SetUIBool(this Animator animator, string parameterName, bool value)
    {
        animator.CullingMode = AnimatorCulling.AlwaysAnimate;
        animator.SetBool(parameterName, value);
    }

    public static void SetUIInt(this Animator animator, string parameterName, int value)
    {
        animator.CullingMode = AnimatorCulling.AlwaysAnimate;
        animator.SetInteger(parameterName, value);
    }

    public static void SetUIFloat(this Animator animator, string parameterName, float value)
    {
        animator.CullingMode = AnimatorCulling.AlwaysAnimate;
        animator.SetFloat(parameterName, value);
    }

    public static void SetUITrigger(this Animator animator, string parameterName)
    {
        animator.CullingMode = AnimatorCulling.AlwaysAnimate;
        animator.SetTrigger(parameterName);
    }

    public static void SetUiPlay(this Animator animator, string stateName, int layer, float normalizedTime)
    {
        animator.CullingMode = AnimatorCulling.AlwaysAnimate;
        animator.Play(stateName, layer, normalizedTime);
    }
}
