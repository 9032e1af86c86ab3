namespace Host.LuaBridge;

/// <summary>
/// The engine types the scripts reach. The engine knows nothing of Lua, so its types cannot carry the
/// <see cref="Scripting.LuaVisibleAttribute"/> mark; they are listed here instead. Host types are marked
/// where they are declared.
/// </summary>
internal static class ScriptSurface
{
    /// <summary>Engine types registered in every Lua environment, by short name.</summary>
    internal static readonly Type[] EngineTypes =
    [
        // One line per engine type; keep the list sorted by subsystem.
        // physics
        typeof(Engine.Layers),
        typeof(Engine.Physics2D),
        typeof(Engine.RigidBody2D),
        typeof(Engine.BodyKind2D),
        typeof(Engine.Collider2D),
        typeof(Engine.BoxCollider2D),
        typeof(Engine.CircleCollider2D),
        typeof(Engine.PolygonCollider2D),
        typeof(Engine.Collision2D),
        typeof(Engine.RayHit2D),
        typeof(Engine.Bounds2D),
        typeof(Engine.Physics3D),
        typeof(Engine.RigidBody3D),
        typeof(Engine.Collider3D),
        typeof(Engine.BoxCollider3D),
        typeof(Engine.SphereCollider3D),
        typeof(Engine.Collision3D),
        // tile maps
        typeof(Engine.TileMap),
        typeof(Engine.Tile),
        typeof(Engine.Cell),
        typeof(Engine.CellBounds),
        typeof(Engine.TileMapAsset),
        typeof(Engine.TileMapRenderer),
        typeof(Engine.TileMapCollider2D),
    ];
}
