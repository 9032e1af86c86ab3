namespace Host.Resources;

/// <summary>
/// A plain folder: a name is the folder followed by the name, and the store holds it when that file exists.
/// The folder is read at every use, so a store can follow a setting that moves (the source location of
/// unpatched bundles, the data folder of a test). A root written as a "file://" address is read as the
/// path it names.
/// </summary>
internal sealed class FolderStore : ContentStore
{
    private const string c_fileScheme = "file://";
    private readonly Func<string?> m_root;

    /// <summary>A store over the folder <paramref name="root"/> gives (ending in "/", or empty for names that are paths).</summary>
    public FolderStore(Func<string?> root) => m_root = root;

    /// <summary>A store over a fixed folder.</summary>
    public FolderStore(string root) : this(() => root) { }

    /// <summary>The folder, ending as it was given; a file address becomes its path.</summary>
    public string Root => ToFilePath(m_root() ?? string.Empty);

    public override bool Has(string name) => File.Exists(PathOf(name));

    public override string PathOf(string name) => Root + name;

    /// <summary>A file path from a location that may be written as a "file://" address.</summary>
    public static string ToFilePath(string location) =>
        location.StartsWith(c_fileScheme, StringComparison.OrdinalIgnoreCase) ? Uri.UnescapeDataString(location[c_fileScheme.Length..]) : location;
}
