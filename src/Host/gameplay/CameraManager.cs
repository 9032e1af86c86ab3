using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// The game camera: after every frame's updates it eases towards the followed object (pulled towards a focus
/// object when there is one) plus a fixed offset, shaking while a shake is on. Shakes carry a weight: a
/// lighter or equal one does not replace one that is still on.
/// </summary>
[Scripting.LuaVisible]
public class CameraManager : Behaviour
{
    /// <summary>The object's camera, found at creation.</summary>
    [NotStored] public Camera? Camera;
    /// <summary>The camera's orthographic size at creation.</summary>
    public float Size;
    public float FixSize;
    public float PosX;
    public float PosY;
    public SceneObject? FollowObj;
    public SceneObject? FocusObj;
    public int ShakeWeight;
    /// <summary>When the shake ends, in game seconds.</summary>
    public float ShakeTime;
    public float ShakePower;
    public float CameraFollowSpeed;
    public float CameraFocusMinDistance;

    protected override void OnCreate()
    {
        Camera = GetComponent<Camera>();
        if (Camera != null) Size = Camera.OrthographicSize;
    }

    /// <summary>Fixes the view: orthographic size <paramref name="size"/> and an offset of (<paramref name="x"/>, <paramref name="y"/>) from the target.</summary>
    public void SetFix(float size, float x, float y)
    {
        FixSize = size;
        PosX = x;
        PosY = y;
        if (!EngineObject.IsNull(Camera)) Camera!.OrthographicSize = size;
    }

    /// <summary>Drops the fixed view: no offset, the size the camera had at creation.</summary>
    public void ResetFix()
    {
        FixSize = 0;
        PosX = 0;
        PosY = 0;
        if (!EngineObject.IsNull(Camera)) Camera!.OrthographicSize = Size;
    }

    public void SetFollow(SceneObject? obj) => FollowObj = obj;

    public void SetFocus(SceneObject? obj) => FocusObj = obj;

    /// <summary>Starts a shake of <paramref name="time"/> seconds unless one at least as heavy is still on.</summary>
    public void Shake(int weight, float power, float time)
    {
        if (IsShaking() && ShakeWeight >= weight) return;
        ShakeWeight = weight;
        ShakePower = power;
        ShakeTime = GameTime.Now + time;
    }

    public bool IsShaking() => ShakePower > 0 && GameTime.Now <= ShakeTime;

    public void StopShake()
    {
        ShakePower = 0;
        ShakeTime = 0;
    }

    protected override void OnLateFrame()
    {
        if (EngineObject.IsNull(FollowObj)) return;
        var follow = FollowObj!.Transform.Position;
        var target = new Vector2(follow.X, follow.Y);
        if (!EngineObject.IsNull(FocusObj))
        {
            var f = FocusObj!.Transform.Position;
            var focus = new Vector2(f.X, f.Y);
            float distance = Vector2.Distance(target, focus);
            if (distance > 0)
                target += (focus - target) / distance * MathF.Min(CameraFocusMinDistance, distance / 2);
        }
        target += new Vector2(PosX, PosY);
        var p = Transform.Position;
        float k = Math.Clamp(CameraFollowSpeed, 0, 1);
        var next = new Vector2(p.X + (target.X - p.X) * k, p.Y + (target.Y - p.Y) * k);
        if (IsShaking()) next += RandomPoints.InsideUnitCircle() * ShakePower;
        // Once the camera has caught up it stays put: writing the same place again would still count as a move
        // for everything that watches the camera's view.
        var placed = new Vector3(next, -10);
        if (placed != p) Transform.Position = placed;
    }
}
