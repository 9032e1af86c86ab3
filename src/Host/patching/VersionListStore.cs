namespace Host.Patching;

/// <summary>
/// The stored copies of the version lists in the patch folder ("version", "version_extra",
/// "versionStreaming", the translation list's "_local" copy): reading a stored copy whose 12-byte header
/// matches a fetched one, and replacing a copy whole.
/// </summary>
internal static class VersionListStore
{
    /// <summary>
    /// The stored copy at <paramref name="path"/> when it is longer than its header and its header holds
    /// <paramref name="version"/> and <paramref name="crc"/>; null otherwise. I/O failures are the caller's to handle.
    /// </summary>
    public static byte[]? ReadMatching(string path, long version, uint crc)
    {
        if (!File.Exists(path) || new FileInfo(path).Length <= 8) return null;
        var stored = File.ReadAllBytes(path);
        return BundleVersion.GetCRC(stored, out long sv, out uint sc) && sv == version && sc == crc ? stored : null;
    }

    /// <summary>Replaces a stored file whole: a new file renamed over the old one, so a failure never leaves half a list.</summary>
    public static void ReplaceWhole(string path, byte[] bytes)
    {
        HttpDownload.CheckPathExist(path);
        var temp = path + ".new";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
