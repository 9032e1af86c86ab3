/*
 * Checks the scene helpers for born positions, camera handling, speech bubbles, mirroring and
 * camera following. Each test opens its own GameplayTestEnv before it creates scene objects, sets
 * the helper's fields, runs 0.02 s frames, then reads transforms, fields or the recorded script
 * messages. Expected values are therefore worked out from the frame count, as in 20 frames for 0.4
 * s. StageWithCells and CameraObject build the two setups that several tests share.
 */
using System.Numerics;
using Engine;
using static Host.Tests.Gameplay.GameplayTestEnv;

namespace Host.Tests.Gameplay;

public class HelperComponentTests
{
    /// <summary>
    /// Puts the tile map on a child and adds the stage component last, so the map and its tiles are
    /// there before the stage exists. Called without cells it gives a stage over an empty map.
    /// </summary>
    private static Stage StageWithCells(params (int X, int Y)[] cells)
    {
        var stage = new SceneObject("Stage");
        var root = new SceneObject("Root", stage.Transform);
        var map = root.AddComponent<TileMap>();
        foreach (var (x, y) in cells) map.SetTile(x, y, new Tile(null));
        return stage.AddComponent<Stage>();
    }

    [Fact]
    public void TheStageCollectsItsTiledCellsColumnByColumn()
    {
        using var env = new GameplayTestEnv();
        // The cells are given out of order. Collected row by row, (2, 0) would come before (0, 1),
        // so the expected list can only come from going through x first and y within it.
        var stage = StageWithCells((0, 0), (2, 1), (0, 1), (2, 0));
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0)], stage.AllBornPosition);
    }

    [Fact]
    public void PickBornPositionKeepsThePickNearThePreviousPointAndFallsBackToAll()
    {
        using var env = new GameplayTestEnv();
        // Seen from the origin the four cells lie at squared distances 0, 9, 36 and 81, so the
        // range 8 to 40 drops the first and the last.
        var stage = StageWithCells((0, 0), (3, 0), (6, 0), (9, 0));
        var pick = stage.PickBornPosition(Vector3.Zero, 8, 40); // squared distances 9 and 36
        Assert.Equal([new Vector3(3, 0, 0), new Vector3(6, 0, 0)], pick);
        // 2 units away (squared distance 4): the previous pick unchanged
        Assert.Equal([new Vector3(3, 0, 0), new Vector3(6, 0, 0)], stage.PickBornPosition(new Vector3(0, 2, 0), 0, 1));
        // farther away and nothing in range: every born position
        Assert.Equal(stage.AllBornPosition, stage.PickBornPosition(new Vector3(100, 0, 0), 0, 1));
        // The point is remembered even when the pick fell back to all positions. The next point,
        // (12, 0, 0), lies 88 units from it, far enough for a new pick, and only the cell at x 9
        // has a squared distance of exactly 9.
        Assert.Equal(new Vector3(100, 0, 0), stage.PickedPos);
        // the bounds are inclusive squared distances
        Assert.Equal([new Vector3(9, 0, 0)], stage.PickBornPosition(new Vector3(12, 0, 0), 9, 9));
    }

    [Fact]
    public void SearchPositionMakesTwentyPositionsOnceAndSortsThemWhenAsked()
    {
        using var env = new GameplayTestEnv();
        // No cells are needed, as the searched positions come from the given point and radii and
        // not from the tiles.
        var stage = StageWithCells();
        var first = stage.SearchPosition(new Vector3(0, 0, 5), 1, 2, false).ToList();
        Assert.Equal(20, first.Count);
        // The z of the given point is carried over, so the distance is measured in x and y alone.
        // The extra 0.0001 allows for float rounding at radius 2.
        Assert.All(first, p => { Assert.Equal(5, p.Z); Assert.InRange(new Vector2(p.X, p.Y).Length(), 0, 2.0001f); });
        // Another centre and other radii must not make new positions: the 20 from the first call
        // come back, only reordered.
        var other = new Vector3(10, 10, 0);
        var second = stage.SearchPosition(other, 5, 6, true);
        Assert.Same(stage.AllRandomPosition, second);
        // Both lists are put in the same x, y order first, which compares their content alone. The
        // order that was asked for, nearest to the new point first, is checked by the squared
        // distances below.
        Assert.Equal(first.OrderBy(p => p.X).ThenBy(p => p.Y).ToList(), second.OrderBy(p => p.X).ThenBy(p => p.Y).ToList());
        var d = second.Select(p => Vector3.DistanceSquared(p, other)).ToList();
        Assert.Equal(d.OrderBy(x => x), d);
        // The draws are random, so the limit of 2 around (1, 1) is tried 50 times.
        for (int i = 0; i < 50; i++)
            Assert.InRange(Vector2.Distance(Vector2.One, ToXY(stage.GetRandomPos(new Vector3(1, 1, 3), 2))), 0, 2.0001f);
    }

    private static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The Camera is added before the manager, which exposes it as its Camera. The size of 5 is
    /// what the fix test expects back after ResetFix.
    /// </summary>
    private static CameraManager CameraObject(GameplayTestEnv env)
    {
        var o = Object("Camera", Vector2.Zero);
        o.AddComponent<Camera>().OrthographicSize = 5;
        return o.AddComponent<CameraManager>();
    }

    [Fact]
    public void AShakeIsReplacedOnlyByAStrictlyHeavierOneWhileItLasts()
    {
        using var env = new GameplayTestEnv();
        var cam = CameraObject(env);
        // The arguments are weight, power and duration in seconds.
        cam.Shake(2, 0.5f, 1);
        Assert.True(cam.IsShaking());
        cam.Shake(2, 3f, 5);    // equal weight: ignored
        cam.Shake(1, 3f, 5);    // lighter: ignored
        Assert.Equal((2, 0.5f), (cam.ShakeWeight, cam.ShakePower));
        cam.Shake(3, 0.25f, 2); // heavier: replaces
        Assert.Equal((3, 0.25f), (cam.ShakeWeight, cam.ShakePower));
        env.Frames(150);        // 3 s: over
        Assert.False(cam.IsShaking());
        cam.Shake(1, 0.1f, 1);  // a lighter one once the last is over
        Assert.Equal(1, cam.ShakeWeight);
        cam.StopShake();
        Assert.False(cam.IsShaking());
        Assert.Equal((0f, 0f), (cam.ShakePower, cam.ShakeTime));
    }

    [Fact]
    public void TheCameraEasesTowardsTheFollowedObjectPulledToTheFocusAndFixesItsSize()
    {
        using var env = new GameplayTestEnv();
        var cam = CameraObject(env);
        var hero = Object("hero", new Vector2(10, 0));
        var boss = Object("boss", new Vector2(10, 8));
        cam.CameraFollowSpeed = 0.5f;
        cam.CameraFocusMinDistance = 3;
        cam.SetFollow(hero);
        // At speed 0.5 one frame covers half of what is left, here x 0 to 5 on the way to 10. The
        // camera's z is -10 whatever the followed object's z.
        env.Frames(1);
        Assert.Equal(new Vector3(5, 0, -10), cam.Transform.Position);
        cam.SetFocus(boss);     // pulled 3 towards the boss (less than half the distance, 4)
        cam.SetFix(7, 1, 0);    // and offset by (1, 0)
        Assert.Equal(7, cam.Camera!.OrthographicSize);
        cam.CameraFollowSpeed = 5; // clamped to 1: straight there
        env.Frames(1);
        // x is the hero's 10 plus the offset 1, and y is the hero's 0 plus the pull of 3.
        Assert.Equal(new Vector3(11, 3, -10), cam.Transform.Position);
        // The pull is the smaller of this setting and half the distance: the boss is 8 away, so
        // 100 gives 4.
        cam.CameraFocusMinDistance = 100; // half the distance, 4
        env.Frames(1);
        Assert.Equal(new Vector3(11, 4, -10), cam.Transform.Position);
        cam.ResetFix();
        Assert.Equal(5, cam.Camera.OrthographicSize);
        Assert.Equal((0f, 0f, 0f), (cam.FixSize, cam.PosX, cam.PosY));
        cam.Shake(1, 0.5f, 10);
        env.Frames(1);
        // With the offset reset but the focus kept, the camera rests at (10, 4). The shake may
        // move it from there by at most its power of 0.5.
        Assert.InRange(Vector2.Distance(ToXY(cam.Transform.Position), new Vector2(10, 4)), 0, 0.5001f);
    }

    [Fact]
    public void ACameraThatHasCaughtUpStaysPutForItsWatchers()
    {
        using var env = new GameplayTestEnv();
        var cam = CameraObject(env);
        var hero = Object("hero", new Vector2(3, 2));
        cam.CameraFollowSpeed = 0.5f;
        cam.SetFollow(hero);
        // Each frame halves the gap, so 200 frames are plenty. The target must be met exactly,
        // since any creep left over would go on changing the view.
        env.Frames(200); // eased all the way in
        Assert.Equal(new Vector3(3, 2, -10), cam.Transform.Position);
        int revision = cam.Camera!.ViewRevision;
        env.Frames(3);
        Assert.Equal(revision, cam.Camera.ViewRevision);
        hero.Transform.Position = new Vector3(4, 2, 0); // the followed object moves on: so does the view
        env.Frames(1);
        Assert.NotEqual(revision, cam.Camera.ViewRevision);
        revision = cam.Camera.ViewRevision;
        cam.Shake(1, 0.5f, 10); // a shake moves it in every frame
        env.Frames(1);
        Assert.NotEqual(revision, cam.Camera.ViewRevision);
    }

    [Fact]
    public void CameraHelperAndBubbleSayTellTheScripts()
    {
        using var env = new GameplayTestEnv();
        // The fields are filled in after the component is added, so the message can carry them
        // only if it is sent later, in the frame that follows.
        var helper = Object("helper", Vector2.Zero).AddComponent<CameraHelper>();
        helper.FixSize = 6;
        helper.FixPosX = 1.5f;
        helper.FixPosY = -2;
        env.Frames(1);
        Assert.Equal("CameraFix(6.0,1.5,-2.0)", env.Messages());

        var npc = Object("npc", Vector2.Zero);
        // The object is inactive while the fields are set, which makes activation the moment of
        // the first check, with text, interval and duration already in place.
        npc.SetActive(false);
        var say = npc.AddComponent<BubbleSay>();
        say.kSay.Add("hello");
        say.Freq = 0.5f;
        say.Duration = 2;
        npc.SetActive(true);      // a check at once
        Assert.Equal("BubbleSay(npc,hello,2.0)", env.Messages());
        env.Frames(20);           // 0.4 s: not yet
        Assert.Equal("", env.Messages());
        env.Frames(10);           // 0.6 s
        Assert.Equal("BubbleSay(npc,hello,2.0)", env.Messages());
        say.Probability = -1;     // a draw is never below it
        env.Frames(30);
        Assert.Equal("", env.Messages());
        say.Enabled = false;
        Assert.Equal("RecycleBubbleSay(npc)", env.Messages());
        // Enabling again says nothing because Probability is still -1. The empty result therefore
        // shows that this flag holds back the recycle message that disabling sent before.
        say.m_AppQuit = true;
        say.Enabled = true;
        say.Enabled = false;
        Assert.Equal("", env.Messages());
    }

    /// <summary>
    /// Both limits belong to the upright side, so 90 and 270 are not mirrored. Negative angles
    /// count round the circle: -100 is 260 and is mirrored, -45 is 315 and is not.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(90.5f, true)]
    [InlineData(180f, true)]
    [InlineData(269.5f, true)]
    [InlineData(270f, false)]
    [InlineData(-100f, true)]
    [InlineData(-45f, false)]
    public void AutoReversalMirrorsBetweenNinetyAndTwoHundredSeventyDegrees(float angle, bool reversed)
    {
        using var env = new GameplayTestEnv();
        var o = Object("unit", Vector2.Zero);
        o.Transform.LocalScale = new Vector3(2, 3, 1);
        var auto = o.AddComponent<AutoReversal>();
        // With this off only the sign of x changes, so y stays 3 in both states.
        auto.FlipY = false;
        o.Transform.LocalAngle = angle;
        env.Frames(1);
        Assert.Equal(reversed, auto.Reversed);
        Assert.Equal(new Vector3(reversed ? -2 : 2, 3, 1), o.Transform.LocalScale);
        o.Transform.LocalAngle = 0;
        env.Frames(1);
        Assert.False(auto.Reversed);
        Assert.Equal(new Vector3(2, 3, 1), o.Transform.LocalScale);
    }

    [Fact]
    public void WithLockedRotationTheBodysAngleDecidesAndTheObjectStaysUpright()
    {
        using var env = new GameplayTestEnv();
        var o = Object("unit", Vector2.Zero);
        var body = o.AddComponent<RigidBody2D>();
        body.BodyKind = BodyKind2D.Kinematic;
        o.AddComponent<LockRotation>();
        var auto = o.AddComponent<AutoReversal>();
        Assert.Same(body, auto.Rigidbody);
        // 900 degrees less two full turns is 180, which lies in the mirrored range, so whole turns
        // of the body must not matter.
        body.Rotation = 180 + 720;
        env.Frames(1);
        Assert.True(auto.Reversed);
        // FlipY is left as the component sets it, and here both axes are mirrored. Together they
        // look like the half turn that the object itself does not make.
        Assert.Equal(new Vector3(-1, -1, 1), o.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
    }

    [Fact]
    public void FollowCameraTakesTheMainCamerasPlaceEachPhysicsStep()
    {
        using var env = new GameplayTestEnv();
        var camObj = Object("Main Camera", new Vector2(3, 4));
        camObj.Tag = "MainCamera";
        camObj.AddComponent<Camera>();
        var follower = Object("ui", Vector2.Zero).AddComponent<FollowCamera>();
        env.Frames(1);
        Assert.Same(Camera.Main?.Transform, follower.m_kCameraTransform);
        // Moved after the follower has already found the camera, so the next frame must copy the
        // new place, z included, and not one remembered from the start.
        camObj.Transform.Position = new Vector3(7, 8, -10);
        camObj.Transform.LocalAngle = 30;
        env.Frames(1);
        Assert.Equal(new Vector3(7, 8, -10), follower.Transform.Position);
        Assert.Equal(30, follower.Transform.LocalAngle, 3);
    }
}
