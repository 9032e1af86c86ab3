using Engine;

namespace Host.LuaBridge;

/// <summary>What an <see cref="ObjectListener"/> entry answers to.</summary>
[Scripting.LuaVisible]
public enum EObjectListenerType
{
    eEOL_Enable = 1,
    eEOL_Disable = 2,
}

/// <summary>Actions taking one scene object.</summary>
[Scripting.LuaVisible]
public class ObjectLifeEvent : UiEvent<SceneObject?>
{
}

/// <summary>
/// Authored on gameplay object templates: runs its entries when the object is enabled or disabled, and forwards
/// spawn ("GenObject") and teleport ("Teleport") events of the object's bullet or actor to the scripts.
/// </summary>
[Scripting.LuaVisible]
public class ObjectListener : Behaviour
{
    /// <summary>One entry: the event it answers to and its actions.</summary>
    [Serializable]
    public class Entry
    {
        public EObjectListenerType eventID = EObjectListenerType.eEOL_Enable;
        public ObjectLifeEvent callback = new();
    }

    public List<Entry> delegates = new();
    public SceneObject? born_obj;
    public int born_num;
    public float born_radius;
    private bool m_quitting;

    /// <summary>Runs the actions of every entry for <paramref name="id"/> with <paramref name="obj"/>, in list order (the
    /// number of entries taken once at the start).</summary>
    public void Execute(EObjectListenerType id, SceneObject? obj)
    {
        var list = delegates;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var e = list[i];
            if (e != null && e.eventID == id) e.callback?.Invoke(obj);
        }
    }

    // The first activation runs the enable entries twice: once when enabled, once at the start.
    protected override void OnEnable() => Execute(EObjectListenerType.eEOL_Enable, born_obj);
    protected override void OnStart() => Execute(EObjectListenerType.eEOL_Enable, born_obj);

    protected override void OnDisable()
    {
        if (m_quitting || SceneObject.Scene is { IsLoaded: false }) return;
        Execute(EObjectListenerType.eEOL_Disable, born_obj);
    }

    protected override void OnQuit() => m_quitting = true;

    /// <summary>
    /// Sends "GenObject" with <paramref name="obj"/>, the own position (three floats), the bullet's or actor's Lua
    /// table, <see cref="born_num"/>, <see cref="born_radius"/> and whether it is a bullet. Nothing while quitting or
    /// without either record.
    /// </summary>
    public void EventGenObject(SceneObject? obj)
    {
        if (m_quitting) return;
        object? record;
        bool isBullet;
        if (GetComponent<Bullet>() is { } bullet) (record, isBullet) = (bullet.LuaObj, true);
        else if (GetComponent<Actor>() is { } actor) (record, isBullet) = (actor.LuaObj, false);
        else return;
        var p = Transform.Position;
        Send("GenObject", [obj, p.X, p.Y, p.Z, record, born_num, born_radius, isBullet]);
    }

    /// <summary>Sends "Teleport" with the own position and the bullet's Lua table; nothing without a bullet.</summary>
    public void EventTeleport(SceneObject? obj)
    {
        if (GetComponent<Bullet>() is not { } bullet) return;
        var p = Transform.Position;
        Send("Teleport", [p.X, p.Y, p.Z, bullet.LuaObj]);
    }

    private void Send(string msgId, object?[] args)
    {
        var lua = CAppFacade.Instance.LuaMgr;
        if (IsNull(lua)) return;
        lua!.LuaSendMessage(msgId, args);
    }
}
