/*
 * Connects Lua functions to .NET events through reflection. Adding turns the function into a
 * delegate of the event's type, subscribes it through a compiled accessor and records both in a
 * handler list, where removal looks them up again. The list belongs to the target object, or to
 * the environment when there is no target, so separate instances made for one event share their
 * handlers.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Scripting.Binding;

namespace Scripting;

/// <summary>
/// What scripts get when they read an event of a host object or class: <c>obj.Clicked:Add(fn)</c> adds the Lua
/// function as a handler, <c>obj.Clicked:Remove(fn)</c> removes it again (the same function value).
/// </summary>
public sealed class LuaEvent
{
    internal sealed record Handler(EventInfo Event, LuaFunction Function, Delegate Delegate);

    private static readonly ConcurrentDictionary<EventInfo, (Action<object?, Delegate> Add, Action<object?, Delegate> Remove)> s_accessors = new();
    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry here does not by itself keep its
    /// target alive.
    /// </summary>
    private static readonly ConditionalWeakTable<object, List<Handler>> s_byTarget = new();

    private readonly LuaEnv m_env;
    private readonly object? m_target;
    private readonly EventInfo m_event;
    private readonly string m_name;

    internal LuaEvent(LuaEnv env, object? target, EventInfo e, string name)
    {
        m_env = env;
        m_target = target;
        m_event = e;
        m_name = name;
    }

    private List<Handler> Handlers => m_target == null ? m_env.EventHandlers : s_byTarget.GetOrCreateValue(m_target);

    /// <summary>Adds a Lua function as a handler of the event.</summary>
    public void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var d = DelegateFactory.Create(m_event.EventHandlerType!, handler);
        handler.Origin = "handler of " + m_name;
        Accessors(m_event).Add(m_target, d);
        // Recorded only after the accessor returns, so an add that throws leaves no entry.
        Handlers.Add(new Handler(m_event, handler, d));
    }

    /// <summary>Removes a handler added with <see cref="Add"/>; returns false when it was not added.</summary>
    public bool Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        try
        {
            var list = Handlers;
            // Searches from the newest entry: a function added twice, as entries 0 and 1, loses
            // entry 1 first and needs a second call for entry 0.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var h = list[i];
                // One list mixes the target's events, so the event must match too.
                if (h.Event == m_event && h.Function.Equals(handler))
                {
                    Accessors(m_event).Remove(m_target, h.Delegate);
                    list.RemoveAt(i);
                    h.Function.Dispose();
                    return true;
                }
            }
            return false;
        }
        finally
        {
            // Disposed whether or not a match was found, so the caller must not use the argument
            // afterwards.
            handler.Dispose();
        }
    }

    /// <inheritdoc/>
    public override string ToString() => "event " + m_name;

    private static (Action<object?, Delegate> Add, Action<object?, Delegate> Remove) Accessors(EventInfo e) =>
        s_accessors.GetOrAdd(e, static e => (Build(e, e.GetAddMethod()!), Build(e, e.GetRemoveMethod()!)));

    private static Action<object?, Delegate> Build(EventInfo e, MethodInfo accessor)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var d = Expression.Parameter(typeof(Delegate), "d");
        var arg = Expression.Convert(d, e.EventHandlerType!);
        // A static accessor takes no instance, so the target is ignored and may be null.
        Expression call = accessor.IsStatic
            ? Expression.Call(accessor, arg)
            : Expression.Call(Expression.Convert(target, e.DeclaringType!), accessor, arg);
        return Expression.Lambda<Action<object?, Delegate>>(call, target, d).Compile();
    }
}
