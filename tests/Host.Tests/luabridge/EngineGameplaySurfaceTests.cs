/*
 * Checks that engine types for physics, tile maps, animators and curves can be used from Lua with
 * the value shapes a script expects. One script builds a wall of tiles and a moving body and
 * stores readings in a global table, ten frames then run, and a second script casts a ray and
 * returns everything for a single comparison.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.LuaBridge;

/// <summary>A script, as a script author writes it, reaching the engine's physics, tile maps, animators and curves.</summary>
public sealed class EngineGameplaySurfaceTests
{
    [Fact]
    public void AScriptDrivesPhysicsTileMapsAnimatorsAndCurves()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true, dt: 0.02);
        // Both files are written before InitStart, which is given "config" as the script to start.
        env.WriteLocalLua("lua_debug.lua", "x = 1");
        env.WriteLocalLua("config.lua", "y = 1");
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.InitStart("config");
        // The script finds the layer by name, so the name must exist first. Layer names are shared
        // state, hence the reset in the finally block.
        Layers.SetName(12, "Wall");
        try
        {
            // The tiles fill column 5, rows 0 to 4, so the wall's left face is at x = 5. The body
            // starts at the origin with speed 10.
            lua.DoString("""
                results = {}
                Physics2D.Gravity = Vector2(0, 0)
                -- a wall of tiles, and a body moving towards it
                local walls = SceneObject('Wall')
                walls.Layer = Layers.NameToLayer('Wall')
                local map = walls:AddComponent(TileMap)
                local tile = Tile(Sprite.FromTexture(Texture('t', 4, 4), 4))
                for y = 0, 4 do map:SetTile(5, y, tile) end
                walls:AddComponent(TileMapCollider2D)
                local mover = SceneObject('mover')
                local body = mover:AddComponent(RigidBody2D)
                body.BodyKind = BodyKind2D.Kinematic
                local circle = mover:AddComponent(CircleCollider2D)
                circle.Radius = 0.25
                circle.IsTrigger = true
                body.Velocity = Vector2(10, 0)
                body.Rotation = 45
                results.bounds = map.CellBounds.Height
                results.cellWorld = map:CellToWorld(5, 2).Y
                results.cell = map:WorldToCell(Vector3(5.5, 2.5, 0)).X
                results.mask = Layers.GetMask('Wall')
                -- an animator from code-made data
                local anim = mover:AddComponent(Animator)
                results.id = Animator.NameToId('Move')
                local curve = Curve.Linear(0, 0, 1, 10)
                results.curve = curve:Evaluate(0.5)
            """);
            // Ten frames of 0.02 at speed 10 carry the body about 2 units: past x = 1, yet well
            // short of the wall, hence no overlaps.
            env.Runtime.RunFrames(10);
            // Locals of the first script are gone here, so the body is found by name and the
            // readings come from the global results.
            var result = lua.DoString("""
                local hit = Physics2D.RayCast(Vector2(0, 2.5), Vector2(1, 0), 20, results.mask)
                local body = SceneObject.Find('mover'):GetComponent(RigidBody2D)
                return hit.Hit, hit.Point.X, hit.Normal.X, hit.SceneObject.Name, results.bounds, results.cellWorld, results.cell,
                    results.curve, body.Position.X > 1, #body:OverlappingColliders(), results.id == Animator.NameToId('Move')
                """);
            // Lua integers arrive as long and floats as double, so 5L and 5.0 are not
            // interchangeable here. The ray along y = 2.5 meets the face at x = 5 with normal -1,
            // and the curve from 0 to 10 gives 5 at its middle.
            Assert.Equal(new object?[] { true, 5.0, -1.0, "Wall", 5L, 2.0, 5L, 5.0, true, 0L, true }, result.Select(Round).ToArray());
        }
        finally { Layers.SetName(12, null); }

        static object? Round(object? o) => o is double d ? Math.Round(d, 3) : o;
    }
}
