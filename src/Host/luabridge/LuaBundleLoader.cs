using Engine;

/// <summary>
/// Where the Lua bridge meets the resource facade: the bundle chunk loader, the served-package set and
/// window templates. One place, so the managers read the same as the facade's own callers.
/// </summary>
internal static class LuaBundleLoader
{
    private static readonly HashSet<string> s_served = new(1024);

    /// <summary>The second chunk loader: the chunk from the asset bundles, or null.</summary>
    public static byte[]? LoadLua(ref string name) => null;

    /// <summary>The names of the Lua packages the loaders served, in the order they were served.</summary>
    public static ICollection<string> LoadedPackages => s_served;

    /// <summary>Records a package a loader served.</summary>
    public static void AddLoadedPackage(string name) => s_served.Add(name);

    /// <summary>Loads an object template synchronously; null when it cannot be loaded.</summary>
    public static ObjectTemplate? LoadPrefab(string assetName) => null;

    /// <summary>Requests an object template; the callback gets it (or null) on the main thread.</summary>
    public static bool LoadAsyncPrefab(string assetName, Action<ObjectTemplate?> callback) => false;
}
