using Engine;

namespace Host.UI;

/// <summary>Keeps a UI object on the screen point of a world object, for a time or without limit, then calls back.</summary>
[Scripting.LuaVisible]
public class UIFollow : Behaviour
{
    [NotStored] public Camera? Camera;
    [NotStored] public Transform? Target;
    public float PerformStart;
    /// <summary>Seconds to follow; 0 or less follows until the target is gone or inactive.</summary>
    public float PerformTime;
    public Action? OnOver;
    private bool m_following;

    public static UIFollow GetHelper(SceneObject obj) => UiMotion.GetOrAdd<UIFollow>(obj);

    public static UIFollow SetUIFollow(SceneObject obj, Transform _target, float _perform_time, Action? _callBack)
    {
        var f = GetHelper(obj);
        f.SetMove(_target, _perform_time, _callBack);
        return f;
    }

    public static UIFollow SetUIFollow(Transform obj, Transform _target, float _perform_time, Action? _callBack) =>
        SetUIFollow(obj.SceneObject, _target, _perform_time, _callBack);

    protected override void OnCreate() => Camera = CAppFacade.Instance.MainCamera ?? Camera.Main;

    public void SetMove(Transform _target, float _perform_time, Action? _callBack)
    {
        Target = _target;
        PerformTime = _perform_time;
        OnOver = _callBack;
        PerformStart = UiMotion.Now;
        m_following = true;
        Enabled = true;
        Follow();
    }

    // After every per-frame update, so the target has moved for this frame already.
    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        if (!m_following) return;
        if (EngineObject.IsNull(Camera) || EngineObject.IsNull(Target) || !Target!.SceneObject.ActiveInHierarchy
            || (PerformTime > 0f && UiMotion.Now > PerformStart + PerformTime))
        {
            m_following = false;
            UiMotion.Finish(this, OnOver);
            return;
        }
        Transform.Position = Camera!.WorldToScreenPoint(Target.Position);
    }
}
