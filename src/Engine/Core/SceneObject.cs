namespace Engine;

/// <summary>
/// A named thing in a scene: active flag, layer, tag, a transform and a list of components.
/// Objects made with <see cref="CreateDetached"/> belong to no scene and get no callbacks; they
/// serve as object templates until copied into a scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    private Scene? m_scene;
    private int m_layer;
    private static int s_layerChanges;
    // The contact callbacks any behaviour ever attached here overrides: with none of a kind, a contact call of
    // that kind has nobody to reach and the component walk is skipped.
    internal ContactKinds m_contactKinds;

    /// <summary>Creates an object at the root of the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject(string name = "Object", Transform? parent = null) : this(name, typeof(Transform), detached: false, parent) { }

    private SceneObject(string name, Type transformType, bool detached, Transform? parent) : base(name)
    {
        IsDetached = detached;
        if (!typeof(Transform).IsAssignableFrom(transformType)) throw new ArgumentException("not a transform type", nameof(transformType));
        var transform = (Transform)Activator.CreateInstance(transformType)!;
        transform.Attach(this);
        Transform = transform;
        m_components.Add(transform);
        if (parent != null)
        {
            IsDetached = parent.SceneObject.IsDetached;
            Transform.SetParent(parent, false);
        }
        else if (!detached)
        {
            m_scene = Scenes.ActiveScene;
            m_scene.AddRoot(this);
        }
    }

    /// <summary>Creates an object that belongs to no scene (template content, asset data).</summary>
    public static SceneObject CreateDetached(string name, Type? transformType = null) => new(name, transformType ?? typeof(Transform), true, null);

    /// <summary>Creates an object with a transform of the given kind (for example a UI rectangle).</summary>
    public static SceneObject Create(string name, Type transformType, Transform? parent = null) => new(name, transformType, false, parent);

    public Transform Transform { get; private set; }

    /// <summary>True for template content outside every scene.</summary>
    public bool IsDetached { get; private set; }

    public int Layer
    {
        get => m_layer;
        set { if (m_layer != value) { m_layer = value; s_layerChanges++; } }
    }

    /// <summary>Changes whenever any object's layer changes (physics re-reads layers only then).</summary>
    internal static int LayerChanges => s_layerChanges;
    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene holding this object, or null when detached.</summary>
    public Scene? Scene => m_scene;

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and all parents active, and alive in a scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || IsDetached || m_scene == null) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.m_activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => m_components;

    /// <summary>The components as the list itself, for engine walks that must not pay for interface calls.</summary>
    internal List<Component> ComponentList => m_components;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || IsDestroyed) return;
        UiChanges.Note();
        bool was = ActiveInHierarchy;
        m_activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        // Only descendants whose own flag is set follow the change; an inactive child stays dark.
        foreach (var c in m_components.ToArray())
            if (c is Behaviour b) b.HierarchyActiveChanged(active);
            else if (!c.IsDestroyed) EngineRuntime.Current.EnsureCreated(c, active);
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.m_activeSelf) child.SceneObject.PropagateActive(active);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        bool wasActive = ActiveInHierarchy;
        m_scene = scene;
        IsDetached = scene == null && IsDetached;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
        _ = wasActive;
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        m_scene?.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    /// <summary>Attaches a fresh component of type <typeparamref name="T"/>; creation runs during the call when active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {Name}");
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (used by deserialization and copying).</summary>
    public void AttachComponent(Component c)
    {
        c.Attach(this);
        m_components.Add(c);
        if (c is Behaviour b) ContactDelivery.NoteAttached(this, b);
        UiChanges.Note();
        if (ActiveInHierarchy) EngineRuntime.Current.EnsureCreated(c, true);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        EngineRuntime.Current.DestroyComponent(c);
        m_components.Remove(c);
        UiChanges.Note();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsDetached) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.m_activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.m_activeSelf) return;
            foreach (var c in o.m_components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a scene object by name among the roots of the loaded scenes, or by path ("root/child").</summary>
    public static SceneObject? Find(string path) => Scenes.FindObject(path);

    internal void SetActiveFlagSilently(bool value) { m_activeSelf = value; UiChanges.Note(); }

    /// <summary>Clears the detached mark on this tree before it joins a scene under a live parent.</summary>
    internal void MarkAttached()
    {
        IsDetached = false;
        foreach (var child in Transform.Children) child.SceneObject.MarkAttached();
    }

    /// <summary>Puts a detached tree at the root of <paramref name="scene"/> and brings it alive.</summary>
    internal void PlaceAtRoot(Scene scene)
    {
        MarkAttached();
        m_scene = scene;
        scene.AddRoot(this);
        SetSceneRecursive(scene);
        OnHierarchyActiveMaybeChanged(false);
    }

    /// <summary>Drops a detached template tree without callbacks.</summary>
    internal void DestroyDetached()
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyDetached();
        foreach (var c in m_components) c.IsDestroyed = true;
        IsDestroyed = true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        var rt = EngineRuntime.Current;
        // Children first, so a parent's destruction callback still finds itself intact.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        foreach (var c in m_components.ToArray())
            if (c is not global::Engine.Transform) rt.DestroyComponent(c);
        rt.DestroyComponent(Transform);
        Transform.DetachFromParentSilently();
        m_scene?.RemoveRoot(this);
        m_scene = null;
        IsDestroyed = true;
    }
}
