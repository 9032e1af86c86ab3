using Soak;

// Soak run of the default game: see docs/soak.md.
// "Soak heap PID" prints the managed heap of a running game (after a full collection) and its largest types.
if (args is ["heap", var pidText] && int.TryParse(pidText, System.Globalization.CultureInfo.InvariantCulture, out int pid))
{
    var heap = ManagedHeapReader.Read(pid, types: true, TimeSpan.FromSeconds(30));
    if (heap == null)
    {
        Console.Error.WriteLine($"Soak: no managed heap reading from process {pid}");
        return 2;
    }
    Console.Write(HeapTypeTable.Format(heap));
    return 0;
}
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
