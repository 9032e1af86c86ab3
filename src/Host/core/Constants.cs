namespace Host.Core;

/// <summary>Session values shared with the scripts; the host sets only <see cref="IsStartup"/>.</summary>
[Scripting.LuaVisible]
public static class ServerInfo
{
    // Session values belong to the run: the host context holds them.
    public static string ServerIP { get => HostContext.Current.Session.ServerIP; set => HostContext.Current.Session.ServerIP = value; }
    public static int ServerPort { get => HostContext.Current.Session.ServerPort; set => HostContext.Current.Session.ServerPort = value; }
    /// <summary>Set by every facade start-up; never cleared by the host.</summary>
    public static bool IsStartup { get => HostContext.Current.Session.IsStartup; set => HostContext.Current.Session.IsStartup = value; }
    public static bool IsReConnect { get => HostContext.Current.Session.IsReConnect; set => HostContext.Current.Session.IsReConnect = value; }
    public static bool IsCrossServer { get => HostContext.Current.Session.IsCrossServer; set => HostContext.Current.Session.IsCrossServer = value; }
    public static bool IsRepeatedLogin { get => HostContext.Current.Session.IsRepeatedLogin; set => HostContext.Current.Session.IsRepeatedLogin = value; }
    public static byte[] ReconnectTicket { get => HostContext.Current.Session.ReconnectTicket; set => HostContext.Current.Session.ReconnectTicket = value; }
    public static string SocietyIP { get => HostContext.Current.Session.SocietyIP; set => HostContext.Current.Session.SocietyIP = value; }
    public static int SocietyPort { get => HostContext.Current.Session.SocietyPort; set => HostContext.Current.Session.SocietyPort = value; }
    public static byte[] SocietyTicket { get => HostContext.Current.Session.SocietyTicket; set => HostContext.Current.Session.SocietyTicket = value; }
    public static string ZoneIP { get => HostContext.Current.Session.ZoneIP; set => HostContext.Current.Session.ZoneIP = value; }
    public static int ZonePort { get => HostContext.Current.Session.ZonePort; set => HostContext.Current.Session.ZonePort = value; }
    public static byte[] ZoneTicket { get => HostContext.Current.Session.ZoneTicket; set => HostContext.Current.Session.ZoneTicket = value; }
}

/// <summary>Constants and switches shared with the scripts.</summary>
[Scripting.LuaVisible]
public static class AppConst
{
    /// <summary>The frame rate the facade sets at start-up.</summary>
    public const int DefaultGameFrameRate = 60;
    /// <summary>Ending of asset-bundle file names.</summary>
    public const string ExtName = ".ab";

    /// <summary>Address of the host socket client's server (with <see cref="SocketPort"/>).</summary>
    public static string SocketAddress = string.Empty;
    public static int SocketPort;
    public static bool UseEmmyLua;
    public static bool UseLuaPanda;
    public static bool QZR_GVOICE_TEST;
    public static bool QZR_TRANSLATE_TEST;
    public static string DEF_TRANS_LANG = "tw";
    public static string DEF_BUNDLEVERSION_TAG = "bundleVersion";
    public static string DEF_FIRST_BUNDLEVERSION_TAG = "firstpackage_bundleVersion";
    public static string DEF_BUNDLEINFO_TAG = "bundleInfo";
}

/// <summary>Message names sent through the facade.</summary>
[Scripting.LuaVisible]
public static class NotiyConst
{
    /// <summary>The host socket client's queued events are sent under this name.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
