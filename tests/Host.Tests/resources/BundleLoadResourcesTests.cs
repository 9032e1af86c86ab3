/*
 * Exercises BundleLoadResources on two content sets from LoaderFixture: a full sample and a small
 * one with bundle dependencies. The loader tests start a LoaderRun, fill the name tables through
 * Init or InitializeManifest, load by asset name or bundle argument, and then inspect caches,
 * reference counts and the queue. Queued loads advance as frames run, so RunUntil pumps frames
 * until the awaited state is reached. SourceLocationTests covers the content folders, and
 * ResourceFacadeTests the static IResources front and LoadBundleArgument; where these replace
 * static values, a finally block puts them back.
 */
using Engine;

namespace Host.Tests.resources;

/// <summary>
/// xUnit makes one LoaderFixture for the whole class, so the content sets are shared, while each
/// test that loads from them starts a run of its own.
/// </summary>
public class BundleLoadResourcesTests(LoaderFixture fx) : IClassFixture<LoaderFixture>
{
    /// <summary>
    /// The key is the text between the last slash and the first dot. In lua/v1.2/shop.lua the first
    /// dot is at index 6 and the last slash at index 8, so nothing lies between them and the key is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("lua/ui/shop.lua", "shop")]
    [InlineData("lua/ui/shop.lua.bytes", "shop")]
    [InlineData("config.lua", "config")]
    [InlineData("lua/ui/shop", "shop")]
    [InlineData("lua/v1.2/shop.lua", "")]
    public void ChunkKeyIsTheFileNameUpToTheFirstDotOfTheWholePath(string path, string key) =>
        Assert.Equal(key, BundleLoadResources.LuaChunkKey(path));

    /// <summary>
    /// Init has already succeeded when this returns, so the name tables are filled. The caller owns
    /// the run and must dispose it.
    /// </summary>
    private LoaderRun SampleRun()
    {
        var run = fx.Start(fx.Sample);
        Assert.True(run.Loader.Init(run.Driver));
        return run;
    }

    [Fact]
    public void InitIndexesWhichBundleHoldsEachAsset()
    {
        using var run = SampleRun();
        var l = run.Loader;
        // These tables name a bundle with its folder, ui/ui_layout.ab, while m_LoadedAssetBundles
        // and m_BundleDepend use the bare file name, ui_layout.ab. Keys are lower case and have no
        // extension.
        Assert.Equal("ui/ui_layout.ab", l.m_dataBundleInfoDict["ui/layout/login"]);
        Assert.Equal("ui/ui_sprite.ab", l.m_uiBundleInfoDict["common/button"]);
        Assert.Equal("audio/snd_audio.ab", l.m_soundBnudleInfoDict["audio/sound/click"]);
        // Every layout, sprite and chunk file of the sample is indexed.
        string Source(string folder) => Path.Combine(fx.SampleSource, folder);
        // Compared with the number of source files instead of a fixed figure, so the test still
        // holds when the sample grows.
        Assert.Equal(Directory.GetFiles(Source("ui/ui_layout.ab/ui/layout"), "*.prefab").Length,
            l.m_dataBundleInfoDict.Keys.Count(k => k.StartsWith("ui/layout/", StringComparison.Ordinal)));
        Assert.Equal(Directory.GetFiles(Source("ui/ui_sprite.ab"), "*.png", SearchOption.AllDirectories).Length,
            l.m_uiBundleInfoDict.Values.Count(v => v == "ui/ui_sprite.ab"));
        Assert.Equal(Directory.GetFiles(Source("extra"), "*.lua", SearchOption.AllDirectories).Length, l.m_luaAssetName.Count);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void SampleAssetsLoadByNameWithTheirContent()
    {
        using var run = SampleRun();
        var l = run.Loader;
        // Asked for in mixed case although the table's key is lower case: the loader has to lower
        // the name itself.
        var login = l.Load<ObjectTemplate>("UI/Layout/Login")!;
        Assert.Equal(["panel", "title", "btn_login", "btn_quit"], login.Root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(64, l.LoadSprite("common/button")!.Texture.Width);
        Assert.NotNull(l.LoadSprite("common/icon_coin"));
        Assert.Equal(22050, l.LoadSound("audio/sound/click")!.Frequency);
        Assert.True(l.LoadSound("audio/bgm/town")!.Length > 3f);
        Assert.Contains("\"coin\"", l.Load<TextAsset>("data/items")!.Text);
        // The audio manager's template is preloaded into the cache under its prefix.
        Assert.NotNull(l.Load<ObjectTemplate>("audio/prefab/AudioMgr"));
        Assert.IsType<ObjectTemplate>(l.m_prefabCache["audio/prefab/audiomgr"]);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void EveryListedTemplateSpriteSoundAndChunkLoads()
    {
        using var run = SampleRun();
        var l = run.Loader;
        // Each entry is really loaded, not just looked up, so a table that points at a bundle
        // without the asset fails here and names both.
        foreach (var (name, bundle) in l.m_dataBundleInfoDict.Where(e => e.Key.StartsWith("ui/layout/", StringComparison.Ordinal) || e.Key.StartsWith("audio/prefab/", StringComparison.Ordinal)))
            Assert.True(l.Load<ObjectTemplate>(name) != null, $"{name} from {bundle}");
        foreach (var (name, bundle) in l.m_uiBundleInfoDict.Where(e => e.Value == "ui/ui_sprite.ab"))
            Assert.True(l.LoadSprite(name) != null, $"{name} from {bundle}");
        // the audio folder also holds the audio manager's template and its mixers
        foreach (var name in l.m_soundBnudleInfoDict.Keys.Where(k => !k.StartsWith("audio/prefab/", StringComparison.Ordinal) && !k.StartsWith("audio/mixer/", StringComparison.Ordinal)))
            Assert.True(l.LoadSound(name) != null, name);
        foreach (var chunk in l.m_luaAssetName.Keys)
        {
            // A foreach variable cannot be passed by ref, so the name is copied first.
            var module = chunk;
            Assert.True(l.LoadLua(ref module) != null, chunk);
        }
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void LuaChunksLoadByModuleNameKeepingTheNameAsGiven()
    {
        using var run = SampleRun();
        var l = run.Loader;
        var config = "config";
        Assert.Contains("Sample Town", System.Text.Encoding.UTF8.GetString(l.LoadLua(ref config)!));
        var strings = "lua/util/Strings";
        Assert.Contains("function M.split", System.Text.Encoding.UTF8.GetString(l.LoadLua(ref strings)!));
        // LoadLua takes the name by ref and could rewrite it. The caller's spelling, with its
        // capital, must survive, and the same spelling is recorded in m_LoadPackage.
        Assert.Equal("lua/util/Strings", strings);
        Assert.Contains("lua/util/Strings", IResources.m_LoadPackage);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void AsynchronousTemplateNavigationAndSceneLoadsComplete()
    {
        using var run = SampleRun();
        var l = run.Loader;
        // Loaded first, so that the asynchronous request finds the template in the cache and must
        // answer with the same object.
        var login = l.Load<ObjectTemplate>("ui/layout/login")!;
        ObjectTemplate? asyncLogin = null;
        NavMeshData? nav = null;
        bool sceneCalled = false;
        // Starts with the other mode, so the later check for Replace can pass only if the callback
        // set it.
        SceneLoadMode mode = SceneLoadMode.Additive;
        Assert.True(l.LoadAsync<ObjectTemplate>("ui/layout/login", t => asyncLogin = t));
        Assert.True(l.LoadNavMesh("town", n => nav = n));
        Scene? reported = null;
        Assert.True(l.LoadScene("Town", false, (s, m) => { sceneCalled = true; mode = m; reported = s; }));
        // The release flag is already up when LoadScene returns, before a frame has run.
        Assert.True(l.m_releaseMemory);
        // The completion reports the scene as it stands one frame on; the scene itself loads once its bundle is in.
        run.RunUntil(() => sceneCalled && nav != null && l.m_loadQuene.Count == 0 && l.Idle());
        var scene = Scenes.GetByName("town");
        Assert.Same(login, asyncLogin); // the cached template
        Assert.Equal("town", nav!.sceneName);
        Assert.True(nav.Contains(new System.Numerics.Vector2(1, 1)));
        Assert.Equal(SceneLoadMode.Replace, mode);
        Assert.Equal(["town", "Floor", "camera"], scene!.Roots.Select(r => r.Name));
        Assert.Same(scene, reported); // the completion comes with the loaded scene, not before the load began
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void SynchronousLoadsCountDependencyReferences()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        // Reads the dependency lists. It must come before the first load, since the loader learns
        // from them that top.ab needs a.ab and b.ab.
        l.InitializeManifest("data");
        Assert.Equal(["a.ab", "b.ab"], l.m_BundleDepend["top.ab"]);

        Assert.True(l.LoadAssetBundle(new LoadBundleArgument("data/top.ab"), out var top));
        // A synchronous load leaves a newly loaded dependency at 2 and the requested bundle at 1.
        // A further dependent adds 1, as second.ab does below when it takes a.ab from 2 to 3.
        Assert.Equal((2, 2, 1), (run.Count("a.ab"), run.Count("b.ab"), run.Count("top.ab")));
        // m_root tells a bundle that was asked for by name from one pulled in as a dependency.
        Assert.True(l.m_LoadedAssetBundles["top.ab"].m_root);
        Assert.False(l.m_LoadedAssetBundles["a.ab"].m_root);
        var holder = top!.LoadAsset<ObjectTemplate>("assets/design/prefabs/top.prefab")!.Root.GetComponent<TextHolder>()!;
        Assert.Equal(("a", "b"), (holder.first!.Text, holder.second!.Text)); // references reach into the dependencies
        // The same bundle, with the folder given apart from the name. It is already loaded, so no
        // count moves.
        Assert.True(l.LoadAssetBundle(new LoadBundleArgument("top.ab", "data"), out _));
        Assert.Equal((2, 2, 1), (run.Count("a.ab"), run.Count("b.ab"), run.Count("top.ab")));

        l.LoadAssetBundle(new LoadBundleArgument("data/second.ab"), out _);
        Assert.Equal(3, run.Count("a.ab"));

        // Without force, only the count drops and the dependencies are left alone.
        l.UnloadAssetBundle("b.ab", false, false);
        Assert.Equal(1, run.Count("b.ab"));
        l.UnloadAssetBundle("a.ab", false, false);
        // a.ab goes from 3 to 2 while b.ab keeps its 1: a plain unload touches just the named
        // bundle's count.
        Assert.Equal(2, run.Count("a.ab"));
        Assert.Equal(1, run.Count("b.ab"));
    }

    [Fact]
    public void ForcedUnloadDropsTheBundleAndOneReferenceOfEachDependency()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        l.InitializeManifest("data");
        l.LoadAssetBundle(new LoadBundleArgument("data/top.ab"), out _);
        // Held across the unload, to see whether the bundle's objects are destroyed together with
        // it.
        var bText = l.m_LoadedAssetBundles["b.ab"].GetAssetBundle()!.LoadAsset<TextAsset>("assets/design/shared/b.txt")!;
        // Counts are set by hand to separate the cases. Force removes top.ab in spite of its 3
        // references; b.ab falls from 1 to 0 and goes too; a.ab only falls from 2 to 1 and stays.
        l.m_LoadedAssetBundles["top.ab"].m_ReferencedCount = 3;
        l.m_LoadedAssetBundles["b.ab"].m_ReferencedCount = 1;

        l.UnloadAssetBundle("top.ab", false, true);
        Assert.False(l.m_LoadedAssetBundles.ContainsKey("top.ab"));
        // The name is remembered, so a later plain unload of the missing bundle stays silent.
        // After ResetForceUnload the same call logs an error again.
        Assert.Equal(["top.ab"], l.m_ForceUnloadAssetBundles);
        Assert.Equal(1, run.Count("a.ab"));
        Assert.False(l.m_LoadedAssetBundles.ContainsKey("b.ab"));
        Assert.True(EngineObject.IsNull(bText)); // the force flag unloads dependencies with their objects
        Assert.Contains(run.Infos, i => i.StartsWith("<top.ab> has been unloaded successfully!") && i.EndsWith("force:1"));

        run.Errors.Clear();
        l.UnloadAssetBundle("top.ab", false, false);
        Assert.Empty(run.Errors);
        l.ResetForceUnload();
        l.UnloadAssetBundle("top.ab", false, false);
        Assert.Equal(["[x] UnloadAssetBundleInternal not find: top.ab"], run.Errors);
    }

    [Fact]
    public void AsyncEntriesStartWithCountOneAndCannotBeUnloadedWhileLoading()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        l.InitializeManifest("data");
        Assert.True(l.LoadAssetBundleAsync(new LoadBundleArgument("data/top.ab"), out var bundle));
        // Null with a true result means that the load has started but is not finished.
        Assert.Null(bundle);
        // Here the dependencies start at 1, not at 2 as after a synchronous load, and the
        // requested bundle is not marked as root.
        Assert.Equal((1, 1, 1), (run.Count("a.ab"), run.Count("b.ab"), run.Count("top.ab")));
        Assert.False(l.m_LoadedAssetBundles["top.ab"].m_root);
        Assert.False(l.CheckLoadedAssetBundle("top.ab"));
        Assert.Null(l.CheckAssetBundleLoaded("top.ab"));

        // Even force is refused while the load runs. The message counts 3 entries because top.ab,
        // a.ab and b.ab are already in the table, though still loading.
        l.UnloadAssetBundle("top.ab", false, true);
        Assert.True(l.m_LoadedAssetBundles.ContainsKey("top.ab"));
        Assert.Equal(["<top.ab> has been unloaded failed!\nLoadedAssetBundles:3 force:1"], run.Errors);

        // A synchronous request for a bundle still loading finishes that load instead of failing.
        Assert.True(l.LoadAssetBundle(new LoadBundleArgument("data/top.ab"), out var finished));
        Assert.NotNull(finished);
        // CheckLoadedAssetBundle also wants the dependencies, which may need further frames after
        // top.ab itself is in.
        run.RunUntil(() => l.CheckLoadedAssetBundle("top.ab"));
        Assert.NotNull(l.CheckAssetBundleLoaded("top.ab"));
        // Takes a dependency out of the table without the loader's knowledge: top.ab is still
        // there, but no longer counts as loaded, and the error names the missing bundle.
        l.m_LoadedAssetBundles.Remove("b.ab");
        Assert.False(l.CheckLoadedAssetBundle("top.ab"));
        Assert.Contains("Dependency Bundle error: b.ab", run.Errors);
    }

    [Fact]
    public void PatchedCopiesAreReadOnlyWhenRegistered()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        // A patched "a.ab" that says something else.
        var patched = BundleLoadResources.DataPath + "data/a.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(patched)!);
        // A bundle here is a zip whose entry names are asset paths, so a replacement can be
        // written by hand. The entry keeps the path under which the asset is loaded below.
        File.WriteAllBytes(patched, ContentTool.ContentBuilder.Zip([("assets/design/shared/a.txt", "patched"u8.ToArray())]));

        // The file already exists but is not registered, so the path still leads to the source
        // content: being on disk is not enough.
        Assert.Equal(BundleLoadResources.BaseDownloadingURL + "data/a.ab", BundleLoadResources.GetBundlePath("data", "a.ab"));
        l.LoadAssetBundle(new LoadBundleArgument("data/a.ab"), out var source);
        Assert.Equal("a", source!.LoadAsset<TextAsset>("assets/design/shared/a.txt")!.Text);
        // The source copy has to go first, or the next load would hand back the bundle already in
        // memory.
        l.UnloadAssetBundle("a.ab", true, false);

        // Bundles are registered by their full path, unlike translation files, which are
        // registered by the name after translate_data/.
        BundleLoadResources.m_PatchedAssetBundles.Add(patched);
        Assert.Equal(patched, BundleLoadResources.GetBundlePath("data", "a.ab"));
        l.LoadAssetBundle(new LoadBundleArgument("data/a.ab"), out var fromData);
        Assert.Equal("patched", fromData!.LoadAsset<TextAsset>("assets/design/shared/a.txt")!.Text);
        // An asynchronous load of a patched file finishes at once.
        l.UnloadAssetBundle("a.ab", true, false);
        l.LoadAssetBundleAsync(new LoadBundleArgument("data/a.ab"), out var asyncBundle);
        Assert.NotNull(asyncBundle);
    }

    [Fact]
    public void QueueCompletesOneOperationAtATimeSharingOperationsAndCallingBackInRequestOrder()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        l.Init(run.Driver);
        var calls = new List<string>();
        Assert.True(l.LoadAsync<ObjectTemplate>("prefabs/top", t => calls.Add("top1:" + t?.Name)));
        Assert.True(l.LoadAsync<ObjectTemplate>("prefabs/loner", t => calls.Add("loner:" + t?.Name)));
        // Differs from the first request only in case, so it joins that operation. Three requests
        // make two operations, and top2 is answered together with top1, ahead of loner, which was
        // asked for earlier.
        Assert.True(l.LoadAsync<ObjectTemplate>("PREFABS/TOP", t => calls.Add("top2:" + t?.Name)));
        Assert.Equal(2, l.m_InProgressOperations.Count);
        Assert.Equal(2, l.m_loadQuene.Count);
        // An unknown name is refused at once with false and an error, and its callback is not run,
        // as the list of calls below shows.
        Assert.False(l.LoadAsync<ObjectTemplate>("prefabs/none", _ => calls.Add("none")));
        Assert.Contains("BundleLoadResources:LoadAsync:prefabs/none failed!", run.Errors);

        run.RunUntil(() => calls.Count == 3);
        Assert.Equal(["top1:top", "top2:top", "loner:loner"], calls);
        // The finished operation put its template into the cache, where the synchronous load now
        // finds it.
        Assert.Same(l.m_prefabCache["prefabs/top"], l.Load<ObjectTemplate>("prefabs/top"));
        Assert.True(l.Idle());

        // A request without a callback still queues its operation, so a later one that shares it is answered.
        Assert.True(l.LoadAsync<ObjectTemplate>("prefabs/second", null));
        Assert.Single(l.m_loadQuene);
        Assert.True(l.LoadAsync<ObjectTemplate>("prefabs/second", t => calls.Add("second:" + t?.Name)));
        Assert.Single(l.m_loadQuene);
        run.RunUntil(() => calls.Count == 4);
        Assert.Equal("second:second", calls[3]);

        // A cached name answers at once; of another type it answers null and logs nothing.
        run.Errors.Clear();
        // Starts as a real object, so the null checked below must have come from the callback,
        // which has to run before LoadAsync returns.
        TextAsset? wrong = new("x", []);
        Assert.True(l.LoadAsync<TextAsset>("prefabs/top", t => wrong = t));
        Assert.Null(wrong);
        Assert.Null(l.Load<TextAsset>("prefabs/top"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void SoundsAreCachedButMusicIsNotAndSpritesAsyncWithoutCallbackStillQueue()
    {
        using var run = fx.Start(fx.Sample);
        var l = run.Loader;
        l.Init(run.Driver);
        var click = l.LoadSound("audio/sound/click");
        Assert.Same(click, l.m_soundCache["audio/sound/click"]);
        // The cache key is lower case, so another spelling gives the same clip instead of loading
        // a second one.
        Assert.Same(click, l.LoadSound("AUDIO/sound/click"));
        l.LoadSound("audio/bgm/town");
        Assert.False(l.m_soundCache.ContainsKey("audio/bgm/town"));

        Assert.True(l.LoadSprite("common/panel", null));
        Assert.Single(l.m_loadQuene);
        Sprite? got = null;
        // Joins the load already queued by the call without a callback, and receives the very
        // sprite that ends in the cache.
        Assert.True(l.LoadSprite("common/panel", s => got = s));
        run.RunUntil(() => got != null);
        Assert.Same(got, l.m_spiteCache["common/panel"]);
        Assert.Equal(new System.Numerics.Vector4(4), got!.Border); // from panel.png.meta
        // An unknown sprite is refused at once with false and an error, even when no callback
        // waits for it.
        Assert.False(l.LoadSprite("common/none", null));
        Assert.Contains("BundleLoadResources:LoadSprite failed: common/none", run.Errors);
    }

    [Fact]
    public void ReleaseDropsCachesAndRootBundlesButKeepsMusicAndPreloads()
    {
        using var run = fx.Start(fx.Sample);
        var l = run.Loader;
        l.Init(run.Driver);
        l.LoadSprite("common/button");
        l.Load<ObjectTemplate>("ui/layout/login");
        l.LoadSound("audio/bgm/town");
        Assert.True(l.m_LoadedAssetBundles.ContainsKey("ui_sprite.ab"));
        l.m_prefabCache["prefabs/bullets/bullet_fire"] = null;
        l.m_prefabCache["prefabs/enemy_shooter_a"] = null;

        // Empties the template cache at once, whatever the keys, but only raises the flag for the
        // release itself, which later frames carry out.
        l.CleanCache();
        Assert.True(l.IsReleaseMemory());
        Assert.Empty(l.m_prefabCache);
        // Added after the clean, so that the release has to judge them. Both values are null, so
        // only the keys can decide: the one under prefabs/ goes and the one under kept/ stays.
        l.m_prefabCache["prefabs/bullets/bullet_fire"] = null;
        l.m_prefabCache["kept/bullet_fire"] = null;
        run.RunUntil(() => !l.IsReleaseMemory());
        Assert.Contains("<color=yellow>ReleaseAssetBundle</color>", run.Infos);
        Assert.Equal(["kept/bullet_fire"], l.m_prefabCache.Keys);
        Assert.Empty(l.m_spiteCache);
        Assert.False(l.m_LoadedAssetBundles.ContainsKey("ui_layout.ab"));
        // The layouts use the sprites, so the sprite bundle was referenced twice when the release looked and stays
        // loaded; the layout bundle's unload left it referenced once, and the next release drops it.
        Assert.Contains("ui_sprite.ab", l.m_BundleDepend["ui_layout.ab"]);
        Assert.Equal(1, l.m_LoadedAssetBundles["ui_sprite.ab"].m_ReferencedCount);
        Assert.True(l.m_LoadedAssetBundles.ContainsKey("audio_bgm.ab"));
        Assert.True(l.m_LoadedAssetBundles.ContainsKey("snd_audio.ab"));
        Assert.True(l.m_LoadedAssetBundles.ContainsKey("audio.ab"));

        l.ReleaseMemory();
        run.RunUntil(() => !l.IsReleaseMemory());
        Assert.False(l.m_LoadedAssetBundles.ContainsKey("ui_sprite.ab"));
        Assert.True(l.m_LoadedAssetBundles.ContainsKey("audio_bgm.ab"));
    }

    /// <summary>
    /// Key and tag decide together. Under prefabs/ the bullet_, enemy_shooter_ and spell_ names go
    /// without a tag, while the same bullet name under ui/ stays. enemy_bolt goes because its root
    /// is tagged Bullet, and enemy_wall stays without the tag. ene stays in spite of it, so the tag
    /// alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("prefabs/bullet_fire", false, false)]
    [InlineData("prefabs/x/enemy_shooter_2", false, false)]
    [InlineData("prefabs/spell_nova", false, false)]
    [InlineData("ui/bullet_fire", false, true)]
    [InlineData("prefabs/spell/enemy_bolt", true, false)]
    [InlineData("prefabs/spell/enemy_wall", false, true)]
    [InlineData("prefabs/spell/ene", true, true)]
    public void TemplateReleaseRules(string key, bool bulletTag, bool kept)
    {
        // No Init is needed, as ReleasePrefabCache works on the cache filled by hand here.
        var l = new BundleLoadResources();
        var root = SceneObject.CreateDetached("t");
        if (bulletTag) root.Tag = "Bullet";
        l.m_prefabCache[key] = new ObjectTemplate(root);
        l.ReleasePrefabCache();
        Assert.Equal(kept, l.m_prefabCache.ContainsKey(key));
    }

    [Fact]
    public void LuaChunksComeFromPatchedTranslationFilesThenFromTheLuaBundles()
    {
        using var run = fx.Start(fx.Sample);
        var l = run.Loader;
        l.Init(run.Driver);
        var file = BundleLoadResources.DataPath + "translate_data/db_en/ui_text.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "return { patched = true }");

        var module = "translate_data/db_en/ui_text";
        Assert.Null(l.LoadLua(ref module)); // not patched: the bundles are asked for "ui_text.lua", which they do not have
        Assert.Contains("BundleLoadResources:LoadLua:ui_text.lua failed!", run.Errors);

        // Registered by the name that follows translate_data/, with its extension. From now on the
        // same request reads the file on disk and not the bundles.
        BundleLoadResources.m_PatchedAssetBundles.Add("db_en/ui_text.lua");
        Assert.Equal("return { patched = true }", System.Text.Encoding.UTF8.GetString(l.LoadLua(ref module)!));
        Assert.Equal("translate_data/db_en/ui_text", module);
        Assert.Contains(module, IResources.m_LoadPackage);

        var missing = "nothing/here";
        Assert.Null(l.LoadLua(ref missing));
        Assert.Contains("BundleLoadResources:LoadLua:here failed!", run.Errors);

        // After the extra bundles are unloaded, chunks come back once the patch is over.
        l.UnloadExtraAssetBundle(false, "extra", false);
        Assert.NotEmpty(l.m_LoadedLuaBundles);
        l.UnloadExtraAssetBundle(true, "extra", false);
        Assert.Empty(l.m_LoadedLuaBundles);
        Assert.True(l.m_ReloadExtra);
        var config = "config";
        Assert.Null(l.LoadLua(ref config));
        l.CheckReLoadExtra();
        Assert.False(l.m_ReloadExtra);
        Assert.NotNull(l.LoadLua(ref config));
    }

    // The deps content with "data/loner.ab" cut short on its way from the content server and registered as patched.
    private static string CutLoner(LoaderRun run)
    {
        // Init and the clearing of errors frame the damage: the tables are read before the cut
        // copy is registered, and afterwards the list holds only what the test itself causes.
        run.Loader.Init(run.Driver);
        var path = BundleLoadResources.DataPath + "data/loner.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var full = File.ReadAllBytes(BundleLoadResources.BaseDownloadingURL + "data/loner.ab");
        // A zip keeps its directory at the end, so half of the file cannot be opened as a bundle.
        File.WriteAllBytes(path, full[..(full.Length / 2)]);
        BundleLoadResources.m_PatchedAssetBundles.Add(path);
        run.Errors.Clear();
        return path;
    }

    [Fact]
    public void ADamagedBundleGivesNullAndLoggedErrors()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        var path = CutLoner(run);
        Assert.Null(l.Load<ObjectTemplate>("prefabs/loner"));
        // Two errors are expected: one names the file that did not open, the other the asset that
        // was asked for.
        Assert.Contains("Load AssetBundle Error: " + path, run.Errors);
        Assert.Contains("Load<T>:prefabs/loner failed!", run.Errors);
        // No entry may stay behind, or a later request would find a bundle that never opened.
        Assert.False(l.m_LoadedAssetBundles.ContainsKey("loner.ab"));
    }

    [Fact]
    public void AnAsynchronousLoadOfADamagedBundleHearsNullAndTheQueueGoesOn()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        CutLoner(run);
        var calls = new List<string>();
        // Queued ahead of a good request, so the answer to the second shows that the failed load
        // did not block the queue.
        l.LoadAsync<ObjectTemplate>("prefabs/loner", t => calls.Add("loner:" + (t == null ? "null" : t.Name)));
        l.LoadAsync<ObjectTemplate>("prefabs/second", t => calls.Add("second:" + t?.Name));
        run.RunUntil(() => calls.Count == 2);
        Assert.Equal(["loner:null", "second:second"], calls);
        Assert.True(l.Idle());
        Assert.Empty(l.m_loadQuene);
        Assert.False(l.m_LoadedAssetBundles.ContainsKey("loner.ab"));
    }

    [Fact]
    public void ASceneWhoseBundleDoesNotExistStillCompletesWithNoScene()
    {
        using var run = fx.Start(fx.Deps);
        var l = run.Loader;
        l.Init(run.Driver);
        bool called = false;
        Scene? scene = null;
        // The variable scene is null from the start, so it is the flag that shows the callback
        // ran. A caller waiting for the completion is thus answered even when there is nothing to
        // load.
        l.LoadScene("nowhere", true, (s, _) => { called = true; scene = s; });
        run.RunUntil(() => called && l.Idle());
        Assert.Null(scene);
        Assert.True(l.Idle());
    }

    [Fact]
    public void MissingManifestsAndBundleInformationLeaveEmptyTables()
    {
        // Points the loader at a content root that does not exist.
        using var empty = fx.Start(fx.Root + "/none/");
        Assert.False(empty.Loader.InitializeManifest("ui"));
        Assert.Contains("InitializeManifest Error: ui", empty.Errors);
        // Failure is told by the result and the table stays empty, so the later LoadSprite finds
        // no entry and gives null instead of throwing.
        Assert.False(empty.Loader.InitBundleInfo("ui", empty.Loader.m_uiBundleInfoDict));
        Assert.Empty(empty.Loader.m_uiBundleInfoDict);
        Assert.Null(empty.Loader.LoadSprite("x"));
    }
}

public class SourceLocationTests
{
    /// <summary>
    /// A missing slash at the end is added before the platform folder, and one already there is not
    /// doubled. The expected PC folder depends on the platform under which the test runs.
    /// </summary>
    [Theory]
    [InlineData("/opt/game/StreamingAssets", "/opt/game/StreamingAssets/PC/")]
    [InlineData("/opt/game/StreamingAssets/", "/opt/game/StreamingAssets/PC/")]
    [InlineData("http://127.0.0.1:8080/content/", "http://127.0.0.1:8080/content/PC/")]
    public void SourceIsThePlatformFolderUnderTheGivenPath(string path, string expected)
    {
        // The call under test writes both static values, which the loader tests also use, so both
        // are saved and put back.
        var saved = (BundleLoadResources.BaseDownloadingURL, BundleLoadResources.DataPath);
        try
        {
            BundleLoadResources.SetSourceAssetBundleURL(path);
            Assert.Equal(expected, BundleLoadResources.GetSourceAssetBundleURL());
            // The data folder is set by the same call, but comes from CPathHelper and not from the
            // path given.
            Assert.Equal(CPathHelper.DataPath + "Data/", BundleLoadResources.DataPath);
        }
        finally { (BundleLoadResources.BaseDownloadingURL, BundleLoadResources.DataPath) = saved; }
    }

    [Theory]
    [InlineData(RunningPlatform.LinuxPlayer, "PC")]
    [InlineData(RunningPlatform.WindowsEditor, "PC")]
    [InlineData(RunningPlatform.OSXPlayer, "OSX")]
    [InlineData(RunningPlatform.Android, "Android")]
    [InlineData(RunningPlatform.LinuxEditor, null)]
    public void PlatformNames(RunningPlatform platform, string? name)
    {
        var saved = AppEnvironment.Platform;
        AppEnvironment.Platform = platform;
        // The platform is static, so it is put back even when the check fails.
        try { Assert.Equal(name, BundleLoadResources.GetPlatformName()); }
        finally { AppEnvironment.Platform = saved; }
    }
}

public class ResourceFacadeTests
{
    /// <summary>
    /// Writes down calls with their arguments as received, so that a lower-cased name can be seen.
    /// Members the test does not follow give fixed answers and leave no entry.
    /// </summary>
    private sealed class Recorder : ILoadAdapter
    {
        public readonly List<string> Calls = new();
        public T? Load<T>(string assetName) where T : EngineObject { Calls.Add($"Load<{typeof(T).Name}>({assetName})"); return null; }
        public T? Load<T>(string assetName, string ext) where T : EngineObject { Calls.Add($"Load({assetName},{ext})"); return null; }
        public Sprite? LoadSprite(string spriteName) { Calls.Add($"LoadSprite({spriteName})"); return null; }
        public AudioClip? LoadSound(string assetName) { Calls.Add($"LoadSound({assetName})"); return null; }
        public bool LoadAsync<T>(string assetName, Action<T?>? callback) where T : EngineObject { Calls.Add($"LoadAsync<{typeof(T).Name}>({assetName})"); return true; }
        /// <summary>
        /// Recorded under another name to tell it from the overload without a callback.
        /// </summary>
        public bool LoadSprite(string spriteName, Action<Sprite?>? callback) { Calls.Add($"LoadSpriteAsync({spriteName})"); return true; }
        public bool LoadScene(string sceneName, bool bIsAddtive, Action<Scene?, SceneLoadMode>? completeAction) => true;
        public bool LoadNavMesh(string sceneName, Action<NavMeshData?>? callback) => true;
        public byte[]? LoadLua(ref string luaPath) => null;
        public bool Init(Behaviour monoObj) => true;
        public void CleanCache() { }
        public void ReleaseMemory() { }
        public void UnloadExtraAssetBundle(bool extra, string bundleName, bool unloadAllObjects) { }
        public void UnloadAssetBundle(string bundleName, bool unloadAllObjects, bool force) { }
        public void ResetForceUnload() { }
        public bool IsReleaseMemory() => false;
        public void ReInitInfo() { }
        public void CheckReLoadExtra() { }
        public void Destroy() { }
        public void Update() { }
        public bool Idle() => true;
    }

    [Fact]
    public void FacadeForwardsLowerCasingOnlyWhereItShould()
    {
        var saved = IResources.Adapter;
        var rec = new Recorder();
        IResources.Adapter = rec;
        try
        {
            IResources.LoadSound("Audio/Sound/Click");
            // The overload without a callback passes the name on as given, while the one with a
            // callback lowers it. LoadPrefab and LoadAsyncPrefab also pass the name on unchanged.
            IResources.LoadSprite("Common/Button");
            IResources.LoadSprite("Common/Button", _ => { });
            IResources.LoadPrefab("UI/Layout/Login");
            IResources.LoadAsyncPrefab("UI/Layout/Login", null);
            Assert.Equal(["LoadSound(audio/sound/click)", "LoadSprite(Common/Button)", "LoadSpriteAsync(common/button)",
                "Load<ObjectTemplate>(UI/Layout/Login)", "LoadAsync<ObjectTemplate>(UI/Layout/Login)"], rec.Calls);
            Assert.Same(IResources.IAdapter, IResources.IBundleAdapter);
        }
        finally { IResources.Adapter = saved; }
        // Read after the restore, so this is about the usual adapter and not the recorder.
        Assert.IsType<BundleLoadResources>(IResources.Adapter);
        // The list is static and may hold packages from other tests; it is emptied so that the two
        // equal names can be seen to leave one entry.
        IResources.m_LoadPackage.Clear();
        IResources.AddLoadedPackage("a");
        IResources.AddLoadedPackage("a");
        Assert.Single(IResources.m_LoadPackage);
    }

    /// <summary>
    /// A folder in the name is split off at the slash, so ui/ui_layout.ab gives the bundle
    /// ui_layout.ab and the folder ui. Without a slash the folder passed in is kept, whether empty
    /// or scene.
    /// </summary>
    [Theory]
    [InlineData("ui/ui_layout.ab", "", "ui_layout.ab", "ui")]
    [InlineData("ui_layout.ab", "", "ui_layout.ab", "")]
    [InlineData("nav_town.ab", "scene", "nav_town.ab", "scene")]
    public void BundleArgumentTakesTheFolderFromTheName(string name, string folder, string bundle, string folderAfter)
    {
        var arg = new LoadBundleArgument(name, folder);
        Assert.Equal(bundle, arg.BundleName);
        Assert.Equal(folderAfter, arg.m_Folder);
    }
}
