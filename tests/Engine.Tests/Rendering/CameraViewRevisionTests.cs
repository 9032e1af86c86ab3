/*
 * Checks that Camera.ViewRevision stays the same while the view does, and differs after each
 * change named in Changes. The theory sets a known screen size and hands over to Check, which
 * records the revision, applies the named change and compares. For changes that leave the camera
 * alive and enabled, a projected point also proves that the view really moved.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A camera's view revision changes with every change of what it shows, and only then.</summary>
public class CameraViewRevisionTests
{
    /// <summary>
    /// Each name is matched by string in Check. A name that no branch there handles would change
    /// nothing, and its run would fail at the screen point comparison.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "moved by its parent", "turned", "re-parented", "zoomed", "screen resized", "drawn into a texture", "texture resized away",
        "turned off", "destroyed", "destroyed after being turned off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangesWithWhatTheCameraShows(string change)
    {
        var rt = EngineRuntime.Start(new RecordingBackend());
        // The display size is static and outlives the test, so it is put back in the finally block
        // even when an assertion throws.
        var screen = (Display.Width, Display.Height);
        Display.Width = 800; Display.Height = 600;
        try { Check(rt, change); }
        finally { (Display.Width, Display.Height) = screen; }
    }

    private static void Check(EngineRuntime rt, string change)
    {
        var rig = new SceneObject("Rig");
        var camObj = new SceneObject("Camera", rig.Transform);
        var cam = camObj.AddComponent<Camera>();
        var other = new SceneObject("Other");
        rt.RunFrame();
        int before = cam.ViewRevision;
        // nothing it shows changed: the same number, however often it is read, and other objects moving do not count
        other.Transform.LocalPosition = new Vector3(3, 4, 0);
        rt.RunFrame();
        Assert.Equal(before, cam.ViewRevision);
        Assert.Equal(before, cam.ViewRevision);

        // These cases are judged by the revision alone and return before the projection checks.
        if (change.StartsWith("destroyed", StringComparison.Ordinal) || change == "turned off")
        {
            if (change == "destroyed after being turned off")
            {
                cam.Enabled = false;
                // Turning the camera off already gives a new number, so the baseline is read
                // again; the destruction has to change it once more by itself.
                before = cam.ViewRevision;
            }
            if (change == "turned off") cam.Enabled = false;
            else EngineObject.DestroyImmediate(cam);
            Assert.NotEqual(before, cam.ViewRevision);
            return;
        }
        // The point lies off the view's centre on purpose: zooming or turning the camera would
        // leave a point at the centre where it was.
        var screenPoint = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        switch (change)
        {
            case "moved": camObj.Transform.Position = new Vector3(1, 0, -10); break;
            case "moved by its parent": rig.Transform.LocalPosition = new Vector3(0, 2, 0); break;
            case "turned": camObj.Transform.LocalAngle = 30; break;
            // The rig is moved first, so that even a re-parenting that kept the world position
            // would leave the camera away from where the baseline was taken.
            case "re-parented": rig.Transform.LocalPosition = new Vector3(5, 0, 0); camObj.Transform.SetParent(other.Transform); break;
            case "zoomed": cam.OrthographicSize = 2; break;
            case "screen resized": Display.Width = 1024; break;
            case "drawn into a texture": cam.TargetTexture = new RenderTexture(128, 64); break;
            // Revision and screen point are taken again with the texture in place, so that the
            // checks below measure only its removal, from a 128 x 64 view back to the 800 x 600
            // screen.
            case "texture resized away": cam.TargetTexture = new RenderTexture(128, 64); _ = cam.ViewRevision; before = cam.ViewRevision; screenPoint = cam.WorldToScreenPoint(new Vector3(1, 1, 0)); cam.TargetTexture = null; break;
        }
        Assert.NotEqual(screenPoint, cam.WorldToScreenPoint(new Vector3(1, 1, 0)));
        int after = cam.ViewRevision;
        Assert.NotEqual(before, after);
        Assert.Equal(after, cam.ViewRevision);
    }
}
