using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>Moves a bullet's body along a direction at a fixed speed, the body turned to face it.</summary>
[Scripting.LuaVisible]
public class BulletMovementController : Behaviour
{
    /// <summary>The object's 2D rigid body, found when the component is created.</summary>
    [NotStored] public RigidBody2D? RigiBody;
    public float Speed = 10.0f;

    protected override void OnCreate() => RigiBody = GetComponent<RigidBody2D>();

    /// <summary>
    /// The direction of travel (length 1, or zero when stopped). Writing it sets the velocity to the direction
    /// times <see cref="Speed"/> and turns the body to face it.
    /// </summary>
    public Vector2 Direction
    {
        get => EngineObject.IsNull(RigiBody) ? Vector2.Zero : Unit(RigiBody!.Velocity);
        set
        {
            if (EngineObject.IsNull(RigiBody)) return;
            RigiBody!.Velocity = Unit(value) * Speed;
            RigiBody.Rotation = MathF.Atan2(value.Y, value.X) * (180f / MathF.PI);
        }
    }

    /// <summary>Whether a collider of <paramref name="obj"/> overlaps the body (any layer).</summary>
    public bool ContainCollider(SceneObject obj)
    {
        if (EngineObject.IsNull(RigiBody) || EngineObject.IsNull(obj)) return false;
        var overlapping = m_overlapping ??= new List<Collider2D>();
        RigiBody!.GetOverlappingColliders(overlapping);
        foreach (var c in overlapping)
            if (!EngineObject.IsNull(c) && ReferenceEquals(c.SceneObject, obj)) return true;
        return false;
    }

    private List<Collider2D>? m_overlapping;

    /// <summary><paramref name="v"/> scaled to length 1, or zero when its length is 1e-5 or less.</summary>
    internal static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
