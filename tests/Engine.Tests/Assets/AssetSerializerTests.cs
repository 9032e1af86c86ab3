/*
 * Checks that scene trees, data assets and scenes survive being written to JSON and read back, and
 * that bad JSON is refused with a message naming the fault. BuildTree makes a detached three-level
 * tree whose two probes refer to each other and to objects in the tree; the round-trip test writes
 * it, reads it in strict mode and compares the copy. The malformed rows go through the same strict
 * reader, while one test reads without options to show unknown content being passed over.
 * MapResolver turns a path found in the JSON into a live object.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Assets;

public class AssetSerializerTests
{
    /// <summary>
    /// Values such as count -7, layer 5 and angle 90 differ from what a fresh object or probe
    /// holds, so a value lost on the way shows up when the copy is compared. The text and picture
    /// fields stay null.
    /// </summary>
    private static SceneObject BuildTree()
    {
        var root = SceneObject.CreateDetached("root");
        root.Layer = 5;
        root.Tag = "Player";
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = SceneObject.CreateDetached("child");
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var grand = SceneObject.CreateDetached("grand");
        grand.Transform.SetParent(child.Transform, false);
        grand.Transform.LocalAngle = 90;

        // The label holds a non-ASCII letter and quotation marks, so it comes back equal only if
        // both encoding and escaping work in each direction.
        var p = new StoredProbe
        {
            count = -7, speed = 2.5f, label = "héllo \"q\"", flag = true, kind = LogKind.Warning,
            offset = new Vector2(0.5f, -1), target = new Vector3(1, 2, 3), numbers = [1, 2, 3], names = ["a", "b"],
            weights = new() { ["z"] = 1.5f, ["a"] = 2 }, record = new ProbeRecord { id = "r", value = 0.1 },
            records = [new ProbeRecord { id = "x", value = 1 }, new ProbeRecord { id = "y", value = 2 }],
            Hidden = 42, runtimeOnly = 9,
        };
        root.AttachComponent(p);
        var q = new StoredProbe { label = "peer", Enabled = false };
        child.AttachComponent(q);
        // References are set once both probes exist, because p and q point at each other. This
        // also puts a cycle in the data: p sits on the root and refers down the tree, q refers
        // back up, so no order of creating and filling the objects one by one could satisfy both.
        p.other = grand.Transform;
        p.peer = q;
        p.child = child;
        p.chain = [child.Transform, grand.Transform];
        q.peer = p;
        return root;
    }

    [Fact]
    public void TemplateRoundTripKeepsTreeValuesAndLocalReferences()
    {
        // The tree refers only to its own objects, so the resolver can be null even in strict
        // mode.
        var json = AssetSerializer.WriteTemplate(BuildTree());
        var root = AssetSerializer.ReadTemplate(json, null, AssetReadOptions.Strict);

        Assert.Equal("root", root.Name);
        Assert.True(root.IsDetached);
        Assert.Equal(5, root.Layer);
        Assert.Equal("Player", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        var child = root.Transform.GetChild(0).SceneObject;
        var grand = child.Transform.GetChild(0).SceneObject;
        Assert.False(child.ActiveSelf);
        Assert.Equal(90, grand.Transform.LocalAngle, 3);

        var p = root.GetComponent<StoredProbe>()!;
        var q = child.GetComponent<StoredProbe>()!;
        Assert.Equal((-7, 2.5f, "héllo \"q\"", true, LogKind.Warning), (p.count, p.speed, p.label, p.flag, p.kind));
        Assert.Equal(new Vector2(0.5f, -1), p.offset);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["a", "b"], p.names);
        Assert.Equal(1.5f, p.weights["z"]);
        Assert.Equal("r", p.record!.id);
        Assert.Equal(["x", "y"], p.records.Select(r => r.id));
        Assert.Equal(42, p.Hidden);
        // The source tree had 9 here. NotStored keeps the field out of the JSON, so the copy holds
        // the default 0, whereas the private field behind Hidden comes through because it is
        // marked Stored.
        Assert.Equal(0, p.runtimeOnly);
        Assert.False(q.Enabled);
        // References point into the copy, not at the original objects.
        Assert.Same(grand.Transform, p.other);
        Assert.Same(q, p.peer);
        Assert.Same(p, q.peer);
        Assert.Same(child, p.child);
        Assert.Equal([child.Transform, grand.Transform], p.chain);

        // Writing the read tree again gives the same text: the format is stable.
        Assert.Equal(AssetSerializer.ToText(json), AssetSerializer.ToText(AssetSerializer.WriteTemplate(root)));
    }

    [Fact]
    public void DataAssetRoundTripsByTypeNameAndResolvesAssetReferences()
    {
        var asset = new ProbeData { Name = "levels", entries = ["one", "two"], level = 3 };
        var json = AssetSerializer.WriteDataAsset(asset);
        var back = Assert.IsType<ProbeData>(AssetSerializer.ReadDataAsset(json, null, AssetReadOptions.Strict));
        Assert.Equal("levels", back.Name);
        Assert.Equal(["one", "two"], back.entries);
        Assert.Equal(3, back.level);

        var tpl = new ObjectTemplate(SceneObject.CreateDetached("bullet"));
        var seen = new List<string>();
        // The type is found by its full name, and the template field is an object whose "$asset"
        // key holds a path, which the reader passes to the resolver.
        var text = """{"kind":"data","type":"Engine.Tests.Assets.ProbeData","fields":{"template":{"$asset":"assets/x/bullet.prefab"}}}""";
        var withRef = (ProbeData)AssetSerializer.ReadDataAsset(AssetTestKit.Utf8(text), new MapResolver(("assets/x/bullet.prefab", tpl)),
            new AssetReadOptions { AssetReferenced = seen.Add });
        // The field must hold the very instance the resolver returned, not a copy. The list then
        // shows that the callback ran once, with the path as written in the JSON.
        Assert.Same(tpl, withRef.template);
        Assert.Equal(["assets/x/bullet.prefab"], seen);
    }

    [Fact]
    public void SceneHoldsSeveralRoots()
    {
        var a = SceneObject.CreateDetached("a");
        var b = SceneObject.CreateDetached("b");
        var roots = AssetSerializer.ReadScene(AssetSerializer.WriteScene([a, b]), null, AssetReadOptions.Strict);
        Assert.Equal(["a", "b"], roots.Select(r => r.Name));
    }

    /// <summary>
    /// Each row pairs a text with a fragment its error must contain. In the second row the comma
    /// after "template" is missing; the parser can only notice at the quote that opens "root", on
    /// the third line after two spaces, hence column 3. The third row is a well-formed scene handed
    /// to the template reader, so the kind is checked too.
    /// </summary>
    public static TheoryData<string, string> BadContent => new()
    {
        { "{", "not valid JSON" },
        { "{\n  \"kind\": \"template\"\n  \"root\": {}\n}", "(line 3, column 3)" },
        { """{"kind":"scene","roots":[]}""", "expected \"kind\": \"template\"" },
        { """{"kind":"template","root":{"components":[{"type":"No.Such.Type"}]}}""", "not a known component type" },
        { """{"kind":"template","root":{"components":[{"type":"Engine.Tests.Assets.StoredProbe","fields":{"nope":1}}]}}""", "no stored field \"nope\"" },
        { """{"kind":"template","root":{"components":[{"type":"Engine.Tests.Assets.StoredProbe","fields":{"count":"x"}}]}}""", "is not a Int32" },
        { """{"kind":"template","root":{"components":[{"type":"Engine.Tests.Assets.StoredProbe","fields":{"peer":{"$ref":99}}}]}}""", "no object with id 99" },
        { """{"kind":"template","root":{"id":1,"children":[{"id":1}]}}""", "id 1 is used twice" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void StrictReadingNamesTheProblem(string json, string expected)
    {
        // Assert.Throws wants exactly this exception type, so neither a derived one nor a raw JSON
        // error would pass.
        var ex = Assert.Throws<AssetFormatException>(() => AssetSerializer.ReadTemplate(AssetTestKit.Utf8(json), null, AssetReadOptions.Strict));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void LenientReadingSkipsUnknownComponentsAndFields()
    {
        // The bad component and the bad field both come before good data, so count is 4 only if
        // the reader carries on after each of them.
        var json = """{"kind":"template","root":{"name":"r","components":[{"type":"No.Such"},{"type":"Engine.Tests.Assets.StoredProbe","fields":{"nope":1,"count":4}}]}}""";
        var root = AssetSerializer.ReadTemplate(AssetTestKit.Utf8(json), null);
        Assert.Equal(4, root.GetComponent<StoredProbe>()!.count);
        Assert.Equal(2, root.Components.Count); // transform + probe
    }

    private sealed class MapResolver(params (string path, EngineObject obj)[] items) : IAssetResolver
    {
        /// <summary>
        /// Without a match FirstOrDefault gives a default tuple whose obj is null, so an object of
        /// the wrong type looks the same to the reader as an unknown path.
        /// </summary>
        public EngineObject? Resolve(string path, Type type) => items.FirstOrDefault(i => i.path == path && type.IsInstanceOfType(i.obj)).obj;
    }
}
