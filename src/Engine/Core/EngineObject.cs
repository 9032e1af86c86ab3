namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, loaded assets). A destroyed
/// object stays reachable from stale references but compares equal to null, so scripts and host
/// code can test "is it still there" with a plain null check.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string m_name;

    protected EngineObject(string name)
    {
        m_name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique id of this object within the process.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delaySeconds"/> of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (IsNull(obj)) return;
        EngineRuntime.Current.ScheduleDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object at once, running its destruction callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNull(obj)) return;
        obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = IsNull(a), bn = IsNull(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => !IsNull(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>An asset loaded from a bundle or made at run time (text, texture, clip, data asset).</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnUnloaded();
    }

    /// <summary>Frees what the asset holds (native textures, sample buffers).</summary>
    protected virtual void OnUnloaded() { }
}
