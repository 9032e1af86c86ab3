/*
 * Feeds broken templates, data assets and scenes to the strict readers and requires an
 * AssetFormatException for each. The exception is recorded rather than expected by type, so when
 * another type or none at all comes out, the assertion message can say which. Templates come from
 * a table of byte arrays, because one row is not valid text; the other test takes strings and
 * picks the reader from their content.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>Every malformed template, scene or data asset is reported as a format error of its own, never as some other exception.</summary>
public class MalformedContentTests
{
    /// <summary>
    /// P puts this name in place of __P__, so it has to follow the type's namespace and name.
    /// </summary>
    private const string Probe = "Engine.Tests.Assets.StoredProbe";

    /// <summary>
    /// In the first row 0xC3 opens a two-byte character but 0x28 cannot continue it, which is why
    /// that row is spliced from raw bytes. 1e40 is a legal JSON number far outside Int32. The
    /// weights row has a usable key with a string where a float belongs.
    /// </summary>
    public static TheoryData<string, byte[]> Templates => new()
    {
        { "invalid UTF-8", Concat("{\"kind\":\"template\",\"root\":{\"name\":\"", [0xC3, 0x28], "\"}}") },
        { "empty type name", Utf8("""{"kind":"template","root":{"name":"a","components":[{"type":""}]}}""") },
        { "blank type name", Utf8("""{"kind":"template","root":{"name":"a","components":[{"type":"   "}]}}""") },
        { "float for an integer", Utf8(P("""{"kind":"template","root":{"name":"a","components":[{"type":"__P__","fields":{"count":1.5}}]}}""")) },
        { "huge integer", Utf8(P("""{"kind":"template","root":{"name":"a","components":[{"type":"__P__","fields":{"count":1e40}}]}}""")) },
        { "string for a vector", Utf8(P("""{"kind":"template","root":{"name":"a","components":[{"type":"__P__","fields":{"offset":"x"}}]}}""")) },
        { "unknown enum tag", Utf8(P("""{"kind":"template","root":{"name":"a","components":[{"type":"__P__","fields":{"kind":"Nope"}}]}}""")) },
        { "bad dictionary key", Utf8(P("""{"kind":"template","root":{"name":"a","components":[{"type":"__P__","fields":{"weights":{"a":"b"}}}]}}""")) },
        { "truncated", Utf8("""{"kind":"template","root":{"name":""") },
        { "not an object", Utf8("[1,2]") },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void ATemplateThatCannotBeReadIsAFormatError(string what, byte[] json)
    {
        // An unknown type name is a format error too, so the field rows test their field only if
        // the probe's type can be found.
        AssetSerializer.RegisterAssembly(typeof(StoredProbe).Assembly);
        var ex = Record.Exception(() => AssetSerializer.ReadTemplate(json, null, AssetReadOptions.Strict));
        Assert.True(ex is AssetFormatException, $"{what}: {ex?.GetType().Name ?? "no exception"}: {ex?.Message}");
    }

    [Theory]
    [InlineData("""{"kind":"data","type":""}""")]
    [InlineData("""{"kind":"data","type":" "}""")]
    [InlineData("""{"kind":"scene","roots":[{"name":"a","components":[{"type":""}]}]}""")]
    public void DataAssetsAndScenesWithAnEmptyTypeNameAreFormatErrors(string json)
    {
        var bytes = Utf8(json);
        var ex = Record.Exception(() =>
        {
            // The choice matters: a reader given the wrong kind could stop there and never reach
            // the empty type name.
            if (json.Contains("\"scene\"", StringComparison.Ordinal)) AssetSerializer.ReadScene(bytes, null, AssetReadOptions.Strict);
            else AssetSerializer.ReadDataAsset(bytes, null, AssetReadOptions.Strict);
        });
        Assert.True(ex is AssetFormatException, $"{ex?.GetType().Name ?? "no exception"}: {ex?.Message}");
    }

    private static string P(string json) => json.Replace("__P__", Probe, StringComparison.Ordinal);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Concat(string a, byte[] b, string c) => [.. Utf8(a), .. b, .. Utf8(c)];
}
