namespace Soak;

/// <summary>
/// Where the soak finds the repository and the built programs it starts: the game, the sample game server
/// and the content tool, each in its own bin folder of the same configuration as this tool.
/// </summary>
public sealed class RepoLayout
{
    private RepoLayout(string root, string configuration, string framework)
    {
        Root = root;
        Configuration = configuration;
        Framework = framework;
    }

    public string Root { get; }
    public string Configuration { get; }
    public string Framework { get; }

    public string SampleContent => Path.Combine(Root, "samples", "content");
    public string GameDll => Bin("src/Game", "Game.dll");
    public string HostDll => Bin("src/Game", "Host.dll");
    public string ServerDll => Bin("samples/Server", "Server.dll");
    public string ContentToolDll => Bin("tools/ContentTool", "ContentTool.dll");
    /// <summary>The shipped entry script, which the soak's override copies and extends.</summary>
    public string EntryScript => Path.Combine(SampleContent, "extra", "lua.ab", "lua", "config.lua");

    private string Bin(string project, string file) => Path.Combine(Root, project, "bin", Configuration, Framework, file);

    /// <summary>The layout around this tool's own bin folder (tools/Soak/bin/CONFIG/TFM/).</summary>
    public static RepoLayout FromToolFolder(string baseDirectory)
    {
        var bin = new DirectoryInfo(baseDirectory.TrimEnd('/', '\\'));
        string framework = bin.Name;
        string configuration = bin.Parent?.Name ?? "Debug";
        for (var d = bin; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return new RepoLayout(d.FullName, configuration, framework);
        throw new DirectoryNotFoundException($"no GameHost.slnx above {baseDirectory}");
    }

    /// <summary>Throws naming the first built program that is missing.</summary>
    public void CheckBuilt()
    {
        foreach (var f in new[] { GameDll, HostDll, ServerDll, ContentToolDll, EntryScript })
            if (!File.Exists(f)) throw new FileNotFoundException($"missing {f} (build with: dotnet build tools/Soak -c {Configuration})", f);
    }
}
