using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace ContentTool;

/// <summary>
/// Writes a signed statement (<see cref="SignedStatement"/>) beside every list of a built platform folder: the
/// version lists and each language's translation list, and the setup text above the folder. Every listed file is read and checked against its list
/// first, so a folder changed after its build is refused before anything is signed.
/// </summary>
public static class ContentSigner
{
    /// <summary>Signs the lists under <paramref name="platformFolder"/>; the statements written, by list path.</summary>
    /// <param name="buildTime">The statements' build time; null takes the build version of the folder's "version" list.</param>
    /// <param name="expiryTime">Unix seconds after which hosts refuse the statements.</param>
    public static IReadOnlyList<string> Sign(string platformFolder, ECDsa key, long? buildTime, long expiryTime, TextWriter log)
    {
        string root = Path.GetFullPath(platformFolder).TrimEnd('/') + "/";
        string version = root + ContentListNames.Version;
        if (!File.Exists(version))
            throw new ContentBuildException($"{version} is missing: sign the OUT folder of 'ContentTool build' (with the same --platform)");
        var versionBytes = File.ReadAllBytes(version);
        if (!BundleVersion.GetCRC(versionBytes, out long listBuild, out _))
            throw new ContentBuildException($"{version} is not a version list (shorter than its 12-byte header); rebuild the content");
        long built = buildTime ?? listBuild;
        if (expiryTime <= built)
            throw new ContentBuildException(string.Format(CultureInfo.InvariantCulture, "the expiry time {0} is not after the build time {1}: give a later --expires or more --valid-days", expiryTime, built));

        var lists = new List<(string Path, Dictionary<string, BundleVersion.BundleCRC> Entries)>();
        foreach (var name in new[] { ContentListNames.Version, ContentListNames.VersionExtra })
        {
            var path = root + name;
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            BundleVersion? list = null;
            if (bytes.Length >= BundleVersion.HeaderSize)
            {
                using var ms = new MemoryStream(bytes, BundleVersion.HeaderSize, bytes.Length - BundleVersion.HeaderSize, writable: false);
                list = BundleVersion.Load(ms);
            }
            if (list == null) throw new ContentBuildException($"{path} cannot be read as a version list; rebuild the content");
            var entries = new Dictionary<string, BundleVersion.BundleCRC>(StringComparer.Ordinal);
            foreach (var e in list.bundleList) entries.TryAdd(e.bundleName, e);
            lists.Add((path, entries));
        }
        var translations = root + ContentListNames.TranslateDataDirectory;
        if (Directory.Exists(translations))
        {
            foreach (var dir in Directory.EnumerateDirectories(translations, "db_*").Order(StringComparer.Ordinal))
            {
                string code = Path.GetFileName(dir)[3..];
                var path = root + TranslateFileList.PathOf(code);
                if (File.Exists(path)) lists.Add((path, TranslateFileList.Read(File.ReadAllBytes(path), TranslateFileList.FolderOf(code))));
            }
        }

        var written = new List<string>();
        foreach (var (path, entries) in lists)
        {
            var digests = new List<KeyValuePair<string, FileDigest>>();
            foreach (var (name, entry) in entries)
                digests.Add(KeyValuePair.Create(name, Digest(root, name, entry, path)));
            var listBytes = File.ReadAllBytes(path);
            var statement = SignedStatement.ForList(Path.GetRelativePath(root, path).Replace('\\', '/'), listBytes, built, expiryTime, digests);
            written.Add(Write(path, statement, key, log));
        }
        // The setup text (above the platform folder) decides the login pool, review mode and the forced update, so a
        // game with the key takes it only as signed too. Its statement lists no files.
        var setup = Path.Combine(Path.GetDirectoryName(root.TrimEnd('/'))!, ContentListNames.SetupText);
        if (File.Exists(setup))
            written.Add(Write(setup, SignedStatement.ForList(ContentListNames.SetupText, File.ReadAllBytes(setup), built, expiryTime, []), key, log));
        else
            log.WriteLine($"no {setup} to sign (a game with the key refuses to patch until one is signed beside the platform folder)");
        return written;
    }

    // Writes the statement beside its list in one step (a reader never sees half of it).
    private static string Write(string listPath, SignedStatement statement, ECDsa key, TextWriter log)
    {
        var target = listPath + SignedStatement.Suffix;
        var temp = target + ".new";
        File.WriteAllBytes(temp, statement.Sign(key));
        File.Move(temp, target, overwrite: true);
        log.WriteLine(string.Format(CultureInfo.InvariantCulture, "signed {0}: {1} files, built {2}, expires {3:u}",
            target, statement.Files.Count, statement.BuildTime, DateTimeOffset.FromUnixTimeSeconds(statement.ExpiryTime)));
        return target;
    }

    // The SHA-256 of a listed file, which must still be what its list says.
    private static FileDigest Digest(string root, string name, BundleVersion.BundleCRC entry, string listPath)
    {
        var file = Path.GetFullPath(root + name);
        if (!file.StartsWith(root, StringComparison.Ordinal))
            throw new ContentBuildException($"{listPath} lists '{name}', which lies outside {root}; rebuild the content");
        if (!File.Exists(file))
            throw new ContentBuildException($"{file} is listed in {listPath} but missing; rebuild the content or restore the file");
        var bytes = File.ReadAllBytes(file);
        uint crc = Crc32.HashToUInt32(bytes);
        if (bytes.Length != entry.fileSize || crc != entry.CRC)
            throw new ContentBuildException(string.Format(CultureInfo.InvariantCulture,
                "{0} changed after the build ({1} bytes, CRC {2}; {3} says {4} bytes, CRC {5}): rebuild the content before signing it",
                file, bytes.Length, crc, listPath, entry.fileSize, entry.CRC));
        return new FileDigest(SHA256.HashData(bytes), bytes.Length);
    }
}
