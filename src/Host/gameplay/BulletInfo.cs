using Engine;

namespace Host.Gameplay;

/// <summary>What bullets, explosions and shooters share: the camera shake they cause and their script object.</summary>
[Scripting.LuaVisible]
public class BulletInfoBase : Behaviour
{
    public int ShakeWeight;
    public float ShakePower;
    public float ShakeTime;
    /// <summary>The script object bound to this component.</summary>
    [NotStored] public object? LuaObj;
}

/// <summary>An explosion's settings; the scripts run it.</summary>
[Scripting.LuaVisible]
public class Explosion : BulletInfoBase
{
    public float LifeTime;
    public float Force;
    public float DamageRate;
    public float Radius = 1.0f;
    public float DamageFreq;
    public float FixDamageRate = 100.0f;
    public string? Buff;
    public int SoundID;
}

/// <summary>A volley's settings: how many bullets, how spread, how often; the scripts fire it.</summary>
[Scripting.LuaVisible]
public class Shooter : BulletInfoBase
{
    public float Width;
    public float Degree;
    public int Num = 1;
    public int Times = 1;
    public float ShootFreq = 0.1f;
    public Bullet? Bullet;
    public string? CustomBuff;
    public float FixDamageRate = 100.0f;
    public float DelayShootTime;
    public float HorizontalOffset;
    public float VerticalOffset;
    public int SoundID;
}
