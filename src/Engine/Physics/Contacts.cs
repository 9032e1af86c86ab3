using System.Numerics;

namespace Engine;

/// <summary>Where a contact between two colliders stands in this physics step.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// A solid 2D contact as one side sees it: <see cref="Collider"/> is the other side's collider,
/// <see cref="OwnCollider"/> the receiver's. <see cref="Normal"/> points from the other collider
/// towards the receiver (the way the receiver is pushed out).
/// </summary>
public sealed class Collision2D
{
    private readonly Vector2[] m_points;

    internal Collision2D(Collider2D own, Collider2D other, Vector2 normal, Vector2[] points, int pointCount, Vector2 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        Normal = normal;
        m_points = points;
        ContactCount = pointCount;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiver's own collider.</summary>
    public Collider2D OwnCollider { get; }
    /// <summary>The other side's rigid body, or null for a static collider.</summary>
    public RigidBody2D? RigidBody => Collider.AttachedBody;
    /// <summary>The other side's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>Surface normal, pointing from the other collider towards the receiver.</summary>
    public Vector2 Normal { get; }
    /// <summary>Velocity of the other side relative to the receiver at the time of contact.</summary>
    public Vector2 RelativeVelocity { get; }
    /// <summary>Number of contact points (0 on exit, else 1 or 2).</summary>
    public int ContactCount { get; }

    /// <summary>A contact point in world space.</summary>
    public Vector2 GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_points[index];
    }

    /// <summary>The first contact point, or the zero vector without one.</summary>
    public Vector2 Point => ContactCount > 0 ? m_points[0] : Vector2.Zero;
}

/// <summary>What a 2D ray cast hit: <see cref="Collider"/> is null when it hit nothing.</summary>
public readonly struct RayHit2D
{
    internal RayHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    /// <summary>The collider hit, or null.</summary>
    public Collider2D? Collider { get; }
    /// <summary>World point where the ray met the surface.</summary>
    public Vector2 Point { get; }
    /// <summary>Surface normal there (unit length, facing the ray's origin side).</summary>
    public Vector2 Normal { get; }
    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; }
    /// <summary>Distance as a fraction of the cast's length.</summary>
    public float Fraction { get; }
    /// <summary>True when something was hit.</summary>
    public bool Hit => Collider != null;
    /// <summary>The hit collider's scene object, or null.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;
}
