using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// Bounces a bullet off walls (the layer "Wall") while it is over the floor: each physics step, a ray along the
/// bullet's way for the step's length; on a hit the direction is mirrored on the wall's surface. Outside the
/// floor's bounds bullets pass through walls. Without an object named "Floor" there is no floor area to keep
/// to and bullets bounce everywhere.
/// </summary>
[Scripting.LuaVisible]
public class BounceWall : BulletAddOn
{
    /// <summary>The floor's tile-map collider, taken (or added) on first use.</summary>
    [NotStored] public TileMapCollider2D? TargetTilemapCollider;
    /// <summary>The layer mask of the layer "Wall", set at creation.</summary>
    [NotStored] public int BounceLayer;
    /// <summary>The object's bullet movement, found at creation.</summary>
    [NotStored] public BulletMovementController? Movement;
    /// <summary>The floor object, found on first use.</summary>
    [NotStored] public Transform? FloorTrans;

    protected override void OnCreate()
    {
        BounceLayer = Layers.GetMask("Wall");
        Movement = GetComponent<BulletMovementController>();
    }

    protected override void OnFixedStep()
    {
        if (EngineObject.IsNull(Movement)) return;
        var position = Transform.Position;
        var at = new Vector2(position.X, position.Y);
        bool overFloor = IsOverFloor(at);
        var direction = Movement!.Direction;
        var hit = Physics2D.RayCast(at, direction, Movement.Speed * EngineRuntime.Current.Clock.FixedDeltaTime, BounceLayer);
        if (!overFloor || !hit.Hit) return;
        var n = hit.Normal;
        Movement.Direction = direction - 2 * Vector2.Dot(direction, n) * n;
    }

    private bool IsOverFloor(Vector2 at)
    {
        if (EngineObject.IsNull(FloorTrans))
        {
            FloorTrans = SceneObject.Find("Floor")?.Transform;
            if (FloorTrans != null) TargetTilemapCollider = FloorTrans.GetComponent<TileMapCollider2D>() ?? AddBoundsCollider(FloorTrans.SceneObject);
        }
        if (EngineObject.IsNull(TargetTilemapCollider)) return true;
        return TargetTilemapCollider!.Bounds.Contains(at);
    }

    // The collider is only there for the floor's bounds; a solid one would push every unit off the floor.
    private static TileMapCollider2D AddBoundsCollider(SceneObject floor)
    {
        var collider = floor.AddComponent<TileMapCollider2D>();
        collider.IsTrigger = true;
        return collider;
    }
}
