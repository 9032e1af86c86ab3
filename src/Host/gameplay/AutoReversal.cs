using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// Mirrors the object when it turns to face left: after every frame's updates, while its angle is between 90 and
/// 270 degrees (exclusive) the local scale is negated in x and y (as <see cref="FlipX"/> and <see cref="FlipY"/>
/// ask), and back when it leaves that range. An object whose rotation is locked takes the angle of its body.
/// </summary>
[Scripting.LuaVisible]
public class AutoReversal : Behaviour
{
    public bool FlipX = true;
    public bool FlipY = true;
    public bool Reversed;
    /// <summary>The body whose rotation is the angle, when the object also has a <see cref="LockRotation"/>.</summary>
    [NotStored] public RigidBody2D? Rigidbody;

    protected override void OnCreate()
    {
        if (GetComponent<LockRotation>() != null) Rigidbody = GetComponent<RigidBody2D>();
    }

    protected override void OnLateFrame()
    {
        float angle = EngineObject.IsNull(Rigidbody) ? ZAngle(Transform.Rotation) : Rigidbody!.Rotation;
        // A body's rotation keeps counting past a full turn; bring it into [0, 360).
        angle %= 360;
        if (angle < 0) angle += 360;
        bool facesLeft = angle > 90 && angle < 270;
        if (facesLeft == Reversed) return;
        var scale = Transform.LocalScale;
        if (FlipX) scale.X = -scale.X;
        if (FlipY) scale.Y = -scale.Y;
        Transform.LocalScale = scale;
        Reversed = !Reversed;
    }

    private static float ZAngle(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
}
