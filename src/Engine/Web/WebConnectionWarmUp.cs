namespace Engine;

/// <summary>
/// Readies the transfer path of <see cref="WebRequest"/> for a server that is about to be asked: a throwaway GET
/// through the requests' own client runs that client's code once and leaves an open connection in its pool, so
/// the first real request neither compiles the client's code nor waits for a connection. Any thread; answers
/// and failures are dropped (the real requests report their own).
/// </summary>
public static class WebConnectionWarmUp
{
    /// <summary>Gets each of <paramref name="addresses"/> in turn, on a worker thread.</summary>
    public static Task Start(IReadOnlyList<Uri> addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        return Task.Run(() => RunAsync(addresses));
    }

    private static async Task RunAsync(IReadOnlyList<Uri> addresses)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        foreach (var address in addresses)
        {
            try
            {
                using var response = await WebRequest.SharedClient.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                await body.CopyToAsync(Stream.Null, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
            {
                return;
            }
        }
    }
}
