/*
 * Keeps connection state in plain mutable fields; HostContext builds one instance per context, so
 * HostContext.Reset returns them all to these starting values.
 */
namespace Host.Core;

/// <summary>The session values of one run, behind <see cref="ServerInfo"/>.</summary>
internal sealed class SessionInfo
{
    public string ServerIP = string.Empty;
    public int ServerPort;
    public bool IsStartup;
    public bool IsReConnect;
    public bool IsCrossServer;
    public bool IsRepeatedLogin;
    /// <summary>
    /// Allocated up front at 23 bytes, so readers get an array, not null, before a ticket is
    /// stored.
    /// </summary>
    public byte[] ReconnectTicket = new byte[23];
    public string SocietyIP = string.Empty;
    public int SocietyPort;
    public byte[] SocietyTicket = new byte[23];
    public string ZoneIP = string.Empty;
    public int ZonePort;
    public byte[] ZoneTicket = new byte[23];
}
