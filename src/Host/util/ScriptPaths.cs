using Engine;

namespace Host.Util;

/// <summary>
/// Checks the file and folder paths scripts hand to the host. Scripts arrive with downloaded content, so a path
/// from them may only reach the game's own folders: reading within the persistent data folder and the streaming
/// folder, deleting within the persistent data folder. A relative path is taken relative to the data folder.
/// "..", links to elsewhere and other roots are refused.
/// </summary>
internal static class ScriptPaths
{
    /// <summary>The full path of <paramref name="path"/> when scripts may read it.</summary>
    /// <exception cref="UnauthorizedAccessException">The path lies outside the readable folders.</exception>
    public static string Readable(string path) => Check(path, AppEnvironment.PersistentDataPath, AppEnvironment.StreamingAssetsPath);

    /// <summary>The full path of <paramref name="path"/> when scripts may change what is there.</summary>
    /// <exception cref="UnauthorizedAccessException">The path lies outside the writable folder.</exception>
    public static string Writable(string path) => Check(path, AppEnvironment.PersistentDataPath);

    private static string Check(string path, params string[] roots)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string baseDir = CPathHelper.DataPath ?? AppEnvironment.PersistentDataPath;
        string full = Path.GetFullPath(path, Path.GetFullPath(baseDir));
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (Inside(full, r) && Inside(Resolved(full), Path.TrimEndingDirectorySeparator(Resolved(r)))) return full;
        }
        throw new UnauthorizedAccessException("the path is outside the game's data folders: " + path);
    }

    private static bool Inside(string full, string root)
    {
        full = Path.TrimEndingDirectorySeparator(full);
        return full == root || full.StartsWith(root, StringComparison.Ordinal) && full[root.Length] == Path.DirectorySeparatorChar;
    }

    // The real place of a path whose folders (or itself) are links: a link inside the data folder must not lead out.
    private static string Resolved(string full)
    {
        var parts = new Stack<string>();
        string? current = full;
        while (current != null && !Path.Exists(current))
        {
            parts.Push(Path.GetFileName(current));
            current = Path.GetDirectoryName(current);
        }
        if (current == null) return full;
        var info = Directory.Exists(current) ? (FileSystemInfo)new DirectoryInfo(current) : new FileInfo(current);
        string real = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? RealFolders(current);
        while (parts.Count > 0) real = Path.Combine(real, parts.Pop());
        return real;
    }

    private static string RealFolders(string existing)
    {
        string? parent = Path.GetDirectoryName(existing);
        if (parent == null) return existing;
        var dir = new DirectoryInfo(parent);
        string realParent = dir.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? RealFolders(parent);
        return Path.Combine(realParent, Path.GetFileName(existing));
    }
}
