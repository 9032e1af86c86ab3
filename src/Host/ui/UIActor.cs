/*
 * Renders a child camera into an off-screen texture and shows the result in the raw image on the
 * same object. OnCreate finds the components and makes the texture object; OnStart creates the
 * texture, connects image and camera to it and records the camera's orthographic size. From then
 * on OnFrame rescales that size whenever the canvas's scale factor changes, and does nothing
 * before Init is set.
 */
using Engine;

namespace Host.UI;

/// <summary>
/// Shows what the child camera "Camera" sees inside the raw image of its object, through a 512 x 512
/// render texture, keeping the camera's view in step with the canvas's scale factor.
/// </summary>
[Scripting.LuaVisible]
public class UIActor : Behaviour
{
    [NotStored] public Canvas? Canvas;
    [NotStored] public Camera? Camera;
    [NotStored] public RenderTexture? RenderTexture;
    [NotStored] public RawImage? RawImage;
    public float ScaleFactor = 1f;
    [NotStored] public bool Init;
    [NotStored] public float BaseSize;

    protected override void OnCreate()
    {
        Canvas = GetComponentInParent<Canvas>();
        RawImage = GetComponent<RawImage>();
        Camera = LayoutWarnings.ChildComponent<Camera>(this, "Camera");
        if (RawImage == null) LayoutWarnings.Missing(this, "raw image beside it");
        if (Camera == null) LayoutWarnings.Missing(this, "camera child \"Camera\"");
        RenderTexture = new RenderTexture(512, 512, 24);
    }

    protected override void OnStart()
    {
        if (RenderTexture == null) return;
        RenderTexture.Create();
        if (RawImage != null && !RawImage.IsDestroyed) RawImage.RenderTexture = RenderTexture;
        if (EngineObject.IsNull(Camera)) return;
        Camera!.TargetTexture = RenderTexture;
        // Captured once, because each later size is computed from it.
        if (!Init)
        {
            BaseSize = Camera.OrthographicSize;
            Init = true;
        }
        Camera.OrthographicSize = ScaleFactor * BaseSize;
    }

    protected override void OnFrame()
    {
        if (EngineObject.IsNull(Canvas) || !Init) return;
        float f = Canvas!.ScaleFactor;
        if (f == ScaleFactor) return;
        ScaleFactor = f;
        // Scales from BaseSize, not from the current size, so changes don't accumulate: a base of
        // 5 gives 10 at factor 2 and 5 again at factor 1.
        if (!EngineObject.IsNull(Camera)) Camera!.OrthographicSize = ScaleFactor * BaseSize;
    }

    protected override void OnDestroyed()
    {
        RenderTexture?.Release();
        // Detaches only this object's texture; a target that other code has given the camera since
        // then stays.
        if (!EngineObject.IsNull(Camera) && ReferenceEquals(Camera!.TargetTexture, RenderTexture)) Camera.TargetTexture = null;
    }
}
