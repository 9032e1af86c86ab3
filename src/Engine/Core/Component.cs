namespace Engine;

/// <summary>A part attached to a scene object: behaviour, transform, renderer, UI element.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_owner;

    protected Component() : base(string.Empty) { }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => m_owner ?? throw new InvalidOperationException("component is not attached");

    internal SceneObject? OwnerOrNull => m_owner;
    internal bool m_internalCreated;

    internal void Attach(SceneObject owner) => m_owner = owner;

    /// <summary>The transform of the owning scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Components share the name of their scene object.</summary>
    public override string Name
    {
        get => m_owner?.Name ?? base.Name;
        set { if (m_owner != null) m_owner.Name = value; else base.Name = value; }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the component is copied into a fresh instance, after all fields are copied.</summary>
    protected virtual void OnCopied() { }
    internal void CallCopied() => OnCopied();

    /// <summary>Engine-side creation work for built-in components (called once when first alive in a scene).</summary>
    internal virtual void InternalCreate() { }

    /// <summary>Engine-side teardown for built-in components.</summary>
    internal virtual void InternalDestroy() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is global::Engine.Transform)
        {
            DestroyImmediate(m_owner);
            return;
        }
        m_owner?.RemoveComponent(this);
    }
}
