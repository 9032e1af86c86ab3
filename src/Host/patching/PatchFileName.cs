namespace Host.Patching;

/// <summary>
/// File names in version and translation lists come from the content server and become paths under the
/// patch folder. Only plain relative names made of "/"-separated parts are taken; anything rooted, with a
/// drive, a backslash, a "." or ".." part, a control character, or that otherwise resolves outside the
/// folder is refused, so a list can never make the patcher write or delete elsewhere.
/// </summary>
public static class PatchFileName
{
    /// <summary>Whether <paramref name="name"/> is a safe relative content name.</summary>
    public static bool IsSafe(string? name, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrEmpty(name)) { reason = "empty file name"; return false; }
        if (name.Contains('\\')) { reason = $"file name '{name}' holds a backslash"; return false; }
        if (name.Contains(':')) { reason = $"file name '{name}' holds a drive or scheme"; return false; }
        if (name.StartsWith('/') || Path.IsPathRooted(name)) { reason = $"file name '{name}' is rooted"; return false; }
        foreach (char c in name)
            if (char.IsControl(c)) { reason = $"file name '{name}' holds a control character"; return false; }
        foreach (var part in name.Split('/'))
            if (part is "." or "..") { reason = $"file name '{name}' holds '{part}'"; return false; }
        return true;
    }

    /// <summary>
    /// <paramref name="folder"/> followed by <paramref name="name"/>, as the patcher writes it, when the name is
    /// safe and the full path stays inside the folder; otherwise false with the reason.
    /// </summary>
    public static bool TryResolve(string? folder, string? name, out string path, out string reason)
    {
        path = string.Empty;
        if (!IsSafe(name, out reason)) return false;
        if (string.IsNullOrEmpty(folder)) { reason = "no patch folder"; return false; }
        try
        {
            var root = RootOf(folder);
            var full = Path.GetFullPath(folder + name);
            if (!full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) || full.Length == root.Length)
            {
                reason = $"file name '{name}' leaves the patch folder";
                return false;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = $"file name '{name}' is not a usable path: {ex.Message}";
            return false;
        }
        path = folder + name;
        return true;
    }

    // The full form of the last folder asked about, with a separator at its end: a patch run resolves every name
    // of its lists under one folder.
    private sealed record ResolvedRoot(string Folder, string Root);

    private static volatile ResolvedRoot? s_lastRoot;

    private static string RootOf(string folder)
    {
        if (s_lastRoot is { } last && string.Equals(last.Folder, folder, StringComparison.Ordinal)) return last.Root;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        // A relative folder's full form follows the current directory: only a full one is remembered.
        if (Path.IsPathFullyQualified(folder)) s_lastRoot = new ResolvedRoot(folder, root);
        return root;
    }
}
