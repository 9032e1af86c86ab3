/*
 * Animates a short-lived screen element from a point in the world. SetDrop projects the world
 * position to the screen once, stores the drop's settings and start time, and places the object;
 * OnFrame then calls Drop to recompute the position from the elapsed time. The start is not
 * projected again, so later camera movement doesn't shift a running drop.
 */
using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>A floating damage number: starts on the screen point of a world position and drifts sideways along a flattened arc.</summary>
[Scripting.LuaVisible]
public class UIHurtTextDrop : Behaviour
{
    [NotStored] public Camera? Camera;
    public Vector2 Start;
    public float PerformStart;
    public float PerformTime;
    public float DropX;
    public float DropY;
    public Action? OnOver;
    private bool m_dropping;

    public static UIHurtTextDrop GetHelper(SceneObject obj) => UiMotion.GetOrAdd<UIHurtTextDrop>(obj);

    public static UIHurtTextDrop SetUIHurtTextDrop(SceneObject obj, Vector3 _start, float _perform_time, float _drop_x, float _drop_y, Action? _callBack)
    {
        var d = GetHelper(obj);
        d.SetDrop(_start, _perform_time, _drop_x, _drop_y, _callBack);
        return d;
    }

    public static UIHurtTextDrop SetUIHurtTextDrop(Transform obj, Vector3 _start, float _perform_time, float _drop_x, float _drop_y, Action? _callBack) =>
        SetUIHurtTextDrop(obj.SceneObject, _start, _perform_time, _drop_x, _drop_y, _callBack);

    protected override void OnCreate() => Camera = CAppFacade.Instance.MainCamera ?? Camera.Main;

    public void SetDrop(Vector3 _start, float _perform_time, float _drop_x, float _drop_y, Action? _callBack)
    {
        // Without a camera the world position is taken as a screen point already.
        var screen = EngineObject.IsNull(Camera) ? _start : Camera!.WorldToScreenPoint(_start);
        Start = new Vector2(screen.X, screen.Y);
        DropX = _drop_x;
        DropY = _drop_y;
        // With 0 or less, Drop keeps t at 0: the object stays at Start and OnOver is never
        // reached.
        PerformTime = _perform_time;
        OnOver = _callBack;
        PerformStart = UiMotion.Now;
        m_dropping = true;
        Enabled = true;
        // Places the object now, so it needn't wait for the next OnFrame at its old position.
        Drop();
    }

    protected override void OnFrame() => Drop();

    private void Drop()
    {
        if (!m_dropping) return;
        if (PerformTime > 0f && UiMotion.Now > PerformStart + PerformTime)
        {
            // Cleared before Finish, so that a SetDrop made during that call keeps its own flag.
            m_dropping = false;
            UiMotion.Finish(this, OnOver);
            return;
        }
        float t = PerformTime > 0f ? UiMotion.Fraction(PerformStart, PerformTime) : 0f;
        // The sine covers three quarters of a half turn, so the height peaks at t = 2/3 and falls
        // only part of the way back: a DropY of 60 gives 60 there and about 42 at t = 1.
        Transform.Position = new Vector3(Start.X + DropX * t, Start.Y + DropY * MathF.Sin(t * MathF.PI * 0.75f), 0f);
    }
}
