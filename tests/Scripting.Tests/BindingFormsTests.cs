/*
 * Runs Lua snippets against fixture classes to pin down four binding forms: dictionary access,
 * params arrays, generic types and Lua routines driven from the host. Each test creates its own
 * environment, but CRoutines.Held is static and outlives it.
 */
using System.Collections;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>Dictionary indexing, tables for params arrays, generic types closed from Lua, Lua routines.</summary>
public class BindingFormsTests
{
    [Fact]
    public void DictionariesIndexByKeyAndMembersStillWin()
    {
        using var env = TestEnv.Create();
        var c = new CCounter();
        env.SetGlobal("c", c);
        // Count gives 2 because the member wins over a key lookup, and an absent key reads as nil
        // instead of throwing.
        Assert.Equal("1 2 nil 2", env.Eval("""
            local m = c.Map
            return tostring(m.x) .. ' ' .. tostring(m['y']) .. ' ' .. tostring(m.missing) .. ' ' .. tostring(m.Count)
            """));
        env.DoString("c.Map.z = 26; c.Map['x'] = 10");
        Assert.Equal(26, c.Map["z"]);
        Assert.Equal(10, c.Map["x"]);
        var e = Assert.Throws<LuaException>(() => env.DoString("c.Map.w = 'not a number'"));
        Assert.Contains("Int32", e.Message);
        Assert.Contains("read-only", Assert.Throws<LuaException>(() => env.DoString("c.Map.Count = 3")).Message);
    }

    /// <summary>
    /// A lone table supplies the elements itself, while separate arguments are gathered one by one.
    /// An empty table and no argument both give an empty result.
    /// </summary>
    [Theory]
    [InlineData("return CRoutines.Names({'a', 'b', 'c'})", "a|b|c")]
    [InlineData("return CRoutines.Names('a', 'b')", "a|b")]
    [InlineData("return CRoutines.Names({})", "")]
    [InlineData("return CRoutines.Names()", "")]
    public void ParamsArraysTakeASequenceOrSeparateArguments(string code, string expected)
    {
        using var env = TestEnv.Create();
        Assert.Equal(expected, env.Eval(code));
    }

    [Fact]
    public void GenericTypesAreClosedWithTypeArguments()
    {
        using var env = TestEnv.Create();
        Assert.Equal("a 1 0", env.Eval("""
            local Box = CBox('string', 'int')
            local b = Box('a', 1)
            local empty = CBox('String', 'Int32')()
            return b.First .. ' ' .. b.Second .. ' ' .. tostring(empty.Second)
            """));
        // rawequal skips metamethods, so both spellings must yield the very same Lua value for the
        // closed type.
        Assert.Equal(true, env.Eval("return rawequal(CBox('string', 'int'), CBox('String', 'Int32'))"));
        // Statics belong to each closed type, so the boxes built above with int leave this one at
        // 0.
        Assert.Equal(0L, env.Eval("return CBox('string', CCounter).ms_Made"));
        Assert.Contains("takes 2 type arguments", Assert.Throws<LuaException>(() => env.DoString("CBox('string')")).Message);
        Assert.Contains("do not fit", Assert.Throws<LuaException>(() => env.DoString("CNumbersOnly('string')")).Message);
        Assert.Contains("is generic", Assert.Throws<LuaException>(() => env.DoString("return CBox.First")).Message);
    }

    [Fact]
    public void LuaFunctionsAndCoroutinesRunAsHostRoutines()
    {
        using var env = TestEnv.Create();
        // A function runs at the first step, not when handed over; its yields are the steps' values.
        Assert.Equal("1,nil,x", env.Eval("""
            started = false
            return CRoutines.Drive(function() started = true coroutine.yield(1) coroutine.yield() coroutine.yield('x') end)
            """));
        env.DoString("CRoutines.Hold(function() ran = true end)");
        Assert.Equal(false, env.Eval("return ran == true"));
        // With no yield in the function, the first step runs it to its end and already reports
        // false.
        Assert.False(CRoutines.Held!.MoveNext());
        Assert.Equal(true, env.Eval("return ran"));
        Assert.False(CRoutines.Held.MoveNext()); // ended for good

        Assert.Equal("2", env.Eval("return CRoutines.Drive(coroutine.create(function() coroutine.yield(2) end))"));

        // An error inside the routine reaches the runner with the coroutine's traceback.
        env.DoString("CRoutines.Hold(function() coroutine.yield() error('boom') end)");
        // The first step stops at the yield, the second raises the error, and the third shows that
        // a failed routine counts as finished instead of throwing again.
        Assert.True(CRoutines.Held!.MoveNext());
        var e = Assert.Throws<LuaException>(() => CRoutines.Held.MoveNext());
        Assert.Contains("boom", e.Message);
        Assert.False(CRoutines.Held.MoveNext());
        // Clears the static while the environment is still alive, so no later test can step a
        // routine of a disposed one.
        CRoutines.Held = null;
    }
}
