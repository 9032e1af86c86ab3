using Engine;

namespace Host.UI;

/// <summary>Warnings about layout parts a component expected and did not find, naming the layout (the root object).</summary>
internal static class LayoutWarnings
{
    public static void Missing(Component owner, string what)
    {
        var obj = owner.SceneObject;
        EngineLog.Warning($"layout \"{obj.Transform.Root.SceneObject.Name}\": {owner.GetType().Name} on \"{PathOf(obj.Transform)}\" has no {what}; that part is left out");
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != null; x = x.Parent) names.Add(x.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The component of type <typeparamref name="T"/> on the child <paramref name="childName"/>, or null.</summary>
    public static T? ChildComponent<T>(Component owner, string childName) where T : class
    {
        var child = owner.SceneObject.Transform.Find(childName);
        return child?.SceneObject.GetComponent<T>();
    }
}
