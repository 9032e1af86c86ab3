/*
 * Slides an object from where it is now to a target by linear interpolation. SetMove records the
 * start, target, duration and callback, and OnFrame does the moving from the next frame update on,
 * computing each position from the elapsed time and not from the previous position. Both methods
 * rely on IsAnchorPos to read and write the same kind of coordinates.
 */
using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>Moves a UI object in a straight line to a target over a time (world or anchored position), then calls back.</summary>
[Scripting.LuaVisible]
public class UIMove : Behaviour
{
    public Vector2 Start;
    public Vector2 Target;
    public float PerformStart;
    public float PerformTime;
    public Action? OnArrive;
    [NotStored] public RectTransform? RectTrans;
    public bool IsAnchorPos;
    private bool m_moving;

    public static UIMove GetHelper(SceneObject obj) => UiMotion.GetOrAdd<UIMove>(obj);

    public static UIMove SetUIMove(SceneObject obj, Vector2 _target, float _perform_time, Action? _call_back, bool _is_anchor)
    {
        var m = GetHelper(obj);
        m.SetMove(_target, _perform_time, _call_back, _is_anchor);
        return m;
    }

    public static UIMove SetUIMove(Transform obj, Vector2 _target, float _perform_time, Action? _call_back, bool _is_anchor) =>
        SetUIMove(obj.SceneObject, _target, _perform_time, _call_back, _is_anchor);

    /// <summary>
    /// Calling this during a move restarts it from the current position; the earlier callback is
    /// replaced without being called.
    /// </summary>
    public void SetMove(Vector2 _target, float _perform_time, Action? _call_back, bool _is_anchor)
    {
        RectTrans = Transform as RectTransform;
        // Falls back to world position when the object has no RectTransform, even if anchored
        // movement was asked for.
        IsAnchorPos = _is_anchor && RectTrans != null;
        if (IsAnchorPos) Start = RectTrans!.AnchoredPosition;
        else
        {
            var p = Transform.Position;
            Start = new Vector2(p.X, p.Y);
        }
        Target = _target;
        PerformTime = _perform_time;
        OnArrive = _call_back;
        PerformStart = UiMotion.Now;
        m_moving = true;
        Enabled = true;
    }

    protected override void OnFrame()
    {
        if (!m_moving) return;
        // Clamped so that a late frame can't overshoot the target. From 100 to 300, t = 0.25 gives
        // 150.
        float t = Math.Clamp(UiMotion.Fraction(PerformStart, PerformTime), 0f, 1f);
        var p = Start + (Target - Start) * t;
        if (IsAnchorPos && RectTrans != null) RectTrans.AnchoredPosition = p;
        else Transform.Position = new Vector3(p, 0f);
        // Checked after the position is written, so the object is already at the target when
        // Finish gets the callback.
        if (UiMotion.Now > PerformStart + PerformTime)
        {
            m_moving = false;
            UiMotion.Finish(this, OnArrive);
        }
    }
}
