/*
 * Picks a command by the first argument and hands it the rest; the number the command returns
 * becomes the process's exit code. Help is looked for before the command table, so it wins over a
 * valid command. With no argument or an unknown name, the usage goes to standard error and the
 * exit code is 2. Both usage listings are built from the table, so a new entry shows up in each.
 */
using ContentTool;

// Commands by name; each takes its arguments and returns the exit code.
var commands = new Dictionary<string, (string usage, Func<string[], int> run)>(StringComparer.Ordinal)
{
    ["build"] = ("build SOURCE OUT [--platform NAME] [--streaming DIR] [--time UNIX] [--types ASSEMBLY]...", BuildCommand.Run),
    [ServeCommand.Name] = (ServeCommand.Usage, a => ServeCommand.Run(a)),
    ["keygen"] = (SignCommands.KeygenUsage, SignCommands.Keygen),
    ["sign"] = (SignCommands.SignUsage, SignCommands.Sign),
};

// "help" counts only as the first argument, the two switches anywhere: "sign OUT --help" prints
// this text and signs nothing.
if (args.Length > 0 && (args[0] == "help" || args.Any(a => a is "--help" or "-h")))
{
    Console.WriteLine("usage:");
    foreach (var (_, (usage, _)) in commands) Console.WriteLine("  ContentTool " + usage);
    Console.WriteLine("""

      build   turns the content source folder SOURCE into OUT/NAME/ (bundles, manifests, version and
              translation lists) and copies SOURCE/setup.txt to OUT/setup.txt; --streaming DIR also writes
              the packaged copy to DIR/NAME/; --time fixes the build version (same source, same bytes);
              --types loads an assembly whose components the templates and scenes name (the host's).
              Bad content stops the build with a message naming the file; the old output stays.
      serve   serves OUT over HTTP (port 8080 by default, 0 for any free port; the address is printed).
              Point the game at it with --content-url http://127.0.0.1:PORT/ (OUT must hold setup.txt).
      keygen  makes an ECDSA P-256 key pair for signed content: KEYFILE (private, PEM) and KEYFILE.pub (the
              public key for the connection setup's m_ContentPublicKey).
      sign    writes a signed statement beside every list of OUT/NAME/ (the version lists, the translation
              lists): each list's size and CRC, each listed file's SHA-256 and size, the build time (the
              version list's, or --time) and an expiry (--valid-days, 30 by default, or --expires). A game
              whose setup holds the public key takes only content whose statements verify. Sign again
              after every build, and before the statements expire.

    The content layout and formats: samples/content/README.md.
    """);
    return 0;
}
// The length is tested first, so args[0] is not read from an empty array. Names match by exact
// case: "Build" is unknown.
if (args.Length == 0 || !commands.TryGetValue(args[0], out var command))
{
    Console.Error.WriteLine(args.Length == 0 ? "ContentTool: no command given" : $"ContentTool: unknown command '{args[0]}'");
    Console.Error.WriteLine("usage:");
    foreach (var (_, (usage, _)) in commands) Console.Error.WriteLine("  ContentTool " + usage);
    return 2;
}
// The name is cut off: "serve out --quiet" passes ["out", "--quiet"], and a lone name passes an
// empty array.
return command.run(args[1..]);
