using Engine;

namespace Host.Gameplay;

/// <summary>Keeps the object on the main camera: each physics step it takes the camera's position and rotation.</summary>
[Scripting.LuaVisible]
public class FollowCamera : Behaviour
{
    /// <summary>The main camera's transform, taken when the component starts.</summary>
    [NotStored] public Transform? m_kCameraTransform;

    protected override void OnStart() => m_kCameraTransform = Camera.Main?.Transform;

    protected override void OnFixedStep()
    {
        if (EngineObject.IsNull(m_kCameraTransform)) return;
        Transform.Position = m_kCameraTransform!.Position;
        Transform.Rotation = m_kCameraTransform.Rotation;
    }
}
