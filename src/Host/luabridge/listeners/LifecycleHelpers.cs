using Engine;

namespace Host.LuaBridge;

/// <summary>
/// The engine's start, disable and destruction callbacks under their own names, so that the helpers below can use
/// the names the scripts know (<c>OnStart</c> is a list of actions there) for their public lists.
/// </summary>
public abstract class LifecycleRelay : Behaviour
{
    protected override void OnStart() => Started();
    protected override void OnDisable() => Disabled();
    protected override void OnDestroyed() => Destroyed();
    protected override void OnQuit() => Quitting();

    protected virtual void Started() { }
    protected virtual void Disabled() { }
    protected virtual void Destroyed() { }
    protected virtual void Quitting() { }

    internal static SceneObject? ObjectOf(EngineObject? target) => target switch
    {
        SceneObject o when !o.IsDestroyed => o,
        Component c when !c.IsDestroyed && !c.SceneObject.IsDestroyed => c.SceneObject,
        _ => null,
    };

    internal static T? Helper<T>(EngineObject? target) where T : Component, new() => ListenerCalls.GetOrAdd<T>(ObjectOf(target));
}

/// <summary>Actions run once when the object starts; the helper then removes itself.</summary>
[Scripting.LuaVisible]
public class EventOnStart : LifecycleRelay
{
    public new List<Action> OnStart = new();
    private bool m_ran;

    /// <summary>Appends <paramref name="call_back"/> to the start actions of the object of <paramref name="target"/>
    /// (a component, a transform or a scene object).</summary>
    public static void RegOnStart(EngineObject target, Action call_back)
    {
        var go = ObjectOf(target);
        if (go == null) return;
        // A helper that already ran is on its way out; later actions wait for a fresh one.
        var helper = go.GetComponents<EventOnStart>().FirstOrDefault(h => !h.m_ran) ?? go.AddComponent<EventOnStart>();
        helper.OnStart.Add(call_back);
    }

    /// <summary>Whether <paramref name="go"/> still carries start actions that have not run yet.</summary>
    public static bool IsWaitStart(SceneObject go) => !IsNull(go) && go.GetComponent<EventOnStart>() is { m_ran: false };

    protected override void Started()
    {
        m_ran = true;
        var actions = OnStart;
        OnStart = new List<Action>();
        ListenerCalls.Each(actions, this);
        Destroy(this);
    }
}

/// <summary>Actions run whenever the object is disabled while its scene stays loaded (a scene unload runs nothing).</summary>
[Scripting.LuaVisible]
public class EventOnDisable : LifecycleRelay
{
    public List<Action> OnBeDisable = new();

    public static void RegOnDisable(EngineObject target, Action call_back) => Helper<EventOnDisable>(target)?.OnBeDisable.Add(call_back);

    protected override void Disabled()
    {
        if (SceneObject.Scene is { IsLoaded: false }) return;
        ListenerCalls.Each(OnBeDisable, this);
    }

    // Nothing runs during shutdown.
    protected override void Quitting() => OnBeDisable.Clear();
}

/// <summary>Actions run when the object is destroyed (not during shutdown).</summary>
[Scripting.LuaVisible]
public class EventOnDestory : LifecycleRelay
{
    public List<Action> OnBeDestory = new();

    public static void RegOnDestory(EngineObject target, Action call_back) => Helper<EventOnDestory>(target)?.OnBeDestory.Add(call_back);

    protected override void Destroyed()
    {
        var actions = OnBeDestory;
        OnBeDestory = new List<Action>();
        ListenerCalls.Each(actions, this);
    }

    protected override void Quitting() => OnBeDestory.Clear();
}

/// <summary>One action run once when the object is destroyed.</summary>
[Scripting.LuaVisible]
public class EventAutoRelease : LifecycleRelay
{
    public Action? m_OnDestroyFunc;

    /// <summary>
    /// Adds the helper holding <paramref name="_funcOnDestroy"/> to <paramref name="_kObj"/>. The object is active
    /// while the helper is added, so that the helper is created and its destruction reported even for an object
    /// that was never active; its own active state is restored afterwards.
    /// </summary>
    public static void Register(SceneObject _kObj, Action _funcOnDestroy)
    {
        if (IsNull(_kObj)) return;
        bool wasActive = _kObj.ActiveSelf;
        _kObj.SetActive(true);
        _kObj.AddComponent<EventAutoRelease>().m_OnDestroyFunc = _funcOnDestroy;
        _kObj.SetActive(wasActive);
    }

    protected override void Destroyed()
    {
        var action = m_OnDestroyFunc;
        m_OnDestroyFunc = null;
        if (action == null) return;
        ListenerCalls.Each(action, a => a(), this);
    }
}
