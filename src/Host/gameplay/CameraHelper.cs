using Engine;

namespace Host.Gameplay;

/// <summary>A scene's camera settings, handed to the scripts as "CameraFix" when the scene starts.</summary>
[Scripting.LuaVisible]
public class CameraHelper : Behaviour
{
    public float FixSize;
    public float FixPosX;
    public float FixPosY;

    protected override void OnStart() => GameplayMessages.Send("CameraFix", FixSize, FixPosX, FixPosY);
}
