using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>Turns a UI object's up axis towards the pointer while the pointer is inside a limit rectangle.</summary>
[Scripting.LuaVisible]
public class UIArchorAt : Behaviour
{
    public RectTransform? LimitRect;

    public static UIArchorAt RegTarget(SceneObject _obj, RectTransform? _limit)
    {
        var a = UiMotion.GetOrAdd<UIArchorAt>(_obj);
        a.LimitRect = _limit;
        return a;
    }

    protected override void OnFrame()
    {
        if (EngineObject.IsNull(LimitRect)) return;
        var pointer = Input.Touches.Count > 0 ? Input.Touches[0].Position : Input.MousePosition;
        var inLimit = LimitRect!.ScreenToLocal(pointer);
        var r = LimitRect.Rect;
        if (inLimit.X < r.X || inLimit.X >= r.XMax || inLimit.Y < r.Y || inLimit.Y >= r.YMax) return;
        var local = Transform is RectTransform own ? own.ScreenToLocal(pointer) : ToLocal(pointer);
        float degrees = MathF.Atan2(local.Y, local.X) * (180f / MathF.PI) - 90f;
        // Relative to the current turn: once the up axis points at the pointer the angle is 0.
        Transform.LocalAngle += degrees;
    }

    private Vector2 ToLocal(Vector2 screen)
    {
        var p = Transform.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }
}
