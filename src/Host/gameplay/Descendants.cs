using Engine;

namespace Host.Gameplay;

/// <summary>Name searches below a scene object.</summary>
internal static class Descendants
{
    /// <summary>The first object named <paramref name="name"/> among the descendants of <paramref name="root"/>, at any depth (the root itself excluded).</summary>
    public static Transform? Find(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name) return child;
            var deeper = Find(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
