using Engine;

namespace Host.Core;

/// <summary>
/// The facade base: a process-wide registry of managers (components on one long-lived manager
/// object, keyed by name, ticked in insertion order) in front of the command controller.
/// </summary>
[Scripting.LuaVisible]
public class CFacade
{
    protected IController? m_Controller;
    // The registry belongs to the run: the host context holds it.
    protected static SceneObject? m_GameManagerObj
    {
        get => HostContext.Current.ManagerObject;
        set => HostContext.Current.ManagerObject = value;
    }

    protected static OrderedDictionary<string, CManager> m_Managers => HostContext.Current.Managers;

    private static CManager[]? s_tickOrder
    {
        get => HostContext.Current.TickOrder;
        set => HostContext.Current.TickOrder = value;
    }

    public CFacade()
    {
        InitFramework();
    }

    /// <summary>The object that holds every manager.</summary>
    protected static SceneObject? AppGameManager
    {
        get => m_GameManagerObj;
        set => m_GameManagerObj = value;
    }

    protected virtual void InitFramework()
    {
        m_Controller ??= CController.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_Controller?.RegisterCommand(commandName, commandType);

    public virtual void UnregisterCommand(string commandName) => m_Controller?.UnregisterCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_Controller?.HasCommand(commandName) ?? false;

    /// <summary>Registers one command class under each name, in order.</summary>
    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        if (commandNames == null) return;
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void UnregisterMultiCommand(params string[] commandNames)
    {
        if (commandNames == null) return;
        foreach (var name in commandNames) UnregisterCommand(name);
    }

    /// <summary>Executes the command registered under <paramref name="message"/> with a new message carrying <paramref name="body"/>.</summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        m_Controller?.ExecuteCommand(new CMessage(message, body));
    }

    /// <summary>
    /// Adds a new component of kind <typeparamref name="T"/> to the manager object and registers it
    /// under <paramref name="typeName"/>; returns the registered one if the name is taken by a
    /// <typeparamref name="T"/>, or null if it is taken by another kind.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            // A manager destroyed with its engine run (a fresh start) no longer counts as registered.
            if (!EngineObject.IsNull(existing)) return existing as T;
            m_Managers.Remove(typeName);
            s_tickOrder = null;
        }
        var holder = m_GameManagerObj;
        if (EngineObject.IsNull(holder))
        {
            EngineLog.Error($"AddManager {typeName}: the facade has no manager object");
            return null;
        }
        var component = (T)holder!.AddComponent(typeof(T));
        if (component is CManager manager)
        {
            m_Managers[typeName] = manager;
            s_tickOrder = null;
        }
        return component;
    }

    /// <summary>Registers an existing manager under <paramref name="typeName"/> unless the name is taken.</summary>
    public void AddManager(string typeName, CManager manager)
    {
        if (manager == null) return;
        if (m_Managers.TryGetValue(typeName, out var existing) && !EngineObject.IsNull(existing)) return;
        m_Managers[typeName] = manager;
        s_tickOrder = null;
    }

    /// <summary>The manager registered under <paramref name="typeName"/> if it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        return m_Managers.TryGetValue(typeName, out var m) && !EngineObject.IsNull(m) ? m as T : null;
    }

    /// <summary>Destroys the registered manager (at the end of the frame) and removes its entry.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var m)) return;
        s_tickOrder = null;
        EngineObject.Destroy(m);
    }

    /// <summary>Ticks every manager in insertion order.</summary>
    public virtual void TickUpdate()
    {
        foreach (var m in TickOrder())
        {
            if (EngineObject.IsNull(m)) continue;
            try { m.TickUpdate(); }
            catch (Exception ex) { EngineLog.Exception(ex, m); }
        }
    }

    /// <summary>Late-ticks every manager in insertion order.</summary>
    public virtual void TickLateUpdate()
    {
        foreach (var m in TickOrder())
        {
            if (EngineObject.IsNull(m)) continue;
            try { m.TickLateUpdate(); }
            catch (Exception ex) { EngineLog.Exception(ex, m); }
        }
    }

    // A snapshot, so that a manager touching the registry from its tick cannot break the walk.
    private static CManager[] TickOrder() => s_tickOrder ??= m_Managers.Values.ToArray();
}
