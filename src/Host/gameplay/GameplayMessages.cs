using Engine;

namespace Host.Gameplay;

/// <summary>
/// Notifications from the gameplay components to the scripts through "LuaSendMessage". Before the scripts
/// have started there is nobody to tell, which is not an error; a script error while handling one is logged
/// and does not stop the component's step.
/// </summary>
internal static class GameplayMessages
{
    public static void Send(string msgId, params object?[] args)
    {
        var lua = CAppFacade.Instance.LuaMgr;
        if (EngineObject.IsNull(lua) || !lua!.CanSendMessage) return;
        try
        {
            lua.LuaSendMessage(msgId, args);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Scaled game seconds since start-up (the clock the physics steps advance).</summary>
    public static float Now => (float)EngineRuntime.Current.Clock.Time;

    /// <summary>A uniform point inside the unit disc.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        var rng = Random.Shared;
        double angle = rng.NextDouble() * 2 * Math.PI, radius = Math.Sqrt(rng.NextDouble());
        return new((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
    }
}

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
