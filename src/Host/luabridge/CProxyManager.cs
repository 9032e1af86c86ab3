using System.Globalization;
using System.Text.Json;
using Engine;
using Scripting;

namespace Host.LuaBridge;

/// <summary>
/// Carries connection events and received packets from the server clients to the scripts, each
/// tagged with its connection's proxy name ("Proxy_Login", "Proxy_World", "Proxy_Society",
/// "Proxy_Zone"). The game protocol itself lives in the scripts.
/// </summary>
[Scripting.LuaVisible]
public class CProxyManager : CManager
{
    /// <summary>The Lua global the receive fast path calls.</summary>
    public const string RecvNetEventGlobal = "ProxyRecvNetEvent";

    protected Action<string?, string?, string[]?>? m_SendMessageFunctor;
    protected Action<string?, byte[]?>? m_RecvNetEventFunctor;
    protected Action<string?, string?>? m_NetStateFunctor;
    protected Action<string?, int>? m_NetErrorFunctor;

    /// <summary>Binds "ProxySendMessage", "ProxyRecvNetEvent", "ProxyNetState" and "ProxyNetError".</summary>
    public void InitLua()
    {
        var lua = LuaManager;
        if (lua == null) return;
        m_SendMessageFunctor = lua.Get<Action<string?, string?, string[]?>>("ProxySendMessage");
        m_RecvNetEventFunctor = lua.Get<Action<string?, byte[]?>>(RecvNetEventGlobal);
        m_NetStateFunctor = lua.Get<Action<string?, string?>>("ProxyNetState");
        m_NetErrorFunctor = lua.Get<Action<string?, int>>("ProxyNetError");
    }

    /// <summary>Forgets the four functions; events are dropped until the next <see cref="InitLua"/>.</summary>
    public void ReleaseLua()
    {
        m_SendMessageFunctor = null;
        m_RecvNetEventFunctor = null;
        m_NetStateFunctor = null;
        m_NetErrorFunctor = null;
    }

    /// <summary>Calls "ProxySendMessage" when bound.</summary>
    public void ProxySendMessage(string? proxyName, string? msgName, string[]? args) => m_SendMessageFunctor?.Invoke(proxyName, msgName, args);

    /// <summary>Hands a whole packet to "ProxyRecvNetEvent" when bound.</summary>
    public void ProxyRecvNetEvent(string? proxyName, byte[]? data) => m_RecvNetEventFunctor?.Invoke(proxyName, data);

    /// <summary>
    /// The receive fast path the server clients use for every packet: calls the global
    /// "ProxyRecvNetEvent" (whatever it holds now, bound or not) with the proxy name and the first
    /// <paramref name="length"/> bytes of <paramref name="data"/> as a Lua string, straight through
    /// the Lua stack. The scripts get a copy, so the caller may reuse its buffer at once. No host
    /// allocation per packet.
    /// </summary>
    /// <exception cref="LuaException">The script raised an error for this packet (the Lua stack is restored).</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative or beyond the buffer.</exception>
    public void ProxyRecvNetEvent(string? proxyName, byte[]? data, int length)
    {
        if (length < 0 || length > (data?.Length ?? 0))
            throw new ArgumentOutOfRangeException(nameof(length), length, "the packet length lies outside the receive buffer");
        var env = LuaManager?.LuaEnv;
        if (env == null || env.IsDisposed) return;
        env.CallGlobal(RecvNetEventGlobal, proxyName ?? "", new ReadOnlySpan<byte>(data, 0, length));
    }

    /// <summary>Packets as input streams are not forwarded; the scripts decode the bytes themselves.</summary>
    public void ProxyRecvNetEvent(string? proxyName, CByteInStream? stream) { }

    /// <summary>Calls "ProxyNetState" ("connect", "ready", "disconnect") when bound.</summary>
    public void ProxyNetState(string? proxyName, string? state) => m_NetStateFunctor?.Invoke(proxyName, state);

    /// <summary>Calls "ProxyNetError" with the error code when bound.</summary>
    public void ProxyNetError(string? proxyName, int error) => m_NetErrorFunctor?.Invoke(proxyName, error);

    protected override void OnDestroyed() => ReleaseLua();

    /// <summary>
    /// The account data of the current login as the SDK manager received it, and the server's
    /// "remote" settings. The "testk" texts are placeholders until the first SDK login.
    /// </summary>
    public static class SUserData
    {
        // The account data belongs to the run: the host context holds it.
        public static string? m_strAccount { get => HostContext.Current.User.m_strAccount; set => HostContext.Current.User.m_strAccount = value; }
        public static string? m_strPassword { get => HostContext.Current.User.m_strPassword; set => HostContext.Current.User.m_strPassword = value; }
        public static string? m_kQZRID { get => HostContext.Current.User.m_kQZRID; set => HostContext.Current.User.m_kQZRID = value; }
        public static string? m_kQZRToken { get => HostContext.Current.User.m_kQZRToken; set => HostContext.Current.User.m_kQZRToken = value; }
        public static string? m_kDeviceID { get => HostContext.Current.User.m_kDeviceID; set => HostContext.Current.User.m_kDeviceID = value; }
        public static string? m_kAppChannel { get => HostContext.Current.User.m_kAppChannel; set => HostContext.Current.User.m_kAppChannel = value; }
        public static string? m_kCountry { get => HostContext.Current.User.m_kCountry; set => HostContext.Current.User.m_kCountry = value; }
        public static string? m_kZdSign { get => HostContext.Current.User.m_kZdSign; set => HostContext.Current.User.m_kZdSign = value; }
        public static string? m_kZdTag { get => HostContext.Current.User.m_kZdTag; set => HostContext.Current.User.m_kZdTag = value; }
        public static string? m_kZdOpcode { get => HostContext.Current.User.m_kZdOpcode; set => HostContext.Current.User.m_kZdOpcode = value; }
        public static string? m_kZdChannelID { get => HostContext.Current.User.m_kZdChannelID; set => HostContext.Current.User.m_kZdChannelID = value; }
        public static string? m_kZdData { get => HostContext.Current.User.m_kZdData; set => HostContext.Current.User.m_kZdData = value; }
        public static string? m_kSubmittal { get => HostContext.Current.User.m_kSubmittal; set => HostContext.Current.User.m_kSubmittal = value; }
        public static string? m_kVersion { get => HostContext.Current.User.m_kVersion; set => HostContext.Current.User.m_kVersion = value; }
        public static string? m_kLoginType { get => HostContext.Current.User.m_kLoginType; set => HostContext.Current.User.m_kLoginType = value; }
        public static ObjGameStartJson? m_kJsonData { get => HostContext.Current.User.m_kJsonData; set => HostContext.Current.User.m_kJsonData = value; }
        public static Dictionary<string, string> m_kRemote { get => HostContext.Current.User.m_kRemote; set => HostContext.Current.User.m_kRemote = value; }

        public static string? Account { get => m_strAccount; set => m_strAccount = value; }
        public static string? Password { get => m_strPassword; set => m_strPassword = value; }
        public static string? QZRID { get => m_kQZRID; set => m_kQZRID = value; }
        public static string? QZRToken { get => m_kQZRToken; set => m_kQZRToken = value; }
        public static string? DeviceID { get => m_kDeviceID; set => m_kDeviceID = value; }
        public static string? AppChannel { get => m_kAppChannel; set => m_kAppChannel = value; }
        public static string? Country { get => m_kCountry; set => m_kCountry = value; }
        public static string? Submittal { get => m_kSubmittal; set => m_kSubmittal = value; }
        public static ObjGameStartJson? JsonData { get => m_kJsonData; set => m_kJsonData = value; }
        public static Dictionary<string, string> Remote { get => m_kRemote; set => m_kRemote = value ?? new(); }

        /// <summary>
        /// Stores every member of the JSON object text <paramref name="token"/> in <see cref="Remote"/>
        /// as text (a later value replaces an older one). Text that is not a JSON object is reported to
        /// the SDK as "rtwq_userdata_parseremote_error" and stores nothing.
        /// </summary>
        public static void ParseRemote(string? token)
        {
            if (string.IsNullOrEmpty(token)) return;
            try
            {
                using var doc = JsonDocument.Parse(token);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("The remote settings are a JSON " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an object.");
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    string value = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() ?? "" : member.Value.GetRawText();
                    m_kRemote[member.Name] = value;
                    EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "remote: key:{0} value:{1}", member.Name, value));
                }
            }
            catch (JsonException e)
            {
                QZRSDKCall.API_EventLogS("rtwq_userdata_parseremote_error", ParseErrorEventArgs(token, e.Message), "0:1:2:3");
            }
        }

        // The event's arguments are built by plain concatenation, so quotes and backslashes, which would
        // break the JSON text, are taken out of both parts first.
        internal static string ParseErrorEventArgs(string token, string message) =>
            "{\"token\":\"" + Clean(token) + "\",\"message\":\"" + Clean(message) + "\"}";

        private static string Clean(string s) => s.Replace("\"", "").Replace("\\", "");
    }
}
