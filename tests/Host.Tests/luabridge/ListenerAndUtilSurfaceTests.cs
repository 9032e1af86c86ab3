/*
 * Runs one long script that calls the event listeners, lifecycle helpers, object listener, release
 * registry and the CUtil functions from Lua, each with the arguments a script would pass. The
 * script stores its findings in the global table results, one frame runs so that start actions and
 * physics can take place, and a second script adds the overlap query. The C# side then reads the
 * table key by key through R. A missing name or a failed Lua assert surfaces as an exception from
 * DoString, before any comparison.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.LuaBridge;

/// <summary>
/// One script, written as a script author would, that reaches every name of the listeners and of the utility
/// functions with the argument shapes they take.
/// </summary>
public sealed class ListenerAndUtilSurfaceTests
{
    [Fact]
    public void AScriptReachesEveryListenerAndUtilityName()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true, dt: 0.02);
        env.WriteLocalLua("lua_debug.lua", "sent = {}");
        // Returns true for any message, so the listener calls in the script have a receiver.
        env.WriteLocalLua("config.lua", "function LuaSendMessage(id, args) sent[#sent + 1] = id return true end");
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.InitStart("config");
        Physics2D.Gravity = Vector2.Zero;
        // The script names this file as 'scratch/f.txt', relative to DataPath, and later deletes
        // the folder's files, so a folder of its own keeps other data out of reach.
        Directory.CreateDirectory(Path.Combine(CPathHelper.DataPath!, "scratch"));
        File.WriteAllText(Path.Combine(CPathHelper.DataPath!, "scratch", "f.txt"), "text");

        // Order matters in several places. The link listener is made before b has a label, the
        // wait state is read before any frame has run, the file is read and hashed before
        // DeleteAllFile, and leaf is taken out of the registry only after its count and entry are
        // stored. The listener loops add and remove the same function, and the assert fails if
        // Remove does not find it.
        lua.DoString("""
            results = {}
            local function put(k, v) results[k] = v end
            local root = SceneObject('root')
            local a = SceneObject('a', root.Transform)
            local b = SceneObject('b', root.Transform)
            local leaf = SceneObject('leaf', a.Transform)

            -- factories and listeners
            local E, U = EventListenerFactory, UiEventListenerFactory
            local f = function() end
            for _, pair in ipairs({ { E.GetTriggerListener(a), 'Trigger' }, { E.GetCollisionListener(a), 'Collision' },
                { E.GetTrigger2DListener(a), 'Trigger' }, { E.GetCollision2DListener(a), 'Collision' } }) do
              local l, stem = pair[1], pair[2]
              for _, phase in ipairs({ 'Enter', 'Exit', 'Stay' }) do
                local ev = l['on' .. stem .. phase]
                ev:Add(f)
                assert(ev:Remove(f))
              end
            end
            for _, pair in ipairs({ { U.GetPointClick(b), 'onPointerClick' }, { U.GetPointDown(b), 'onPointerDown' },
                { U.GetPointUp(b), 'onPointerUp' }, { U.GetPointEnter(b), 'onPointerEnter' }, { U.GetPointExit(b), 'onPointerExit' },
                { U.GetPointerDrag(b), 'onDrag' }, { U.GetPointerDrag(b), 'onBeginDrag' }, { U.GetPointerDrag(b), 'onEndDrag' },
                { U.GetPointerDrag(b), 'onDrop' } }) do
              pair[1].CustomData = 'x'
              pair[1][pair[2]]:Add(f)
              assert(pair[1][pair[2]]:Remove(f))
            end
            local link = U.GetTextMeshLinkClick(b)
            link.onLinkClick:Add(f)
            put('link', link.TextComponent == nil)

            -- lifecycle helpers
            started = 0
            EventOnStart.RegOnStart(leaf, function() started = started + 1 end)
            EventOnStart.RegOnStart(leaf.Transform, function() started = started + 1 end)
            put('waiting', EventOnStart.IsWaitStart(leaf))
            put('startList', #leaf:GetComponent(EventOnStart).OnStart)
            EventOnDisable.RegOnDisable(leaf, function() disabled = true end)
            EventOnDestory.RegOnDestory(leaf:GetComponent(EventOnStart), function() destroyed = true end)
            put('lists', #leaf:GetComponent(EventOnDisable).OnBeDisable + #leaf:GetComponent(EventOnDestory).OnBeDestory)
            EventAutoRelease.Register(b, function() released = true end)
            put('autoRelease', b:GetComponent(EventAutoRelease).m_OnDestroyFunc ~= nil)

            -- object listener
            local ol = a:AddComponent(ObjectListener)
            ol.born_obj, ol.born_num, ol.born_radius = leaf, 3, 1.5
            local entry = ObjectListener.Entry()
            entry.eventID = EObjectListenerType.eEOL_Disable
            entry.callback:AddListener(function(o) executed = o.Name end)
            ol.delegates:Add(entry)
            ol:Execute(EObjectListenerType.eEOL_Disable, leaf)
            ol:EventGenObject(leaf)
            ol:EventTeleport(leaf)
            put('executed', executed)

            -- release registry
            CheckAutoRelease.Add(leaf)
            put('regs', CheckAutoRelease.ms_RegCount)
            put('hash', CheckAutoRelease.m_kGameObjHash[leaf:GetHashCode()])
            CheckAutoRelease.Dump()
            CheckAutoRelease.Remove(leaf)

            -- conversions, random numbers, time, reflection
            put('conv', CUtil.ToInt('12') + CUtil.ToLong(30) .. ' ' .. string.format('%.4f', CUtil.ToFloat(0.125)))
            put('type', CUtil.GetType('CUtil') ~= nil)
            put('random', CUtil.GetRandom(1, 2) + CUtil.GetRandomf(0, 0))
            put('time', CUtil.GetTime() > 0)

            -- scene objects
            local label = SceneObject.Create('l', RectTransform, b.Transform):AddComponent(TextLabel)
            put('gc', rawequal(CUtil.GetComponent(root.Transform, 'b/l', 'TextLabel'), label)
              and rawequal(CUtil.GetComponent(TextLabel, root, 'b/l'), label)
              and rawequal(CUtil.GetComponent(TextLabel, root.Transform, 'b/l'), label))
            local added = CUtil.AddComponent(PointClickListener, b)
            local added2 = CUtil.AddComponent(PointClickListener, b.Transform)
            put('add', added2 ~= nil and EngineObjectExtension.IsNull(added))
            put('find', CUtil.FindChild(root, 'a/leaf').SceneObject.Name .. CUtil.FindChild(root.Transform, 'a').SceneObject.Name
              .. CUtil.GetChild(root, 'b').Name .. CUtil.GetFirstChild(root).Name .. CUtil.GetPeer(a, 'b/l').Name
              .. CUtil.FindChildByRecursive(root.Transform, 'leaf').SceneObject.Name .. CUtil.FindFirstChild(root.Transform).SceneObject.Name)
            CUtil.SetLayer(root, 3, true)
            put('layer', leaf.Layer)
            put('compNull', CUtil.ComponentIsNull(a.Transform, 'TextLabel'))
            local map = {}
            CUtil.BuildChildMap(root.Transform, map)
            put('map', rawequal(map.leaf, leaf.Transform))
            local circle = SceneObject('circle')
            circle:AddComponent(CircleCollider2D).Radius = 1
            put('circleObj', circle)
            local tex = Texture('t', 2, 2)
            put('sprite', CUtil.Tex2Sprite(tex).Name)
            put('scaled', CUtil.ScaleTexture(tex, 4, 3).Height)
            put('isnull', EngineObjectExtension.IsNull(nil) and not EngineObjectExtension.IsNull(root))

            -- hashes, files, memory, environment
            put('md5', CUtil.GetMD5('abc'))
            put('md5file', #CUtil.GetMD5File('scratch/f.txt'))
            put('text', CUtil.GetFileText('scratch/f.txt'))
            CUtil.DeleteAllFile('scratch')
            CUtil.ClearMemory()
            put('env', tostring(CUtil.IsNetAvailable) .. tostring(CUtil.IsWifi) .. CUtil.CheckRuntimeFile() .. tostring(CUtil.CheckEnvironment()))
            put('managers', rawequal(CUtil.GetLuaManager(), CAppFacade.Instance.LuaMgr) and CUtil.GetNetDllManager() ~= nil and CUtil.GetUiManager() ~= nil)
            put('dns', CUtil.ResolveIPHost('localhost').Length > 0)
            CUtil.GetImageFromGallery()
            put('strings', tostring(CUtil.EqualsFast('a', 'a')) .. tostring(CUtil.EndsWithFast('bc', 'abc')) .. tostring(CUtil.StartsWithFast('ab', 'abc')))

            -- text fitting on both label kinds
            label.FontSize = 10
            label.Transform.SizeDelta = Vector2(20, 12)
            put('fit', CUtil.GetTextWidth(label, 'abc', 100) .. ' ' .. CUtil.GetTextLine(label, 'abcdef', 20) .. ' '
              .. CUtil.FixTextWidth(label, 'abcdef', '..') .. ' ' .. CUtil.FixTextWidth(label, 20, 'abcdef', '..'))
            local mesh = SceneObject.Create('m', RectTransform, b.Transform):AddComponent(RichTextLabel)
            mesh.FontSize = 10
            mesh.Transform.SizeDelta = Vector2(20, 12)
            put('mesh', CUtil.FixTextWidth(mesh, 'abcdef', '.'))
            CUtil.SetTextWithEllipsis(label, 'abcdefgh')
            put('ellipsis', label.Text)
            """);
        env.Runtime.RunFrame(); // starts the helpers, steps physics
        // Kept for after the frame because the circle must be known to physics before it can be
        // found. The layer mask -1 has all bits set, so no layer is left out.
        lua.DoString("""
            local found, n = CUtil.CircleOverLap(0, 0, 5, 0.5, -1)
            results.overlap = n .. ' ' .. found.Length .. ' ' .. tostring(rawequal(found, CUtil.OverlapTargets)) .. ' ' .. found[0].Name
            """);

        // Lua booleans come back as C# bool and read "True", while those the script passed through
        // tostring read "true". The invariant culture keeps decimal points stable, and a missing
        // key gives an empty string, which fails the comparison.
        string R(string key) => Convert.ToString(lua.DoString("return results['" + key + "']")[0], System.Globalization.CultureInfo.InvariantCulture)!;
        Assert.Equal("True", R("link")); // b had no label when the link listener was made
        Assert.Equal("True", R("waiting"));
        // One action was registered through the object and one through its Transform; both landed
        // in the same list.
        Assert.Equal("2", R("startList"));
        // One disable action plus one destroy action. The latter was registered through a
        // component, a third way to name the object.
        Assert.Equal("2", R("lists"));
        Assert.Equal("True", R("autoRelease"));
        Assert.Equal("leaf", R("executed"));
        Assert.Equal("1", R("regs"));
        // The registry is keyed by the object's hash code and holds its name.
        Assert.Equal("leaf", R("hash"));
        // '12' and 30 add up to 42. ToFloat leaves two decimals of 0.125, and printing four shows
        // that the third is gone.
        Assert.Equal("42 0.1200", R("conv")); // a float's 0.12 reaches Lua as the double nearest that float
        Assert.Equal("True", R("type"));
        // GetRandom(1, 2) must give 1, so its upper bound is not included; GetRandomf(0, 0) adds
        // 0.
        Assert.Equal("1", R("random"));
        // The path can be looked up by type name or by type, from an object or a Transform, and
        // rawequal requires the same Lua object each time, not just an equal one.
        Assert.Equal("True", R("gc"));
        // Adding the same component type again replaces the first: the second exists, and the
        // first already counts as null.
        Assert.Equal("True", R("add"));
        // The seven lookups give leaf, a, b, a, l, leaf and a, joined without separators.
        Assert.Equal("leafaballeafa", R("find"));
        // leaf is a grandchild of root, so the layer went down more than one level.
        Assert.Equal("3", R("layer"));
        Assert.Equal("True", R("compNull"));
        Assert.Equal("True", R("map"));
        Assert.Equal("t", R("sprite"));
        Assert.Equal("3", R("scaled"));
        Assert.Equal("True", R("isnull"));
        // The well-known MD5 digest of "abc", in lower-case hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", R("md5"));
        Assert.Equal("32", R("md5file"));
        Assert.Equal("text", R("text"));
        // The two network flags at the front depend on the machine, so just the end is compared: 0
        // from CheckRuntimeFile and true from CheckEnvironment.
        Assert.EndsWith("0true", R("env"));
        Assert.Equal("True", R("managers"));
        Assert.Equal("True", R("dns"));
        // EndsWithFast and StartsWithFast take the part first and the whole text second: 'bc' ends
        // 'abc'.
        Assert.Equal("truetruetrue", R("strings"));
        // Three letters measure 15, so a letter takes 5 at this font size. Six letters need 30,
        // which is two lines at width 20, and cutting to 20 leaves room for four characters: two
        // letters and the two dots. Without a width argument the label's own width of 20 is used.
        Assert.Equal("15.0 2 ab.. ab..", R("fit"));
        Assert.Equal("ab.", R("mesh"));
        // The shortened text is written to the label itself and ends in the single ellipsis
        // character, not in three dots.
        Assert.Equal("a\u2026", R("ellipsis"));
        // One hit in an array of length 5, and that array is the shared CUtil.OverlapTargets. The
        // returned count, not the array's length, tells how many were found.
        Assert.Equal("1 5 true circle", R("overlap"));
        // Both start actions ran in the one frame; the counter is a Lua integer, hence the long.
        Assert.Equal(2L, lua.DoString("return started")[0]);
        Assert.False(File.Exists(Path.Combine(CPathHelper.DataPath!, "scratch", "f.txt")));
    }
}
