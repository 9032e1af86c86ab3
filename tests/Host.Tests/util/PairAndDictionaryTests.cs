/*
 * Checks Pair and DataAssetDictionary, which stores a dictionary as two parallel lists, keys and
 * values. Assigning Target fills the lists in the dictionary's order, and OnAfterLoad builds the
 * dictionary again from them, also when the asset is read from its stored form. Changes made
 * directly in the dictionary bypass the lists, so they are lost at the next load.
 */
using Engine;

namespace Host.Tests.Util;

public class PairAndDictionaryTests
{
    /// <summary>
    /// A closed subclass with a name, which the load warnings quote.
    /// </summary>
    public sealed class SpriteTable : DataAssetDictionary<string, int>
    {
        public SpriteTable() { Name = "sprite table"; }
    }

    [Fact]
    public void TheAssetFormatStoresTheListsAndRebuildsTheDictionaryOnRead()
    {
        // The assembly is registered first so that the serializer can find SpriteTable by type
        // when reading.
        AssetSerializer.RegisterAssembly(typeof(SpriteTable).Assembly);
        var t = new SpriteTable { Target = new Dictionary<string, int> { ["icon_a"] = 3, ["icon_b"] = 7 } };
        var json = AssetSerializer.WriteDataAsset(t);
        Assert.DoesNotContain("target", AssetSerializer.ToText(json));
        var back = Assert.IsType<SpriteTable>(AssetSerializer.ReadDataAsset(json, null));
        Assert.Equal(new Dictionary<string, int> { ["icon_a"] = 3, ["icon_b"] = 7 }, back.Target);
    }

    [Fact]
    public void PairStartsAtDefaultsAndTakesBothValues()
    {
        var p = new Pair<string, int>();
        Assert.Null(p.First);
        Assert.Equal(0, p.Second);
        // The initializer runs after the constructor, so 4 replaces 3.
        var q = new Pair<string, int>("a", 3) { Second = 4 };
        Assert.Equal(("a", 4), (q.First, q.Second));
    }

    [Fact]
    public void AssigningTargetFillsMatchingListsAndLoadRebuildsIt()
    {
        var t = new SpriteTable();
        t.OnAfterLoad();
        Assert.Empty(t.Target);
        t.Target = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1, ["c"] = 3 };
        Assert.Equal(new[] { "b", "a", "c" }, t.keys);
        Assert.Equal(new[] { 2, 1, 3 }, t.values);
        t.Target["z"] = 9; // not reflected in the stored lists
        Assert.Equal(3, t.keys.Count);
        // Storing does not copy the dictionary back into the lists, so "z" is gone after the load.
        t.OnBeforeStore();
        t.OnAfterLoad();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 }, t.Target);
    }

    /// <summary>
    /// The first of two equal keys wins, so "a" stays 1 and not 3, and the longer list is cut to
    /// the shorter.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "a" }, new[] { 1, 2, 3 }, new[] { "a=1", "b=2" })]
    [InlineData(new[] { "a", "b", "c" }, new[] { 1 }, new[] { "a=1" })]
    [InlineData(new[] { "a" }, new[] { 1, 2 }, new[] { "a=1" })]
    public void BadStoredListsKeepTheFirstEntriesAndWarnNamingTheAsset(string[] keys, int[] values, string[] expected)
    {
        var warnings = new List<string>();
        LogMessageHandler h = (c, _, k) => { if (k == LogKind.Warning) warnings.Add(c); };
        EngineLog.MessageLogged += h;
        // Log handler and echo are global settings, so both are put back in the finally block.
        var echo = EngineLog.EchoToStandardError;
        EngineLog.EchoToStandardError = false;
        var t = new SpriteTable { keys = keys.ToList(), values = values.ToList() };
        try { t.OnAfterLoad(); }
        finally { EngineLog.MessageLogged -= h; EngineLog.EchoToStandardError = echo; }
        Assert.Equal(expected, t.Target.Select(kv => $"{kv.Key}={kv.Value}"));
        // Surplus values, as in the third row, are not required to warn.
        if (keys.Length > values.Length || keys.Distinct().Count() < keys.Length)
            Assert.Contains(warnings, w => w.Contains("\"sprite table\""));
    }
}
