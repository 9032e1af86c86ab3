using Engine;

namespace Game;

/// <summary>
/// The start of the default run's servers (the embedded content server and the sample game server), running on a
/// worker beside the first frames. The main thread asks <see cref="TryApply"/> before each frame; once the start
/// has ended it points the connection setup at the servers, and the entry behaviour's full patch, which reads
/// those addresses, waits for <see cref="Applied"/>. Nothing before the full patch reads them.
/// </summary>
public sealed class ServerStart : IDisposable
{
    private readonly Task<(ContentServerRun? Content, GameServers? Game)> m_start;
    private readonly ConnectSetup m_setup;
    private ContentServerRun? m_content;
    private GameServers? m_game;
    private bool m_disposed;

    public ServerStart(Task<(ContentServerRun?, GameServers?)> start, ConnectSetup setup)
    {
        m_start = start;
        m_setup = setup;
    }

    /// <summary>True once the servers' addresses are in the connection setup (main thread).</summary>
    public bool Applied { get; private set; }

    /// <summary>The content run, once applied.</summary>
    public ContentServerRun? Content => m_content;

    /// <summary>The game servers, once applied.</summary>
    public GameServers? GameServers => m_game;

    /// <summary>
    /// Main thread: when the start has ended, writes the content address and the login address into the connection
    /// setup (once) and returns true; false while it still runs. A start that failed throws its exception here.
    /// </summary>
    public bool TryApply()
    {
        if (Applied) return true;
        if (!m_start.IsCompleted) return false;
        (m_content, m_game) = m_start.GetAwaiter().GetResult();
        Applied = true;
        if (m_content?.Server != null) m_content.Apply(m_setup);
        m_game?.Apply(m_setup);
        return true;
    }

    /// <summary>Stops both servers; a start still running is waited for first (end of the run, not a frame).</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (!Applied)
        {
            try { (m_content, m_game) = m_start.GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { EngineLog.Exception(ex); }
        }
        m_game?.Dispose();
        m_content?.Dispose();
    }
}
