namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The scene of objects that survive scene changes.</summary>
    public bool IsPersistent { get; }
    public IReadOnlyList<SceneObject> Roots => m_roots;

    internal void AddRoot(SceneObject o) { if (!m_roots.Contains(o)) m_roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => m_roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => m_roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!m_roots.Remove(o)) return;
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Unload every other scene (objects marked to survive stay).</summary>
    Replace = 0,
    /// <summary>Keep the loaded scenes and add this one.</summary>
    Additive = 1,
}

/// <summary>The loaded scenes, the active one, and the objects kept across scene changes.</summary>
public static class Scenes
{
    private static readonly List<Scene> s_scenes = new();
    private static Scene? s_active;
    private static Scene? s_persistent;

    /// <summary>Raised after a scene has been loaded (its objects are alive).</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;
    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new objects are created in.</summary>
    public static Scene ActiveScene
    {
        get
        {
            if (s_active == null || !s_active.IsLoaded) s_active = CreateScene("Main");
            return s_active;
        }
        set => s_active = value;
    }

    public static IReadOnlyList<Scene> Loaded => s_scenes;

    /// <summary>Creates an empty scene and adds it to the loaded scenes.</summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name);
        s_scenes.Add(s);
        s_active ??= s;
        return s;
    }

    public static Scene? GetByName(string name) => s_scenes.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Marks a root object (and its children) to survive scene changes.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        if (EngineObject.IsNull(obj) || obj.IsDetached) return;
        var root = obj.Transform.Root.SceneObject;
        s_persistent ??= new Scene("KeptAcrossScenes", persistent: true);
        if (ReferenceEquals(root.Scene, s_persistent)) return;
        root.MoveToScene(s_persistent);
    }

    /// <summary>
    /// Loads a scene from its content: every root of <paramref name="content"/> is copied into a new
    /// scene named <paramref name="name"/>. Replace mode first destroys every other loaded scene.
    /// </summary>
    public static Scene Load(string name, IEnumerable<SceneObject> content, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Replace)
            foreach (var s in s_scenes.ToArray()) Unload(s);
        var scene = new Scene(name);
        s_scenes.Add(scene);
        var previous = s_active;
        s_active = scene;
        try
        {
            foreach (var root in content) ObjectCopier.Instantiate(root, null);
        }
        finally
        {
            if (mode == SceneLoadMode.Additive && previous != null && previous.IsLoaded) s_active = previous;
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Destroys a scene's objects at once and removes it from the loaded scenes.</summary>
    public static void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) return;
        // The scene counts as unloaded while its objects go: their disable and destruction callbacks can tell an
        // unload from an ordinary disable.
        scene.IsLoaded = false;
        foreach (var root in scene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        s_scenes.Remove(scene);
        if (ReferenceEquals(s_active, scene)) s_active = s_scenes.Count > 0 ? s_scenes[^1] : null;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Every root object of every loaded scene, the kept objects included.</summary>
    public static IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in s_scenes.ToArray())
            foreach (var r in s.Roots.ToArray()) yield return r;
        if (s_persistent != null)
            foreach (var r in s_persistent.Roots.ToArray()) yield return r;
    }

    /// <summary>Finds an object by root name or by path ("root/child/grandchild").</summary>
    public static SceneObject? FindObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in AllRoots())
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    internal static void ResetAll()
    {
        foreach (var s in s_scenes.ToArray())
            foreach (var r in s.Roots.ToArray()) EngineObject.DestroyImmediate(r);
        if (s_persistent != null)
            foreach (var r in s_persistent.Roots.ToArray()) EngineObject.DestroyImmediate(r);
        s_scenes.Clear();
        s_active = null;
        s_persistent = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
