using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Waiting in tests for something other threads (sockets, HTTP, file reads on the pool) bring about: poll until a
/// condition holds or a deadline passes, then fail with what was seen. The one way tests wait; a test never waits
/// for a fixed time and then looks.
/// </summary>
public static class Eventually
{
    /// <summary>How long a wait lasts unless the caller says otherwise. Generous: a passing wait ends as soon as
    /// its condition holds, so only a failing test pays for it.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>A value-or-nothing probe, in the shape of the Try methods (<c>TryTakeEvent(out e)</c>).</summary>
    public delegate bool TryGet<T>(out T value);

    /// <summary>
    /// Checks <paramref name="condition"/> and, while it does not hold, runs <paramref name="step"/> (a frame, a
    /// pump; may be null) and checks again. Past the deadline the test fails with "<paramref name="what"/> did not happen" and what
    /// <paramref name="seen"/> reports at that moment.
    /// </summary>
    public static void Until(Func<bool> condition, string what, Func<string>? seen = null, Action? step = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (!condition())
        {
            if (clock.Elapsed > limit) Fail(what, seen, limit);
            step?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Like <see cref="Until"/>, for a probe that hands out a value once there is one; returns it.</summary>
    public static T Take<T>(TryGet<T> probe, string what, Func<string>? seen = null, Action? step = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(probe);
        T value = default!;
        Until(() => probe(out value), what, seen, step, timeout);
        return value;
    }

    private static void Fail(string what, Func<string>? seen, TimeSpan limit)
    {
        string text = what + " did not happen within " + limit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (seen != null) text += "; seen: " + seen();
        Assert.Fail(text);
    }
}
