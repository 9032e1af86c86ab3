/*
 * Renders one four-coloured tile in all eight flip combinations, plus two flipped sprites, then
 * reads the screenshot back and compares pixels. Orientations supplies the combinations, and their
 * position in that list decides both the map cell a tile is put in and the screen square it is
 * looked for in, so the two formulas must change together. The picture is written when the backend
 * quits, so it is opened only after the backend has been disposed.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using StbImageSharp;

namespace Engine.Desktop.Tests;

/// <summary>Draws a tile in all eight mirror orientations in a real window and checks where each quarter of it lands.</summary>
[Trait("Category", "Window")]
public class TileMapWindowTests
{
    private static readonly (byte r, byte g, byte b)[] Quarters = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255)]; // top-left, top-right, bottom-left, bottom-right

    /// <summary>
    /// The x flip changes fastest and the diagonal slowest, so a combination's index is x + 2y +
    /// 4d. Index 5, for example, is diagonal with an x flip.
    /// </summary>
    public static TheoryData<bool, bool, bool> Orientations()
    {
        var data = new TheoryData<bool, bool, bool>();
        foreach (var d in new[] { false, true })
            foreach (var y in new[] { false, true })
                foreach (var x in new[] { false, true }) data.Add(x, y, d);
        return data;
    }

    [SkippableFact]
    public void EveryOrientationShowsTheTileMirroredAsTheEditorDoes()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"tilemap-window-{Environment.ProcessId}.png");
        // A picture left by an earlier run with the same process id must not be mistaken for this
        // run's result.
        File.Delete(shot);
        var backend = new DesktopBackend(new DesktopOptions { Title = "tile map test", Width = 640, Height = 480 });
        var cases = Orientations().Select(row => ((bool)row[0], (bool)row[1], (bool)row[2])).ToList();
        try
        {
            var rt = EngineRuntime.Start(backend);
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.BackgroundColor = Color.Black;
            cam.OrthographicSize = 2.4f; // 100 px per unit
            var px = new byte[16 * 16 * 4];
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    // The index is 2 for the lower half plus 1 for the right half: x = 12, y = 3
                    // gives 0 + 1, the top-right green.
                    var (r, g, b) = Quarters[(y < 8 ? 0 : 2) + (x < 8 ? 0 : 1)];
                    int o = (y * 16 + x) * 4;
                    (px[o], px[o + 1], px[o + 2], px[o + 3]) = (r, g, b, 255);
                }
            // At 16 pixels per unit the 16-pixel picture is one unit wide, which is 100 pixels on
            // screen.
            var sprite = Sprite.FromTexture(new Texture("quarters", 16, 16, px), 16);
            var map = new SceneObject("map").AddComponent<TileMap>();
            map.SceneObject.AddComponent<TileMapRenderer>();
            for (int i = 0; i < cases.Count; i++)
            {
                var (fx, fy, fd) = cases[i];
                // Four tiles to a row: indices 0 to 3 fill row 0 and 4 to 7 row -1, in columns -2
                // to 1.
                map.SetTile(i % 4 - 2, i < 4 ? 0 : -1, new Tile(sprite, fx, fy, fd));
            }
            // sprite renderers mirror the same way: one in x, one in y, above the tiles
            foreach (var (x, flipX) in new[] { (-1.5f, true), (0.5f, false) })
            {
                var r = new SceneObject("sprite").AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.FlipX = flipX;
                r.FlipY = !flipX;
                r.Transform.Position = new Vector3(x, 1.5f, 0);
            }
            backend.ScreenshotOnQuit = shot;
            for (int i = 0; i < 3; i++) rt.RunFrame();
            AppEnvironment.Quit();
            rt.RunFrame();
        }
        finally { backend.Dispose(); }

        using var stream = File.OpenRead(shot);
        var img = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        (byte, byte, byte) At(int x, int y) { int o = (y * img.Width + x) * 4; return (img.Data[o], img.Data[o + 1], img.Data[o + 2]); }
        // The camera looks at the middle of the window, (320, 240), so cell (-2, 0) covers x 120
        // to 220 and y 140 to 240. Row -1 lies directly below it, from y 240.
        var cells = cases.Select((c, i) => (c.Item1, c.Item2, c.Item3, left: 320 + (i % 4 - 2) * 100, top: i < 4 ? 140 : 240)).ToList();
        cells.Add((true, false, false, 120, 40)); // the sprite mirrored in x
        cells.Add((false, true, false, 320, 40)); // the sprite mirrored in y
        foreach (var (fx, fy, fd, left, top) in cells)
        {
            // each source quarter (sx, sy in -1/+1, y down) goes where the editor's flips send it: diagonal first, then x, then y
            for (int q = 0; q < 4; q++)
            {
                int sx = q % 2 == 0 ? -1 : 1, sy = q < 2 ? -1 : 1;
                if (fd) (sx, sy) = (sy, sx);
                if (fx) sx = -sx;
                if (fy) sy = -sy;
                // Samples the middle of the quarter, 25 pixels from the tile's centre. The
                // top-right quarter (1, -1) with diagonal and x flip becomes (-1, 1), then (1, 1),
                // and is read at left + 75, top + 75.
                var seen = At(left + 50 + sx * 25, top + 50 + sy * 25);
                Assert.True(seen == Quarters[q], $"flipX={fx} flipY={fy} diagonal={fd}: quarter {q} should be at ({sx}, {sy}) but there is {seen}");
            }
        }
    }
}
