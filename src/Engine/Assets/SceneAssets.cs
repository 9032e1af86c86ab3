using System.Numerics;

namespace Engine;

/// <summary>
/// The dependency list of a folder of bundles, kept in the folder's manifest bundle as the asset
/// "AssetBundleManifest". Each bundle lists its direct dependencies; all dependencies are derived.
/// </summary>
public sealed class AssetBundleManifest : DataAsset
{
    /// <summary>The asset name a manifest has inside its manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>Every bundle of the folder with its direct dependencies, in bundle-name order.</summary>
    public List<ManifestEntry> bundles = new();

    /// <summary>One bundle of a manifest.</summary>
    public sealed class ManifestEntry
    {
        public string name = "";
        public List<string> dependencies = new();
    }

    /// <summary>Names of every bundle the manifest lists.</summary>
    public string[] GetAllAssetBundles() => bundles.Select(b => b.name).ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> names itself.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundles.FirstOrDefault(b => b.name == bundleName)?.dependencies.ToArray() ?? Array.Empty<string>();

    /// <summary>Every bundle <paramref name="bundleName"/> needs, direct and indirect, nearest first, each once.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var queue = new Queue<string>(GetDirectDependencies(bundleName));
        while (queue.Count > 0)
        {
            var d = queue.Dequeue();
            if (!seen.Add(d)) continue;
            result.Add(d);
            foreach (var x in GetDirectDependencies(d)) queue.Enqueue(x);
        }
        return result.ToArray();
    }
}

/// <summary>A scene as stored in a bundle: its root objects, detached, copied into a live scene on load.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, IReadOnlyList<SceneObject> roots) : base(name) => Roots = roots;

    public IReadOnlyList<SceneObject> Roots { get; }

    protected override void OnUnloaded()
    {
        foreach (var r in Roots) r.DestroyDetached();
    }
}

/// <summary>Navigation data of a scene: walkable triangles over 2D points, stored as a data asset.</summary>
public sealed class NavMeshData : DataAsset
{
    /// <summary>The scene the data belongs to.</summary>
    public string sceneName = "";
    /// <summary>Corner points of the walkable area.</summary>
    public List<Vector2> vertices = new();
    /// <summary>Walkable triangles, three indices into <see cref="vertices"/> each.</summary>
    public List<int> triangles = new();
    /// <summary>Area kind per triangle (0 walkable); may be empty.</summary>
    public List<int> areas = new();

    /// <summary>True when the point lies in a walkable triangle.</summary>
    public bool Contains(Vector2 p)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            if (i / 3 < areas.Count && areas[i / 3] != 0) continue;
            Vector2 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
            float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}

/// <summary>Loads scenes held by loaded bundles, by scene name, through <see cref="Scenes.Load"/>.</summary>
public static class SceneLoader
{
    /// <summary>The stored scene named <paramref name="sceneName"/> (case ignored) in the loaded bundles, or null.</summary>
    public static SceneAsset? FindScene(string sceneName)
    {
        var key = AssetBundle.NormalizePath(sceneName);
        foreach (var b in AssetBundle.AllLoaded.ToArray())
        {
            foreach (var p in b.GetAllScenePaths())
            {
                var file = p[(p.LastIndexOf('/') + 1)..];
                var stem = file.EndsWith(".scene", StringComparison.Ordinal) ? file[..^6] : file;
                if (p == key || stem == key || p[..^Math.Min(6, p.Length)] == key)
                    return b.LoadAsset(p, typeof(SceneAsset)) as SceneAsset;
            }
        }
        return null;
    }

    /// <summary>Loads a scene now; null (and a logged error) when no loaded bundle holds it.</summary>
    public static Scene? LoadScene(string sceneName, SceneLoadMode mode)
    {
        var asset = FindScene(sceneName);
        if (asset == null)
        {
            EngineLog.Error($"Scene '{sceneName}' couldn't be loaded because it is not in any loaded asset bundle");
            return null;
        }
        return Scenes.Load(sceneName, asset.Roots, mode);
    }

    /// <summary>Starts a scene load that completes on a later frame (ordered by <see cref="AsyncOperation.Priority"/>).</summary>
    public static SceneLoadRequest LoadSceneAsync(string sceneName, SceneLoadMode mode) => new(sceneName, mode);
}

/// <summary>An asynchronous scene load; <see cref="Scene"/> is null when the scene was not found.</summary>
public sealed class SceneLoadRequest : AsyncOperation
{
    private readonly long m_frame = EngineRuntime.Current.Clock.FrameCount;

    internal SceneLoadRequest(string sceneName, SceneLoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
        Enqueue();
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    /// <summary>The loaded scene once done.</summary>
    public Scene? Scene { get; private set; }

    protected internal override bool IsReadyToComplete => EngineRuntime.Current.Clock.FrameCount > m_frame;
    protected internal override void WaitForBackground() { }
    protected internal override void CompleteOnMainThread() => Scene = SceneLoader.LoadScene(SceneName, Mode);
}
