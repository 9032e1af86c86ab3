using System.Runtime.InteropServices;
using Engine;
using Platform.Core;

namespace Host.Network;

/// <summary>
/// The host side of the connection library: initialises it, registers the callbacks, pumps it from the
/// main thread every 0.1 seconds, keeps one client per open connection and turns every library event
/// into a call on that client. All callbacks arrive inside the pump, on the main thread, so the client
/// table and the shared receive buffer need no locks.
/// </summary>
[Scripting.LuaVisible]
public class CNetDllManager : CManager
{
    public static CNetDllManager? sm_Instance;
    /// <summary>The kind of server the next connection is for (held by the host context).</summary>
    public static EConnectState m_ConnectState
    {
        get => HostContext.Current.ConnectState;
        set => HostContext.Current.ConnectState = value;
    }
    public const int m_ByteArrayLen = 2097152;

    /// <summary>The one receive buffer shared by all connections; scripts get copies of its bytes.</summary>
    public static readonly byte[] m_ByteArray = new byte[m_ByteArrayLen];

    public static float ms_fUpdatePeriod = 0.1f;

    public Dictionary<IntPtr, INetClient> m_NetClients = new();
    public float m_fUpdateTime;

    // The library keeps these delegates; static fields keep them alive for the process.
    private static readonly CoreLogOpenCallback s_logOpen = CNetDllLogProxy.OnOpen;
    private static readonly CoreLogCloseCallback s_logClose = CNetDllLogProxy.OnClose;
    private static readonly CoreLogWriteCallback s_logWrite = CNetDllLogProxy.OnWrite;
    private static readonly CoreSessionCallback s_onConnect = OnConnect;
    private static readonly CoreSessionCallback s_onDisconnect = OnDisconnect;
    private static readonly CoreSessionCallback s_onReady = OnReady;
    private static readonly CoreErrorCallback s_onError = OnError;
    private static readonly CoreRecvDataCallback s_onRecv = OnRecv;

    public CNetDllManager() => sm_Instance = this;

    /// <summary>True once the application facade has been set up (its managers exist).</summary>
    internal static bool FacadeExists => sm_Facade != null;

    /// <summary>The proxy manager, reached through the application facade.</summary>
    internal static CProxyManager? Proxy
    {
        get
        {
            var proxy = sm_Facade?.ProxyMgr;
            return EngineObject.IsNull(proxy) ? null : proxy;
        }
    }

    protected override void OnCreate()
    {
        sm_Instance = this;
        CNetworkDll.ServerInterfaceInitialize(s_logOpen, s_logClose, s_logWrite);
        CNetworkDll.RegisterConnectCallback(s_onConnect);
        CNetworkDll.RegisterDisconnectCallback(s_onDisconnect);
        CNetworkDll.RegisterReadyCallback(s_onReady);
        CNetworkDll.RegisterErrorCallback(s_onError);
        CNetworkDll.RegisterRecvDataCallback(s_onRecv);
    }

    protected override void OnDestroyed()
    {
        CNetworkDll.ServerInterfaceFinalize();
        m_NetClients.Clear();
        if (sm_Instance == this) sm_Instance = null;
    }

    protected override void OnFrame() => Pump(EngineRuntime.Current.Clock.UnscaledDeltaTime);

    /// <summary>Adds a frame's unscaled time and pumps the library once when a period is full; the
    /// remainder carries over, so at most one pump runs per frame.</summary>
    public void Pump(float unscaledDeltaTime)
    {
        m_fUpdateTime += unscaledDeltaTime;
        if (m_fUpdateTime < ms_fUpdatePeriod) return;
        m_fUpdateTime -= ms_fUpdatePeriod;
        CNetworkDll.ServerInterfaceLoop();
    }

    public IntPtr ConnectLoginServer(string srtIP, int nPort) => Connect(EConnectState.eConnectLoign, srtIP, nPort);
    public IntPtr ConnectWorldServer(string srtIP, int nPort) => Connect(EConnectState.eConnectWorld, srtIP, nPort);
    public IntPtr ConnectSocietyServer(string srtIP, int nPort) => Connect(EConnectState.eConnectSociety, srtIP, nPort);
    public IntPtr ConnectZoneServer(string srtIP, int nPort) => Connect(EConnectState.eConnectZone, srtIP, nPort);

    /// <summary>
    /// Starts a connection and registers its client whatever the library answered; success or failure
    /// arrives later as events. The library returns a fresh handle for every call while it runs (the
    /// zero handle only when it is not running); a handle already in the table replaces its old client.
    /// </summary>
    private IntPtr Connect(EConnectState state, string ip, int port)
    {
        m_ConnectState = state;
        var session = CNetworkDll.CreateConnection(ip, port);
        var client = CreateClient(state, session)!;
        if (m_NetClients.ContainsKey(session))
            EngineLog.Warning($"NetDllManager: session {session} was already open; its old client is replaced");
        m_NetClients[session] = client;
        return session;
    }

    private static INetClient? CreateClient(EConnectState state, IntPtr session) => state switch
    {
        EConnectState.eConnectLoign => new CLoginClient(session),
        EConnectState.eConnectWorld => new CWorldClient(session),
        EConnectState.eConnectSociety => new CSocietyClient(session),
        EConnectState.eConnectZone => new CZoneClient(session),
        _ => null,
    };

    public void CloseConnection(IntPtr session)
    {
        CNetworkDll.CloseConnection(session);
        m_NetClients.Remove(session);
    }

    public void CloseAllConnection()
    {
        foreach (var session in m_NetClients.Keys) CNetworkDll.CloseConnection(session);
        m_NetClients.Clear();
    }

    /// <summary>Sends the stream's written bytes with a send flag (<see cref="ESendFlag"/>).</summary>
    public void SendOutStream(IntPtr session, CByteOutStream stream, int flag)
    {
        if (stream == null) return;
        CNetworkDll.ServerInterfaceSendData(session, stream.m_byteBuffer, stream.m_nUseLength, flag);
    }

    /// <summary>Sends the whole array with a send flag (<see cref="ESendFlag"/>).</summary>
    public void SendOutStream(IntPtr session, byte[] data, int flag)
    {
        if (data == null) return;
        CNetworkDll.ServerInterfaceSendData(session, data, data.Length, flag);
    }

    private static INetClient? Find(IntPtr session)
    {
        var m = sm_Instance;
        return m != null && m.m_NetClients.TryGetValue(session, out var c) ? c : null;
    }

    // A script that fails on a connection event is logged as an exception here, like a failure on a
    // received message; the library's pump goes on with the next event either way.
    private static void Guard(INetClient? client, Action<INetClient> call)
    {
        if (client == null) return;
        try { call(client); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    public static void OnConnect(IntPtr session) => Guard(Find(session), c => c.OnConnect());

    /// <summary>A disconnect leaves the client registered: the scripts close it.</summary>
    public static void OnDisconnect(IntPtr session) => Guard(Find(session), c => c.OnDisconnect());

    public static void OnReady(IntPtr session) => Guard(Find(session), c => c.OnReady());

    /// <summary>An error for a session not in the table goes to a passing client of the kind of the
    /// last connect call, so an error raised while that call ran still reaches the scripts.</summary>
    public static void OnError(IntPtr session, int code, string text) =>
        Guard(Find(session) ?? CreateClient(m_ConnectState, session), c => c.OnError(code, text));

    /// <summary>Copies one message into the shared buffer and hands it to its client. A message that
    /// does not fit (more than 2097151 bytes) is refused; a script error is logged and the pump goes on.</summary>
    public static void OnRecv(IntPtr session, IntPtr data, int length)
    {
        if (length > m_ByteArrayLen - 1 || length < 0)
        {
            EngineLog.Error("OnRecv out of byte array size: " + length);
            return;
        }
        if (length > 0) Marshal.Copy(data, m_ByteArray, 0, length);
        var client = Find(session);
        if (client == null) return;
        try
        {
            client.OnRecvByteArray(m_ByteArray, length);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}

/// <summary>The three log callbacks given to the connection library.</summary>
[Scripting.LuaVisible]
public static class CNetDllLogProxy
{
    public static bool OnOpen() => true;

    public static void OnClose() { }

    /// <summary>Logs the library's line as information; the kind is not used.</summary>
    public static void OnWrite(int type, IntPtr text, int len)
    {
        if (text == IntPtr.Zero)
        {
            EngineLog.Error("error log string is null");
            return;
        }
        EngineLog.Info(Marshal.PtrToStringUTF8(text, Math.Max(0, len)));
    }
}
