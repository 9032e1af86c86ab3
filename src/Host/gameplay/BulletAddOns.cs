/*
 * Declares data-only components deriving from BulletAddOn, the base BounceWall also extends. They
 * override no engine callbacks, so a value set here changes nothing until a script reads it.
 * Scripts reach the fields by name, so renaming one breaks its readers.
 */
using Engine;

namespace Host.Gameplay;

// The add-ons are settings the scripts read off a bullet or shooter; only BounceWall acts by itself.

/// <summary>Base of the components that modify a bullet.</summary>
[Scripting.LuaVisible]
public class BulletAddOn : Behaviour { }

[Scripting.LuaVisible]
public class AttachFunction : BulletAddOn
{
    public bool CasterAttach;
    public bool ShootPos;
}

[Scripting.LuaVisible]
public class BulletDeclineCtrl : BulletAddOn
{
    public float DeclineRate;
    public int DeclineTimes;
}

[Scripting.LuaVisible]
public class Cluster : BulletAddOn
{
    public Shooter? Shooter;
    public float Wait;
}

/// <summary>
/// Has no fields, so its presence on the object is all it can tell a reader.
/// </summary>
[Scripting.LuaVisible]
public class HitInstant : BulletAddOn { }

/// <summary>
/// Bullet detects a shield by a descendant named "Shield", not by this component, so these values
/// play no part in that test.
/// </summary>
[Scripting.LuaVisible]
public class ShieldFunction : BulletAddOn
{
    public float Radius;
    public float HpRate;
    public float DefenceTimes;
}

[Scripting.LuaVisible]
public class ShooterFollow : BulletAddOn { }

/// <summary>
/// Both angles default to 0, so an untouched instance spans 0 degrees over its Duration of 1.
/// </summary>
[Scripting.LuaVisible]
public class ShooterRotate : BulletAddOn
{
    public float DegreeFrom;
    public float DegreeTo;
    public float Duration = 1.0f;
}

[Scripting.LuaVisible]
public class SpinFunction : BulletAddOn
{
    public SceneObject? SpinRoot;
    public int Type;
    public float DegreeFrom;
    public float DegreeTo;
    public float Duration = 1.0f;
}

[Scripting.LuaVisible]
public class SubExplosion : BulletAddOn
{
    /// <summary>
    /// Null until assigned, so readers must allow for a missing explosion.
    /// </summary>
    public Explosion? Explosion;
}

[Scripting.LuaVisible]
public class SubShooter : BulletAddOn
{
    public Shooter? Shooter;
}

/// <summary>Its presence matters: a projectile carrying it passes shields.</summary>
[Scripting.LuaVisible]
public class ThroughFunction : BulletAddOn { }

[Scripting.LuaVisible]
public class TraceAttack : BulletAddOn
{
    public float CheckFreq = 0.1f;
    public float HitExtend = 0.3f;
    public float TrunDegree = 30.0f;
    public float SeekLimitTime;
}

[Scripting.LuaVisible]
public class TrainAttack : BulletAddOn
{
    public float Radius = 5.0f;
    public bool Farest;
}
