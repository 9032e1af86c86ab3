/*
 * Reads the command line, starts a ContentServer on the folder and blocks the calling thread until
 * a cancel key press ends the wait. The server is then disposed on the way out. The exit code is 2
 * for a bad command line, 1 for a missing folder or a failed start, and 0 after a normal stop.
 */
namespace ContentTool;

/// <summary>
/// "serve OUT [--port P] [--host H] [--quiet]": serves a built content folder until Ctrl+C.
/// </summary>
public static class ServeCommand
{
    public const string Name = "serve";

    public const string Usage = "serve OUT [--port P] [--host 127.0.0.1] [--quiet]   serve a built content folder over HTTP";

    /// <summary>Runs the command with the arguments after "serve"; the exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? root = null;
        int port = 8080;
        string host = "127.0.0.1";
        bool quiet = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // As the last argument "--port" has no value, so the guard fails and the default
                // case reports it as unexpected; "--host" works the same way.
                case "--port" when i + 1 < args.Count:
                    // The increment consumes the value, so the message below names the value and
                    // not the option. 0 passes, and the server then takes a free port.
                    if (!int.TryParse(args[++i], out port) || port is < 0 or > 65535)
                    {
                        Console.Error.WriteLine($"serve: bad port '{args[i]}'");
                        return 2;
                    }
                    break;
                case "--host" when i + 1 < args.Count:
                    host = args[++i];
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    // The one argument without dashes is the folder; a second one is refused
                    // instead of replacing the first.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || root != null)
                    {
                        Console.Error.WriteLine($"serve: unexpected argument '{args[i]}'\nusage: {Usage}");
                        return 2;
                    }
                    root = args[i];
                    break;
            }
        }
        if (root == null)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"serve: no such folder: {root}");
            return 1;
        }

        using var stop = new CancellationTokenSource();
        // Cancelling the event keeps the runtime from ending the process, so the token can end the
        // wait below and the server gets disposed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        ContentServer server;
        try
        {
            // Returns once the server listens, so the address printed below holds the real port
            // even when 0 was asked for. A null log leaves out the line per request.
            server = ContentServer.Start(root, port, host, quiet ? null : Console.WriteLine);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            // A host that is not an IP address, such as "localhost", ends here through
            // ArgumentException, with exit code 1 and not 2.
            Console.Error.WriteLine($"serve: cannot start: {ex.Message}");
            return 1;
        }
        using (server)
        {
            Console.WriteLine($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)");
            try { server.WaitForShutdownAsync(stop.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }
}
