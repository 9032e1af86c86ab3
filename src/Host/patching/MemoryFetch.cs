using System.Collections;

namespace Host.Patching;

/// <summary>
/// Runs a memory fetch (<see cref="HttpDownload.Start(string, string)"/>) for its body. The fetch hands the body out as
/// its last value; yielded to the routine scheduler, that value would hold the caller until the next frame, as any
/// value that is no wait does. Here the fetch's waits go to the scheduler and its body to the caller, who goes on in
/// the frame the request completed.
/// </summary>
internal static class MemoryFetch
{
    /// <summary>Runs <paramref name="fetch"/> to its end; <paramref name="done"/> gets its body, or null when it gave none.</summary>
    public static IEnumerator Run(IEnumerator fetch, Action<byte[]?> done)
    {
        byte[]? body = null;
        try
        {
            while (fetch.MoveNext())
            {
                if (fetch.Current is byte[] bytes)
                {
                    body = bytes;
                    continue;
                }
                yield return fetch.Current;
            }
        }
        finally
        {
            (fetch as IDisposable)?.Dispose();
        }
        done(body);
    }
}
