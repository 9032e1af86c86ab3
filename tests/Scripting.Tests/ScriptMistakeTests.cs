/*
 * Feeds wrong script code to the environment and checks that each mistake comes back as a Lua
 * error whose text names the member and the problem. A table of code lines with expected fragments
 * drives the first theory, and a second one reuses part of it on an object that has already been
 * called several times. The remaining tests cover long runs of errors, what a script may do to its
 * own environment, the text of LuaException and the memory budget. Several finish with a plain
 * call or a stack check, to show that the environment still works after the failure.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>Every script mistake must be an ordinary Lua error that pcall catches; the process keeps running.</summary>
public class ScriptMistakeTests
{
    /// <summary>
    /// Pairs a piece of script with fragments that must all occur in its message. Code that begins
    /// with exactly "CCounter()" is also run by the second theory, which replaces that prefix, so
    /// keep this spelling in such rows.
    /// </summary>
    public static TheoryData<string, string[]> Mistakes => new()
    {
        { "return CCounter().Numbers[3]", ["Int32[]", "index 3 out of range", "length 3"] },
        { "return CCounter().Numbers[-1]", ["index -1 out of range"] },
        { "local a = CCounter().Numbers a[10] = 1", ["index 10 out of range"] },
        { "return CCounter().Names[2]", ["index 2 out of range"] },
        { "CCounter():Add(1)", ["CCounter.Add", "bad argument #2", "number expected, got nil"] },
        { "CCounter():Add('x', 2)", ["CCounter.Add", "bad argument #1", "number expected, got string"] },
        { "CCounter().Add(1, 2)", ["CCounter.Add", "bad self", "call methods with ':'"] },
        { "CCounter.Twice()", ["CCounter.Twice", "Int32 expected, got nil"] },
        { "CCounter.Twice(1.5)", ["CCounter.Twice", "fraction"] },
        { "CCounter():Describe({})", ["CCounter.Describe", "no overload matches", "table"] },
        { "CCounter():SumArray({1, 'two'})", ["CCounter.SumArray", "element [2]"] },
        { "CCounter():SumArray(5)", ["CCounter.SumArray", "table (array of Int32) expected, got integer"] },
        { "CCounter():Nope()", ["CCounter has no member 'Nope'"] },
        { "CCounter():Hidden()", ["CCounter has no member 'Hidden'"] },
        { "CCounter.Nope()", ["CCounter has no static member 'Nope'"] },
        { "CCounter().Name = 'x'", ["CCounter.Name is read-only"] },
        { "CCounter().Missing = 1", ["CCounter has no member 'Missing'"] },
        { "CCounter().Value = 'x'", ["CCounter.Value", "Int32 expected, got string"] },
        { "CCounter():Throw('boom')", ["CCounter.Throw", "InvalidOperationException", "boom"] },
        { "CCounter():ThrowNasty()", ["CCounter.ThrowNasty: host error"] },
        { "CCounter():Call(function() error('inner') end, 1, 2)", ["CCounter.Call", "inner"] },
        { "CCounter():Call(function() return 'x' end, 1, 2)", ["CCounter.Call", "Lua function returned string"] },
        { "CCounter().Color = 'eC_Purple'", ["CCounter.Color", "unknown member name 'eC_Purple'"] },
        { "CResources.Load('NoSuchType', 'x')", ["CResources.Load", "no overload matches"] },
        { "CResources.Load(CCounter)", ["CResources.Load", "no overload matches"] },
        { "CResources.Load(SPoint, 'x')", ["CResources.Load", "no overload matches"] },
        { "CCounter(1, 2, 3)", ["CCounter.New", "no overload matches"] },
        { "CCounter.New(1, 2, 3)", ["CCounter.New", "no overload matches"] },
        { "ECColor()", ["attempt to call a nil value"] },
        { "EColor()", ["EColor cannot be constructed"] },
        { "CCounter().Changed:Add(5)", ["LuaEvent.Add", "function expected, got integer"] },
        { "local p = SPoint(1,2) p.X = 1.5", ["SPoint.X", "fraction"] },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void IsACatchableLuaErrorNamingMemberAndProblem(string code, string[] fragments)
    {
        using var env = TestEnv.Create();
        // The pcall sits inside the script, so a mistake that escaped as a host exception would
        // fail the test here.
        var r = env.DoString("local ok, e = pcall(function() " + code + " end) return ok, e");
        Assert.Equal(false, r[0]);
        var message = Assert.IsType<string>(r[1]);
        foreach (var f in fragments) Assert.Contains(f, message);
        // the error points at the script line, not at the binding's wrappers
        Assert.DoesNotContain("binding", message);
    }

    /// <summary>
    /// Derived from the table above, so new rows join by themselves. "CCounter.Twice()",
    /// "CCounter(1, 2, 3)" and rows starting with "local" do not match the prefix and stay out.
    /// </summary>
    public static TheoryData<string> MistakesOnAnObject =>
        new(Mistakes.Select(row => (string)row[0]).Where(code => code.StartsWith("CCounter()", StringComparison.Ordinal)));

    // An object whose methods scripts call again and again is looked up differently from a fresh one (its methods are
    // one table step away): the mistakes must read the same on it.
    [Theory]
    [MemberData(nameof(MistakesOnAnObject))]
    public void IsTheSameErrorOnAnObjectInUse(string code)
    {
        using var env = TestEnv.Create();
        // Three calls are enough to bring the object into the state under test, as the next check
        // confirms.
        env.DoString("used = CCounter() for i = 1, 3 do used:Inc() end");
        // Guards the comparison: if both objects had the same metatable, the test would compare
        // one kind of lookup with itself.
        Assert.Equal(false, env.Eval("return getmetatable(used) == getmetatable(CCounter())"));
        // Swaps the subject in front of the mistake: "CCounter():Nope()" run on "used" becomes
        // "used:Nope()". The script returns just the message.
        string Message(string subject) =>
            Assert.IsType<string>(env.DoString("local ok, e = pcall(function() " + subject + code["CCounter()".Length..] + " end) return e")[0]);
        Assert.Equal(Message("CCounter()"), Message("used"));
    }

    [Fact]
    public void TheEnvironmentItselfCannotBeClosedOrItsStackTouchedFromAScript()
    {
        using var env = TestEnv.Create();
        // Hands the environment to its own script, which makes the calls below re-enter it while
        // it is running.
        env.SetGlobal("env", env);
        var r = env.DoString("""
            local ok1, e1 = pcall(function() env:Dispose() end)
            local ok2, e2 = pcall(function() env:SetTop(100) end)
            local ok3, e3 = pcall(function() return env.State end)
            local ok4, e4 = pcall(function() env:SetGlobal(nil, 1) end)
            return ok1, e1, ok2, e2, ok3, e3, env:DoString('return 40 + 2')[0], ok4, e4
            """);
        Assert.Equal(false, r[0]);
        // Disposal has to be refused here, because the Lua state is still executing the script
        // that asked for it.
        Assert.Contains("LuaEnv.Dispose: InvalidOperationException: the Lua environment cannot be disposed while Lua code is running", (string)r[1]!);
        Assert.Equal(false, r[2]);
        // The stack and state members are absent for scripts, so the error is that of an unknown
        // member, not a failed call.
        Assert.Contains("LuaEnv has no member 'SetTop'", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.Contains("LuaEnv has no member 'State'", (string)r[5]!);
        // A nested DoString is allowed and returns a host array, which the script indexes from 0.
        Assert.Equal(42L, r[6]);
        Assert.Equal(false, r[7]);
        // A nil name arrives as null, and the resulting host exception is reported under the
        // member's name.
        Assert.Contains("LuaEnv.SetGlobal: ArgumentNullException", (string)r[8]!);
        Assert.False(env.IsRunning);
        Assert.Equal(0, env.GetTop());
    }

    [Fact]
    public void ManyErrorsInARowWithCollectionsLeaveTheProcessHealthy()
    {
        using var env = TestEnv.Create();
        // Cycles through six kinds of failure by i % 6, from a bad index to a bad table element,
        // and collects after each 500 errors so that collections fall between failures. It returns
        // how many were caught.
        env.DoString("""
            function storm(n)
              local caught = 0
              local c = CCounter()
              for i = 1, n do
                local k = i % 6
                local ok
                if k == 0 then ok = pcall(function() return c.Numbers[100] end)
                elseif k == 1 then ok = pcall(c.Add, c, 'x')
                elseif k == 2 then ok = pcall(function() c:Throw('x') end)
                elseif k == 3 then ok = pcall(function() return c.Nope end)
                elseif k == 4 then ok = pcall(CCounter.Twice, {})
                else ok = pcall(function() c:SumArray({1, {}}) end) end
                if not ok then caught = caught + 1 end
                if i % 500 == 0 then collectgarbage() end
              end
              return caught
            end
            """);
        var storm = env.Get<Func<int, long>>("storm")!;
        for (int round = 0; round < 10; round++)
        {
            // The count equals the number of attempts, so a single mistake that went through
            // unnoticed would show.
            Assert.Equal(2000L, storm(2000));
            // Finalizers and the tick run between rounds, so host objects are released while the
            // same environment goes on raising errors.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.Tick();
        }
        Assert.Equal(3L, env.Eval("return CCounter.Twice(1) + 1"));
    }

    [Fact]
    public void LuaErrorInAChunkBecomesLuaExceptionWithTraceback()
    {
        using var env = TestEnv.Create();
        // The functions are defined in a chunk named "mod" and called from another, so the message
        // must name the place of the error, not that of the call.
        env.DoString("function lvl2() error('deep trouble') end function lvl1() lvl2() end", "mod");
        var e = Assert.Throws<LuaException>(() => env.DoString("lvl1()"));
        Assert.StartsWith("[string \"mod\"]:1: deep trouble", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("lvl1", e.Message);
        Assert.StartsWith("LuaException: ", e.ToString());

        var host = Assert.Throws<LuaException>(() => env.DoString("CCounter():Throw('from host')"));
        Assert.Contains("CCounter.Throw: InvalidOperationException: from host", host.Message);

        // A syntax error arises while the chunk is loaded, before any of it runs, yet it must
        // arrive as the same exception type.
        var syntax = Assert.Throws<LuaException>(() => env.DoString("this is not lua", "bad"));
        Assert.Contains("[string \"bad\"]:1:", syntax.Message);

        var call = Assert.Throws<LuaException>(() => env.DoString("NoSuchFunction()"));
        Assert.Contains("attempt to call a nil value (global 'NoSuchFunction')", call.Message);

        // a bound function raising: LuaException at the host call
        env.DoString("function Bad(a, b) error('bad ' .. a) end");
        var bad = Assert.Throws<LuaException>(() => env.Get<Action<float, float>>("Bad")!(1, 2));
        // The arguments travel as floats, so Lua writes the 1 as "1.0".
        Assert.Contains("bad 1.0", bad.Message);
        Assert.Equal(0, env.GetTop());
    }

    [Fact]
    public void ErrorObjectsThatAreNotStringsAreDescribed()
    {
        using var env = TestEnv.Create();
        // A table has no text of its own, so the message states its type instead; with a
        // __tostring metamethod that text is used.
        Assert.Contains("(error object is a table value)", Assert.Throws<LuaException>(() => env.DoString("error({})")).Message);
        Assert.Contains("custom!", Assert.Throws<LuaException>(() => env.DoString("error(setmetatable({}, {__tostring = function() return 'custom!' end}))")).Message);
    }

    [Fact]
    public void MistakesAfterManyGoodCallsAreStillNamed()
    {
        // A member called often runs its compiled invoker straight from the dispatcher: its mistakes must read
        // as they did at the first call.
        using var env = TestEnv.Create();
        // Warms up a method, a property setter and a method with arguments. In the last round Inc
        // raises 49 to 50 and the assignment stores 50 again.
        env.DoString("c = CCounter(0) for i = 1, 50 do c:Inc() c.Value = i local _ = c:Add(1, 2) end");
        Assert.Equal(50L, env.Eval("return c.Value"));
        string Error(string code) => Assert.Throws<LuaException>(() => env.DoString(code)).Message;
        Assert.Contains("CCounter.Inc: bad self", Error("c.Inc()"));
        Assert.Contains("CCounter.Value: bad argument #1 (Int32 expected, got string)", Error("c.Value = 'x'"));
        Assert.Contains("CCounter.Add: bad argument #2 (number expected, got nil)", Error("c:Add(1)"));
        // No chunk name was given, so the position shows the default name "chunk".
        Assert.Contains("[string \"chunk\"]:1:", Error("c:Add(1)"));
    }

    [Fact]
    public void MemoryBudgetStopsRunawayScriptsWithALuaError()
    {
        // 32L << 20 is 33554432, far less than the loop below would need.
        using var env = TestEnv.Create(new LuaEnvOptions { MemoryBudget = 32L << 20 });
        // The table keeps each string reachable, so collecting cannot free them and the loop has
        // to run into the budget.
        var e = Assert.Throws<LuaException>(() => env.DoString("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 64) .. i end"));
        Assert.Contains("not enough memory", e.Message);
        // The failed chunk's local table is unreachable by now, so a collection can free its
        // memory. The call after it shows that the environment remains usable.
        env.FullGC();
        Assert.Equal(42L, env.Eval("return CCounter.Twice(21)"));
    }
}
