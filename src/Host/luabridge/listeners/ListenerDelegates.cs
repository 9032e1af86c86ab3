using Engine;

namespace Host.LuaBridge;

/// <summary>A contact handler: the listener's own object and the other object of the contact.</summary>
public delegate void ColliderDelegate(SceneObject go, SceneObject other);

// The pointer handler shape, PointerEventDelegate(go, eventData, customData), is the one the touch pass-through
// declares (Host.UI): one delegate type for every pointer handler the scripts bind.

/// <summary>A rich-text link handler: own object, pointer event data, the link's id, its visible text and its index.</summary>
public delegate void LinkEventDelegate(SceneObject go, PointerEventRecord eventData, string linkID, string linkText, int _nLinkIndex);

/// <summary>
/// Calls the handlers of a listener's event one by one, so that a handler that fails (a Lua error in a script
/// handler) is logged and the next one still runs.
/// </summary>
internal static class ListenerCalls
{
    public static void Each<TDelegate>(TDelegate? handlers, Action<TDelegate> call, EngineObject owner) where TDelegate : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                call((TDelegate)d);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, owner);
            }
        }
    }

    public static void Each(List<Action>? actions, EngineObject owner)
    {
        if (actions == null) return;
        foreach (var a in actions.ToArray())
        {
            try
            {
                a?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, owner);
            }
        }
    }

    /// <summary>The component of kind <typeparamref name="T"/> on <paramref name="go"/>, added when there is none.</summary>
    public static T? GetOrAdd<T>(SceneObject? go) where T : Component, new()
    {
        if (EngineObject.IsNull(go)) return null;
        return go!.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
