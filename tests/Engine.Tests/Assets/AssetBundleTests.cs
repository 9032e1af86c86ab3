/*
 * Builds small bundles in memory or in temporary files and checks how AssetBundle finds, shares,
 * unloads and refuses their assets, and how SceneLoader takes scenes from them. SampleBundle
 * supplies the content for most tests. Loaded bundles, orphaned assets and the engine log are
 * static and outlive a test, so tests unload what they load, compare counts with a baseline and
 * detach their log handlers. Asynchronous loads finish while frames are run, or at once when their
 * result is read.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Assets;

public class AssetBundleTests
{
    /// <summary>
    /// The capitals in the first entry serve the checks that lookups ignore case and that names are
    /// listed in lower case. The prefab refers to config.lua in the same bundle, so loading it also
    /// tests references between assets.
    /// </summary>
    private static byte[] SampleBundle() => AssetTestKit.Zip(
        ("Assets/Design/UI/Icon.png", AssetTestKit.TinyPng()),
        ("assets/design/lua/config.lua", AssetTestKit.Utf8("return {}")),
        ("assets/design/audio/sound/beep.wav", AssetDecoders.EncodeWav16(1, 8000, new float[80])),
        ("assets/design/prefabs/thing.prefab", AssetTestKit.Utf8("""{"kind":"template","root":{"name":"thing","components":[{"type":"Engine.Tests.Assets.StoredProbe","fields":{"text":{"$asset":"assets/design/lua/config.lua"}}}]}}""")),
        ("assets/design/scenes/town.scene", AssetTestKit.Utf8("""{"kind":"scene","roots":[{"name":"ground"},{"name":"sky"}]}""")));

    [Fact]
    public void NamesAreMatchedWithoutCaseByPathStemOrFileName()
    {
        EngineRuntime.StartHeadless();
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), "sample.ab")!;
        try
        {
            Assert.Contains("assets/design/ui/icon.png", bundle.GetAllAssetNames());
            Assert.Equal(["assets/design/scenes/town.scene"], bundle.GetAllScenePaths());
            var tex = bundle.LoadAsset<Texture>("ASSETS/design/ui/ICON.png")!;
            Assert.Equal((2, 1), (tex.Width, tex.Height));
            Assert.Equal([255, 0, 0, 255], tex.Pixels[..4]);
            // The path without extension and the bare file name lead to the same loaded object,
            // not to a second decoded copy.
            Assert.Same(tex, bundle.LoadAsset<Texture>("assets/design/ui/icon"));
            Assert.Same(tex, bundle.LoadAsset<Texture>("icon"));
            var sprite = bundle.LoadAsset<Sprite>("assets/design/ui/icon.png")!;
            // One picture can be asked for as a texture or as a sprite, and the sprite uses the
            // texture already loaded.
            Assert.Same(tex, sprite.Texture);
            // The host asks for ".ogg"; a sound stored as ".wav" under the same name serves.
            Assert.Equal(8000, bundle.LoadAsset<AudioClip>("assets/design/audio/sound/beep.ogg")!.Frequency);
            // The entry exists but is not a sound, which gives null just as an unknown name does.
            Assert.Null(bundle.LoadAsset<AudioClip>("assets/design/ui/icon.png"));
            Assert.Null(bundle.LoadAsset<Texture>("missing"));

            var tpl = bundle.LoadAsset<ObjectTemplate>("Assets/design/prefabs/thing.prefab")!;
            var probe = tpl.Root.GetComponent<StoredProbe>()!;
            // The reference stored in the prefab resolves to the same object that a direct load
            // returns.
            Assert.Same(bundle.LoadAsset<TextAsset>("assets/design/lua/config.lua"), probe.text);
            Assert.Equal("assets/design/lua/config.lua", AssetSerializer.GetAssetPath(probe.text!));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void SpriteSettingsBesideThePictureCutTheSprite()
    {
        // The picture is 2 by 1 pixels. The first rectangle takes its right-hand pixel; the second
        // is 3 pixels wide and does not fit.
        var bundle = AssetBundle.LoadFromMemory(AssetTestKit.Zip(
            ("a.png", AssetTestKit.TinyPng()), ("a.png.meta", AssetTestKit.Utf8("""{"rect":[1,0,1,1],"pivot":[0,1],"border":[1,2,3,4],"pixelsPerUnit":32}""")),
            ("b.png", AssetTestKit.TinyPng()), ("b.png.meta", AssetTestKit.Utf8("""{"rect":[0,0,3,1]}"""))), "sprites.ab")!;
        try
        {
            var a = bundle.LoadAsset<Sprite>("a.png")!;
            Assert.Equal(new RectF(1, 0, 1, 1), a.Rect);
            Assert.Equal(new System.Numerics.Vector2(0, 1), a.Pivot);
            Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), a.Border);
            Assert.Equal(32, a.PixelsPerUnit);
            Assert.Null(bundle.LoadAsset<Sprite>("b.png")); // a rectangle outside the picture is refused (and logged)
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void UnloadWithObjectsDestroysThemWithoutKeepsThem()
    {
        EngineRuntime.StartHeadless();
        var a = AssetBundle.LoadFromMemory(SampleBundle(), "a.ab")!;
        var texA = a.LoadAsset<Texture>("icon")!;
        a.Unload(true);
        Assert.True(EngineObject.IsNull(texA));
        Assert.True(EngineObject.IsNull(a));
        Assert.DoesNotContain(a, AssetBundle.AllLoaded);

        var b = AssetBundle.LoadFromMemory(SampleBundle(), "b.ab")!;
        var texB = b.LoadAsset<Texture>("icon")!;
        b.Unload(false);
        Assert.False(EngineObject.IsNull(texB));
        // The texture lives on, but the unloaded bundle no longer hands it out, even though it was
        // loaded before.
        Assert.Null(b.LoadAsset<Texture>("icon"));
    }

    [Fact]
    public void UnusedAssetsOfUnloadedBundlesAreReleased()
    {
        var rt = EngineRuntime.StartHeadless();
        AssetBundle.UnloadUnusedAssets();
        rt.RunFrames(2); // what earlier tests left behind goes first
        // The count covers the whole process, so the checks below compare with this value and not
        // with zero.
        int baseline = AssetBundle.OrphanedAssetCount;
        var kept = LoadAndUnloadKeepingOne();
        // Both the text and the texture have lost their bundle by now, though only the text is
        // still referenced.
        Assert.Equal(baseline + 2, AssetBundle.OrphanedAssetCount);
        var op = AssetBundle.UnloadUnusedAssets();
        Assert.False(op.IsDone);
        rt.RunFrame();
        rt.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(baseline + 1, AssetBundle.OrphanedAssetCount); // the one still referenced stays usable
        Assert.False(EngineObject.IsNull(kept));
        // Keeps the reference alive beyond the checks, so that the garbage collector cannot treat
        // the asset as unused earlier.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Must not be inlined: the caller's stack frame could then still hold the texture or the
    /// bundle, and the texture would count as in use.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static TextAsset LoadAndUnloadKeepingOne()
    {
        var b = AssetBundle.LoadFromMemory(SampleBundle(), "orphans.ab")!;
        var keep = b.LoadAsset<TextAsset>("config")!;
        b.LoadAsset<Texture>("icon");
        b.Unload(false);
        return keep;
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThreadInTheFrameHook()
    {
        var rt = EngineRuntime.StartHeadless();
        var path = AssetTestKit.WriteTemp(SampleBundle(), "async.ab");
        var request = AssetBundle.LoadFromFileAsync(path);
        int mainThread = Environment.CurrentManagedThreadId, completedOn = -1;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Runs a frame between checks, since completion is delivered from within a frame. The
        // initial -1 is no thread's id, so the comparison below also fails if the callback never
        // ran.
        Eventually.Until(() => request.IsDone, "the bundle load completing", step: rt.RunFrame);
        Assert.Equal(mainThread, completedOn);
        var bundle = request.Bundle!;
        try
        {
            var assetRequest = bundle.LoadAssetAsync<AudioClip>("beep");
            // A routine can wait on the request.
            var host = new SceneObject("host").AddComponent<RoutineHost>();
            AudioClip? got = null;
            host.StartRoutine(WaitFor(assetRequest, a => got = (AudioClip?)a));
            Eventually.Until(() => got != null, "the routine getting the clip", step: rt.RunFrame);
            // The asynchronous and the direct load give the same object.
            Assert.Same(got, bundle.LoadAsset<AudioClip>("beep"));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void ReadingAnUnfinishedRequestFinishesItAtOnce()
    {
        EngineRuntime.StartHeadless();
        var path = AssetTestKit.WriteTemp(SampleBundle(), "forced.ab");
        var request = AssetBundle.LoadFromFileAsync(path);
        // No frame is run here: reading Bundle waits for the load and completes the request.
        // Reading Asset below does the same for a single asset.
        var bundle = request.Bundle;
        Assert.True(request.IsDone);
        Assert.NotNull(bundle);
        var tpl = bundle!.LoadAssetAsync<ObjectTemplate>("thing").Asset;
        Assert.NotNull(tpl);
        bundle.Unload(true);
    }

    /// <summary>
    /// The segment announces a length of 16 bytes, but only 4 are left, counting the length field
    /// itself.
    /// </summary>
    private static readonly byte[] CutJpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46];

    [Fact]
    public async Task DecodingJpegDataCutInsideASegmentFailsInsteadOfHanging()
    {
        // Decoding runs on another thread so that a decoder that never returns fails the test
        // after 20 seconds with a timeout, instead of blocking the whole run.
        var decode = Task.Run(() => AssetDecoders.DecodeTexture("cut", CutJpeg));
        await Assert.ThrowsAsync<InvalidDataException>(() => decode.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    /// <summary>The engine log's errors while it lives.</summary>
    private sealed class ErrorLog : IDisposable
    {
        public readonly List<string> Errors = new();

        public ErrorLog() => EngineLog.MessageLogged += OnLog;

        private void OnLog(string c, string s, LogKind k)
        {
            if (k == LogKind.Error) Errors.Add(c);
        }

        /// <summary>
        /// The event is static and would otherwise keep this object alive and go on filling its
        /// list with other tests' errors.
        /// </summary>
        public void Dispose() => EngineLog.MessageLogged -= OnLog;
    }

    /// <summary>
    /// Each load is given the path of the truncated file. The missing case only appends to it, so
    /// its error still contains "truncated.ab" and one check serves all three.
    /// </summary>
    public static TheoryData<string, Func<string, AssetBundle?>> BundleFileLoads => new()
    {
        { "truncated", path => AssetBundle.LoadFromFile(path) },
        { "missing", path => AssetBundle.LoadFromFile(path + ".missing") },
        { "truncated, asynchronously", path => AssetBundle.LoadFromFileAsync(path).Bundle },
    };

    [Theory]
    [MemberData(nameof(BundleFileLoads))]
    public void DamagedOrMissingBundleFilesGiveNullAndAnErrorNamingTheFile(string what, Func<string, AssetBundle?> load)
    {
        var rt = EngineRuntime.StartHeadless();
        var full = SampleBundle();
        // A zip archive keeps its directory at the end, so the first half alone cannot be opened.
        var truncated = AssetTestKit.WriteTemp(full[..(full.Length / 2)], "truncated.ab");
        using (var log = new ErrorLog())
        {
            Assert.True(load(truncated) == null, what);
            // Exactly one error is expected, so a failed load must not report the same trouble
            // twice.
            Assert.Contains("truncated.ab", Assert.Single(log.Errors));
        }
        rt.RunFrame();
    }

    // JPEG bytes under a picture name whose first segment runs past the end: the image decoder would never
    // return from them, so they are refused before decoding.
    public static TheoryData<string, byte[], Func<AssetBundle, EngineObject?>, string> DamagedAssets => new()
    {
        { "a.prefab", AssetTestKit.Utf8("{oops"), b => b.LoadAsset<ObjectTemplate>("a"), "not valid JSON" },
        { "b.png", CutJpeg, b => b.LoadAsset<Texture>("b"), "JPEG" },
    };

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void DamagedAssetsGiveNullAndAnErrorNamingTheEntry(string entry, byte[] bytes, Func<AssetBundle, EngineObject?> load, string reason)
    {
        EngineRuntime.StartHeadless();
        // The archive itself is sound, so the bundle opens; the failure has to come from loading
        // the entry.
        var bundle = AssetBundle.LoadFromMemory(AssetTestKit.Zip((entry, bytes)), "bad.ab")!;
        try
        {
            using var log = new ErrorLog();
            Assert.Null(load(bundle));
            Assert.Contains(log.Errors, e => e.Contains(entry) && e.Contains(reason));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void ScenesLoadFromLoadedBundlesReplacingOrAdding()
    {
        var rt = EngineRuntime.StartHeadless();
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), "scene.ab")!;
        try
        {
            // Gives the replacing load a scene to remove, so that finding only TOWN afterwards
            // means something.
            Scenes.CreateScene("first");
            var replace = SceneLoader.LoadSceneAsync("TOWN", SceneLoadMode.Replace);
            replace.Priority = 5;
            Assert.False(replace.IsDone);
            rt.RunFrame();
            rt.RunFrame();
            Assert.True(replace.IsDone);
            // The scene carries the name as it was asked for, in capitals, while GetByName below
            // finds it without regard to case.
            Assert.Equal(["TOWN"], Scenes.Loaded.Select(s => s.Name));
            Assert.Equal(["ground", "sky"], replace.Scene!.Roots.Select(r => r.Name));
            Assert.Same(replace.Scene, Scenes.GetByName("town"));

            var additive = SceneLoader.LoadScene("town", SceneLoadMode.Additive);
            Assert.Equal(2, Scenes.Loaded.Count);
            // Loading the same scene again builds new objects, so the two copies can be changed or
            // destroyed independently.
            Assert.NotSame(replace.Scene!.Roots[0], additive!.Roots[0]);
            Assert.Null(SceneLoader.LoadScene("nowhere", SceneLoadMode.Additive));
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Yields the request itself, so the routine resumes only once the request is done, and then
    /// passes on the asset, or null if there was none.
    /// </summary>
    private static System.Collections.IEnumerator WaitFor(AssetBundleRequest r, Action<EngineObject?> done)
    {
        yield return r;
        done(r.Asset);
    }

    private sealed class RoutineHost : Behaviour { }
}
