/*
 * Tests the HTTP content server over real loopback connections. xunit makes a new instance for
 * each test, so each gets its own folder, its own server from InitializeAsync and its own client,
 * all released in DisposeAsync. Most tests ask that server for files; the ones about starting call
 * Begin or Start themselves and use m_server as the holder of a taken port. The last one checks
 * the exit codes of the serve command.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentTool;

namespace Game.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("contentsrv");
    /// <summary>
    /// The bytes repeat only every 256 positions (index 37 gives 259, stored as 3), so a range that
    /// starts a few bytes off does not compare equal.
    /// </summary>
    private readonly byte[] m_bundle = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
    private ContentServer m_server = null!;
    private readonly HttpClient m_http = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(m_root.FullName, "PC", "ui"));
        File.WriteAllBytes(Path.Combine(m_root.FullName, "PC", "ui", "login.ab"), m_bundle);
        File.WriteAllBytes(Path.Combine(m_root.FullName, "PC", "version"), new byte[12]);
        File.WriteAllText(Path.Combine(m_root.FullName, "setup.txt"), "login=127.0.0.1:7000\n");
        // This file really exists, just outside the served folder. It carries the folder's unique
        // name so that parallel runs do not share it, and it has to be deleted separately from the
        // root.
        File.WriteAllText(Path.Combine(m_root.FullName, "..", "secret-" + m_root.Name), "outside");
        m_server = await ContentServer.StartAsync(m_root.FullName);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so it holds no file open by then.
        await m_server.DisposeAsync();
        m_http.Dispose();
        File.Delete(Path.Combine(m_root.FullName, "..", "secret-" + m_root.Name));
        m_root.Delete(true);
    }

    [Fact]
    public async Task ServesFilesByPathWithTheirExactLength()
    {
        Assert.StartsWith("http://127.0.0.1:", m_server.BaseUrl);
        using var r = await m_http.GetAsync(m_server.BaseUrl + "PC/ui/login.ab");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(m_bundle.Length, r.Content.Headers.ContentLength);
        Assert.Equal(m_bundle, await r.Content.ReadAsByteArrayAsync());

        using var v = await m_http.GetAsync(m_server.BaseUrl + "PC/version"); // no extension: still served
        Assert.Equal(12, (await v.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal("login=127.0.0.1:7000\n", await m_http.GetStringAsync(m_server.BaseUrl + "setup.txt"));
    }

    [Fact]
    public async Task HeadAndRangesAnswerLikeTheFile()
    {
        // A HEAD answer has no body, so the length can come only from the header.
        using var head = await m_http.SendAsync(new HttpRequestMessage(HttpMethod.Head, m_server.BaseUrl + "PC/ui/login.ab"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(m_bundle.Length, head.Content.Headers.ContentLength);

        var ranged = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "PC/ui/login.ab");
        // Both ends of an HTTP range are inclusive, so 100 to 199 is 100 bytes, the same as the C#
        // slice 100..200 with its exclusive end.
        ranged.Headers.Range = new RangeHeaderValue(100, 199);
        using var part = await m_http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(m_bundle[100..200], await part.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("PC/none.ab")]
    [InlineData("PC/")]
    [InlineData("../secret")]
    [InlineData("%2e%2e/secret")]
    public async Task MissingFoldersAndEscapesAre404(string path)
    {
        // Attribute arguments must be constants, so the random part of the outside file's name is
        // added here.
        if (path.EndsWith("secret", StringComparison.Ordinal)) path += "-" + m_root.Name;
        using var r = await m_http.GetAsync(m_server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task ABegunServerHasItsAddressAtOnceAnswersWhatWasAskedBeforeItWasUpAndClosesItWhenStopped()
    {
        var server = ContentServer.Begin(m_root.FullName);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        Assert.Equal(server.BaseUrl, $"http://127.0.0.1:{server.Port}/");
        // The file on disk says 7000 and the override 7001, so the answer below tells which of the
        // two was served.
        server.Override("setup.txt", "login=127.0.0.1:7001\n"u8.ToArray());
        // asked at once, before the server behind the address has necessarily come up
        var early = m_http.GetByteArrayAsync(server.BaseUrl + "PC/ui/login.ab");
        await server.Started;
        Assert.Equal(m_bundle, await early);
        Assert.Equal("login=127.0.0.1:7001\n", await m_http.GetStringAsync(server.BaseUrl + "setup.txt"));
        await server.DisposeAsync();
        // A new client has no pooled connection and must connect afresh. Running into its timeout
        // would throw TaskCanceledException instead, so the expected exception means the
        // connection itself failed.
        using var fresh = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        await Assert.ThrowsAsync<HttpRequestException>(() => fresh.GetAsync(server.BaseUrl + "setup.txt"));
    }

    [Fact]
    public void BeginningOnATakenAddressFailsAtOnceLikeAStart()
    {
        var port = new Uri(m_server.BaseUrl).Port;
        // The lambda awaits nothing, so the exception has to come from the Begin call itself and
        // not later through Started.
        Assert.Throws<IOException>(() => ContentServer.Begin(m_root.FullName, port));
        Assert.Throws<IOException>(() => ContentServer.Start(m_root.FullName, port));
    }

    [Fact]
    public void ServeCommandRejectsBadArguments()
    {
        // Exit code 2 stands for unusable arguments, here none at all or a port that is not a
        // number; 1 is for well-formed arguments naming a folder that does not exist.
        Assert.Equal(2, ServeCommand.Run([]));
        Assert.Equal(2, ServeCommand.Run([m_root.FullName, "--port", "x"]));
        Assert.Equal(1, ServeCommand.Run([Path.Combine(m_root.FullName, "nope")]));
    }
}
