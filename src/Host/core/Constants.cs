namespace Host.Core;

/// <summary>Session values shared with the scripts; the host sets only <see cref="IsStartup"/>.</summary>
[Scripting.LuaVisible]
public static class ServerInfo
{
    public static string ServerIP = string.Empty;
    public static int ServerPort;
    /// <summary>Set by every facade start-up; never cleared by the host.</summary>
    public static bool IsStartup;
    public static bool IsReConnect;
    public static bool IsCrossServer;
    public static bool IsRepeatedLogin;
    public static byte[] ReconnectTicket = new byte[23];
    public static string SocietyIP = string.Empty;
    public static int SocietyPort;
    public static byte[] SocietyTicket = new byte[23];
    public static string ZoneIP = string.Empty;
    public static int ZonePort;
    public static byte[] ZoneTicket = new byte[23];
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
