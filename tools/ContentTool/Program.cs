using ContentTool;

// Commands by name; each takes its arguments and returns the exit code.
var commands = new Dictionary<string, (string usage, Func<string[], int> run)>(StringComparer.Ordinal)
{
    ["build"] = ("build SOURCE OUT --platform NAME [--streaming DIR] [--time UNIX]", BuildCommand.Run),
    [ServeCommand.Name] = (ServeCommand.Usage, a => ServeCommand.Run(a)),
};

if (args.Length == 0 || !commands.TryGetValue(args[0], out var command))
{
    Console.Error.WriteLine(args.Length == 0 ? "ContentTool: no command given" : $"ContentTool: unknown command '{args[0]}'");
    Console.Error.WriteLine("usage:");
    foreach (var (_, (usage, _)) in commands) Console.Error.WriteLine("  ContentTool " + usage);
    return 2;
}
return command.run(args[1..]);
