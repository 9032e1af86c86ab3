/*
 * Builds content in two phases. Build first reads and checks the whole source in memory: bundles
 * are scanned, navigation data is filled in, references are resolved to bundles, and Lua chunks
 * are checked. Only then is a temporary tree written and swapped into place. The passes share one
 * list of SourceBundle objects and change it as they go, so their order matters. Build also leaves
 * a stamp holding SourceHash, which IsStale later compares with the source to tell whether a new
 * build is needed.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ContentTool;

/// <summary>Bad content: the message names the file and what is wrong with it.</summary>
public sealed class ContentBuildException(string message) : Exception(message);

/// <summary>What a build produced.</summary>
public sealed record ContentBuildResult(string PlatformFolder, string? StreamingFolder, int BundleCount, int FileCount, long BuildTime);

/// <summary>
/// Turns a content source folder into what a content server hosts for one platform: the bundle folders
/// "extra", "ui", "data", "scene" and "audio", each with its manifest bundle (named like the folder) and,
/// but "extra", "bundleinfo.ab"; the version lists "version" (ui, data, scene, audio), "version_extra"
/// (extra) and "versionStreaming" (everything packaged); the translation lists; and, when asked, the same
/// tree as the packaged copy for the streaming folder. The build is written to a temporary folder and
/// moved into place only when it is complete, so a failed build leaves the previous output untouched.
/// The same source and build time give the same bytes.
/// </summary>
public static class ContentBuilder
{
    /// <summary>The bundle folders, in the order the loader reads their manifests.</summary>
    public static readonly string[] Folders = ["extra", "ui", "data", "scene", "audio"];

    /// <summary>Folders whose files are listed in "version"; "extra" goes to "version_extra".</summary>
    private static readonly string[] MainVersionFolders = ["ui", "data", "scene", "audio"];

    /// <summary>
    /// Reserved for the build: ScanBundles refuses a source bundle of this name, and
    /// WritePlatformTree makes one for each folder but "extra".
    /// </summary>
    public const string InfoBundleName = "bundleinfo.ab";
    /// <summary>
    /// Stands before each asset's path inside its bundle folder. The bundle's own name is not part
    /// of the result: ui/ui_sprite.ab/rawresources/sprite/game/coin_0.png becomes
    /// assets/design/rawresources/sprite/game/coin_0.png, so two bundles cannot hold the same
    /// relative path.
    /// </summary>
    public const string AssetPrefix = "assets/design/";
    /// <summary>
    /// Begins with AssetPrefix, so code that strips prefixes has to test this longer one first.
    /// </summary>
    public const string SpritePrefix = "assets/design/rawresources/sprite/";
    /// <summary>
    /// An optional folder beside the bundle folders; without it the build simply has no
    /// translations.
    /// </summary>
    public const string TranslateFolder = "translate_data";

    /// <summary>
    /// The earliest time a zip entry can carry, used for each entry so that the clock does not
    /// reach the bundle's bytes.
    /// </summary>
    private static readonly DateTimeOffset s_zipTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Runs before the first method of this class does, so the type is registered by the time
    /// WritePlatformTree stores the bundle information.
    /// </summary>
    static ContentBuilder()
    {
        // The bundle information is a data asset of the formats' own type.
        AssetSerializer.RegisterAssembly(typeof(AssetBundleInfoHolder).Assembly);
    }

    /// <summary>
    /// File is the path on disk, kept for messages; Path is the name in the bundle. Bytes are what
    /// will be stored, which differ from the file's own for an imported map or a scene with filled
    /// navigation data. References holds normalized asset paths.
    /// </summary>
    private sealed record SourceAsset(string File, string Path, AssetKind Kind, byte[] Bytes, List<string> References);

    /// <summary>
    /// Folder is one of Folders and Name keeps its ".ab". FillNavigationData replaces entries of
    /// Assets in place.
    /// </summary>
    private sealed record SourceBundle(string Folder, string Name, List<SourceAsset> Assets)
    {
        /// <summary>
        /// Names of other bundles in the same folder, filled by ResolveDependencies. A sorted set
        /// lists a bundle once however many assets refer to it, and in an order that does not vary
        /// between builds.
        /// </summary>
        public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Builds <paramref name="source"/> into <paramref name="outDir"/>/<paramref name="platform"/>/ (and
    /// <paramref name="streamingDir"/>/<paramref name="platform"/>/ when given), with <paramref name="time"/>
    /// (Unix seconds) as the build version, the current time when null.
    /// </summary>
    public static ContentBuildResult Build(string source, string outDir, string platform, string? streamingDir = null, long? time = null, TextWriter? log = null)
    {
        // The name becomes a folder and part of the temporary and stamp names, so separators and
        // dots are refused: "..", "PC/x" and "PC.old" all stop here.
        if (string.IsNullOrWhiteSpace(platform) || platform.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ContentBuildException($"'{platform}' is not a platform folder name");
        source = Path.GetFullPath(source);
        if (!Directory.Exists(source)) throw new ContentBuildException($"{source}: content source folder not found");
        // Settled once, so that the three version lists carry the same number even if the build
        // takes a while.
        long buildTime = time ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // Scanning must be complete before navigation data is filled, because a scene may use a
        // map from another bundle. Dependencies come after that, because filling replaces the
        // reference lists they are worked out from.
        var bundles = ScanBundles(source);
        FillNavigationData(bundles);
        ResolveDependencies(bundles, log);
        CheckLuaKeys(bundles.Where(b => b.Folder == "extra"));
        var translations = ScanTranslations(source);
        // Translation files are checked as well, with the disk path in both name places;
        // CheckLuaSyntax picks the Lua files by extension.
        CheckLuaSyntax(bundles.Where(b => b.Folder == "extra").SelectMany(b => b.Assets).Select(a => (a.File, a.Path, a.Bytes))
            .Concat(translations.SelectMany(t => t.files).Select(f => (f.file, f.file, f.bytes))), source);
        // Optional, and stored beside the platform folders rather than inside one, so platforms
        // built into the same folder share it.
        var setup = Path.Combine(source, "setup.txt");
        byte[]? setupBytes = File.Exists(setup) ? ReadSource(setup) : null;
        if (setupBytes != null)
            // The client skips what it cannot read, so these do not stop the build; they are likely typing errors.
            foreach (var problem in SetupTextFormat.Problems(Encoding.UTF8.GetString(setupBytes)))
                log?.WriteLine($"warning: {setup}: {problem}");

        outDir = Path.GetFullPath(outDir);
        Directory.CreateDirectory(outDir);
        // Lies inside the output folder so that the final move is a rename on one volume, which
        // Directory.Move requires. The process id and the GUID keep builds that run side by side
        // apart.
        var temp = Path.Combine(outDir, $".build-{platform}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var tempPlatform = Path.Combine(temp, platform);
            int files = WritePlatformTree(tempPlatform, bundles, translations, buildTime);
            if (setupBytes != null) File.WriteAllBytes(Path.Combine(temp, "setup.txt"), setupBytes);
            File.WriteAllText(Path.Combine(temp, StampName(platform)), SourceHash(source, platform));

            string? streamingPlatform = null;
            string? tempStreaming = null;
            if (streamingDir != null)
            {
                streamingDir = Path.GetFullPath(streamingDir);
                Directory.CreateDirectory(streamingDir);
                // The streaming folder may be on another volume, so it gets a temporary folder of
                // its own and a copy of the finished tree.
                tempStreaming = Path.Combine(streamingDir, $".build-{platform}-{Environment.ProcessId}-{Guid.NewGuid():N}");
                CopyTree(tempPlatform, Path.Combine(tempStreaming, platform));
                streamingPlatform = Path.Combine(streamingDir, platform);
            }

            // Everything is written: swap it in.
            var outPlatform = Path.Combine(outDir, platform);
            Swap(Path.Combine(temp, platform), outPlatform);
            // When the source has no setup.txt, one already in the output folder is left alone.
            if (setupBytes != null) File.Move(Path.Combine(temp, "setup.txt"), Path.Combine(outDir, "setup.txt"), true);
            if (tempStreaming != null)
            {
                Swap(Path.Combine(tempStreaming, platform), streamingPlatform!);
                Directory.Delete(tempStreaming, true);
            }
            // The stamp goes last: if an earlier move fails, the output keeps its former stamp, or
            // none, and does not claim to match content that never arrived.
            File.Move(Path.Combine(temp, StampName(platform)), Path.Combine(outDir, StampName(platform)), true);
            // Adds the generated bundles, five manifests and four information bundles, so 12
            // source bundles are reported as 21. The result's BundleCount holds the source bundles
            // alone.
            log?.WriteLine($"built {bundles.Count + Folders.Length + MainVersionFolders.Length} bundles, {files} files into {outPlatform}" + (streamingPlatform != null ? $" and {streamingPlatform}" : ""));
            return new ContentBuildResult(outPlatform, streamingPlatform, bundles.Count, files, buildTime);
        }
        finally
        {
            // Runs after success too, when the temporary folder still exists though its contents
            // have been moved out. The streaming one is out of scope here, so a leftover is found
            // by its name pattern.
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
            if (streamingDir != null)
                foreach (var d in Directory.GetDirectories(streamingDir, $".build-{platform}-{Environment.ProcessId}-*")) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// True when <paramref name="outDir"/> holds no build of <paramref name="platform"/> or one made from
    /// other source content (or the streaming copy is missing when asked for).
    /// </summary>
    public static bool IsStale(string source, string outDir, string platform, string? streamingDir = null)
    {
        // The cheap file checks come first, because the hash reads the whole source. The build
        // time is not part of the stamp, so asking for another time does not make a build stale.
        var stamp = Path.Combine(outDir, StampName(platform));
        if (!File.Exists(stamp) || !File.Exists(Path.Combine(outDir, platform, "version"))) return true;
        if (streamingDir != null && !File.Exists(Path.Combine(streamingDir, platform, "versionStreaming"))) return true;
        try { return File.ReadAllText(stamp) != SourceHash(source, platform); }
        catch (IOException) { return true; }
    }

    // Changes whenever the same source builds to other bytes (a stored type got a new name: the bundle
    // information moved to the formats project), so an older build is taken for stale and rebuilt.
    private const string OutputLayout = "formats-1";

    /// <summary>
    /// One stamp for each platform, such as ".content-PC.stamp", so builds for several platforms in
    /// one output folder are judged separately.
    /// </summary>
    private static string StampName(string platform) => $".content-{platform}.stamp";

    /// <summary>A hash over every source file's relative path and bytes (the staleness stamp).</summary>
    public static string SourceHash(string source, string platform)
    {
        source = Path.GetFullPath(source);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The platform, the tool's version and the layout name go in first, so a change in any of
        // them makes older builds stale even when the source is the same.
        sha.AppendData(Encoding.UTF8.GetBytes(platform + "\n" + typeof(ContentBuilder).Assembly.GetName().Version + "\n" + OutputLayout + "\n"));
        if (!Directory.Exists(source)) return "missing";
        // Sorting relative paths with forward slashes makes the hash independent of the order in
        // which the file system lists them. Files that the scan skips, such as those starting with
        // a dot, count here too.
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Select(f => Rel(source, f)).OrderBy(f => f, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            // A file that cannot be read adds a marker instead of failing the staleness check; a
            // build that needs the file reports it through ReadSource.
            try { sha.AppendData(File.ReadAllBytes(Path.Combine(source, f))); }
            catch (IOException) { sha.AppendData("unreadable"u8); }
            catch (UnauthorizedAccessException) { sha.AppendData("unreadable"u8); }
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    // ------------------------------------------------------------------------ scanning

    private static string Rel(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// Callers that walk a tree test each part of the path, so everything below a folder such as
    /// ".git" is skipped as well.
    /// </summary>
    private static bool Hidden(string name) => name.StartsWith('.');

    /// <summary>
    /// Turns a read failure into a ContentBuildException naming the file, which BuildCommand prints
    /// as a failed build.
    /// </summary>
    private static byte[] ReadSource(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"{file}: cannot be read: {ex.Message}");
        }
    }

    /// <summary>
    /// Checks a relative name with forward slashes; empty parts as in "a//b" are refused along with
    /// "." and "..". Colons and line breaks are barred because ListOf in WritePlatformTree joins
    /// name, checksum and size with ':' and ends each entry with a line break.
    /// </summary>
    private static void CheckName(string file, string rel)
    {
        if (rel.StartsWith('/') || rel.Split('/').Any(s => s is ".." or "." or ""))
            throw new ContentBuildException($"{file}: the name '{rel}' must be a plain relative path");
        if (rel != rel.ToLowerInvariant())
            throw new ContentBuildException($"{file}: asset names must be lower-case ('{rel}')");
        if (rel.IndexOfAny([':', '\n', '\r', '\\']) >= 0)
            throw new ContentBuildException($"{file}: the name '{rel}' holds a character content names cannot carry");
    }

    /// <summary>
    /// Reads all source bundles into memory, in the order of Folders and then by name. Sorting by
    /// ordinal comparison keeps the result the same whatever order the file system gives.
    /// </summary>
    private static List<SourceBundle> ScanBundles(string source)
    {
        var result = new List<SourceBundle>();
        foreach (var folder in Folders)
        {
            var dir = Path.Combine(source, folder);
            if (!Directory.Exists(dir))
                throw new ContentBuildException($"{dir}: bundle folder missing (a content source has the folders {string.Join(", ", Folders)}; leave unused ones empty)");
            // The loop exists to fail on the first visible file; hidden ones such as ".gitkeep"
            // may stay, which lets an unused folder be kept in version control.
            foreach (var f in Directory.GetFiles(dir).Where(f => !Hidden(Path.GetFileName(f))))
                throw new ContentBuildException($"{f}: files of a bundle folder belong in a bundle sub-folder named <bundle>.ab");
            foreach (var bdir in Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(bdir);
                if (Hidden(name)) continue;
                CheckName(bdir, name);
                if (!name.EndsWith(".ab", StringComparison.Ordinal) || name.Length <= 3)
                    throw new ContentBuildException($"{bdir}: a bundle folder's name ends in \".ab\"");
                if (name == InfoBundleName) throw new ContentBuildException($"{bdir}: \"{InfoBundleName}\" is made by the build");
                var assets = new List<SourceAsset>();
                foreach (var file in Directory.EnumerateFiles(bdir, "*", SearchOption.AllDirectories).OrderBy(f => Rel(bdir, f), StringComparer.Ordinal))
                {
                    var rel = Rel(bdir, file);
                    if (rel.Split('/').Any(Hidden)) continue;
                    CheckName(file, rel);
                    if (Tiled.TiledMapImporter.IsTilesetFile(rel)) continue; // read by the maps that use it
                    var path = AssetPrefix + rel;
                    var kind = AssetBundle.KindOf(path);
                    // Importing a map changes path and kind through the ref parameters, so
                    // Validate and the stored asset see the ".asset" form. Here
                    // scenes/town/town.tmj ends up as assets/design/scenes/town/town.asset, the
                    // path TownScene refers to.
                    var bytes = Tiled.TiledMapImporter.IsMapFile(rel) ? ImportMap(file, bdir, ref path, ref kind) : ReadSource(file);
                    var refs = new List<string>();
                    Validate(file, path, kind, bytes, refs);
                    assets.Add(new SourceAsset(file, path, kind, bytes, refs));
                }
                result.Add(new SourceBundle(folder, name, assets));
            }
        }
        return result;
    }

    /// <summary>Path finders whose wall is a tile map get their graph made from the map (see <see cref="Navigation.NavDataFiller"/>).</summary>
    private static void FillNavigationData(List<SourceBundle> bundles)
    {
        var data = bundles.SelectMany(b => b.Assets).Where(a => a.Kind == AssetKind.Data).ToDictionary(a => a.Path, StringComparer.Ordinal);
        // Finds a map by its full path or by its path below AssetPrefix. An unknown path, an
        // unreadable asset or one of another type gives null, and NavDataFiller decides what that
        // means.
        TileMapAsset? LoadMap(string path)
        {
            var p = AssetBundle.NormalizePath(path);
            if (!data.TryGetValue(p, out var a) && !data.TryGetValue(AssetPrefix + p, out a)) return null;
            try { return AssetSerializer.ReadDataAsset(a.Bytes, null) as TileMapAsset; }
            catch (AssetFormatException) { return null; }
        }
        foreach (var bundle in bundles)
            for (int i = 0; i < bundle.Assets.Count; i++)
            {
                var a = bundle.Assets[i];
                if (a.Kind is not (AssetKind.Template or AssetKind.Scene)) continue;
                // Null means there is nothing to fill in, and the asset keeps its bytes.
                var filled = Navigation.NavDataFiller.Fill(a.File, a.Bytes, LoadMap);
                if (filled == null) continue;
                // The new bytes are validated like source content, and the references found in
                // them replace the old list, so that dependencies match what is actually stored.
                var refs = new List<string>();
                Validate(a.File, a.Path, a.Kind, filled, refs);
                bundle.Assets[i] = a with { Bytes = filled, References = refs };
            }
    }

    /// <summary>A Tiled map becomes our tile-map data asset beside it ("x.tmj" is stored as "x.asset").</summary>
    private static byte[] ImportMap(string file, string bundleDir, ref string path, ref AssetKind kind)
    {
        // path and kind are assigned only once the import has succeeded, so a failed one leaves
        // the caller's values as they were.
        try
        {
            var bytes = Tiled.TiledMapImporter.ImportToBytes(file, bundleDir, AssetPrefix);
            path = Tiled.TiledMapImporter.AssetPathOf(path);
            kind = AssetKind.Data;
            return bytes;
        }
        catch (Exception ex) when (ex is Tiled.TiledFormatException or IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"{file}: the map cannot be imported: {ex.Message}");
        }
    }

    /// <summary>Reads every asset the way the game will, strictly, so bad content fails the build and not the game.</summary>
    private static void Validate(string file, string path, AssetKind kind, byte[] bytes, List<string> refs)
    {
        try
        {
            // The reader reports each asset reference it meets. Paths are normalized here because
            // ResolveDependencies looks them up as dictionary keys, where a difference in spelling
            // would count as a missing asset.
            var options = new AssetReadOptions { IsStrict = true, AssetReferenced = p => refs.Add(AssetBundle.NormalizePath(p)) };
            // Sprite settings are tested against their picture. Cutting the extension off
            // "coin_0.png.meta" gives "coin_0.png" in the same folder, which must exist and decode
            // before the settings are applied to it.
            if (path.EndsWith(".png" + SpriteSettings.Extension, StringComparison.Ordinal))
            {
                var settings = SpriteSettings.Parse(bytes, path);
                var picture = file[..^SpriteSettings.Extension.Length];
                if (!File.Exists(picture)) throw new ContentBuildException($"{file}: sprite settings without the picture {Path.GetFileName(picture)}");
                settings.Apply(AssetDecoders.DecodeTexture(path, ReadSource(picture)));
                return;
            }
            // Decoded results are thrown away, as only a failure matters. Kinds without a case
            // pass through unread; Lua chunks get their own check in CheckLuaSyntax.
            switch (kind)
            {
                case AssetKind.Texture: AssetDecoders.DecodeTexture(path, bytes); break;
                case AssetKind.Audio:
                    if (path.EndsWith(".wav", StringComparison.Ordinal)) AssetDecoders.DecodeWav(path, bytes); else AssetDecoders.DecodeOgg(path, bytes);
                    break;
                case AssetKind.Template: AssetSerializer.ReadTemplate(bytes, null, options); break;
                case AssetKind.Scene: AssetSerializer.ReadScene(bytes, null, options); break;
                case AssetKind.Data: AssetSerializer.ReadDataAsset(bytes, null, options); break;
            }
        }
        catch (Exception ex) when (ex is not ContentBuildException and not OutOfMemoryException)
        {
            // A type the tool cannot find is usually a component of the game's own code, whose assembly was not given.
            string hint = ex.Message.Contains("is not a known", StringComparison.Ordinal)
                ? " (a component of the game's own code? pass the assembly that holds it with --types)" : "";
            // Gives the reader's error the file name it may lack. A ContentBuildException from
            // inside the block names its file already and passes through unchanged.
            throw new ContentBuildException($"{file}: {ex.Message}{hint}");
        }
    }

    /// <summary>
    /// Works in two passes: all assets are registered before any reference is looked up, so an
    /// asset may refer to a bundle that comes later in the list.
    /// </summary>
    private static void ResolveDependencies(List<SourceBundle> bundles, TextWriter? log)
    {
        var owner = new Dictionary<string, SourceBundle>(StringComparer.Ordinal);
        // The same assets by path without extension, so a reference may leave the extension out.
        var stemOwner = new Dictionary<string, (SourceBundle, string)>(StringComparer.Ordinal);
        foreach (var b in bundles)
            foreach (var a in b.Assets)
            {
                // Paths must be unique across all folders, not just within one bundle, since a
                // reference names a path and no bundle.
                if (!owner.TryAdd(a.Path, b))
                    throw new ContentBuildException($"{a.File}: the asset path '{a.Path}' is also in {owner[a.Path].Folder}/{owner[a.Path].Name}");
                int dot = a.Path.LastIndexOf('.');
                // The dot must come after the last slash, or a dot in a folder name would be taken
                // for an extension. When two assets differ only in extension, the one scanned
                // first keeps the short name.
                if (dot > a.Path.LastIndexOf('/')) stemOwner.TryAdd(a.Path[..dot], (b, a.Path));
            }
        foreach (var b in bundles)
            foreach (var a in b.Assets)
                foreach (var r in a.References)
                {
                    // An exact path wins over one without its extension.
                    SourceBundle? target = owner.TryGetValue(r, out var t) ? t : stemOwner.TryGetValue(r, out var st) ? st.Item1 : null;
                    if (target == null)
                        throw new ContentBuildException($"{a.File}: refers to the asset '{r}', which no bundle holds"
                            + (r.StartsWith(AssetPrefix, StringComparison.Ordinal) ? "" : $" (\"$asset\" takes the bundle path, \"{AssetPrefix}...\")"));
                    // A bundle does not list itself as a dependency.
                    if (ReferenceEquals(target, b)) continue;
                    // Each folder has its own manifest, and a dependency is a bare bundle name
                    // within it, so a reference into another folder cannot be recorded and only
                    // gets a warning.
                    if (target.Folder != b.Folder)
                    {
                        log?.WriteLine($"warning: {a.File}: '{r}' is in the folder \"{target.Folder}\"; it is found only while its bundle {target.Name} is loaded");
                        continue;
                    }
                    b.Dependencies.Add(target.Name);
                }
    }

    /// <summary>The key a Lua chunk is found by: its file name up to the first dot.</summary>
    public static string LuaKey(string path)
    {
        // "assets/design/lua/main.lua.txt" gives "main". Without a slash the search returns -1 and
        // the slice starts at 0, and a name without a dot is used whole.
        var file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>
    /// Covers every asset in the "extra" bundles, whatever its extension and folder: "a/main.lua"
    /// and "b/main.txt" both have the key "main" and so clash.
    /// </summary>
    private static void CheckLuaKeys(IEnumerable<SourceBundle> extra)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in extra)
            foreach (var a in b.Assets)
            {
                var key = LuaKey(a.Path);
                if (!seen.TryAdd(key, a.File))
                    throw new ContentBuildException($"{a.File}: chunks are found by file name, and '{key}' is also {seen[key]}");
            }
    }

    /// <summary>
    /// Compiles every Lua text chunk (without running it), so a syntax error fails the build naming the file
    /// and line instead of stopping the scripts at start-up. Precompiled chunks are left to the host's own rule.
    /// </summary>
    private static void CheckLuaSyntax(IEnumerable<(string file, string path, byte[] bytes)> chunks, string source)
    {
        // Created when the first text chunk turns up and shared by the rest, so content without
        // Lua text never starts an interpreter.
        KeraLua.Lua? lua = null;
        try
        {
            foreach (var (file, path, bytes) in chunks)
            {
                if (!path.EndsWith(".lua", StringComparison.Ordinal) && !path.EndsWith(".lua.txt", StringComparison.Ordinal)) continue;
                // An empty file has no first byte to test and goes on to the compiler, which
                // accepts it as an empty chunk.
                if (bytes.Length > 0 && bytes[0] == 0x1B) continue; // precompiled
                lua ??= new KeraLua.Lua(openLibs: false);
                // Compiling pushes one value, the function or the error message, and both branches
                // pop it so the shared stack does not grow. The "@" makes Lua report the name as a
                // file, and "t" admits text chunks only.
                if (lua.LoadBuffer(bytes, "@" + Rel(source, file), "t") == KeraLua.LuaStatus.OK)
                {
                    lua.Pop(1);
                    continue;
                }
                var error = lua.ToString(-1);
                lua.Pop(1);
                if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
                    error += " (the file starts with a UTF-8 byte-order mark, which Lua does not read: save it without one)";
                throw new ContentBuildException($"{file}: Lua syntax error: {error}");
            }
        }
        finally { lua?.Dispose(); }
    }

    /// <summary>
    /// Returns each language's code and files: folder "db_en" gives the code "en", with names
    /// relative to that folder. Languages and files are in ordinal order, and a language folder
    /// without files still yields an entry.
    /// </summary>
    private static List<(string code, List<(string name, string file, byte[] bytes)> files)> ScanTranslations(string source)
    {
        var result = new List<(string, List<(string, string, byte[])>)>();
        var root = Path.Combine(source, TranslateFolder);
        if (!Directory.Exists(root)) return result;
        foreach (var f in Directory.GetFiles(root).Where(f => !Hidden(Path.GetFileName(f))))
            throw new ContentBuildException($"{f}: translation files belong in a language folder db_<code>");
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (Hidden(name)) continue;
            CheckName(dir, name);
            if (!name.StartsWith("db_", StringComparison.Ordinal) || name.Length <= 3)
                throw new ContentBuildException($"{dir}: a language folder is named db_<code>");
            var code = name[3..];
            var files = new List<(string, string, byte[])>();
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => Rel(dir, f), StringComparer.Ordinal))
            {
                var rel = Rel(dir, file);
                if (rel.Split('/').Any(Hidden)) continue;
                CheckName(file, rel);
                if (rel == $"{code}_TranslateFileList") throw new ContentBuildException($"{file}: the translation list is made by the build");
                files.Add((rel, file, ReadSource(file)));
            }
            result.Add((code, files));
        }
        return result;
    }

    // ------------------------------------------------------------------------ writing

    private static int WritePlatformTree(string root, List<SourceBundle> bundles, List<(string code, List<(string name, string file, byte[] bytes)> files)> translations, long buildTime)
    {
        // Records each file as it is written, with forward slashes in its name; the version lists
        // are computed from these bytes rather than read back from disk.
        var written = new List<(string rel, byte[] bytes)>();
        void Put(string rel, byte[] bytes)
        {
            var full = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            written.Add((rel, bytes));
        }

        foreach (var folder in Folders)
        {
            // This order sets the bundle numbers: the information below stores an asset's bundle
            // as its index in this list, so bundleNames must come from the same list. With a.ab
            // and b.ab, the assets of b.ab get 1.
            var inFolder = bundles.Where(b => b.Folder == folder).OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
            foreach (var b in inFolder)
                Put($"{folder}/{b.Name}", Zip(b.Assets.Select(a => (a.Path, a.Bytes))));

            var names = inFolder.Select(b => b.Name).ToList();
            if (folder != "extra")
            {
                var info = new AssetBundleInfoHolder { Name = folder + "_info", bundleNames = names };
                for (int i = 0; i < inFolder.Count; i++)
                    foreach (var a in inFolder[i].Assets)
                    {
                        if (a.Path.EndsWith(SpriteSettings.Extension, StringComparison.Ordinal)) continue; // settings of a picture, not an asset of their own
                        var entry = new AssetBundleInfo(ContentName(a.Path), i);
                        // Templates go to a table of their own; all other kinds share the second
                        // one.
                        if (a.Kind == AssetKind.Template) info.prefabs.Add(entry); else info.content.Add(entry);
                    }
                Put($"{folder}/{InfoBundleName}", Zip([($"assets/bundleinfo/{folder}_info.asset", AssetSerializer.WriteDataAsset(info))]));
            }

            var manifest = new AssetBundleManifest { Name = AssetBundleManifest.AssetName };
            foreach (var b in inFolder) manifest.bundles.Add(new AssetBundleManifest.ManifestEntry { name = b.Name, dependencies = b.Dependencies.ToList() });
            // The information bundle is part of the manifest too, without dependencies. It is
            // added after the source bundles, so the sort is what puts it in its place.
            if (folder != "extra") manifest.bundles.Add(new AssetBundleManifest.ManifestEntry { name = InfoBundleName });
            manifest.bundles.Sort((x, y) => string.CompareOrdinal(x.name, y.name));
            // The manifest bundle has the folder's own name and no extension, as in "ui/ui".
            Put($"{folder}/{folder}", Zip([("assetbundlemanifest.asset", AssetSerializer.WriteDataAsset(manifest))]));
        }

        // Kept apart from the bundles because these files are listed for streaming but not in the
        // two other version lists.
        var translationFiles = new List<(string rel, byte[] bytes)>();
        foreach (var (code, files) in translations)
        {
            foreach (var (name, _, bytes) in files)
            {
                var rel = TranslateFileList.FolderOf(code) + name;
                Put(rel, bytes);
                translationFiles.Add((rel, bytes));
            }
            // The language's list is generated from the same bytes that were just written, and is
            // made even for a language without files.
            Put(TranslateFileList.PathOf(code), TranslateFileList.Write(files.Select(f => (f.name, f.bytes))));
        }

        // Lists files by name with checksum and size. The list's own checksum is taken over text
        // lines of the form name:crc:size, so it changes when a file is added, removed or altered,
        // and the sorting keeps it independent of writing order.
        BundleVersion ListOf(IEnumerable<(string rel, byte[] bytes)> items)
        {
            var v = new BundleVersion();
            foreach (var (rel, bytes) in items.OrderBy(x => x.rel, StringComparer.Ordinal))
                v.bundleList.Add(new BundleVersion.BundleCRC(rel, Crc32.HashToUInt32(bytes), bytes.Length));
            var text = new StringBuilder();
            foreach (var e in v.bundleList) text.Append(e.bundleName).Append(':').Append(e.CRC).Append(':').Append(e.fileSize).Append('\n');
            v.infoCRC = Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text.ToString()));
            return v;
        }
        // Selects by the first folder of each path, which needs a '/' in every name recorded so
        // far. All three lists are worked out before the first one is written, so none of them
        // describes itself or another.
        var bundleFiles = written.Where(w => Folders.Contains(w.rel[..w.rel.IndexOf('/')])).ToList();
        var main = ListOf(bundleFiles.Where(w => MainVersionFolders.Contains(w.rel[..w.rel.IndexOf('/')])));
        var extra = ListOf(bundleFiles.Where(w => w.rel.StartsWith("extra/", StringComparison.Ordinal)));
        var streaming = ListOf(bundleFiles.Concat(translationFiles));
        Put(ContentListNames.Version, NrbfWriter.WriteVersionFile(main, buildTime));
        Put(ContentListNames.VersionExtra, NrbfWriter.WriteVersionFile(extra, buildTime));
        Put(ContentListNames.VersionStreaming, NrbfWriter.WriteVersionFile(streaming, buildTime));
        // Counts everything under the platform folder, version and translation lists included, but
        // not setup.txt or the stamp.
        return written.Count;
    }

    /// <summary>The name the loader's tables know an asset by: sprites relative to the sprite folder, others to "assets/design/"; no extension.</summary>
    public static string ContentName(string path)
    {
        // The sprite prefix is tested first because sprite paths match both.
        // "assets/design/rawresources/sprite/game/coin_0.png" becomes "game/coin_0", and
        // "assets/design/scenes/town/town.asset" becomes "scenes/town/town".
        var rel = path.StartsWith(SpritePrefix, StringComparison.Ordinal) ? path[SpritePrefix.Length..]
            : path.StartsWith(AssetPrefix, StringComparison.Ordinal) ? path[AssetPrefix.Length..] : path;
        int dot = rel.LastIndexOf('.');
        // Cuts only a dot in the file name, so a dot in a folder name survives.
        return dot > rel.LastIndexOf('/') ? rel[..dot] : rel;
    }

    /// <summary>A bundle file: a zip archive with entries in name order and fixed times, so equal input gives equal bytes.</summary>
    public static byte[] Zip(IEnumerable<(string path, byte[] bytes)> entries)
    {
        var ms = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because the zip directory is
        // written only then; leaveOpen keeps the memory stream readable.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries.OrderBy(e => e.path, StringComparer.Ordinal))
            {
                var kind = AssetBundle.KindOf(path);
                // PNG and Ogg data is compressed already, so deflating it again would cost time
                // for little gain; WAV files share the audio kind and are stored as they are.
                var level = kind is AssetKind.Texture or AssetKind.Audio ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var e = zip.CreateEntry(path, level);
                // Has to be set before the entry is opened, as an archive being created does not
                // allow the change once writing has begun.
                e.LastWriteTime = s_zipTime;
                // Closed at the end of each round, since an archive in create mode allows only one
                // open entry at a time.
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Copies files and creates the folders they need, so an empty folder would not be carried
    /// over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    /// <summary>Puts a finished folder in place of the old one.</summary>
    private static void Swap(string built, string target)
    {
        // The old folder is renamed aside because Directory.Move does not replace an existing
        // target. If moving the new one in fails, the old one is put back and the error goes on to
        // the caller; on a first build there is nothing to restore.
        string? old = null;
        if (Directory.Exists(target))
        {
            old = target + $".old-{Guid.NewGuid():N}";
            Directory.Move(target, old);
        }
        try { Directory.Move(built, target); }
        catch
        {
            if (old != null) Directory.Move(old, target);
            throw;
        }
        // Deleted only once the new folder is in place, so until then the previous build can still
        // be brought back.
        if (old != null) Directory.Delete(old, true);
    }
}
