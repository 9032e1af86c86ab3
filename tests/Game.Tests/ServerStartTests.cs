using System.Net.Sockets;
using Engine;
using Game;
using Host.Patching;

namespace Game.Tests;

/// <summary>
/// The servers' start finishing beside the first frames: the connection setup gets their addresses only once the
/// start has ended, a failed start still stops the run, and the end of the run stops servers whose start was
/// still going on.
/// </summary>
public sealed class ServerStartTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("serverstart").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private static bool Answers(int port)
    {
        using var client = new TcpClient();
        try { client.Connect("127.0.0.1", port); return true; }
        catch (SocketException) { return false; }
    }

    // A content run with the embedded server over an already built folder (no sample build).
    private ContentServerRun ServedFolder()
    {
        var build = Path.Combine(m_root, "build");
        Directory.CreateDirectory(Path.Combine(build, "PC"));
        File.WriteAllText(Path.Combine(build, "PC", "version"), "v");
        return ContentServerRun.Start(new ContentRunOptions
        {
            Source = Path.Combine(m_root, "no-sources"),
            BuildDir = build,
            StreamingDir = Path.Combine(m_root, "StreamingAssets"),
        });
    }

    [Fact]
    public async Task TheAddressesReachTheConnectionSetupOnlyOnceTheStartHasEnded()
    {
        var content = ServedFolder();
        var game = GameServers.Start();
        var release = new TaskCompletionSource();
        var task = Task.Run(async () =>
        {
            await release.Task;
            return ((ContentServerRun?)content, (GameServers?)game);
        });
        var setup = new ConnectSetup { Name = "ConnectSetup" };
        setup.m_Data.DownloadPath = "http://packaged.example/";
        using (var start = new ServerStart(task, setup))
        {
            Assert.False(start.TryApply());
            Assert.False(start.Applied);
            Assert.Equal("http://packaged.example/", setup.m_Data.DownloadPath);

            release.SetResult();
            await task;
            Assert.True(start.TryApply());
            Assert.True(start.Applied);
            Assert.Equal(content.ContentUrl, setup.m_Data.DownloadPath);
            Assert.Equal("127.0.0.1", setup.m_Data.ConnectIP);
            Assert.Equal(game.Server.LoginPort, setup.m_Data.Port);
            // applied once: a later look changes nothing the scripts may have changed since
            setup.m_Data.DownloadPath = "http://redirected.example/";
            Assert.True(start.TryApply());
            Assert.Equal("http://redirected.example/", setup.m_Data.DownloadPath);
        }
        Assert.False(Answers(game.Server.LoginPort));
    }

    [Fact]
    public void AFailedStartStopsTheRunAtTheNextFrame()
    {
        var task = Task.FromException<(ContentServerRun?, GameServers?)>(new InvalidOperationException("no port"));
        using var start = new ServerStart(task, new ConnectSetup { Name = "ConnectSetup" });
        var ex = Assert.Throws<InvalidOperationException>(() => start.TryApply());
        Assert.Equal("no port", ex.Message);
    }

    [Fact]
    public void EndingTheRunWaitsForAStartStillGoingOnAndStopsItsServers()
    {
        GameServers? game = null;
        var task = Task.Run(() =>
        {
            Thread.Sleep(200);
            game = GameServers.Start();
            return ((ContentServerRun?)null, (GameServers?)game);
        });
        var start = new ServerStart(task, new ConnectSetup { Name = "ConnectSetup" });
        start.Dispose();
        Assert.NotNull(game);
        Assert.False(Answers(game!.Server.LoginPort));
    }
}
