using Engine;

namespace Host.UI;

/// <summary>The position check the list-based selectors share.</summary>
internal static class SelectorIndex
{
    // A position past the list is a script mistake; it is reported and the look stays as it was.
    public static bool InRange(Component owner, int index, int count)
    {
        if (index < count) return true;
        EngineLog.Warning($"{owner.GetType().Name} on \"{owner.SceneObject.Name}\": index {index} is outside its {count} entries");
        return false;
    }
}
