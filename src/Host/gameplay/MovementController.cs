using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// Moves a unit's body: along a direction at <see cref="Speed"/>, to a destination (stopping once it has gone
/// the distance), and knocked back along a curve over <see cref="KnockTime"/>. The sprite faces the way it
/// moves. Nothing moves while the game is paused.
/// </summary>
[Scripting.LuaVisible]
public class MovementController : Behaviour
{
    /// <summary>The object's sprite renderer, found at creation; flipped to face left.</summary>
    [NotStored] public SpriteRenderer? SpriteRenderer;
    /// <summary>The object's 2D rigid body, found at creation.</summary>
    [NotStored] public RigidBody2D? RigiBody;
    public float Speed = 10.0f;
    /// <summary>Knock-back progress (0 to 1) by elapsed fraction of <see cref="KnockTime"/>.</summary>
    public Curve? KnockCurve;
    public float KnockTime;
    /// <summary>When the knock-back began, in game seconds; 0: no knock-back.</summary>
    public float fStartTime;
    public float fPassedTime;
    public Vector2 PtStartPos;
    public Vector2 PtEndPos;
    public bool HasDestinPos;
    /// <summary>Squared distance to the destination when the move began.</summary>
    public float MoveDistance;
    public Vector2 BeforeMovePos;
    public bool faceleft;

    protected override void OnCreate()
    {
        SpriteRenderer = GetComponent<SpriteRenderer>();
        RigiBody = GetComponent<RigidBody2D>();
    }

    private RigidBody2D? Body => EngineObject.IsNull(RigiBody) ? null : RigiBody;

    private Vector2 Position => Body?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>The direction of travel (length 1, or zero when stopped or without a body).</summary>
    public Vector2 Direction
    {
        get => Body is { } body ? BulletMovementController.Unit(body.Velocity) : Vector2.Zero;
        set
        {
            if (Body is { } body) body.Velocity = BulletMovementController.Unit(value) * Speed;
            if (value.LengthSquared() >= 9.9999994e-11f) FaceLeft = value.X < 0;
        }
    }

    /// <summary>Whether the unit faces left (its sprite mirrored).</summary>
    public bool FaceLeft
    {
        get => faceleft;
        set
        {
            if (!EngineObject.IsNull(SpriteRenderer)) SpriteRenderer!.FlipX = value;
            faceleft = value;
        }
    }

    public void MoveToPos(Vector2 destination)
    {
        HasDestinPos = true;
        BeforeMovePos = Position;
        MoveDistance = Vector2.DistanceSquared(BeforeMovePos, destination);
        Direction = destination - BeforeMovePos;
    }

    /// <summary>Stops moving, and ends any knock-back.</summary>
    public void MoveStop()
    {
        HasDestinPos = false;
        Direction = Vector2.Zero;
        fStartTime = 0;
    }

    /// <summary>Starts a knock-back by <paramref name="offset"/>; returns how long it lasts.</summary>
    public float KnockBack(Vector2 offset)
    {
        PtStartPos = Position;
        PtEndPos = PtStartPos + offset;
        fPassedTime = 0;
        // 0 means "no knock-back", so one started at the very first instant of the game still counts.
        fStartTime = Math.Max(GameTime.Now, float.Epsilon);
        return KnockTime;
    }

    protected override void OnFixedStep()
    {
        if (GameMain.Instance is { GamePause: true }) return;
        if (HasDestinPos && Vector2.DistanceSquared(Position, BeforeMovePos) >= MoveDistance)
        {
            MoveStop();
            return;
        }
        if (fStartTime == 0) return;
        var body = Body;
        if (fPassedTime >= KnockTime)
        {
            fStartTime = 0;
            body?.MovePosition(PtEndPos);
            return;
        }
        float fraction = fPassedTime / KnockTime;
        float c = Math.Clamp(KnockCurve != null ? KnockCurve.Evaluate(fraction) : fraction, 0, 1);
        body?.MovePosition(PtStartPos + (PtEndPos - PtStartPos) * c);
        fPassedTime = GameTime.Now - fStartTime;
    }
}
