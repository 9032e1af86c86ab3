/*
 * Pins down how host objects look and behave from Lua: members, overloads, by-ref results,
 * collections, enums, events, delegates, object identity, byte strings and coroutines. Each test
 * creates its own environment, runs a chunk through Eval or DoString and compares what comes back,
 * with DoString serving where several results are checked in order. Lua integers arrive as long
 * and floats as double, which is why the expected values are written 5L or 3.25. CCounter also has
 * static members, which do not belong to any one environment.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class BindingTests
{
    /// <summary>
    /// Expected values are compared as objects, so the type counts too: 5 in place of 5L would
    /// fail. In the SPoint row, Move(5) takes X from 1 to 6 and the assignment sets Y to 7; the
    /// "(6,7)" shows that both changes reach the value held in p and not a passing copy.
    /// </summary>
    [Theory]
    [InlineData("return CCounter(5).Value", 5L)]
    [InlineData("return CCounter.New(6).Value", 6L)]
    [InlineData("return CCounter().Value", 0L)]
    [InlineData("local c = CCounter(1) c.Value = 41 return c:Inc()", 42L)]
    [InlineData("local c = CCounter(1) c.m_nValue = 9 return c.Value", 9L)]
    [InlineData("return CCounter().m_kName", "counter")]
    [InlineData("return CCounter.MaxValue", 1000L)]
    [InlineData("return CCounter.Version", "1.0")]
    [InlineData("return CCounter.Shared.Value", 7L)]
    [InlineData("CCounter.Shared = CCounter(3) return CCounter.Shared.Value", 3L)]
    [InlineData("return CCounter.Twice(21)", 42L)]
    [InlineData("return CCounter(0):Add(1.25, 2)", 3.25)]
    [InlineData("return tostring(SPoint(1, 2))", "(1,2)")]
    [InlineData("local p = SPoint(1, 2) p:Move(5) p.Y = 7 return tostring(p)", "(6,7)")]
    [InlineData("return (CCounter(2) + CCounter(3)).Value", 5L)]
    public void Members(string code, object expected)
    {
        using var env = TestEnv.Create();
        Assert.Equal(expected, env.Eval(code));
    }

    /// <summary>
    /// The Lua subtype picks the overload: 3 is an integer and goes to int, 2.5 is a float and goes
    /// to double. The select('#') rows count results, so a stray trailing nil would give 2 and a
    /// lost result 0.
    /// </summary>
    [Theory]
    [InlineData("return c:Describe(3)", "int 3")]
    [InlineData("return c:Describe(2.5)", "double 2.5")]
    [InlineData("return c:Describe('x')", "string x")]
    [InlineData("return c:Describe(CCounter(8))", "counter 8")]
    [InlineData("return c:Describe(4, 'y')", "int,string 4,y")]
    // overload groups and constructors give exactly their results: no extra nil, none dropped
    [InlineData("return select('#', c:Describe(3))", 1L)]
    [InlineData("return select('#', c:Describe(4, 'y'))", 1L)]
    [InlineData("return select('#', CCounter.New())", 1L)]
    [InlineData("return select('#', CCounter.New(5))", 1L)]
    [InlineData("return CCounter.New(5).Value", 5L)]
    [InlineData("return select('#', (CCounter(2) + CCounter(3)))", 1L)]
    public void OverloadsFollowLuaArgumentTypes(string code, object expected)
    {
        using var env = TestEnv.Create();
        env.DoString("c = CCounter()");
        Assert.Equal(expected, env.Eval(code));
    }

    [Fact]
    public void OutRefOptionalAndParams()
    {
        using var env = TestEnv.Create();
        // The return value comes first and the out value follows it, on failure too: 7 gives false
        // and still hands back 3.
        Assert.Equal([true, 5L], env.DoString("return CCounter():TryHalf(10)"));
        Assert.Equal([false, 3L], env.DoString("return CCounter():TryHalf(7)"));
        Assert.Equal([20L, "b!"], env.DoString("return CCounter():Swap(2, 'b')"));
        // Left-out optional arguments take the host defaults, here "world" and a single
        // repetition.
        Assert.Equal("hi world;", env.Eval("return CCounter():Greet()"));
        Assert.Equal("hi lua;hi lua;", env.Eval("return CCounter():Greet('lua', 2)"));
        Assert.Equal(6L, env.Eval("return CCounter():Sum(1, 2, 3)"));
        Assert.Equal(0L, env.Eval("return CCounter():Sum()"));
    }

    [Fact]
    public void TablesBecomeArraysAndLists()
    {
        using var env = TestEnv.Create();
        Assert.Equal(6L, env.Eval("return CCounter():SumArray({1, 2, 3})"));
        Assert.Equal(10L, env.Eval("return CCounter():SumList({4, 6})"));
        // Here a host array goes in where the lines above pass Lua tables: 10 + 20 + 30 = 60.
        Assert.Equal(60L, env.Eval("local c = CCounter() return c:SumArray(c.Numbers)"));
    }

    [Fact]
    public void HostArraysAndListsAreZeroBasedAndIterable()
    {
        using var env = TestEnv.Create();
        // Indexing follows the host and starts at 0, while # gives the length, so the last element
        // is at #a - 1. The usual Lua loop from 1 to #a would miss the 10 and run past the end.
        Assert.Equal([10L, 30L, 3L, 3L], env.DoString("local a = CCounter().Numbers return a[0], a[2], a.Length, #a"));
        Assert.Equal("0=10,1=20,2=30,", env.Eval("local s = '' for i, v in pairs(CCounter().Numbers) do s = s .. i .. '=' .. v .. ',' end return s"));
        // The 99 is read back through c.Numbers again, so the write must reach the host's array
        // and not a Lua copy.
        Assert.Equal([99L, "b", 2L], env.DoString("local c = CCounter() local a = c.Numbers a[1] = 99 return c.Numbers[1], c.Names[1], c.Names.Count"));
        Assert.Equal("x=1,y=2,", env.Eval("local s = '' for k, v in pairs(CCounter().Map) do s = s .. k .. '=' .. v .. ',' end return s"));
        Assert.Equal(2L, env.Eval("return CCounter().Map:get_Item('y')"));
    }

    [Fact]
    public void EnumsAreIntegersComparableWithNumbers()
    {
        using var env = TestEnv.Create();
        // Lua's == is false for values of different types, so comparing with 2 works only because
        // the enum arrives as a plain number.
        Assert.Equal([true, true, 2L], env.DoString("local c = CCounter() return c.Color == EColor.eC_Green, c.Color == 2, c.Color"));
        Assert.Equal(4L, env.Eval("local c = CCounter() c.Color = EColor.eC_Blue return c.Color"));
        // A string assigned to an enum member is taken as the name of one of its values.
        Assert.Equal(1L, env.Eval("local c = CCounter() c.Color = 'eC_Red' return c.Color"));
        Assert.Equal(1L, env.Eval("return CCounter.CInner.EMode.eM_B"));
    }

    [Fact]
    public void NestedTypesAreReachedThroughTheirOuterClass()
    {
        using var env = TestEnv.Create();
        Assert.Equal("inner", env.Eval("return CCounter.CInner.Where"));
        Assert.Equal("hello from inner", env.Eval("return CCounter.CInner():Hello()"));
        // The nested type must not leak out as a global under its short name.
        Assert.Null(env.Get<object>("CInner"));
    }

    [Fact]
    public void GenericMethodsTakeTheirTypeArgumentsFirst()
    {
        using var env = TestEnv.Create();
        // A type argument may be the type itself or its name as a string. The expected 8 equals
        // the length of 'ui/abcde'.
        Assert.Equal(8L, env.Eval("return CResources.Load(CCounter, 'ui/abcde').Value"));
        Assert.Equal("text:p", env.Eval("return CResources.Load('String', 'p')"));
        Assert.Equal("CCounter", env.Eval("return CResources.Kind('CCounter')"));
        Assert.Equal("CInner", env.Eval("return CResources.Kind(CCounter.CInner)"));
    }

    [Fact]
    public void EventsAddAndRemoveLuaFunctions()
    {
        using var env = TestEnv.Create();
        // Each Add is a registration of its own and each Remove takes off one. The sum runs 5 with
        // one handler, then 1 twice to make 7, then 10 once to make 17; the 100 reaches nobody.
        // The third Remove finds nothing and gives false.
        env.DoString("""
            c = CCounter()
            got = 0
            function onChanged(v) got = got + v end
            c.Changed:Add(onChanged)
            c:Fire(5)
            c.Changed:Add(onChanged)
            c:Fire(1)
            n2 = c.HandlerCount
            removed = c.Changed:Remove(onChanged)
            c:Fire(10)
            c.Changed:Remove(onChanged)
            c:Fire(100)
            missing = c.Changed:Remove(onChanged)
            c.Pointer:Add(function(name, x, y) pointer = name .. x .. y end)
            c:FirePointer('p', 3, 4)
            pings = 0
            local function ping() pings = pings + 1 end
            CCounter.StaticPing:Add(ping)
            CCounter.Ping()
            CCounter.StaticPing:Remove(ping)
            CCounter.Ping()
            """);
        Assert.Equal(17L, env.Get<long>("got"));
        Assert.Equal(2L, env.Get<long>("n2"));
        Assert.True(env.Get<bool>("removed"));
        Assert.False(env.Get<bool>("missing"));
        Assert.Equal("p34", env.Get<string>("pointer"));
        Assert.Equal(1L, env.Get<long>("pings"));
        Assert.Equal(0, env.Get<CCounter>("c")!.HandlerCount);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesOfAnyType()
    {
        using var env = TestEnv.Create();
        Assert.Equal(12L, env.Eval("return CCounter():Call(function(a, b) return a * b end, 3, 4)"));
        Assert.Equal([true, "done"], env.DoString("local seen return CCounter():CallAction(function(s) seen = s end) ~= nil, CCounter():CallAction(function() end)"));
        // The checks sit inside the Lua callback: a wrong argument raises an error there, so "ok"
        // comes back only if all three arrived as expected.
        Assert.Equal("ok", env.Eval("return CCounter():Custom(function(n, x, y) assert(n == 'n' and x == 1 and y == 2) end)"));
    }

    [Fact]
    public void ListenerMethodsFindTheSameLuaFunctionAgain()
    {
        using var env = TestEnv.Create();
        // RemoveListener gets the Lua function afresh, so its delegate must equal the one that
        // AddListener stored, or nothing would be removed. With a gone, the call adds 10 + 100 =
        // 110 and two listeners are left.
        env.DoString("""
            c = CCounter()
            calls = 0
            local function a() calls = calls + 1 end
            local function b() calls = calls + 10 end
            c:AddListener(a)
            c:AddListener(b)
            c:AddListener(function() calls = calls + 100 end)
            removed = c:RemoveListener(a)
            again = c:RemoveListener(a)
            c:InvokeListeners()
            left = c.ListenerCount
            """);
        Assert.True(env.Get<bool>("removed"));
        Assert.False(env.Get<bool>("again"));
        Assert.Equal(110L, env.Get<long>("calls"));
        Assert.Equal(2L, env.Get<long>("left"));
    }

    /// <summary>
    /// The three Inc calls move c to a metatable of its own, which the first assert in the chunk
    /// proves by comparing it with a fresh counter's. Every later line then uses an object in that
    /// state, or brings the list, map and inner object there by repeated calls.
    /// </summary>
    [Fact]
    public void ObjectsInUseKeepEveryMemberForm()
    {
        using var env = TestEnv.Create();
        // After a few method calls an object's methods are one table step away; everything else must stay as it was.
        var r = env.DoString("""
            local c = CCounter(5)
            for i = 1, 3 do c:Inc() end
            assert(getmetatable(c) ~= getmetatable(CCounter()) and getmetatable(c).__name == 'CCounter')
            local value = c.Value
            c.m_nValue = 2
            local field = c.Value
            local fired
            c.Changed:Add(function(v) fired = v end)
            c:Fire(4)
            local names = c.Names
            names:Add('c') names:Add('d')
            local map = c.Map
            map:ContainsKey('x') map:ContainsKey('x')
            map.z = 26
            local inner = CCounter.CInner()
            inner:Hello()
            local ok, missing = pcall(function() return inner.Nope end)
            return value, field, c:Add(1.25, 2), c:Describe('x'), select(2, c:TryHalf(8)), fired, rawequal(c, c),
              names[3], #names, map.x, map.Count, map.missing, map.z, inner:Hello(), missing
            """);
        // Value is 5 plus three Inc calls, then 2 once m_nValue is written. Names grows from two
        // to four entries, so zero-based index 3 is "d", and Map holds three keys after z. The
        // range stops before the last result, an error message that is matched only in part below.
        Assert.Equal(new object?[] { 8L, 2L, 3.25, "string x", 4L, 4L, true, "d", 4L, 1L, 3L, null, 26L, "hello from inner" }, r[..14]);
        Assert.Contains("CCounter.CInner has no member 'Nope'", (string)r[14]!);
    }

    [Fact]
    public void ObjectsInUseAreReleasedLikeOthers()
    {
        using var env = TestEnv.Create();
        // The count has to return to this level and not to zero, since the environment may hold
        // objects before the loop starts. Three calls on each counter bring it to the same state
        // as in the test above.
        int live = env.LiveObjectCount;
        env.DoString("for i = 1, 500 do local c = CCounter(i) c:Inc() c:Inc() c:Inc() end");
        env.FullGC();
        env.FullGC();
        env.Tick();
        Assert.Equal(live, env.LiveObjectCount);
    }

    [Fact]
    public void SameHostObjectIsSameUserdata()
    {
        using var env = TestEnv.Create();
        var c = new CCounter();
        env.SetGlobal("a", c);
        env.SetGlobal("b", c);
        // rawequal ignores any __eq metamethod, so one host object must map to one userdata. Lua
        // tables keyed by host objects depend on this.
        Assert.Equal(true, env.Eval("return rawequal(a, b)"));
        Assert.Equal(true, env.Eval("return rawequal(CCounter.Shared, CCounter.Shared)"));
        Assert.Same(c, env.Get<CCounter>("a"));
    }

    [Fact]
    public void ByteStringsCrossBothWaysExactly()
    {
        using var env = TestEnv.Create();
        // Holds zero bytes and values that are not valid UTF-8, so stopping at a terminator or
        // decoding as text would change the length or the content.
        byte[] data = [0, 1, 0, 255, 0x80, 0, 10];
        env.SetGlobal("data", data);
        // Lua's byte counts from 1, so byte(4) is the fourth element, 255.
        Assert.Equal([7L, 0L, 255L], env.DoString("return #data, data:byte(1), data:byte(4)"));
        Assert.Equal(data, env.Get<byte[]>("data"));
        Assert.Equal(5L, env.Eval("return CCounter():Length('a\\0b\\0c')"));
        Assert.Equal(true, env.Eval("local s = 'x\\0\\255y' return CCounter():Echo(s) == s"));
        env.DoString("function F() return 'x\\0\\255y' end");
        Assert.Equal(new byte[] { (byte)'x', 0, 255, (byte)'y' }, env.Get<Func<byte[]>>("F")!());
    }

    [Fact]
    public void HostCallsFromCoroutinesRunOnTheCoroutine()
    {
        using var env = TestEnv.Create();
        // The first resume passes 41, the callback adds 1 and the coroutine yields 42. The second
        // resume goes on into Throw, whose exception pcall catches inside the coroutine. In the
        // wrapped function the yield comes from within a callback, with the host's Call frame
        // between it and the resume, and Lua cannot suspend such a frame.
        var r = env.DoString("""
            local c = CCounter()
            local co = coroutine.create(function(a)
              local x = c:Call(function(p, q) local y = coroutine.isyieldable() return p + q end, a, 1)
              coroutine.yield(x)
              local ok, e = pcall(c.Throw, c, 'in coroutine')
              return ok, e
            end)
            local _, first = coroutine.resume(co, 41)
            local _, ok, e = coroutine.resume(co)
            local bad = coroutine.wrap(function() c:Call(function() coroutine.yield() end, 1, 2) end)
            local okYield, eYield = pcall(bad)
            return first, ok, e, okYield, eYield
            """);
        Assert.Equal(42L, r[0]);
        Assert.Equal(false, r[1]);
        // The Lua message carries the host type and method, then the exception type, then its
        // text.
        Assert.Contains("CCounter.Throw: InvalidOperationException: in coroutine", (string)r[2]!);
        Assert.Equal(false, r[3]);
        Assert.Contains("attempt to yield across a C-call boundary", (string)r[4]!);
        // Neither the caught exception nor the refused yield may leave values behind on the Lua
        // stack.
        Assert.Equal(0, env.GetTop());
    }
}
