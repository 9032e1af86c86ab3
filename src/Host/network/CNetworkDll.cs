using Platform.Core;

namespace Host.Network;

/// <summary>Flag passed with every message sent through the connection library.</summary>
[Scripting.LuaVisible]
public enum ESendFlag
{
    /// <summary>First part of a message; later parts follow until <see cref="eSF_End"/>.</summary>
    eSF_Begin = 1,
    /// <summary>Last part of a message: the parts are sent as one message.</summary>
    eSF_End = 2,
    /// <summary>A whole message in one call.</summary>
    eSF_Once = 3,
}

/// <summary>
/// The calls into the connection library "core". Every connection callback is delivered from inside
/// <see cref="ServerInterfaceLoop"/> on the calling thread; sessions are pointer-sized handles.
/// </summary>
[Scripting.LuaVisible]
public static class CNetworkDll
{
    public static bool ServerInterfaceInitialize(CoreLogOpenCallback? logOpen, CoreLogCloseCallback? logClose, CoreLogWriteCallback? logWrite) =>
        CoreLibrary.ServerInterfaceInitialize(logOpen, logClose, logWrite);

    public static void ServerInterfaceFinalize() => CoreLibrary.ServerInterfaceFinalize();

    public static void ServerInterfaceLoop() => CoreLibrary.ServerInterfaceLoop();

    public static void RegisterConnectCallback(CoreSessionCallback? callback) => CoreLibrary.RegisterConnectCallback(callback);

    public static void RegisterDisconnectCallback(CoreSessionCallback? callback) => CoreLibrary.RegisterDisconnectCallback(callback);

    public static void RegisterReadyCallback(CoreSessionCallback? callback) => CoreLibrary.RegisterReadyCallback(callback);

    public static void RegisterErrorCallback(CoreErrorCallback? callback) => CoreLibrary.RegisterErrorCallback(callback);

    public static void RegisterRecvDataCallback(CoreRecvDataCallback? callback) => CoreLibrary.RegisterRecvDataCallback(callback);

    public static IntPtr CreateConnection(string? host, int port) => CoreLibrary.CreateConnection(host, port);

    /// <summary>Connects to the IPv4 address <paramref name="nServerIP"/> (first octet in the top byte)
    /// presenting the six values as credentials.</summary>
    public static IntPtr CreateConnectionUse(uint nUID, uint nClentIP, uint nServerIP, uint nPort, uint nTime, uint nRandomNumber) =>
        CoreLibrary.CreateConnectionUse(nUID, nClentIP, nServerIP, nPort, nTime, nRandomNumber);

    /// <summary>Connects with a ticket "host:port/credential".</summary>
    public static IntPtr CreateConnectionUseTicket(string? ticket) => CoreLibrary.CreateConnectionUseTicket(ticket);

    public static void CloseConnection(IntPtr session) => CoreLibrary.CloseConnection(session);

    public static void SetConnectionTimeOut(int milliseconds) => CoreLibrary.SetConnectionTimeOut(milliseconds);

    /// <summary>Sends the first <paramref name="length"/> bytes of <paramref name="data"/> with a
    /// <see cref="ESendFlag"/> value; false (and a library log line) when the send is refused.</summary>
    public static bool ServerInterfaceSendData(IntPtr session, byte[]? data, int length, int flag) =>
        CoreLibrary.ServerInterfaceSendData(session, data, length, flag);

    public static bool InitCRCTable(string? path) => CoreLibrary.InitCRCTable(path);

    public static void FreeCRCTable() => CoreLibrary.FreeCRCTable();

    public static bool CheckCRCTable(string? path, uint crc, uint size, out uint diskCrc) =>
        CoreLibrary.CheckCRCTable(path, crc, size, out diskCrc);

    public static bool UpdateCheckFileCRC(string? path, uint crc, uint size, out uint diskCrc) =>
        CoreLibrary.UpdateCheckFileCRC(path, crc, size, out diskCrc);

    public static uint Crc32FromFile(string? path, out uint size, out uint modifyTime) =>
        CoreLibrary.Crc32FromFile(path, out size, out modifyTime);

    /// <summary>Free space of the path's volume in kilobytes; 0 when unknown.</summary>
    public static ulong GetStorageFreeSpace(string? path) => CoreLibrary.GetStorageFreeSpace(path);
}
