using Soak;

// Soak run of the default game: see docs/soak.md.
var options = new SoakOptions();
var error = options.Parse(args);
if (error == "help")
{
    Console.WriteLine(SoakOptions.Usage);
    return 0;
}
if (error != null)
{
    Console.Error.WriteLine("Soak: " + error);
    Console.Error.WriteLine(SoakOptions.Usage);
    return 2;
}
try
{
    return new SoakRun(options, RepoLayout.FromToolFolder(AppContext.BaseDirectory), Console.Out).Run();
}
catch (Exception ex) when (ex is IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("Soak: " + ex.Message);
    return 2;
}
