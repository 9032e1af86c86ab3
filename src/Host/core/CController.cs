namespace Host.Core;

/// <summary>Maps message names to command classes and runs a fresh command for every message.</summary>
[Scripting.LuaVisible]
public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void ExecuteCommand(IMessage message);
    void UnregisterCommand(string messageName);
    bool HasCommand(string messageName);
}

/// <summary>A command run for one message.</summary>
[Scripting.LuaVisible]
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>A message: a name, a body and a type text.</summary>
[Scripting.LuaVisible]
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

/// <summary>
/// The process-wide command controller. Safe from any thread: the map is touched only under the
/// controller's lock, and the command runs on the calling thread outside it.
/// </summary>
[Scripting.LuaVisible]
public class CController : IController
{
    protected IDictionary<string, Type>? m_CommandMap;
    protected readonly object m_SyncRoot;
    // The run's controller: the host context holds it.
    protected static IController? m_Instance
    {
        get => HostContext.Current.Controller;
        set => HostContext.Current.Controller = value;
    }

    protected static readonly object m_StaticSyncRoot = new();

    protected CController()
    {
        m_SyncRoot = new object();
        InitializeController();
    }

    /// <summary>The controller of the run, created on first use.</summary>
    public static IController Instance
    {
        get
        {
            var context = HostContext.Current;
            var controller = context.Controller;
            if (controller != null) return controller;
            lock (m_StaticSyncRoot) return context.Controller ??= new CController();
        }
    }

    protected virtual void InitializeController()
    {
        m_CommandMap = new Dictionary<string, Type>();
    }

    /// <summary>Creates a new object of the class registered under the message's name and executes it with the message.</summary>
    public virtual void ExecuteCommand(IMessage note)
    {
        if (note == null || note.Name == null) return;
        Type? type;
        lock (m_SyncRoot)
        {
            if (m_CommandMap == null || !m_CommandMap.TryGetValue(note.Name, out type)) return;
        }
        object? command;
        try
        {
            command = Activator.CreateInstance(type);
        }
        catch (Exception ex) when (ex is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException or TypeLoadException)
        {
            return; // a class that cannot be made into a command is ignored
        }
        (command as ICommand)?.Execute(note);
    }

    /// <summary>Sets the class run for <paramref name="commandName"/>, replacing an earlier one.</summary>
    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        if (commandName == null || commandType == null) return;
        lock (m_SyncRoot)
        {
            if (m_CommandMap != null) m_CommandMap[commandName] = commandType;
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        if (commandName == null) return false;
        lock (m_SyncRoot)
        {
            return m_CommandMap != null && m_CommandMap.ContainsKey(commandName);
        }
    }

    public virtual void UnregisterCommand(string commandName)
    {
        if (commandName == null) return;
        lock (m_SyncRoot)
        {
            m_CommandMap?.Remove(commandName);
        }
    }
}

/// <summary>Base of the concrete commands; does nothing by default.</summary>
[Scripting.LuaVisible]
public class CControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

/// <summary>A message handed to the controller.</summary>
[Scripting.LuaVisible]
public class CMessage : IMessage
{
    protected readonly string m_name;
    protected string? m_type;
    protected object? m_body;

    public CMessage(string name) : this(name, null, null) { }

    public CMessage(string name, object? body) : this(name, body, null) { }

    public CMessage(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    public override string ToString()
    {
        return "Notification Name: " + Name + "\nBody:" + (m_body == null ? "null" : m_body.ToString()) + "\nType:" + (m_type ?? "null");
    }
}
