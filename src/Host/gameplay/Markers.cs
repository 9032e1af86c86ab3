using Engine;

namespace Host.Gameplay;

/// <summary>Binds a unit's scene object to its script object.</summary>
[Scripting.LuaVisible]
public class Actor : Behaviour
{
    /// <summary>The unit's script object.</summary>
    [NotStored] public object? LuaObj;
}

[Scripting.LuaVisible]
public class Player : Actor { }

[Scripting.LuaVisible]
public class Partner : Actor { }

[Scripting.LuaVisible]
public class Enemy : Actor
{
    public float DelayDeathTime;
    public float FadeOutTime;
}

/// <summary>The colours a buff gives a unit's model and its hurt numbers.</summary>
[Scripting.LuaVisible]
public class BuffCom : Behaviour
{
    public Color ModelBlendColor;
    public Color HurtWordColor;
}
