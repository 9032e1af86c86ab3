using System.Security.Cryptography;
using System.Text;
using ContentTool;

namespace Game;

/// <summary>
/// A quick answer to "is the built sample content stale?" for the default run. Hashing every source file's
/// bytes takes a noticeable part of the start-up, so the answer is kept beside the build with a listing of
/// each source file's name, size and write time: while that listing is unchanged (and the build stamp still
/// holds the content hash remembered with it) the sources are taken as unchanged; otherwise the full check runs.
/// </summary>
public static class ContentStaleness
{
    private static string CacheName(string platform) => $".content-{platform}.quick";

    private static string StampName(string platform) => $".content-{platform}.stamp";

    /// <summary>True when the build in <paramref name="outDir"/> needs rebuilding from <paramref name="source"/>.</summary>
    public static bool IsStale(string source, string outDir, string platform)
    {
        var stamp = Path.Combine(outDir, StampName(platform));
        var cache = Path.Combine(outDir, CacheName(platform));
        string listing;
        try { listing = Listing(source, platform); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ContentBuilder.IsStale(source, outDir, platform); }
        try
        {
            if (File.Exists(cache) && File.Exists(stamp) && File.Exists(Path.Combine(outDir, platform, "version")))
            {
                var lines = File.ReadAllText(cache).Split('\n', 2);
                if (lines.Length == 2 && lines[1] == listing && lines[0] == File.ReadAllText(stamp)) return false;
            }
        }
        catch (IOException) { }
        var stale = ContentBuilder.IsStale(source, outDir, platform);
        if (!stale) Store(outDir, platform, listing);
        return stale;
    }

    /// <summary>Keeps the listing with the build's stamp after a check or a build found the build current.</summary>
    public static void Remember(string source, string outDir, string platform)
    {
        try { Store(outDir, platform, Listing(source, platform)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static void Store(string outDir, string platform, string listing)
    {
        try
        {
            var stamp = Path.Combine(outDir, StampName(platform));
            if (!File.Exists(stamp)) return;
            var cache = Path.Combine(outDir, CacheName(platform));
            var temp = cache + ".tmp";
            File.WriteAllText(temp, File.ReadAllText(stamp) + "\n" + listing);
            File.Move(temp, cache, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Every source file's relative name, size and write time, in name order, with the content tool's build
    /// identity first (a rebuilt tool may lay the same sources out differently).
    /// </summary>
    public static string Listing(string source, string platform)
    {
        source = Path.GetFullPath(source);
        var sb = new StringBuilder();
        sb.Append(platform).Append('\n').Append(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToString()).Append('\n');
        if (!Directory.Exists(source)) return sb.Append("missing").ToString();
        var files = new DirectoryInfo(source).EnumerateFiles("*", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(source, f.FullName).Replace('\\', '/'), f.Length, Ticks: f.LastWriteTimeUtc.Ticks))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        foreach (var f in files)
            sb.Append(f.Name).Append('\t').Append(f.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
              .Append('\t').Append(f.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
