using System.Net;

namespace Game;

/// <summary>
/// The first request to the embedded content server costs tens of milliseconds on both sides (the HTTP client's
/// and the server's request code runs for the first time). One throwaway request for the setup text and one for
/// the version list, sent on a worker thread as soon as the server is up, pay that cost while the main thread
/// still sets up the engine and the scripts, so the patch's own first requests answer at once.
/// </summary>
public static class ContentWarmUp
{
    /// <summary>The files the patch asks for first, relative to the content address.</summary>
    public static readonly string[] FirstFiles = ["setup.txt", "PC/version"];

    /// <summary>Starts the warm-up requests in the background; their answers and failures are dropped.</summary>
    public static Task Start(string contentUrl) => Task.Run(() => RunAsync(contentUrl));

    private static async Task RunAsync(string contentUrl)
    {
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
            })
            { Timeout = TimeSpan.FromSeconds(5) };
            foreach (var file in FirstFiles)
            {
                using var response = await client.GetAsync(new Uri(new Uri(contentUrl), file), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                await body.CopyToAsync(Stream.Null).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or UriFormatException)
        {
            // Only a head start: the patch makes its own requests and reports their failures.
        }
    }
}
