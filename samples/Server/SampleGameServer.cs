using System.Net;

namespace Server;

/// <summary>Settings of a <see cref="SampleGameServer"/>. Port 0 takes any free port.</summary>
public sealed class SampleServerOptions
{
    public int LoginPort { get; set; }
    public int WorldPort { get; set; }
    public int EchoPort { get; set; }

    /// <summary>Period of the world's tick (resident positions, chatter).</summary>
    public TimeSpan WorldTick { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Decides whether an account id and login token may log in. The desktop SDK signs nothing, so the
    /// default accepts any non-empty token of at most 8 KiB; a deployment puts its token check here.
    /// </summary>
    public Func<string, string, bool> VerifyLogin { get; set; } = (_, token) => token.Length is > 0 and <= 8192;

    /// <summary>Where the server's log lines go (none by default).</summary>
    public Action<string>? Log { get; set; }
}

/// <summary>
/// The sample game server: a login service and a world service speaking the core framing, and a plain
/// echo service for the host socket client, all on 127.0.0.1.
/// </summary>
public sealed class SampleGameServer : IDisposable
{
    private readonly CoreServer _login;
    private readonly CoreServer _world;
    private readonly WorldService _worldService;
    private readonly EchoServer _echo;

    private SampleGameServer(SampleServerOptions options)
    {
        Options = options;
        var loopback = IPAddress.Loopback;
        _login = new CoreServer(loopback, options.LoginPort, new LoginService(this), Log);
        try
        {
            _worldService = new WorldService(this);
            _world = new CoreServer(loopback, options.WorldPort, _worldService, Log);
            _echo = new EchoServer(loopback, options.EchoPort, Log);
        }
        catch
        {
            _login.Dispose();
            _worldService?.Dispose();
            _world?.Dispose();
            throw;
        }
        ServerList = new[]
        {
            new ServerEntry(1, "Sample World", "127.0.0.1", WorldPort, 0),
            new ServerEntry(2, "Closed World", "127.0.0.1", 0, 3),
        };
    }

    /// <summary>Starts the three services; the bound ports are on the returned object.</summary>
    public static SampleGameServer Start(SampleServerOptions? options = null) => new(options ?? new SampleServerOptions());

    public SampleServerOptions Options { get; }
    public int LoginPort => _login.Port;
    public int WorldPort => _world.Port;
    public int EchoPort => _echo.Port;
    public IReadOnlyList<ServerEntry> ServerList { get; }
    public TicketBook Tickets { get; } = new();

    /// <summary>Players in the world right now (residents not counted).</summary>
    public int PlayersInWorld => _worldService.PlayerCount;

    internal void Log(string line) => Options.Log?.Invoke(line);

    public void Dispose()
    {
        _worldService.Dispose();
        _login.Dispose();
        _world.Dispose();
        _echo.Dispose();
    }
}
