namespace Engine;

/// <summary>
/// The 32 object layers by name. Layer 0 is "Default" and layer 5 "UI"; the rest are named by the game
/// (<see cref="SetName"/>), for example "Wall". Masks have one bit per layer.
/// </summary>
public static class Layers
{
    private static readonly string[] s_names = new string[32];

    static Layers() => ResetNames();

    /// <summary>The layer's index, or -1 for a name no layer carries.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_names)
            for (int i = 0; i < s_names.Length; i++)
                if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name, or the empty text for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return string.Empty;
        lock (s_names) return s_names[layer] ?? string.Empty;
    }

    /// <summary>Names (or renames) a layer; the empty text or null clears the name.</summary>
    public static void SetName(int layer, string? name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        lock (s_names) s_names[layer] = string.IsNullOrEmpty(name) ? null! : name;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Back to the built-in names only.</summary>
    public static void ResetNames()
    {
        lock (s_names)
        {
            Array.Clear(s_names);
            s_names[0] = "Default";
            s_names[5] = "UI";
        }
    }

    /// <summary>Every layer.</summary>
    public const int AllMask = -1;
    /// <summary>What queries use when no mask is given: every layer.</summary>
    public const int DefaultQueryMask = AllMask;
}
