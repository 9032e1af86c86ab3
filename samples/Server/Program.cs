/*
 * Reads the command line into the server options, starts the login, world and echo services
 * together, prints the ports they got, and then waits for Ctrl+C or process exit. Any bad option
 * ends the run with exit code 2 before a server is started. Options apply in the order given, so a
 * later --echo-port replaces the echo port that an earlier --port set.
 */
using System.Globalization;
using Server;

// Sample game server. Options:
//   --port N         login on N, world on N+1, echo on N+2
//   --login-port N   --world-port N   --echo-port N   (0 or absent: any free port)
//   --tick-ms N      world tick period in milliseconds (default 500)
//   --quiet          no log lines
var options = new SampleServerOptions();
bool quiet = false;
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    int Next()
    {
        // Moves i onto the value, so the loop doesn't read it again as an option.
        // NumberStyles.None takes digits only: "-1" and "+5" are refused.
        if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 65535)
            throw new ArgumentException($"{arg} needs a number from 0 to 65535");
        return v;
    }
    try
    {
        switch (arg)
        {
            case "--port":
                int p = Next();
                // 65533 is the last start that fits, as its echo port is 65535. Zero stays zero
                // for all three, so each service finds its own free port.
                if (p > 65533) throw new ArgumentException("--port needs room for three ports");
                options.LoginPort = p;
                options.WorldPort = p == 0 ? 0 : p + 1;
                options.EchoPort = p == 0 ? 0 : p + 2;
                break;
            case "--login-port": options.LoginPort = Next(); break;
            case "--world-port": options.WorldPort = Next(); break;
            case "--echo-port": options.EchoPort = Next(); break;
            // A period of 0 would make the world's Timer fire just once, so anything below 10 ms
            // becomes 10.
            case "--tick-ms": options.WorldTick = TimeSpan.FromMilliseconds(Math.Max(10, Next())); break;
            case "--quiet": quiet = true; break;
            case "--help" or "-h":
                Console.WriteLine("Server [--port N] [--login-port N] [--world-port N] [--echo-port N] [--tick-ms N] [--quiet]");
                return 0;
            default: throw new ArgumentException($"unknown option {arg}");
        }
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
}
if (!quiet) options.Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");

using var server = SampleGameServer.Start(options);
Console.WriteLine($"login 127.0.0.1:{server.LoginPort}");
Console.WriteLine($"world 127.0.0.1:{server.WorldPort}");
Console.WriteLine($"echo 127.0.0.1:{server.EchoPort}");
var stop = new TaskCompletionSource();
// Cancelling the default kill lets the await below finish and the server be disposed. Both
// handlers may run, hence TrySetResult.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
