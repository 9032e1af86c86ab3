/*
 * Computes each position from the elapsed time and the stored start point, so frame rate does not
 * change the path. SetFall stores the movement and arms it; OnFrame then moves the object until
 * the time has passed, disarms it and hands the callback to UiMotion.Finish.
 */
using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>A reward drop: rises for the first half of its time, then makes a half-height bounce while drifting to one side.</summary>
[Scripting.LuaVisible]
public class UITreasureFall : Behaviour
{
    public Vector2 Start;
    public float PerformStart;
    public float PerformTime;
    public float PerformX;
    public float PerformY;
    public Action? OnArrive;
    private bool m_falling;

    /// <summary>Draws the side of each drop: a uniform number in [0, 1]; above 0.5 drifts right.</summary>
    internal static Func<float> SideRandom = () => System.Random.Shared.NextSingle();

    public static UITreasureFall GetHelper(SceneObject obj) => UiMotion.GetOrAdd<UITreasureFall>(obj);

    public static UITreasureFall SetUITreasureFall(SceneObject obj, float _perform_time, float _drop_range, Action? _callBack)
    {
        var f = GetHelper(obj);
        f.SetFall(_perform_time, _drop_range, _callBack);
        return f;
    }

    public static UITreasureFall SetUITreasureFall(Transform obj, float _perform_time, float _drop_range, Action? _callBack) =>
        SetUITreasureFall(obj.SceneObject, _perform_time, _drop_range, _callBack);

    public void SetFall(float _perform_time, float _drop_range, Action? _callBack)
    {
        // A call in mid-fall restarts from the current position and replaces the earlier callback
        // without calling it.
        var p = Transform.Position;
        Start = new Vector2(p.X, p.Y);
        PerformX = SideRandom() > 0.5f ? _drop_range : -_drop_range;
        PerformY = _drop_range;
        PerformTime = _perform_time;
        OnArrive = _callBack;
        PerformStart = UiMotion.Now;
        m_falling = true;
        // UiMotion.Finish disabled the component after an earlier fall, so a reused one must be
        // enabled again.
        Enabled = true;
    }

    protected override void OnFrame()
    {
        if (!m_falling) return;
        float t = UiMotion.Fraction(PerformStart, PerformTime);
        float h = PerformY * MathF.Sin(2f * MathF.PI * t);
        // The sine's negative half is flipped and halved: with PerformY 100, t = 0.25 gives 100,
        // and t = 0.75 turns -100 into 50.
        if (h < 0f) h *= -0.5f;
        Transform.Position = new Vector3(Start.X + PerformX * t, Start.Y + h, 0f);
        if (UiMotion.Now > PerformStart + PerformTime)
        {
            // Cleared before the callback runs, because a callback that starts a new fall sets it
            // again.
            m_falling = false;
            UiMotion.Finish(this, OnArrive);
        }
    }
}
