using Engine;

namespace Host.Gameplay;

/// <summary>
/// A projectile's settings, and its hits: when another collider enters the bullet's trigger, a shield bullet
/// (one with a descendant named "Shield") that meets another projectile without a "Through" descendant tells
/// the scripts "ShieldDefence"; otherwise a hit actor reaches the <see cref="onTriggerEnter"/> listeners.
/// </summary>
[Scripting.LuaVisible]
public class Bullet : BulletInfoBase
{
    public float LifeTime = 2.0f;
    public int HitTimes;
    public bool OverExplosion;
    public Explosion? Explosion;
    public string? Buff;
    public float DamageRate = 100.0f;
    public float FixDamageRate = 100.0f;

    /// <summary>Called with the hit actor's script object.</summary>
    public event Action<object?>? onTriggerEnter;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (onTriggerEnter == null || EngineObject.IsNull(other)) return;
        var obj = other.SceneObject;
        if (Descendants.Find(Transform, "Shield") != null
            && obj.GetComponent<BulletInfoBase>() is { } projectile
            && Descendants.Find(obj.Transform, "Through") == null)
        {
            GameplayMessages.Send("ShieldDefence", LuaObj, projectile.LuaObj, true);
            return;
        }
        if (obj.GetComponent<Actor>() is { } actor) onTriggerEnter?.Invoke(actor.LuaObj);
    }

    protected override void OnDestroyed() => onTriggerEnter = null;
}
