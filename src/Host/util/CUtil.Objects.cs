using Engine;
using Scripting;

namespace Host.Util;

public static partial class CUtil
{
    // A path is a child path as Transform.Find resolves it ("a/b/c"); the empty path is the object itself. Every
    // lookup answers null when its start object or what it found is null or destroyed.

    private static T? Live<T>(T? o) where T : EngineObject => EngineObject.IsNull(o) ? null : o;

    // An empty path names the start object itself, so scripts reach a component on the object they hold the same
    // way as one on a child.
    private static Transform? Child(Transform? from, string? subnode) =>
        EngineObject.IsNull(from) || subnode == null ? null : subnode.Length == 0 ? from : Live(from!.Find(subnode));

    /// <summary>The component of the type named <paramref name="typename"/> on the child at <paramref name="subnode"/>.</summary>
    public static Component? GetComponent(Component go, string subnode, string typename)
    {
        var type = GetType(typename);
        if (type == null || EngineObject.IsNull(go)) return null;
        return Live(Child(go.Transform, subnode)?.SceneObject.GetComponent(type));
    }

    /// <summary>The component of type <typeparamref name="T"/> on the child at <paramref name="subnode"/> of a component's object.</summary>
    public static T? GetComponent<T>(Component go, string subnode) where T : Component =>
        EngineObject.IsNull(go) ? null : Live(Child(go.Transform, subnode)?.SceneObject.GetComponent<T>());

    /// <summary>The component of type <typeparamref name="T"/> on the child at <paramref name="subnode"/> of an object.</summary>
    public static T? GetComponent<T>(SceneObject go, string subnode) where T : Component =>
        EngineObject.IsNull(go) ? null : Live(Child(go.Transform, subnode)?.SceneObject.GetComponent<T>());

    /// <summary>The component of type <typeparamref name="T"/> on the child at <paramref name="subnode"/> of a transform.</summary>
    public static T? GetComponent<T>(Transform tra, string subnode) where T : Component =>
        Live(Child(tra, subnode)?.SceneObject.GetComponent<T>());

    /// <summary>
    /// Replaces every component of type <typeparamref name="T"/> on a live object by one new one and returns it; null
    /// for a missing object. The old ones go at once, so the object never shows two.
    /// </summary>
    public static T? AddComponent<T>(SceneObject go) where T : Component, new()
    {
        if (EngineObject.IsNull(go)) return null;
        foreach (var old in go.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    /// <summary><see cref="AddComponent{T}(SceneObject)"/> on a transform's object.</summary>
    public static T? AddComponent<T>(Transform tra) where T : Component, new() =>
        EngineObject.IsNull(tra) ? null : AddComponent<T>(tra.SceneObject);

    /// <summary>The transform of the child at <paramref name="subnode"/>.</summary>
    public static Transform? FindChild(SceneObject go, string subnode) => EngineObject.IsNull(go) ? null : Child(go.Transform, subnode);

    /// <summary>The transform of the child at <paramref name="subnode"/>.</summary>
    public static Transform? FindChild(Transform tra, string subnode) => Child(tra, subnode);

    /// <summary>The scene object of the child at <paramref name="subnode"/>.</summary>
    public static SceneObject? GetChild(SceneObject go, string subnode) =>
        EngineObject.IsNull(go) ? null : Child(go.Transform, subnode)?.SceneObject;

    /// <summary>The scene object of the first child (index 0), or null without children.</summary>
    public static SceneObject? GetFirstChild(SceneObject go)
    {
        if (EngineObject.IsNull(go) || go.Transform.ChildCount == 0) return null;
        return Live(go.Transform.GetChild(0).SceneObject);
    }

    /// <summary>The object at <paramref name="subnode"/> taken from the parent: a sibling or a sibling's descendant.</summary>
    public static SceneObject? GetPeer(SceneObject go, string subnode) =>
        EngineObject.IsNull(go) ? null : Child(go.Transform.Parent, subnode)?.SceneObject;

    /// <summary>
    /// The first descendant named <paramref name="childName"/>: children in order, dead ones skipped, each child's
    /// name tested before its subtree, and a child's whole subtree searched before its next sibling.
    /// </summary>
    public static Transform? FindChildByRecursive(Transform parent, string childName)
    {
        if (EngineObject.IsNull(parent)) return null;
        foreach (var child in parent.Children)
        {
            if (EngineObject.IsNull(child) || child.SceneObject.IsDestroyed) continue;
            if (child.SceneObject.Name == childName) return child;
            var deeper = FindChildByRecursive(child, childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The transform of the first child that is alive.</summary>
    public static Transform? FindFirstChild(Transform parent)
    {
        if (EngineObject.IsNull(parent)) return null;
        foreach (var child in parent.Children)
            if (!EngineObject.IsNull(child) && !child.SceneObject.IsDestroyed) return child;
        return null;
    }

    /// <summary>Sets the object's layer; with <paramref name="bRecursive"/> every descendant's too, inactive ones included.</summary>
    public static void SetLayer(SceneObject kObj, int nLayer, bool bRecursive)
    {
        if (EngineObject.IsNull(kObj)) return;
        kObj.Layer = nLayer;
        if (!bRecursive) return;
        foreach (var child in kObj.Transform.Children) SetLayer(child.SceneObject, nLayer, true);
    }

    /// <summary>Destroys every child's object, last child first; nothing for a missing object.</summary>
    public static void ClearChild(SceneObject go)
    {
        if (EngineObject.IsNull(go)) return;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>True when the object has no component of the type named <paramref name="name"/>.</summary>
    public static bool ComponentIsNull(Transform transform, string name)
    {
        if (EngineObject.IsNull(transform)) return true;
        var type = GetType(name);
        return type == null || transform.SceneObject.GetComponent(type) == null;
    }

    /// <summary>
    /// Maps, in the Lua table, the name of <paramref name="parent"/> and of every descendant to its transform: depth
    /// first, parents before children, a later name overwriting an earlier one.
    /// </summary>
    public static void BuildChildMap(Transform parent, LuaTable table)
    {
        if (EngineObject.IsNull(parent) || table == null) return;
        table[parent.SceneObject.Name] = parent;
        foreach (var child in parent.Children) BuildChildMap(child, table);
    }

    // ---- textures ---------------------------------------------------------------------------------------

    /// <summary>A sprite over the whole texture (0,0 to width,height; pivot 0,0), named like it; null for no texture.</summary>
    public static Sprite? Tex2Sprite(Texture tex) =>
        EngineObject.IsNull(tex) ? null : new Sprite(tex.Name, tex, new RectF(0, 0, tex.Width, tex.Height), System.Numerics.Vector2.Zero);

    /// <summary>
    /// A new texture of the target size (cut to integers), each pixel the source sampled bilinearly at
    /// (x / width, y / height) from the origin corner; the new texture is applied before it is returned.
    /// </summary>
    public static Texture? ScaleTexture(Texture source, float targetWidth, float targetHeight)
    {
        if (EngineObject.IsNull(source)) return null;
        int w = (int)targetWidth, h = (int)targetHeight;
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(targetWidth), "the target size must be at least 1 by 1");
        var result = new Texture(source.Name, w, h);
        var dst = result.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                TextureSampler.Bilinear(source, (float)x / w, (float)y / h, dst.AsSpan((y * w + x) * 4, 4));
        }
        result.MarkChanged();
        return result;
    }
}
