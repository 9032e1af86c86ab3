using System.Globalization;
using Engine;

namespace Host.Network;

/// <summary>Kind of the most recent connection attempt.</summary>
[Scripting.LuaVisible]
public enum EConnectState
{
    eNone = 0,
    eConnectLoign = 1,
    eConnectWorld = 2,
    eConnectSociety = 3,
    eConnectZone = 4,
}

/// <summary>One connection opened through <see cref="CNetDllManager"/>, keyed by its session handle.</summary>
[Scripting.LuaVisible]
public abstract class INetClient
{
    public IntPtr m_nSessionId;

    protected INetClient(IntPtr sessionId) => m_nSessionId = sessionId;

    public virtual void OnConnect() { }
    public virtual void OnDisconnect() { }
    public virtual void OnReady() { }
    public virtual void OnError(int nError, string strError) { }
    public virtual void OnRecv(CByteInStream stream) { }
    public virtual void OnRecvByteArray(byte[] data) { }
    public virtual void OnRecvByteArray(byte[] data, int length) { }

    /// <summary>Sends the stream's written bytes on this client's session; nothing while the
    /// application facade does not exist.</summary>
    public void SendOutStream(CByteOutStream stream, int flag)
    {
        var manager = CNetDllManager.sm_Instance;
        if (!CNetDllManager.FacadeExists || manager == null) return;
        manager.SendOutStream(m_nSessionId, stream, flag);
    }

    /// <summary>Sends the whole array on this client's session; nothing while the facade does not exist.</summary>
    public void SendOutStream(byte[] data, int flag)
    {
        var manager = CNetDllManager.sm_Instance;
        if (!CNetDllManager.FacadeExists || manager == null) return;
        manager.SendOutStream(m_nSessionId, data, flag);
    }
}

/// <summary>The behaviour the four server clients share; they differ in proxy name and error text.</summary>
public abstract class CProxyNetClient : INetClient
{
    protected CProxyNetClient(IntPtr sessionId) : base(sessionId) { }

    /// <summary>Name the scripts know this connection by.</summary>
    public abstract string ProxyName { get; }

    /// <summary>Error log format: {0} the code, {1} the text.</summary>
    protected abstract string ErrorFormat { get; }

    private static CProxyManager? Proxy => CNetDllManager.Proxy;

    public override void OnConnect() => Proxy?.ProxyNetState(ProxyName, "connect");
    public override void OnDisconnect() => Proxy?.ProxyNetState(ProxyName, "disconnect");
    public override void OnReady() => Proxy?.ProxyNetState(ProxyName, "ready");

    public override void OnError(int nError, string strError)
    {
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, ErrorFormat, nError, strError));
        Proxy?.ProxyNetError(ProxyName, nError);
    }

    public override void OnRecvByteArray(byte[] data, int length) => Proxy?.ProxyRecvNetEvent(ProxyName, data, length);
    public override void OnRecvByteArray(byte[] data) => Proxy?.ProxyRecvNetEvent(ProxyName, data);
}

[Scripting.LuaVisible]
public class CLoginClient : CProxyNetClient
{
    public CLoginClient(IntPtr sessionId) : base(sessionId) { }
    public override string ProxyName => "Proxy_Login";
    protected override string ErrorFormat => "LoginClient Error {0} {1}";
}

[Scripting.LuaVisible]
public class CWorldClient : CProxyNetClient
{
    public CWorldClient(IntPtr sessionId) : base(sessionId) { }
    public override string ProxyName => "Proxy_World";
    protected override string ErrorFormat => "WorldClient Error: {0} {1}";
}

[Scripting.LuaVisible]
public class CSocietyClient : CProxyNetClient
{
    public CSocietyClient(IntPtr sessionId) : base(sessionId) { }
    public override string ProxyName => "Proxy_Society";
    protected override string ErrorFormat => "SocietyClient Error: {0} {1}";
}

[Scripting.LuaVisible]
public class CZoneClient : CProxyNetClient
{
    public CZoneClient(IntPtr sessionId) : base(sessionId) { }
    public override string ProxyName => "Proxy_Zone";
    protected override string ErrorFormat => "ZoneClient Error: {0} {1}";
}
