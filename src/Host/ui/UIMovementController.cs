using System.Numerics;
using Engine;

namespace Host.UI;

/// <summary>
/// Moves an object with its 2D physics body: <see cref="MoveToPos"/> places it at a start, sets a velocity
/// towards the end and, in the physics step once the distance covered reaches the distance asked for,
/// stops it and calls back.
/// </summary>
[Scripting.LuaVisible]
public class UIMovementController : Behaviour
{
    [NotStored] public RigidBody2D? RigiBody;
    public float Speed = 10f;
    [NotStored] public bool HasDestinPos;
    /// <summary>Squared length of the move asked for.</summary>
    [NotStored] public float MoveDistance;
    [NotStored] public Vector2 BeforeMovePos;
    public Action? Func;

    protected override void OnCreate()
    {
        RigiBody = GetComponent<RigidBody2D>();
        if (RigiBody == null) LayoutWarnings.Missing(this, "2D physics body beside it");
    }

    private bool HasBody => RigiBody != null && !RigiBody.IsDestroyed;

    /// <summary>The body's velocity (zero without one); setting it multiplies by <see cref="Speed"/>.</summary>
    public Vector2 Direction
    {
        get => HasBody ? RigiBody!.Velocity : Vector2.Zero;
        set { if (HasBody) RigiBody!.Velocity = value * Speed; }
    }

    /// <summary>Starts a move from <paramref name="kStartPos"/> to <paramref name="kEndPos"/> taking 1 / <see cref="Speed"/> seconds.</summary>
    public void MoveToPos(Vector2 kStartPos, Vector2 kEndPos, Action? _func)
    {
        SceneObject.SetActive(true);
        HasDestinPos = true;
        if (HasBody) RigiBody!.Position = kStartPos;
        BeforeMovePos = HasBody ? RigiBody!.Position : kStartPos;
        MoveDistance = (kEndPos - BeforeMovePos).LengthSquared();
        Func = _func;
        Direction = kEndPos - BeforeMovePos;
    }

    public void MoveStop()
    {
        HasDestinPos = false;
        if (HasBody) RigiBody!.Velocity = Vector2.Zero;
    }

    protected override void OnFixedStep()
    {
        if (!HasDestinPos || !HasBody) return;
        if ((RigiBody!.Position - BeforeMovePos).LengthSquared() < MoveDistance) return;
        MoveStop();
        // the scripts may start a move without a callable; arriving then just stops
        var f = Func;
        if (f == null) return;
        try { f(); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
