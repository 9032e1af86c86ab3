/*
 * Checks the tile grid and the 2D collider made from it: cell bounds and coordinates, the merging
 * of wall cells into rectangles, ray hits and normals, rebuilding after edits, and a bouncing
 * ball. Maps are written as rows of text and turned into tiles by MapOf. The collider tests run a
 * frame after building or editing a map, before they ask the physics world about it.
 */
using System.Numerics;
using Engine.Tests.Physics;

namespace Engine.Tests.Tilemaps;

public class TileMapTests
{
    private static readonly Tile Wall = new(Sprite.FromTexture(new Texture("t", 4, 4)));

    /// <summary>A map from rows of text, top row first: '#' a wall cell, '.' empty.</summary>
    internal static TileMap MapOf(string name, params string[] rows)
    {
        var o = new SceneObject(name);
        var map = o.AddComponent<TileMap>();
        // Text runs from the top down while cell y runs upwards, so row r becomes y = rows.Length
        // - 1 - r. Of three rows, the first lands at y = 2.
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] == '#') map.SetTile(x, rows.Length - 1 - r, Wall);
        return map;
    }

    [Fact]
    public void CellsHaveBoundsAndWorldPlaces()
    {
        PhysicsTestKit.Start();
        var map = MapOf("m", "..#", "#..", "...");
        map.Transform.Position = new Vector3(10, 20, 0);
        map.CellSize = new Vector2(2, 1);
        // Walls at (2,2) and (0,1) give a corner of (0,1), a width of 3 and a height of 2; the
        // empty bottom row does not count.
        Assert.Equal(new CellBounds(0, 1, 3, 2), map.CellBounds);
        Assert.Equal(2, map.TileCount);
        Assert.True(map.HasTile(2, 2));
        Assert.Null(map.GetTile(-5, 100));
        // Map position plus cell times cell size: 10 + 2 x 2 = 14 and 20 + 2 x 1 = 22. The centre
        // below adds half a cell, (1, 0.5).
        Assert.Equal(new Vector3(14, 22, 0), map.CellToWorld(2, 2));
        Assert.Equal(new Vector3(15, 22.5f, 0), map.GetCellCenterWorld(2, 2));
        Assert.Equal(new Cell(2, 2), map.WorldToCell(new Vector3(15.9f, 22.1f, 0)));
        // Just left of and below the map the division gives small negative numbers, which must
        // round down to -1; cutting off the fraction would give cell 0.
        Assert.Equal(new Cell(-1, -1), map.WorldToCell(new Vector3(9.9f, 19.9f, 0)));
        map.SetTile(-2, 0, Wall); // grows the grid to the left
        Assert.Equal(new CellBounds(-2, 0, 5, 3), map.CellBounds);
        map.SetTile(-2, 0, null);
        map.SetTile(2, 2, null);
        // Removing tiles shrinks the bounds again, here to the single wall left at (0,1).
        Assert.Equal(new CellBounds(0, 1, 1, 1), map.CellBounds);
    }

    [Fact]
    public void WallCellsMergeIntoFewRectanglesCoveringExactlyThem()
    {
        var rows = new[] { "##########", "#........#", "#..###...#", "#..###...#", "#........#", "##########" };
        var cells = new Tile?[60];
        for (int r = 0; r < 6; r++)
            for (int x = 0; x < 10; x++)
                if (rows[r][x] == '#') cells[(5 - r) * 10 + x] = Wall;
        var rects = TileMapCollider2D.MergeCells(cells, 10, 6);
        // Four walls and the inner block can be covered by five rectangles, against 34 single wall
        // cells.
        Assert.True(rects.Count <= 5, $"{rects.Count} rectangles");
        var covered = new int[60];
        foreach (var (x, y, w, h) in rects)
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++) covered[yy * 10 + xx]++;
        // Counting covers catches more than holes: a 2 would mean overlapping rectangles, and a 1
        // over an empty cell would be a wall that is not on the map.
        for (int i = 0; i < 60; i++) Assert.Equal(cells[i] != null ? 1 : 0, covered[i]);
    }

    [Theory]
    // ray from inside the room towards each wall; expected hit point and normal
    [InlineData(5f, 3f, 1f, 0f, 9f, 3f, -1f, 0f)]
    [InlineData(5f, 3f, -1f, 0f, 1f, 3f, 1f, 0f)]
    [InlineData(5f, 2.5f, 0f, 1f, 5f, 5f, 0f, -1f)]
    [InlineData(1.5f, 2.5f, 0f, -1f, 1.5f, 1f, 0f, 1f)]
    [InlineData(5f, 4.5f, -1f, -1f, 4.5f, 4f, 0f, 1f)] // slanting down onto the inner block's top
    public void RayCastsOnTileMapWallsGiveTheFaceNormal(float ox, float oy, float dx, float dy, float px, float py, float nx, float ny)
    {
        var rt = PhysicsTestKit.Start();
        var map = MapOf("walls", "##########", "#........#", "#..###...#", "#..###...#", "#........#", "##########");
        var collider = map.SceneObject.AddComponent<TileMapCollider2D>();
        rt.RunFrame();
        // The inner block covers x 3 to 6 and y 2 to 4, so the rays from (5, 3) and (5, 2.5) start
        // inside it. Their expected hits are on the outer walls, which means the shape around the
        // origin is not reported.
        var hit = Physics2D.RayCast(new Vector2(ox, oy), new Vector2(dx, dy), 20f);
        Assert.True(hit.Hit);
        Assert.Same(collider, hit.Collider);
        Assert.Equal(px, hit.Point.X, 2);
        Assert.Equal(py, hit.Point.Y, 2);
        Assert.Equal(nx, hit.Normal.X, 3);
        Assert.Equal(ny, hit.Normal.Y, 3);
    }

    [Fact]
    public void TheColliderFollowsMapChangesAndHasTheMapsBounds()
    {
        var rt = PhysicsTestKit.Start();
        var map = MapOf("walls", "#...#");
        var collider = map.SceneObject.AddComponent<TileMapCollider2D>();
        rt.RunFrame();
        Assert.Equal(2, collider.ShapeCount);
        // The bounds span the whole map, gap included, so this point is inside them although no
        // wall is there; the ray below goes through the same gap without a hit.
        Assert.True(collider.Bounds.Contains(new Vector2(2.5f, 0.5f)));
        Assert.False(collider.Bounds.Contains(new Vector2(2.5f, 1.5f)));
        Assert.False(Physics2D.RayCast(new Vector2(2.5f, 3), -Vector2.UnitY, 5).Hit);
        map.SetTile(2, 0, Wall);
        map.SetTile(3, 0, Wall);
        rt.RunFrame();
        // The count is 2 both before and after the edit, so it is the ray that shows the shapes
        // were rebuilt.
        Assert.Equal(2, collider.ShapeCount); // cells 0 and 2..4
        var hit = Physics2D.RayCast(new Vector2(2.5f, 3), -Vector2.UnitY, 5);
        Assert.Equal(1f, hit.Point.Y, 3);
    }

    [Fact]
    public void ABallBouncesOffATileWallInsideTheFloor()
    {
        var rt = PhysicsTestKit.Start();
        var map = MapOf("walls", "#####", "#...#", "#...#", "#####");
        map.SceneObject.AddComponent<TileMapCollider2D>().Bounciness = 1;
        var ball = PhysicsTestKit.Ball("ball", new Vector2(2.5f, 2f), 0.3f, BodyKind2D.Dynamic);
        ball.GetComponent<CircleCollider2D>()!.Bounciness = 1;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector2(5, 0);
        // 30 steps of 0.02 s at speed 5 make 3 units of travel. The ball touches the right wall
        // when its centre is at 4 - 0.3 = 3.7, after 1.2 units, and has about 1.8 left for the way
        // back, too little to reach the left wall.
        rt.RunFrames(30);
        Assert.True(ball.Velocity.X < -4, $"bounced back: {ball.Velocity}");
        Assert.InRange(ball.Position.X, 1.2f, 3.8f);
        Assert.StartsWith("enter", log.Phases("collision"), StringComparison.Ordinal);
    }
}
