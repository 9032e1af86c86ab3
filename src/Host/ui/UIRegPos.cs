using Engine;

namespace Host.UI;

/// <summary>A named UI position: registers its transform under <see cref="Key"/> when it starts, for the scripts to find.</summary>
[Scripting.LuaVisible]
public class UIRegPos : Behaviour
{
    /// <summary>Every registered position by key, for the whole process.</summary>
    public static Dictionary<string, Transform> AllReg = new();

    public string Key = string.Empty;

    /// <summary>The transform registered under the key, or none (also when its object is gone).</summary>
    public static Transform? Get(string Key)
    {
        if (Key == null || !AllReg.TryGetValue(Key, out var t) || t.IsDestroyed) return null;
        return t;
    }

    protected override void OnStart()
    {
        if (Key != null) AllReg[Key] = Transform;
    }

    // Removes the key even when another instance registered it since: the last one destroyed clears it.
    protected override void OnDestroyed()
    {
        if (Key != null) AllReg.Remove(Key);
    }
}
