namespace Engine;

/// <summary>
/// An object template: a tree of detached scene objects (no scene, no callbacks) that is copied
/// into a scene with <see cref="Instantiate(Transform?)"/>.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(SceneObject root) : base(root.Name)
    {
        if (!root.IsDetached) throw new ArgumentException("template content must be detached", nameof(root));
        Root = root;
    }

    /// <summary>The template's root object (detached).</summary>
    public SceneObject Root { get; }

    /// <summary>Creates a live deep copy under <paramref name="parent"/> (null: a root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null) => ObjectCopier.Instantiate(Root, parent);

    protected override void OnUnloaded() => Root.DestroyDetached();
}

/// <summary>Deep copies of scene-object trees: components, children, stored fields, and references re-pointed into the copy.</summary>
public static class ObjectCopier
{
    /// <summary>Copies <paramref name="original"/> with all children and components under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false)
    {
        if (EngineObject.IsNull(original)) throw new ArgumentNullException(nameof(original), "cannot copy a missing object");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var copy = CopyTree(original, null, map, pairs);
        EngineObject Map(EngineObject eo) => map.TryGetValue(eo, out var m) ? m : eo;
        foreach (var (src, dst) in pairs)
        {
            foreach (var f in StoredFields.Of(src.GetType()))
                f.SetValue(dst, StoredFields.CopyValue(f.GetValue(src), Map));
        }
        foreach (var (_, dst) in pairs)
        {
            try { dst.CallCopied(); }
            catch (Exception ex) { EngineLog.Exception(ex, dst); }
        }
        if (parent != null && !parent.SceneObject.IsDetached)
        {
            var worldPos = original.Transform.Position;
            copy.MarkAttached();
            copy.Transform.SetParent(parent, false);
            if (worldPositionStays) copy.Transform.Position = worldPos;
        }
        else if (parent != null)
        {
            copy.Transform.SetParent(parent, false); // template-to-template copy stays detached
        }
        else
        {
            copy.PlaceAtRoot(Scenes.ActiveScene);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = SceneObject.CreateDetached(src.Name, src.Transform.GetType());
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActiveFlagSilently(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyFrom(src.Transform);
        pairs.Add((src.Transform, dst.Transform));
        if (parent != null) dst.Transform.SetParent(parent, false);
        foreach (var c in src.Components)
        {
            if (c is global::Engine.Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour b && nc is Behaviour nb) nb.SetEnabledSilently(b.Enabled);
            dst.AttachComponent(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }
}
