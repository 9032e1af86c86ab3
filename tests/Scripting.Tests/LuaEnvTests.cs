/*
 * Exercises the Lua environment from the host side: running chunks, fetching globals as typed
 * values and delegates, module loaders, memory, disposal and the raw stack. Many tests depend on
 * two collectors and a tick between them: Lua or .NET first finds an object dead, and env.Tick
 * then lets go of what the other side held for it. The order of FullGC, GC.Collect and Tick in
 * those tests is therefore part of what they check. Several end with GetTop being 0, because a
 * call that leaves values on the Lua stack would disturb later ones.
 */
using System.Text;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class LuaEnvTests
{
    [Fact]
    public void DoStringReturnsConvertedResults()
    {
        using var env = new LuaEnv();
        // Covers a leading nil, which must still take a place in the result array. Integers arrive
        // as long and floats as double.
        var r = env.DoString("return nil, true, 3, 2.5, 'täxt', {1}, print");
        Assert.Equal(7, r.Length);
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(3L, r[2]);
        Assert.Equal(2.5, r[3]);
        Assert.Equal("täxt", r[4]);
        Assert.Equal(1L, Assert.IsType<LuaTable>(r[5])[1]);
        Assert.IsType<LuaFunction>(r[6]);
        Assert.Equal("Lua 5.4", env.Eval("return _VERSION"));
        Assert.Empty(env.DoString("local x = 1"));
    }

    [Fact]
    public void GetAndGetInPathGiveTypedHostFunctions()
    {
        using var env = TestEnv.Create();
        env.DoString("""
            ticks = 0
            function FacadeUpdate(dt, udt) ticks = ticks + dt + udt end
            function LuaSendMessage(id, args) return id == 'Ping' and args.Length == 2 and args[0] == 'a' and args[1] == 7 end
            function LuaGetMessage(id, args) return id .. ':' .. args.Length end
            function LuaQueryGameData(t, tab, id, col, v) return {t, tab} end
            Network = setmetatable({}, { __index = { Start = function() started = true end } })
            Network.Deep = { Value = 5 }
            """);
        // Both arguments are exact in binary, so two calls add up to exactly 1.5 and can be
        // compared without a tolerance.
        var update = env.Get<Action<float, float>>("FacadeUpdate")!;
        update(0.25f, 0.5f);
        update(0.25f, 0.5f);
        Assert.Equal(1.5, env.Get<double>("ticks"));
        var send = env.Get<Func<string, object[], bool>>("LuaSendMessage")!;
        // The array reaches the script as a host object, not a Lua table: the script reads
        // args.Length and indexes from 0.
        Assert.True(send("Ping", ["a", 7]));
        Assert.False(send("Pong", ["a", 7]));
        Assert.Equal("X:3", env.Get<Func<string, object[], string>>("LuaGetMessage")!("X", [1, 2, 3]));
        Assert.IsType<LuaTable>(env.Get<Func<int, string, int, string, string, object>>("LuaQueryGameData")!(1, "t", 2, "c", "v"));
        // Start exists only behind the __index metamethod, so the path lookup has to honour
        // metatables.
        env.GetInPath<Action>("Network.Start")!();
        Assert.True(env.Get<bool>("started"));
        Assert.Equal(5, env.GetInPath<int>("Network.Deep.Value"));
        // A path that breaks off halfway gives null, as a missing global does, whereas a value of
        // the wrong type throws.
        Assert.Null(env.GetInPath<Action>("Network.Nothing.Here"));
        Assert.Null(env.Get<Action>("NoSuchGlobal"));
        Assert.Throws<InvalidCastException>(() => env.Get<Action>("ticks"));
        // failures leave the stack as it was
        env.DoString("function Fails(a, b) error('no ' .. a) end function Wrong() return {} end");
        Assert.Contains("no 1.5", Assert.Throws<LuaException>(() => env.Get<Action<float, float>>("Fails")!(1.5f, 2)).Message);
        Assert.Contains("Lua function returned table", Assert.Throws<LuaException>(() => env.Get<Func<int>>("Wrong")!()).Message);
        Assert.Equal(0, env.GetTop());
    }

    // A file loader that renames the chunk to "<name>.lua", then a bundle loader; both note what they were asked.
    private static LuaEnv TwoLoaders(List<string> asked)
    {
        var env = new LuaEnv();
        // This loader takes the name by ref. When it returns a chunk, its changed name becomes the
        // chunk's name, as in "oops.lua:2:". When it returns null the change is dropped: the next
        // loader is asked for "other", not "other.lua".
        env.AddLoader((ref string name) =>
        {
            // Noted before the suffix is added, so the list shows the name as it was passed in.
            asked.Add("file:" + name);
            if (!name.EndsWith(".lua")) name += ".lua";
            return name switch
            {
                "local.lua" => Encoding.UTF8.GetBytes("return 'from file'"),
                "oops.lua" => Encoding.UTF8.GetBytes("\nerror('oops')"),
                _ => null,
            };
        });
        env.AddLoader(name =>
        {
            asked.Add("bundle:" + name);
            return name switch
            {
                "local" or "other" => Encoding.UTF8.GetBytes("return 'from bundle " + name + "'"),
                "broken" => Encoding.UTF8.GetBytes("error('broken at load')"),
                "bad" => Encoding.UTF8.GetBytes("this is ("),
                "bin" => [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0, 0, 0],
                _ => null,
            };
        });
        return env;
    }

    [Fact]
    public void LoadersAreAskedInOrderAndTheResultIsCached()
    {
        var asked = new List<string>();
        using var env = TwoLoaders(asked);
        Assert.Equal("from file", env.Eval("return require('local')"));
        Assert.Equal("from bundle other", env.Eval("return require('other')"));
        Assert.Equal("from bundle other", env.Eval("return require('other')")); // cached in package.loaded
        // The file loader answers "local", so the bundle loader is not asked. The second require
        // of "other" adds no entry, because it is served from the cache.
        Assert.Equal(["file:local", "file:other", "bundle:other"], asked);
    }

    [Fact]
    public void AnUnloadedModuleIsAskedForAgain()
    {
        var asked = new List<string>();
        using var env = TwoLoaders(asked);
        env.DoString("require('other')");
        env.DoString("package.loaded['other'] = nil");
        // Forget the requests of the first require, so that the list shows just those made after
        // the module was unloaded.
        asked.Clear();
        env.DoString("require('other')");
        Assert.Equal(["file:other", "bundle:other"], asked);
    }

    // The first two messages start with the chunk's name: the module's, or the one the loader changed it to.
    [Theory]
    [InlineData("broken", "broken:1: broken at load", true)]
    [InlineData("oops", "oops.lua:2: oops", true)]
    [InlineData("bad", "error loading module 'bad'", false)]
    [InlineData("bin", "attempt to load a binary chunk", false)]
    [InlineData("nowhere", "module 'nowhere' not found", false)]
    [InlineData("nowhere", "no host loader entry for 'nowhere'", false)]
    public void LoaderChunkErrorsAreLuaErrorsNamingTheChunk(string module, string expected, bool atStart)
    {
        using var env = TwoLoaders(new List<string>());
        var message = Assert.Throws<LuaException>(() => env.DoString("require('" + module + "')")).Message;
        Assert.True(atStart ? message.StartsWith(expected, StringComparison.Ordinal) : message.Contains(expected, StringComparison.Ordinal),
            "'" + expected + "' " + (atStart ? "at the start of" : "in") + ": " + message);
    }

    [Fact]
    public void LoaderExceptionIsALuaError()
    {
        using var env = new LuaEnv();
        env.AddLoader(name => throw new IOException("disk gone"));
        // The loader's exception must turn into an error that pcall can catch inside the script,
        // rather than pass through Lua to the host.
        var r = env.DoString("return pcall(require, 'x')");
        Assert.Equal(false, r[0]);
        Assert.Contains("IOException: disk gone", (string)r[1]!);
    }

    [Fact]
    public void TickReleasesHostObjectsScriptsDropped()
    {
        using var env = TestEnv.Create();
        // Done in a method of its own, so that this frame holds just the weak reference and cannot
        // keep the counter alive.
        var weak = PushAndForget(env);
        env.DoString("keep = CCounter(1)");
        Assert.True(env.LiveObjectCount >= 2);
        env.DoString("held = nil");
        // The order matters: Lua must first collect the userdata, the tick then releases the host
        // object, and only after that can the .NET collection clear the weak reference.
        env.FullGC();
        env.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
        Assert.Equal(1L, env.Eval("return keep.Value")); // still referenced from Lua: still alive
        // Taken while "keep" is alive, as the level to which the count must return after 1000
        // dropped counters.
        int live = env.LiveObjectCount;
        env.DoString("for i = 1, 1000 do local c = CCounter(i) end");
        env.FullGC();
        env.Tick();
        Assert.Equal(live, env.LiveObjectCount);
    }

    [Fact]
    public void ManyShortLivedHostValuesDoNotPileUpWhenTheHostRarelyTicks()
    {
        using var env = TestEnv.Create();
        env.DoString("for i = 1, 20000 do local p = SPoint(i, i) if i % 1000 == 0 then collectgarbage() end end");
        // Lua collects after each 1000 iterations and the host does not tick at all, so the limit
        // allows for a few batches but not for all 20000.
        Assert.InRange(env.LiveObjectCount, 0, 3000);
        // SPoint travels by value and holds no slot at all; host objects of a class are the ones that pile up
        env.DoString("for i = 1, 20000 do local c = CCounter(i) if i % 1000 == 0 then collectgarbage() end end");
        Assert.InRange(env.LiveObjectCount, 0, 3000);
        Assert.Equal("(1,2)", env.Eval("return tostring(SPoint(1, 2))"));
    }

    private static WeakReference<CCounter> PushAndForget(LuaEnv env)
    {
        var c = new CCounter(5);
        env.SetGlobal("held", c);
        return new WeakReference<CCounter>(c);
    }

    [Fact]
    public void ObjectCollectedButNotYetTickedCanBePushedAgain()
    {
        using var env = TestEnv.Create();
        // The host keeps this reference throughout, so the object itself survives and only its Lua
        // side comes and goes.
        var c = new CCounter(3);
        env.SetGlobal("x", c);
        env.DoString("x = nil");
        env.FullGC();          // userdata finalized, slot waits for the tick
        env.SetGlobal("y", c); // new userdata for the same object
        env.Tick();            // releases the old slot only
        // A further collection after the tick: had the tick released the new slot along with the
        // old one, reading y would fail now.
        env.FullGC();
        Assert.Equal(3L, env.Eval("return y.Value"));
        Assert.Same(c, env.Get<CCounter>("y"));
    }

    [Fact]
    public void DroppedDelegatesReleaseTheirLuaFunctionsAtTick()
    {
        using var env = TestEnv.Create();
        // The table holds its values weakly, so weak[1] turns nil once nothing else refers to the
        // function, the host delegate included.
        env.DoString("weak = setmetatable({}, {__mode = 'v'}) function make() local f = function() return 1 end weak[1] = f return f end");
        MakeAndDrop(env);
        // The .NET collection must come first, as it finds the dropped delegate. Tick then
        // releases the function it held, and FullGC can collect it. In another order the function
        // would still be referenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        env.FullGC();
        Assert.Equal(true, env.Eval("return weak[1] == nil"));
    }

    private static void MakeAndDrop(LuaEnv env)
    {
        // The inner delegate lives in this frame alone, so it can be collected after the return.
        var f = env.Get<Func<Func<int>>>("make")!();
        Assert.Equal(1, f());
    }

    [Fact]
    public void HeapSizeAndFullCollection()
    {
        using var env = new LuaEnv();
        int before = env.MemoryKB;
        env.DoString("big = {} for i = 1, 20000 do big[i] = tostring(i) .. 'xxxxxxxxxxxxxxxx' end");
        int grown = env.MemoryKB;
        Assert.True(grown > before + 500, $"{before} -> {grown}");
        // Allows for rounding: the two readings may differ by one kilobyte.
        Assert.InRange(env.MemoryBytes / 1024 - env.MemoryKB, 0, 1);
        env.DoString("big = nil");
        env.FullGC();
        Assert.True(env.MemoryKB < grown / 4, $"{before} -> {grown} -> {env.MemoryKB}");
    }

    [Fact]
    public void HostObjectsHoldingLargeBuffersStayBoundedWithoutATick()
    {
        // 300 host objects of 1 MB each made and dropped by a script in one go, no tick in between: Lua sees
        // only their small userdata, so without being told of their bytes it would keep them all (300 MB).
        using var env = TestEnv.Create();
        int peak = 0;
        // Called by the script after each construction, so the peak is sampled inside the loop,
        // where a pile-up would show.
        env.SetGlobal("note", new Action(() => peak = Math.Max(peak, env.LiveObjectCount)));
        env.DoString("for i = 1, 300 do local b = CBigBuffer(1048576) note() end");
        // At most 48 of the 300 buffers may be alive at once, so collections have to happen during
        // the loop. The lower bound shows that the callback did run.
        Assert.InRange(peak, 1, 48);
    }

    [Fact]
    public void AConstructorCalledFromLuaMayKeepTheBindingsFreshArray()
    {
        using var env = TestEnv.Create();
        // The binding builds a new byte array from the Lua string or table for this call, so the
        // constructor may keep it without a copy.
        Assert.Equal(true, env.Eval("return CBigBuffer('abc').m_bAdopted"));
        Assert.Equal(true, env.Eval("return CBigBuffer({1, 2, 3}).m_bAdopted"));
        // A method is not a constructor, and an array from host code is never the binding's.
        Assert.Equal(false, env.Eval("return CBigBuffer.TakesFresh('abc')"));
        Assert.False(new CBigBuffer(new byte[] { 1 }).m_bAdopted);
        // The adopted array must still hold the script's bytes after the call has ended.
        Assert.Equal("abc", System.Text.Encoding.ASCII.GetString(((CBigBuffer)env.Eval("return CBigBuffer('abc')")!).m_bytes));
    }

    [Fact]
    public void DisposeIsCleanAndFinal()
    {
        // Disposed by hand, since disposal is what is being tested; the second call must do
        // nothing.
        var env = TestEnv.Create();
        env.DoString("c = CCounter(1) function g() return 1 end");
        // Fetched before disposal to show what a delegate that outlives its environment does: it
        // throws LuaException, while the environment itself throws ObjectDisposedException.
        var g = env.Get<Func<int>>("g")!;
        env.Dispose();
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Equal(0, env.MemoryKB);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<LuaException>(() => g());
    }

    [Fact]
    public void FastPathDeliversExactBytesAndRestoresTheStack()
    {
        using var env = new LuaEnv();
        env.DoString("""
            got = {}
            function ProxyRecvNetEvent(name, data)
              if data == 'fail' then error('bad packet') end
              got[#got + 1] = name .. ':' .. #data .. ':' .. (data:byte(1) or -1) .. ':' .. (data:byte(-1) or -1)
            end
            """);
        var buffer = new byte[70000];
        // Gives a pattern whose bytes can be predicted: index 2 holds 14, and index 65535 holds
        // 249, the low byte of 458745.
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(i * 7);
        buffer[0] = 0;
        env.CallGlobal("ProxyRecvNetEvent", "Proxy_World", buffer.AsSpan(0, 0));
        env.CallGlobal("ProxyRecvNetEvent", "Proxy_World", buffer.AsSpan(0, 3));
        // Fails on purpose between good calls, so that the next call shows whether the stack was
        // restored.
        var e = Assert.Throws<LuaException>(() => env.CallGlobal("ProxyRecvNetEvent", "Proxy_Login", "fail"u8));
        Assert.Contains("bad packet", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Equal(0, env.GetTop());
        env.CallGlobal("ProxyRecvNetEvent", "Proxy_Zone", buffer.AsSpan(0, 65536));
        var got = (LuaTable)env.Eval("return got")!;
        string[] lines = Enumerable.Range(1, (int)got.Length).Select(i => (string)got[i]!).ToArray();
        // An empty span has no first or last byte, so the script puts -1 for both. The failed
        // packet left no line.
        Assert.Equal(["Proxy_World:0:-1:-1", "Proxy_World:3:0:14", "Proxy_Zone:65536:0:" + buffer[65535]], lines);
        env.DoString("ProxyRecvNetEvent = nil");
        Assert.Contains("attempt to call a nil value", Assert.Throws<LuaException>(() => env.CallGlobal("ProxyRecvNetEvent", "P", "x"u8)).Message);
        Assert.Equal(0, env.GetTop());
    }

    [Fact]
    public void RawStackStepsMatchTheFastPath()
    {
        using var env = new LuaEnv();
        env.DoString("function F(a, b) last = a .. '|' .. b end");
        int top = env.GetTop();
        // The handler goes on first and so sits at top + 1, the index given to PCall. Function and
        // arguments follow it in call order.
        env.PushErrorHandler();
        env.PushGlobal("F");
        env.PushString("name");
        // The zero byte shows that the length is passed along and the text is not cut at the first
        // zero.
        env.PushBytes("a\0b"u8);
        env.PCall(2, 0, top + 1);
        // PCall takes the function and both arguments and asks for no results, which leaves the
        // handler to be removed here.
        env.SetTop(top);
        Assert.Equal("name|a\0b", env.Get<string>("last"));
    }

    [Fact]
    public void FunctionReferenceReportNamesHolderAndDefinition()
    {
        using var env = TestEnv.Create();
        // The leading @ marks the chunk name as a file name, so places read "config.lua:1". The
        // handler is defined on the third line.
        env.DoString("function FacadeUpdate(a, b) end\nc = CCounter()\nc.Changed:Add(function(v) end)", "@config.lua");
        var update = env.Get<Action<float, float>>("FacadeUpdate");
        var lines = env.DescribeFunctionReferences();
        Assert.Contains("global FacadeUpdate: config.lua:1", lines);
        Assert.Contains("handler of CCounter.Changed: config.lua:3", lines);
        // Keeps the delegate reachable until the report has been made; otherwise its function
        // reference might already be gone.
        GC.KeepAlive(update);
    }
}
