/*
 * Measures how fast bursts of framed messages are taken in over loopback by three receive paths
 * that share one kind of server. A setup method starts BurstServer and completes the hello and
 * greeting exchange, so the benchmarks start on an open session. Each benchmark call then sends
 * one small message, which the server answers with Burst frames, and reads or pumps until its own
 * counter reaches Burst. ThroughputColumn turns the resulting mean time per message into the two
 * rate columns.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Platform.Core;

namespace Bench;

/// <summary>
/// Receive throughput: a server socket writes a burst of framed messages; each benchmark takes them
/// all in. "PlainSocket" is a bare read loop cutting the same frames out of the same bytes, the floor
/// for any transport; "CoreLibrary" goes through the connection library and its pump to a handler that
/// copies each message into a 2 MiB receive buffer, as the connection manager does; "CoreToLua" is
/// the game's whole road: the library's pump driven by the connection manager, its shared receive
/// buffer, the world client, and the proxy fast path that pushes the bytes as one Lua string to the
/// script function "ProxyRecvNetEvent". Times are per message; the extra columns give messages per
/// second and MB/s.
/// </summary>
[Config(typeof(NetBenchConfig))]
[MemoryDiagnoser]
public class NetBench
{
    /// <summary>
    /// Messages per benchmark call. It is also OperationsPerInvoke, which divides the measured
    /// time, and the server's frame count, so the two must stay equal for the results to be per
    /// message. At 16384 bytes one call moves 4096 * 16384 = 67,108,864 message bytes.
    /// </summary>
    public const int Burst = 4096;

    [Params(64, 16384)]
    public int MessageSize;

    private BurstServer _server = null!;
    private Socket? _plain;
    private IntPtr _session;
    private readonly byte[] _readBuffer = new byte[64 * 1024];
    private static readonly byte[] s_receiveBuffer = new byte[2097152];
    private static int s_received;
    private static long s_checksum;

    private CNetDllManager? _manager;
    private Func<long>? _received;
    private Action? _reset;
    private string? _dataDir;

    /// <summary>
    /// Runs for the two named benchmarks only; CoreToLua has its own setup. The plain socket and
    /// the library session are separate connections to one server, and a burst goes only to the
    /// connection that asked for it.
    /// </summary>
    [GlobalSetup(Targets = new[] { nameof(PlainSocket), nameof(CoreLibraryToHandler) })]
    public void Setup()
    {
        _server = new BurstServer(MessageSize, Burst);
        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(IPAddress.Loopback, _server.Port);
        // The server takes the first frame as the hello and answers it with a greeting. Both must
        // be done here, or the greeting would be counted as a message of the first burst.
        _plain.Send(CoreWire.Frame(CoreWire.PlainHello()));
        ReadFrame(_plain); // greeting

        CoreLibrary.ServerInterfaceFinalize();
        CoreLibrary.ServerInterfaceInitialize(() => false, () => { }, (_, _, _) => { });
        CoreLibrary.RegisterRecvDataCallback(OnRecv);
        bool ready = false;
        CoreLibrary.RegisterReadyCallback(_ => ready = true);
        // The callbacks are registered before connecting, so they are in place when the loop below
        // pumps the library.
        _session = CoreLibrary.CreateConnection("127.0.0.1", _server.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!ready && DateTime.UtcNow < deadline)
        {
            CoreLibrary.ServerInterfaceLoop();
            Thread.Sleep(1);
        }
        if (!ready) throw new InvalidOperationException("bench server did not greet");
    }

    /// <summary>
    /// Each message overwrites the last from offset 0. The length must be from 1 to 2,097,152: zero
    /// would index -1 below, and more would not fit the buffer.
    /// </summary>
    private static void OnRecv(IntPtr session, IntPtr data, int length)
    {
        Marshal.Copy(data, s_receiveBuffer, 0, length);
        s_checksum += s_receiveBuffer[length - 1];
        s_received++;
    }

    /// <summary>
    /// Reads one frame and drops its body. The header is a 4-byte little-endian body length that
    /// doesn't count itself: 40 00 00 00 in hex means 64 bytes follow.
    /// </summary>
    private static void ReadFrame(Socket s)
    {
        var header = new byte[4];
        ReadExactly(s, header);
        ReadExactly(s, new byte[BinaryPrimitives.ReadInt32LittleEndian(header)]);
    }

    private static void ReadExactly(Socket s, byte[] b)
    {
        // One Receive may return only part of what was asked for, so each call continues at offset
        // n. An empty array needs no receive at all.
        for (int n = 0; n < b.Length;) n += s.Receive(b, n, b.Length - n, SocketFlags.None);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    public int PlainSocket()
    {
        _plain!.Send(BurstServer.Go);
        var reader = new CoreFrameReader();
        int count = 0;
        // The array goes back to the shared pool here, so the handler must not keep it after
        // returning.
        Action<byte[], int> onFrame = (b, l) =>
        {
            count++;
            if (b.Length > 0) System.Buffers.ArrayPool<byte>.Shared.Return(b);
        };
        // Reads don't line up with frames: 64 KiB holds at most three whole 16384-byte messages
        // plus part of the next, which the reader carries over to the next Feed. Since the server
        // sends exactly Burst frames, the loop ends on a frame boundary and the next call can
        // start with a new reader.
        while (count < Burst)
        {
            int n = _plain.Receive(_readBuffer);
            reader.Feed(_readBuffer.AsSpan(0, n), onFrame);
        }
        return count;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public int CoreLibraryToHandler()
    {
        // Reset before the request, as the loop compares the total with Burst. GoBody is passed
        // without a header because the library frames it itself.
        s_received = 0;
        CoreLibrary.ServerInterfaceSendData(_session, BurstServer.GoBody, CoreLibrary.FlagOnce);
        while (s_received < Burst) CoreLibrary.ServerInterfaceLoop();
        return s_received;
    }

    [GlobalSetup(Target = nameof(CoreToLua))]
    public void SetupLua()
    {
        _server = new BurstServer(MessageSize, Burst);
        EngineLog.EchoToStandardError = false;
        _dataDir = Directory.CreateTempSubdirectory("netbench").FullName;
        AppEnvironment.PersistentDataPath = _dataDir;
        EngineRuntime.StartHeadless();
        CoreLibrary.ServerInterfaceFinalize();
        // The real managers: the connection manager pumps the library, the proxy manager's fast path
        // pushes each packet to the script function.
        CAppFacade.Instance.Initial(new SceneObject("GameManager"), null);
        var lua = CAppFacade.Instance.LuaMgr!;
        // The script counts packets and notes the ready state; a connection error is raised as a
        // Lua error. BenchReset clears only the message count, not the byte total.
        lua.DoString(@"
received = 0; bytes = 0; ready = false
function ProxyRecvNetEvent(name, data) received = received + 1; bytes = bytes + #data end
function ProxyNetState(name, state) if state == 'ready' then ready = true end end
function ProxyNetError(name, code) error('connection error ' .. code) end
function BenchReceived() return received end
function BenchReady() return ready end
function BenchReset() received = 0 end");
        CAppFacade.Instance.ProxyMgr!.InitLua();
        _received = lua.Get<Func<long>>("BenchReceived")!;
        _reset = lua.Get<Action>("BenchReset")!;
        var isReady = lua.Get<Func<bool>>("BenchReady")!;
        _manager = CAppFacade.Instance.NetDllMgr!;
        _session = _manager.ConnectWorldServer("127.0.0.1", _server.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!isReady() && DateTime.UtcNow < deadline)
        {
            _manager.Pump(CNetDllManager.ms_fUpdatePeriod);
            Thread.Sleep(1);
        }
        if (!isReady()) throw new InvalidOperationException("bench server did not greet");
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public long CoreToLua()
    {
        _reset!();
        _manager!.SendOutStream(_session, BurstServer.GoBody, (int)ESendFlag.eSF_Once);
        // The count is read through a Lua call after each Pump, so that call is part of the
        // measured time.
        long got;
        while ((got = _received!()) < Burst) _manager.Pump(CNetDllManager.ms_fUpdatePeriod);
        return got;
    }

    /// <summary>
    /// Serves both setups: _plain is null after SetupLua, and _dataDir is null after Setup.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        CoreLibrary.ServerInterfaceFinalize();
        _plain?.Dispose();
        _server.Dispose();
        if (_dataDir != null)
        {
            EngineRuntime.StartHeadless();
            try { Directory.Delete(_dataDir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Accepts core connections, greets them, and answers every message with a burst.</summary>
    private sealed class BurstServer : IDisposable
    {
        public static readonly byte[] GoBody = { 1 };
        /// <summary>
        /// Must stay below GoBody: static initializers run in textual order, and Frame would
        /// otherwise be given null.
        /// </summary>
        public static readonly byte[] Go = CoreWire.Frame(GoBody);

        /// <summary>
        /// Port 0 lets the system pick a free port, which Port reports once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _burst;
        private readonly List<Socket> _clients = new();

        public BurstServer(int size, int count)
        {
            // Byte i of the body is i * 7 + 1 modulo 256: 1, 8, 15, and at i = 37, 260 wraps to 4.
            // The frame is then repeated back to back, so a whole burst is one prepared array.
            var one = CoreWire.Frame(Enumerable.Range(0, size).Select(i => (byte)(i * 7 + 1)).ToArray());
            _burst = new byte[one.Length * count];
            for (int i = 0; i < count; i++) one.CopyTo(_burst, i * one.Length);
            _listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task AcceptLoop()
        {
            while (true)
            {
                Socket s;
                try { s = await _listener.AcceptSocketAsync(); }
                catch (Exception) { return; }
                s.NoDelay = true;
                lock (_clients) _clients.Add(s);
                _ = Task.Run(() => Serve(s));
            }
        }

        /// <summary>
        /// Runs once per client with blocking calls. The content of a request is ignored; any frame
        /// after the hello brings one burst.
        /// </summary>
        private void Serve(Socket s)
        {
            try
            {
                ReadFrame(s); // hello
                s.Send(CoreWire.Frame(CoreWire.Greeting(true)));
                while (true)
                {
                    ReadFrame(s);
                    s.Send(_burst);
                }
            }
            catch (Exception) { /* client gone */ }
        }

        public void Dispose()
        {
            // Stopping the listener makes the pending accept throw, which ends AcceptLoop;
            // disposing the sockets ends the Serve loops the same way.
            _listener.Stop();
            lock (_clients) foreach (var s in _clients) s.Dispose();
        }
    }
}

internal sealed class NetBenchConfig : ManualConfig
{
    public NetBenchConfig()
    {
        // The mean is in nanoseconds per message: 500 ns gives 1e9 / 500 = 2,000,000 messages per
        // second, and at 64 bytes each, 128 MB/s.
        AddColumn(new ThroughputColumn("Msg/s", (mean, size) => 1e9 / mean));
        AddColumn(new ThroughputColumn("MB/s", (mean, size) => 1e9 / mean * size / 1e6));
    }
}

/// <summary>Turns the mean time per message into a rate.</summary>
internal sealed class ThroughputColumn(string name, Func<double, int, double> rate) : IColumn
{
    public string Id => "Throughput." + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => name == "MB/s" ? "Message bytes per second, in millions" : "Messages per second";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        // a joined summary (several benchmark classes in one run) asks for rows of the other classes too
        if (report?.ResultStatistics == null || benchmarkCase.Parameters["MessageSize"] is not int size) return "-";
        return rate(report.ResultStatistics.Mean, size).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The style is ignored, so the figures keep their fixed units whatever the summary uses for
    /// times.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
