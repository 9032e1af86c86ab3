using Engine;

namespace Host.Network;

/// <summary>
/// Owner of the host socket client, for the scripts (the host never creates it). Socket threads queue
/// received messages and connection events; once per frame the main thread sends each, oldest first,
/// as the body of the facade's "DispatchMessage" command: a pair of the event code and its
/// <see cref="CByteBuffer"/>.
/// </summary>
[Scripting.LuaVisible]
public partial class CNetworkManager : CManager
{
    public CSocketClient? m_SocketClient;

    private CSocketClient SocketClient => m_SocketClient ??= new CSocketClient();

    protected override void OnCreate() => SocketClient.OnInit();

    protected override void OnFrame()
    {
        while (TryTakeEvent(out var e))
            CAppFacade.Instance.SendMessageCommand(NotiyConst.DISPATCH_MESSAGE, e);
    }

    protected override void OnDestroyed()
    {
        SocketClient.OnRelease();
        EngineLog.Info("CNetworkManager was destroy");
    }

    /// <summary>Script hook: runs the Lua function "Network.Start".</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Script hook: runs the Lua function "Network.Unload".</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Runs the Lua function "Network." + <paramref name="func"/> through the Lua manager;
    /// its Lua errors propagate to the caller.</summary>
    public void CallMethod(string func) => LuaManager?.CallFunction("Network." + func);

    /// <summary>Connects to <c>AppConst.SocketAddress</c>:<c>AppConst.SocketPort</c>.</summary>
    public void SendConnect() => SocketClient.SendConnect();

    public void SendMessage(CByteBuffer buffer) => SocketClient.SendMessage(buffer);
}
