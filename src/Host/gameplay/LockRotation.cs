using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>Keeps the object upright: after every frame's updates its rotation goes back to none.</summary>
[Scripting.LuaVisible]
public class LockRotation : Behaviour
{
    protected override void OnLateFrame() => Transform.Rotation = Quaternion.Identity;
}
