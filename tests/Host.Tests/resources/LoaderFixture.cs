/*
 * Builds bundle content on disk and runs the loader against it under a headless engine.
 * LoaderFixture builds two content sets once, and Start gives each LoaderRun one of them plus a
 * data folder of its own. LoaderRun resets the host, starts the engine, sets the loader's static
 * paths and attaches a LoaderDriver, so the frames stepped by RunUntil also update the loader.
 * Those paths are shared by all runs, so a second run redirects the first; dispose one before
 * starting the next.
 */
using ContentTool;
using Engine;
using TestSupport;

namespace Host.Tests.resources;

/// <summary>Content built once per test class: the sample game's, and a small one with bundle dependencies.</summary>
public sealed class LoaderFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "loader-" + Guid.NewGuid().ToString("N"));
    public string SampleSource { get; }
    /// <summary>
    /// The closing slash matters: Start appends "PC/" directly to this value.
    /// </summary>
    public string Sample => Path.Combine(Root, "sample") + "/";
    public string Deps => Path.Combine(Root, "deps") + "/";

    public LoaderFixture()
    {
        SampleSource = Path.Combine(RepoRoot(), "samples", "content");
        ContentBuilder.Build(SampleSource, Path.Combine(Root, "sample"), "PC", null, 1);
        var src = Path.Combine(Root, "deps-src");
        // The path names the bundle first, then the asset inside it: data/a.ab/shared/a.txt is
        // referred to by templates as assets/design/shared/a.txt.
        void Put(string rel, string text)
        {
            var p = Path.Combine(src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        foreach (var f in ContentBuilder.Folders) Directory.CreateDirectory(Path.Combine(src, f));
        Put("data/a.ab/shared/a.txt", "a");
        Put("data/b.ab/shared/b.txt", "b");
        // top refers to a and b, second only to a, and loner to neither, so a.ab is a dependency
        // shared by two bundles while b.ab has a single user.
        Put("data/top.ab/prefabs/top.prefab", Template("top", "assets/design/shared/a.txt", "assets/design/shared/b.txt"));
        Put("data/second.ab/prefabs/second.prefab", Template("second", "assets/design/shared/a.txt", null));
        Put("data/loner.ab/prefabs/loner.prefab", Template("loner", null, null));
        Put("data/bullets.ab/prefabs/bullet_fire.prefab", Template("bullet_fire", null, null));
        Put("data/bullets.ab/prefabs/spell/enemy_bolt.prefab", """{"kind":"template","root":{"name":"bolt","tag":"Bullet"}}""");
        Put("data/bullets.ab/prefabs/spell/enemy_wall.prefab", """{"kind":"template","root":{"name":"wall"}}""");
        // Creates the folder with an empty file, which the next statement overwrites with WAV
        // bytes, as Put can only write text.
        Put("audio/x_bgm.ab/audio/bgm/x.wav", "");
        File.WriteAllBytes(Path.Combine(src, "audio/x_bgm.ab/audio/bgm/x.wav"), AssetDecoders.EncodeWav16(1, 8000, new float[8]));
        ContentBuilder.Build(src, Path.Combine(Root, "deps"), "PC", null, 1);
    }

    /// <summary>
    /// Builds the JSON by concatenation without escaping, so names and paths must not contain
    /// quotes or backslashes. A null reference becomes a JSON null: for "second" the fields are
    /// "first":{"$asset":"assets/design/shared/a.txt"} and "second":null. The type and field names
    /// are plain strings, so renaming TextHolder or its fields means changing them here too.
    /// </summary>
    private static string Template(string name, string? a, string? b)
    {
        string Ref(string? p) => p == null ? "null" : $"{{\"$asset\":\"{p}\"}}";
        return "{\"kind\":\"template\",\"root\":{\"name\":\"" + name + "\",\"components\":[{\"type\":\"Host.Tests.resources.TextHolder\",\"fields\":{\"first\":" + Ref(a) + ",\"second\":" + Ref(b) + "}}]}}";
    }

    public static string RepoRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file; Parent is
        // null above the drive root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>A fresh engine and loader reading <paramref name="source"/> ("…/PC/" is appended), with an empty data folder.</summary>
    public LoaderRun Start(string source)
    {
        var data = Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(data);
        return new LoaderRun(source + "PC/", data);
    }

    public void Dispose()
    {
        // Unloads before deleting, so no bundle is still loaded from the folder being removed.
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>A component that refers to two text assets (dependency content).</summary>
public sealed class TextHolder : Behaviour
{
    public TextAsset? first;
    public TextAsset? second;
}

/// <summary>Drives the loader's per-frame update, as the entry behaviour does.</summary>
public sealed class LoaderDriver : Behaviour
{
    public BundleLoadResources? Loader;
    /// <summary>
    /// Loader is null between AddComponent and the assignment in LoaderRun, hence the null check.
    /// </summary>
    protected override void OnFrame() => Loader?.Update();
}

public sealed class LoaderRun : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly BundleLoadResources Loader = new();
    public readonly LoaderDriver Driver;
    public readonly List<string> Errors = new();
    public readonly List<string> Infos = new();

    public LoaderRun(string source, string data)
    {
        HostContext.Reset();
        Runtime = EngineRuntime.StartHeadless();
        // The field initializer has already created the loader at this point, but no frame has
        // run, so its first update sees both paths.
        BundleLoadResources.BaseDownloadingURL = source;
        BundleLoadResources.DataPath = data;
        EngineLog.MessageLogged += OnLog;
        Driver = new SceneObject("driver").AddComponent<LoaderDriver>();
        Driver.Loader = Loader;
        Scenes.KeepAcrossScenes(Driver.SceneObject); // as the entry object is: replacing scene loads keep it
    }

    private void OnLog(string c, string s, LogKind k)
    {
        if (k is LogKind.Error or LogKind.Exception) Errors.Add(c);
        else if (k == LogKind.Info) Infos.Add(c);
    }

    /// <summary>Runs frames until <paramref name="done"/> (file reads finish on pool threads, so a short pause between frames).</summary>
    public void RunUntil(Func<bool> done, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string what = "")
        => Eventually.Until(done, what, step: Runtime.RunFrame);

    public int Count(string bundle) => Loader.m_LoadedAssetBundles[bundle].m_ReferencedCount;

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this run alive and go on
        // collecting messages from later runs.
        EngineLog.MessageLogged -= OnLog;
        // The run's own loader holds bundles as the host's does; both go.
        Loader.UnloadEverything();
        HostContext.Reset();
    }
}
