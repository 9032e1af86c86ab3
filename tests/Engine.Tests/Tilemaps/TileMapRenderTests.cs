/*
 * Checks tile maps from asset data to the screen: which cells are drawn and how flips reach the
 * draw commands, how damaged or incomplete assets load, and what TileMapBuilder makes of layers
 * and their properties. One test covers the camera's screen and world conversion on its own. The
 * drawing tests share Scene, whose camera shows 8 x 6 units at 100 pixels each; the builder test
 * starts through PhysicsTestKit because it casts rays at the built walls.
 */
using System.Numerics;

namespace Engine.Tests.Tilemaps;

public class TileMapRenderTests
{
    private static (EngineRuntime rt, RecordingBackend be, Camera cam) Scene()
    {
        var be = new RecordingBackend();
        var rt = EngineRuntime.Start(be);
        Display.Width = 800; Display.Height = 600;
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3; // 100 pixels per unit
        return (rt, be, cam);
    }

    [Fact]
    public void OnlyCellsInViewAreDrawnEachOverItsCellMirroredAsTheTileSays()
    {
        var (rt, be, _) = Scene();
        var tex = new Texture("t", 32, 16);
        // Uses the left half of the 32 x 16 texture; 16 pixels at 16 per unit make the picture
        // exactly one cell wide.
        var left = new Sprite("l", tex, new RectF(0, 0, 16, 16), new(0.5f, 0.5f), 16);
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.SceneObject.AddComponent<TileMapRenderer>().SortingOrder = 1;
        for (int x = -50; x < 50; x++)
            for (int y = -50; y < 50; y++) map.SetTile(x, y, new Tile(left));
        map.SetTile(0, 0, new Tile(left, flipX: true));
        map.SetTile(1, 0, new Tile(left, diagonal: true, flipX: true)); // a quarter turn
        var sprite = new SceneObject("over").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromTexture(tex);
        sprite.FlipY = true;
        sprite.SortingOrder = 2;
        rt.RunFrame();
        var cells = be.Scene.Commands.Where(c => c.Source2 is TileMapRenderer).ToList();
        // 8 x 6 units on screen, one cell of margin around the view: far fewer than the 10,000 cells
        Assert.InRange(cells.Count, 48, 140);
        var origin = cells.Single(c => c.Rect == new RectF(400, 200, 100, 100) && c.Source.Width < 0); // cell (0,0): right of and above the centre
        // Mirroring is carried by a negative source width; the destination rectangle stays
        // positive and over its cell.
        Assert.Equal(new RectF(0, 0, -16, 16), origin.Source);
        var turned = cells.Single(c => c.Rect == new RectF(500, 200, 100, 100));
        // Either direction of the quarter turn is accepted, as the sign is dropped.
        Assert.Equal(90f, MathF.Abs(turned.Rotation));
        var over = be.Scene.Commands.Last(c => c.Kind == DrawKind.Texture);
        Assert.Same(sprite, over.Source2); // sorting order 2 draws after the map's 1
        Assert.Equal(new RectF(0, 0, 32, -16), over.Source);
    }

    [Fact]
    public void ScreenAndWorldPointsRoundTripThroughAMovedTurnedCamera()
    {
        var (rt, _, cam) = Scene();
        // Position, angle and zoom all differ from the defaults, so a conversion that left one of
        // them out would not return to the same point.
        cam.Transform.Position = new Vector3(5, -2, -10);
        cam.Transform.LocalAngle = 30;
        cam.OrthographicSize = 6;
        var world = new Vector3(7.5f, 1.25f, 0);
        var screen = cam.WorldToScreenPoint(world);
        // The third value is the depth from the camera: it stands at z = -10, so 10 brings the
        // result back to the plane z = 0.
        var back = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        var centre = cam.WorldToScreenPoint(new Vector3(5, -2, 0));
        // The camera's own position must project to the middle of the screen, whatever its angle
        // or zoom.
        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
        Assert.Equal(50f, cam.PixelsPerUnit); // 600 pixels over 12 units
    }

    [Fact]
    public void ADamagedMapAssetLoadsEmptyWithItsReasonAndMissingPicturesLeaveCellsEmpty()
    {
        EngineRuntime.StartHeadless();
        // A 2 x 2 layer needs four cells and gets three.
        var bad = new TileMapAsset { Name = "bad", Width = 2, Height = 2, TileLayers = [new TileLayerData { Name = "wall", Width = 2, Height = 2, Cells = [1, 1, 1] }] };
        // Called by hand, as the asset is built in code here; this is the step that records
        // Problem and drops the layers.
        bad.OnAfterLoad();
        Assert.Contains("3 cells for 2x2", bad.Problem);
        Assert.Empty(bad.TileLayers);
        var map = new SceneObject("m").AddComponent<TileMap>();
        // Asking a damaged asset for its layer leaves the map empty instead of throwing.
        map.Load(bad, "wall");
        Assert.Equal(0, map.TileCount);

        var noPicture = new TileMapAsset
        {
            Name = "nopic", Width = 2, Height = 1,
            TileSets = [new TileSetData { Name = "s", FirstId = 1, TileWidth = 16, TileHeight = 16, Columns = 1, TileCount = 1, Image = null }],
            TileLayers = [new TileLayerData { Name = "wall", Width = 2, Height = 1, Cells = [1, 0] }],
        };
        // Cell value 1 refers to the first tile of the set and 0 is an empty cell. The data is
        // consistent, so Problem stays null, and the missing image only means that no tile is
        // placed.
        noPicture.OnAfterLoad();
        Assert.Null(noPicture.Problem);
        map.Load(noPicture, "wall");
        Assert.Equal(0, map.TileCount);
        map.Load(noPicture, "no such layer");
        Assert.Equal(0, map.TileCount);
    }

    [Fact]
    public void TheBuilderMakesAnObjectPerTileLayerWithWhatItsPropertiesAsk()
    {
        var rt = PhysicsTestKitStart();
        // The wall layer below asks for its physics layer by name, so the name has to exist before
        // the builder runs. Names are static, which is why the finally block clears this one.
        Layers.SetName(9, "Wall");
        try
        {
            var tex = new Texture("t", 16, 16);
            var asset = new TileMapAsset
            {
                Name = "room", Width = 3, Height = 2, PixelsPerUnit = 16,
                TileSets = [new TileSetData { Name = "s", FirstId = 1, Image = tex, TileWidth = 16, TileHeight = 16, Columns = 1, TileCount = 1 }],
                TileLayers =
                [
                    new TileLayerData { Name = "Floor", Width = 3, Height = 2, Cells = [1, 1, 1, 1, 1, 1] },
                    new TileLayerData { Name = "Wall", Width = 3, Height = 2, Cells = [1, 0, 1, 0, 0, 0], Opacity = 0.5f,
                        Properties = new() { ["collider"] = "solid", ["layer"] = "Wall" } },
                ],
            };
            asset.OnAfterLoad();
            var root = TileMapBuilder.Instantiate(asset);
            Assert.Equal(["Floor", "Wall"], root.Transform.Children.Select(c => c.SceneObject.Name));
            var wall = root.Transform.Find("Wall")!.SceneObject;
            Assert.Equal(9, wall.Layer);
            // The layer's Opacity becomes the alpha of the map's colour.
            Assert.Equal(0.5f, wall.GetComponent<TileMap>()!.Color.A);
            // Wall is the second tile layer, index 1, and so sorts above Floor.
            Assert.Equal(1, wall.GetComponent<TileMapRenderer>()!.SortingOrder);
            Assert.Null(root.Transform.Find("Floor")!.SceneObject.GetComponent<TileMapCollider2D>());
            rt.RunFrame();
            // the editor's top row is our row 1: walls at (0,1) and (2,1)
            var hit = Physics2D.RayCast(new System.Numerics.Vector2(0.5f, 0.2f), System.Numerics.Vector2.UnitY, 5, Layers.GetMask("Wall"));
            // At 16 pixels per unit a cell is one unit, so the ray going up meets the underside of
            // cell (0,1) at y = 1.
            Assert.Equal(1f, hit.Point.Y, 3);
            // Cell (1,1) is the gap between the walls. This ray has no layer mask, so it would
            // also meet a collider made for the floor by mistake.
            Assert.False(Physics2D.RayCast(new System.Numerics.Vector2(1.5f, 0.2f), System.Numerics.Vector2.UnitY, 5).Hit);
        }
        finally { Layers.SetName(9, null); }
    }

    private static EngineRuntime PhysicsTestKitStart() => Engine.Tests.Physics.PhysicsTestKit.Start();
}
