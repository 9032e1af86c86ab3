/*
 * Checks that calls from Lua give the same results whether a member's invoker is still interpreted
 * or already compiled. One test holds compilation back through a static switch and runs a script
 * that covers many kinds of member; the other lets compilation go on, waits for it and compares
 * calls before and after. CTierProbe and STierPoint are the host types being called, and their
 * small arithmetic fixes the expected numbers.
 */
using Scripting.Binding;

namespace Scripting.Tests;

/// <summary>
/// A member's first calls run its invoker tree interpreted while the compiled invoker is made on a worker; both
/// forms must give the same results, out and ref values, struct write-backs, defaults, params and errors.
/// </summary>
public class InvokerTierTests
{
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.RegisterTypes(typeof(CTierProbe), typeof(STierPoint));
        return env;
    }

    /// <summary>
    /// The struct goes from 2 to 5 to 6, which works only if each Shift is written back to the Lua
    /// value. The count passed as 1 returns as 2, and Scale(2) uses its default of 3 to give 6.
    /// </summary>
    private const string Script = """
        local p = CTierProbe.Make(5)
        local ok, head, count = p:TrySplit("a,b", 1)
        local s = STierPoint() s:Shift(2) s:Shift(3) s.X = s.X + 1
        p.m_nField = p.m_nField + 1
        local failed, message = pcall(function() p:Fail("boom") end)
        return p:Scale(2), p:Scale(2, 5), ok, head, count, p:Total(1, 2, 3), s.X, p.m_nField, failed, message
        """;

    private static readonly object?[] Expected = [6L, 10L, true, "a", 2L, 6L, 6L, 6L, false, "CTierProbe.Fail: InvalidOperationException: boom"];

    [Fact]
    public void InterpretedInvokersGiveWhatCompiledOnesGive()
    {
        object?[] interpreted;
        InvokerEntry.HoldCompiles = true;
        try
        {
            using var env = NewEnv();
            interpreted = env.DoString(Script);
            // Proves that the run above really was interpreted; without it the test could pass on
            // compiled invokers.
            Assert.False(InvokerBuilder.ForMethod(typeof(CTierProbe).GetMethod(nameof(CTierProbe.Scale))!, 2).IsCompiled);
        }
        finally
        {
            // The switch is static, so it must be released even when an assertion fails, or later
            // tests would run without compiled invokers.
            InvokerEntry.HoldCompiles = false;
        }
        AssertSame(Expected, interpreted);
    }

    [Fact]
    public void TheCompiledInvokerArrivesAndGivesWhatTheFirstCallsGave()
    {
        using var env = NewEnv();
        env.DoString("probe = CTierProbe.Make(7)");
        const string call = "return probe:Bounds(10)";
        var first = env.DoString(call);
        var entry = InvokerBuilder.ForMethod(typeof(CTierProbe).GetMethod(nameof(CTierProbe.Bounds))!, 2);
        // Compilation runs on a worker, so poll with a limit rather than expect it at once.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!entry.IsCompiled && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(entry.IsCompiled, "the compiled invoker did not arrive");
        // With the field at 7: 10 + 7 is the return value, and 10 - 7 the out value that follows
        // it.
        Assert.Equal([17L, 3L], first);
        Assert.Equal(first, env.DoString(call));
        Assert.Equal(first, env.DoString(call));
    }

    private static void AssertSame(object?[] expected, object?[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // Text needs only to be contained, since an error message may carry more around the
            // expected part.
            if (expected[i] is string text && actual[i] is string got) Assert.Contains(text, got);
            else Assert.Equal(expected[i], actual[i]);
        }
    }
}

public class CTierProbe
{
    public int m_nField = 4;
    public int Scale(int n, int by = 3) => n * by;
    /// <summary>
    /// Counts the call even if there is no comma; then head is the whole text and the result is
    /// false.
    /// </summary>
    public bool TrySplit(string text, out string head, ref int count)
    {
        count++;
        int i = text.IndexOf(',', StringComparison.Ordinal);
        head = i < 0 ? text : text[..i];
        return i >= 0;
    }
    public int Total(params int[] values) => values.Sum();
    public static CTierProbe Make(int field) => new() { m_nField = field };
    public int Bounds(int n, out int low) { low = n - m_nField; return n + m_nField; }
    public void Fail(string why) => throw new InvalidOperationException(why);
}

public struct STierPoint
{
    public int X;
    public void Shift(int by) => X += by;
}
