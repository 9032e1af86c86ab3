using Engine;
using Server;

namespace Game;

/// <summary>
/// The game servers of the default run: the sample game server (login, world and echo services) started
/// in this process on free loopback ports. The login address reaches the scripts the way a deployment's
/// does, through the setup text's login pool ("login=127.0.0.1:PORT" in the served "setup.txt"), and as
/// the connection setup's own server address for runs whose setup text names none.
/// </summary>
public sealed class GameServers : IDisposable
{
    private GameServers(SampleGameServer server) => Server = server;

    /// <summary>The servers started by <see cref="StartDefault"/>, if any.</summary>
    public static GameServers? Current { get; private set; }

    /// <summary>The running sample game server.</summary>
    public SampleGameServer Server { get; }

    /// <summary>Host and port of the login service, "127.0.0.1:PORT".</summary>
    public string LoginAddress => "127.0.0.1:" + Server.LoginPort;

    /// <summary>Starts the sample game server on free loopback ports.</summary>
    public static GameServers Start(SampleServerOptions? options = null) => new(SampleGameServer.Start(options ?? new SampleServerOptions()));

    /// <summary>
    /// The default run's servers: starts the sample game server and makes the embedded content server's
    /// "setup.txt" carry its login address. With someone else's content server (no embedded one) the
    /// setup text is theirs; <see cref="Apply"/> still gives the connection setup this server's address.
    /// Returns null when the server cannot start (logged); the scripts then report that no login server answers.
    /// </summary>
    public static GameServers? StartDefault(ContentServerRun? content, TextWriter? log = null)
    {
        try
        {
            var servers = Start(new SampleServerOptions { Log = log == null ? null : line => log.WriteLine("game server: " + line) });
            content?.SetLoginAddress(servers.LoginAddress);
            log?.WriteLine($"game server: login {servers.LoginAddress}, world 127.0.0.1:{servers.Server.WorldPort}");
            Current = servers;
            return servers;
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            EngineLog.Error("game server: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the login service's address into the connection setup's server address and port, which the
    /// sample scripts use when the login pool is empty.
    /// </summary>
    public void Apply(ConnectSetup setup)
    {
        setup.m_Data.ConnectIP = "127.0.0.1";
        setup.m_Data.Port = Server.LoginPort;
    }

    public void Dispose()
    {
        Server.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
