/*
 * Checks how LuaDebugTool.getUserDataInfo turns a host object into entries of name, type, value
 * text and an isValue flag, called from C# and from a script.
 */
namespace Host.Tests.LuaBridge;

public class LuaDebugToolTests
{
    public sealed class Sample
    {
        public int m_nLevel = 7;
        public string? m_strName;
        public string Title => "t";
        /// <summary>
        /// The exception must end up as this member's value text, with isValue false, and must not
        /// cut the listing short.
        /// </summary>
        public int Broken => throw new InvalidOperationException("no data yet");
    }

    private static string[] Lines(object? o) => LuaDebugTool.getUserDataInfo(o).Select(i => $"{i.name}|{i.valueType}|{i.valueStr}|{i.isValue}").ToArray();

    [Fact]
    public void DescribesElementsOfArraysAndIndexedCollectionsAndMembersOfOtherObjects()
    {
        Assert.Equal(new[] { "[0]|Int32|1|True", "[1]|Int32|2|True" }, Lines(new[] { 1, 2 }));
        Assert.Equal(new[] { "[0]|String|a|True", "[1]|Sample|Host.Tests.LuaBridge.LuaDebugToolTests+Sample|False", "[2]|Object|Null|False" },
            Lines(new List<object?> { "a", new Sample(), null }));
        // A null string member keeps its declared type and counts as a value, unlike the null list
        // element above, which is shown as Object and False.
        Assert.Equal(new[]
        {
            "m_nLevel|Int32|7|True",
            "m_strName|String|Null|True",
            "Title|String|t|True",
            "Broken|Int32|<InvalidOperationException: no data yet>|False",
        }, Lines(new Sample()));
        Assert.Empty(Lines(null));
    }

    [Fact]
    public void ScriptsCanAskForADescription()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = env.ManagerObject.AddComponent<CLuaManager>();
        // The described object is itself a LuaValueInfo, so its own four members are listed,
        // "name" first.
        var r = lua.DoString("local info = LuaDebugTool.getUserDataInfo(LuaValueInfo()) return info.Count, info[0].name, info[0].isValue");
        Assert.Equal(new object?[] { 4L, "name", true }, r);
    }
}
