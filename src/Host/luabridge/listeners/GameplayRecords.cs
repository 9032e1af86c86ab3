using System.Reflection;
using Engine;
using Scripting;

namespace Host.LuaBridge;

/// <summary>
/// Finds the gameplay records an <see cref="ObjectListener"/> reports: the bullet component ("Bullet") and the actor
/// component ("Actor") of the gameplay subsystem, each holding the script object it is bound to in <c>LuaObj</c>.
/// They are looked up by name so that the listeners do not depend on the gameplay components' assembly layout.
/// </summary>
internal static class GameplayRecords
{
    private sealed record Kind(Type Type, Func<object, object?> LuaObj);

    private static readonly Lazy<Kind?> s_bullet = new(() => Find("Bullet"));
    private static readonly Lazy<Kind?> s_actor = new(() => Find("Actor"));

    private static Kind? Find(string name)
    {
        var type = typeof(GameplayRecords).Assembly.GetTypes()
            .FirstOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t));
        if (type == null) return null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField("LuaObj", flags) is { } f) return new Kind(type, f.GetValue);
        if (type.GetProperty("LuaObj", flags) is { } p) return new Kind(type, p.GetValue);
        return new Kind(type, _ => null);
    }

    public static bool HasBullet(SceneObject go) => Component(go, s_bullet.Value) != null;

    public static bool HasActor(SceneObject go) => Component(go, s_actor.Value) != null;

    /// <summary>The Lua table of the bullet record, else of the actor record, and whether it came from a bullet.</summary>
    public static (LuaTable? Table, bool IsBullet) Of(SceneObject go)
    {
        if (Component(go, s_bullet.Value) is { } b) return (s_bullet.Value!.LuaObj(b) as LuaTable, true);
        if (Component(go, s_actor.Value) is { } a) return (s_actor.Value!.LuaObj(a) as LuaTable, false);
        return (null, false);
    }

    private static Component? Component(SceneObject go, Kind? kind) => kind == null ? null : go.GetComponent(kind.Type);
}
