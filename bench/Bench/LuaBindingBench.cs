using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using KeraLua;
using Scripting;

namespace Bench;

/// <summary>A host class the scripts call into.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; } = 3;

    public float Add(float a, float b) => a + b;
}

/// <summary>
/// The binding layer beside the same work done with raw KeraLua in the same run: the host calling a bound Lua
/// function, Lua calling a host method and reading a property, and the network receive
/// fast path is in <see cref="LuaReceiveBench"/>. Two raw forms stand beside the binding's calls from Lua:
/// a plain global C function (the floor), and the like-for-like form, a userdata whose metatable's
/// "__index" table holds the C function (for the property, an "__index" C function answering the value).
/// Calls from Lua run in a Lua loop of <see cref="Loop"/> iterations (the loop's own cost is in every column).
/// Each kind of call is a category whose baseline is the like-for-like raw form, so the Ratio column is the
/// binding's figure against the raw baseline of the same run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBench
{
    public const int Loop = 1000;

    private LuaEnv m_env = null!;
    private Action<float, float> m_bound = null!;
    private Action<int> m_callMethodLoop = null!;
    private Action<int> m_readPropertyLoop = null!;

    private Lua m_raw = null!;
    private int m_rawFn;
    private int m_rawCallLoop;
    private int m_rawPropLoop;
    private KeraLua.LuaFunction m_rawAdd = null!;
    private KeraLua.LuaFunction m_rawGet = null!;
    private KeraLua.LuaFunction m_rawUdAdd = null!;
    private KeraLua.LuaFunction m_rawUdIndex = null!;
    private int m_rawUdCallLoop;
    private int m_rawUdPropLoop;
    private static float s_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        m_env.RegisterType(typeof(BenchTarget));
        m_env.SetGlobal("target", new BenchTarget());
        m_env.DoString("""
            acc = 0
            function FacadeUpdate(dt, udt) acc = dt + udt end
            function CallMethod(n) local t = target for i = 1, n do t:Add(1.5, 2) end end
            function ReadProperty(n) local t, x = target for i = 1, n do x = t.Value end end
            """);
        m_bound = m_env.Get<Action<float, float>>("FacadeUpdate")!;
        m_callMethodLoop = m_env.Get<Action<int>>("CallMethod")!;
        m_readPropertyLoop = m_env.Get<Action<int>>("ReadProperty")!;

        m_raw = new Lua();
        m_rawAdd = RawAdd;
        m_rawGet = RawGet;
        m_raw.Register("rawadd", m_rawAdd);
        m_raw.Register("rawget_value", m_rawGet);
        m_raw.DoString("""
            acc = 0
            function FacadeUpdate(dt, udt) acc = dt + udt end
            function CallMethod(n) local f = rawadd for i = 1, n do f(1.5, 2) end end
            function ReadProperty(n) local f, x = rawget_value for i = 1, n do x = f() end end
            """);
        // The like-for-like form: a userdata with a metatable, methods in its __index table.
        m_rawUdAdd = RawUserdataAdd;
        m_rawUdIndex = RawUserdataIndex;
        m_raw.NewUserData(16);
        m_raw.NewTable();
        m_raw.NewTable();
        m_raw.PushCFunction(m_rawUdAdd);
        m_raw.SetField(-2, "Add");
        m_raw.SetField(-2, "__index");
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("udtarget");
        m_raw.NewUserData(16);
        m_raw.NewTable();
        m_raw.PushCFunction(m_rawUdIndex);
        m_raw.SetField(-2, "__index");
        m_raw.SetMetaTable(-2);
        m_raw.SetGlobal("udprops");
        m_raw.DoString("""
            function UdCallMethod(n) local t = udtarget for i = 1, n do t:Add(1.5, 2) end end
            function UdReadProperty(n) local t, x = udprops for i = 1, n do x = t.Value end end
            """);
        m_rawUdCallLoop = RawRef("UdCallMethod");
        m_rawUdPropLoop = RawRef("UdReadProperty");
        m_rawFn = RawRef("FacadeUpdate");
        m_rawCallLoop = RawRef("CallMethod");
        m_rawPropLoop = RawRef("ReadProperty");
    }

    private int RawRef(string global)
    {
        m_raw.GetGlobal(global);
        return m_raw.Ref(LuaRegistry.Index);
    }

    private static int RawAdd(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        s_sink = (float)l.ToNumber(1) + (float)l.ToNumber(2);
        l.PushNumber(s_sink);
        return 1;
    }

    private static unsafe int RawUserdataAdd(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        if (l.ToUserData(1) == IntPtr.Zero) return 0;
        s_sink = (float)l.ToNumber(2) + (float)l.ToNumber(3);
        l.PushNumber(s_sink);
        return 1;
    }

    private static int RawUserdataIndex(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        if (l.ToUserData(1) == IntPtr.Zero || l.Type(2) != LuaType.String) return 0;
        l.PushInteger(3);
        return 1;
    }

    private static int RawGet(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        l.PushInteger(3);
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_env.Dispose();
        m_raw.Dispose();
    }

    private void RawCallLoop(int fnRef)
    {
        m_raw.RawGetInteger(LuaRegistry.Index, fnRef);
        m_raw.PushInteger(Loop);
        if (m_raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(m_raw.ToString(-1, false));
    }

    [Benchmark(Description = "host -> Lua fn(float, float): binding"), BenchmarkCategory("host to Lua")]
    public void HostCallsLua() => m_bound(0.016f, 0.017f);

    [Benchmark(Baseline = true, Description = "host -> Lua fn(float, float): raw KeraLua"), BenchmarkCategory("host to Lua")]
    public void HostCallsLuaRaw()
    {
        m_raw.RawGetInteger(LuaRegistry.Index, m_rawFn);
        m_raw.PushNumber(0.016f);
        m_raw.PushNumber(0.017f);
        if (m_raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(m_raw.ToString(-1, false));
    }

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua -> host obj:Add(a, b): binding"), BenchmarkCategory("method")]
    public void LuaCallsMethod() => m_callMethodLoop(Loop);

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua -> host C function(a, b): raw KeraLua"), BenchmarkCategory("method")]
    public void LuaCallsMethodRaw() => RawCallLoop(m_rawCallLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua -> userdata:Add(a, b) via metatable: raw KeraLua"), BenchmarkCategory("method")]
    public void LuaCallsUserdataMethodRaw() => RawCallLoop(m_rawUdCallLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua reads userdata.Value via __index: raw KeraLua"), BenchmarkCategory("property")]
    public void LuaReadsUserdataPropertyRaw() => RawCallLoop(m_rawUdPropLoop);

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua reads obj.Value: binding"), BenchmarkCategory("property")]
    public void LuaReadsProperty() => m_readPropertyLoop(Loop);

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua reads value from C function: raw KeraLua"), BenchmarkCategory("property")]
    public void LuaReadsPropertyRaw() => RawCallLoop(m_rawPropLoop);
}

/// <summary>
/// The receive fast path: a packet from the connection manager's reusable 2 MiB buffer handed to
/// "ProxyRecvNetEvent" as (proxy name, Lua string of exactly that many bytes), beside raw KeraLua (which needs an
/// exact-size array per packet). Allocated bytes per packet show in the memory column.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class LuaReceiveBench
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ThroughputColumn());
    }

    private LuaEnv m_env = null!;
    private Lua m_raw = null!;
    private CProxyManager m_proxy = null!;
    private string? m_dataDir;
    private readonly byte[] m_receiveBuffer = new byte[2 << 20];
    private byte[] m_exact = null!;
    // Both states carry the same live script data (about 1 MB), as a running game does: the Lua collector's work
    // per received byte depends on the live heap, and a near-empty raw state would make it unrealistically cheap.
    private const string Script = """
        bytes = 0
        function ProxyRecvNetEvent(name, data) bytes = #data end
        ballast = {}
        for i = 1, 10000 do ballast[i] = { id = i, name = "item" .. i, 1, 2, 3 } end
        """;

    [Params(64, 65536)]
    public int PacketBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(m_receiveBuffer);
        m_exact = m_receiveBuffer[..PacketBytes];
        m_env = new LuaEnv();
        m_env.DoString(Script);
        m_raw = new Lua();
        m_raw.DoString(Script);

        // The proxy manager's own entry, on the real facade (its Lua manager's environment has every host class).
        Engine.EngineLog.EchoToStandardError = false;
        m_dataDir = Directory.CreateTempSubdirectory("luabench").FullName;
        Engine.AppEnvironment.PersistentDataPath = m_dataDir;
        Engine.EngineRuntime.StartHeadless();
        CAppFacade.Instance.Initial(new Engine.SceneObject("GameManager"), null);
        CAppFacade.Instance.LuaMgr!.DoString(Script);
        m_proxy = CAppFacade.Instance.ProxyMgr!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_env.Dispose();
        m_raw.Dispose();
        Engine.EngineRuntime.StartHeadless();
        if (m_dataDir != null)
        {
            try { Directory.Delete(m_dataDir, true); }
            catch (IOException) { }
        }
    }

    [Benchmark(Description = "receive fast path: CProxyManager.ProxyRecvNetEvent")]
    public void ReceiveProxy() => m_proxy.ProxyRecvNetEvent("Proxy_World", m_receiveBuffer, PacketBytes);

    [Benchmark(Description = "receive fast path: binding")]
    public void Receive() => m_env.CallGlobal("ProxyRecvNetEvent", "Proxy_World", m_receiveBuffer.AsSpan(0, PacketBytes));

    [Benchmark(Description = "receive fast path: raw KeraLua")]
    public void ReceiveRaw()
    {
        int top = m_raw.GetTop();
        m_raw.GetGlobal("ProxyRecvNetEvent");
        m_raw.PushString("Proxy_World");
        m_raw.PushBuffer(m_exact);
        if (m_raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(m_raw.ToString(-1, false));
        m_raw.SetTop(top);
    }

    /// <summary>Packets per second and MB/s into Lua for the receive rows.</summary>
    private sealed class ThroughputColumn : IColumn
    {
        public string Id => "Throughput";
        public string ColumnName => "Packets/s; MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Receive rows: packets per second and megabytes per second delivered into Lua";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (!benchmarkCase.Descriptor.WorkloadMethod.Name.StartsWith("Receive", StringComparison.Ordinal)) return "-";
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics == null) return "?";
            double ns = report.ResultStatistics.Mean;
            int bytes = (int)benchmarkCase.Parameters["PacketBytes"];
            double perSecond = 1e9 / ns;
            return new StringBuilder().Append(perSecond.ToString("N0", CultureInfo.InvariantCulture)).Append("; ")
                .Append((perSecond * bytes / 1e6).ToString("N1", CultureInfo.InvariantCulture)).ToString();
        }
    }
}
