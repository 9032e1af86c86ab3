using Engine;

namespace Game;

/// <summary>
/// The first request to the embedded content server costs tens of milliseconds on both sides (the HTTP client's
/// and the server's request code runs for the first time, and the client opens its connection). One throwaway
/// request for the setup text and one for the version list, sent through the engine's own web client on a worker
/// thread as soon as the server is up, pay that cost while the main thread still sets up the engine and the
/// scripts, so the patch's own first requests find the code ready and a connection open.
/// </summary>
public static class ContentWarmUp
{
    /// <summary>The files the patch asks for first, relative to the content address.</summary>
    public static readonly string[] FirstFiles = ["setup.txt", "PC/version"];

    /// <summary>Starts the warm-up requests in the background; their answers and failures are dropped.</summary>
    public static Task Start(string contentUrl)
    {
        if (!Uri.TryCreate(contentUrl, UriKind.Absolute, out var baseUri)) return Task.CompletedTask;
        return WebConnectionWarmUp.Start([.. FirstFiles.Select(f => new Uri(baseUri, f))]);
    }
}
