/*
 * Checks the static helpers of CUtil, from plain string and number functions to text fitting,
 * object lookup, physics queries, textures, files and Lua memory. Tests that need scene objects or
 * text measuring start a headless engine first and often build their labels with Label. Tests that
 * go through Lua create a LuaBridgeTestEnv with the facade instead, because the script manager is
 * reached through CAppFacade. Expected cuts in text follow from the fixed character width, so a
 * change of font size in Label changes nearly all of those numbers.
 */
using System.Numerics;
using Engine;
using Host.Tests.LuaBridge;
using Scripting;

namespace Host.Tests.Util;

/// <summary>The scripts' utility functions. Text fitting here uses the headless measurer: an ASCII character of a
/// 10-pixel font is 5 pixels wide.</summary>
public sealed class CUtilTests
{
    /// <summary>
    /// The comparison runs until the shorter text is used up, so the order of the arguments does
    /// not matter: "bc" and "abc" match at the end either way round. An empty text therefore
    /// matches with anything, while EqualsFast still needs both to be the same.
    /// </summary>
    [Theory]
    [InlineData("bc", "abc", true, false)]
    [InlineData("abc", "bc", true, false)]
    [InlineData("ab", "abc", false, true)]
    [InlineData("abc", "abc", true, true)]
    [InlineData("", "abc", true, true)]
    [InlineData("abc", "abd", false, false)]
    [InlineData("abd", "abc", false, false)]
    public void FastComparisonsTestTheShorterAgainstTheLonger(string a, string b, bool ends, bool starts)
    {
        Assert.Equal(ends, CUtil.EndsWithFast(a, b));
        Assert.Equal(ends, CUtil.EndsWithFast(b, a));
        Assert.Equal(starts, CUtil.StartsWithFast(a, b));
        Assert.Equal(a == b, CUtil.EqualsFast(a, b));
    }

    /// <summary>
    /// 0.125 is exact in binary and so a true tie: it goes to the even 0.12, where rounding away
    /// from zero would give 0.13. Whole numbers and numeric text pass through the same rounding.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(1.005, 1f)]
    [InlineData(0.135, 0.14f)]
    [InlineData(2L, 2f)]
    [InlineData("3.456", 3.46f)]
    public void ToFloatRoundsTheFloatToTwoDecimalsTiesToEven(object value, float expected) =>
        Assert.Equal(expected, CUtil.ToFloat(value));

    [Fact]
    public void IntegerConversionsTakeNumbersAndNumericText()
    {
        Assert.Equal(42, CUtil.ToInt("42"));
        Assert.Equal(7, CUtil.ToInt(7L));
        // 2^40 does not fit an int but is exact as a double, so a detour through int would show.
        Assert.Equal(1L << 40, CUtil.ToLong((double)(1L << 40)));
        // Text that is not a number throws and does not turn into 0.
        Assert.Throws<FormatException>(() => CUtil.ToInt("seven"));
    }

    [Fact]
    public void RandomNumbersStayInTheirRanges()
    {
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive for integers: 3 and 5 give 3 or 4. For floats the check
            // admits both ends.
            Assert.InRange(CUtil.GetRandom(3, 5), 3, 4);
            Assert.InRange(CUtil.GetRandomf(-1f, 1f), -1f, 1f);
        }
        // An empty range answers with its lower bound instead of failing.
        Assert.Equal(9, CUtil.GetRandom(9, 9));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The time is in Unix milliseconds; one second of slack covers the gap between the two
        // readings.
        Assert.InRange(CUtil.GetTime(), now - 1000, now + 1000);
    }

    [Fact]
    public void HashesAreLowerCaseHex()
    {
        // The 16 digest bytes become 32 lower-case hex digits. Empty text is hashed like any
        // other.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CUtil.GetMD5("abc"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", CUtil.GetMD5(""));
    }

    /// <summary>
    /// Builds a label of a given size with a 10-pixel font. The engine must have been started
    /// before, and the size matters where a helper reads the width or height from the label.
    /// </summary>
    private static TextLabel Label(float width, float height, bool rich = true, bool wrap = false)
    {
        var obj = SceneObject.Create("label", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(width, height);
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = 10;
        label.RichText = rich;
        label.WordWrap = wrap;
        return label;
    }

    /// <summary>
    /// Two characters of 5 fit into 12, so "abcde" takes 3 lines once the tags are skipped. With
    /// rich text off the 28 characters including the tags take 14. Empty text still counts as one
    /// line, and at a width of 3 each of four characters opens a new line after the first, empty
    /// one: 5.
    /// </summary>
    [Theory]
    [InlineData("ab<color=#ff0000>cd</color>e", true, 12, 3)]
    [InlineData("ab<color=#ff0000>cd</color>e", false, 12, 14)] // tags measured as characters
    [InlineData("<color=red>abc</color><color=red>d</color>", true, 12, 2)]
    [InlineData("", true, 12, 1)]
    [InlineData("abcd", true, 3, 5)] // each character too wide for the line starts one of its own
    public void TextLinesCountNoWidthForColourTagsWithRichText(string word, bool rich, float max, int lines)
    {
        EngineRuntime.StartHeadless();
        Assert.Equal(lines, CUtil.GetTextLine(Label(100, 20, rich), word, max));
    }

    /// <summary>
    /// A width of 20 holds four characters, and the suffix uses part of it: ".." leaves room for
    /// "ab", an empty suffix for "abcd". The suffix goes inside the colour that is open at the cut,
    /// and the closing tag is then written after it.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "..", 20f, "ab..")]
    [InlineData("abcdef", "", 20f, "abcd")]
    [InlineData("<color=red>abcdef</color>", "..", 20f, "<color=red>ab..</color>")]
    [InlineData("x<color=red>abc</color>yz", ".", 20f, "x<color=red>ab.</color>")]
    public void FixTextWidthCutsWithTheSuffixAndKeepsColourTagsBalanced(string word, string fix, float max, string expected)
    {
        EngineRuntime.StartHeadless();
        Assert.Equal(expected, CUtil.FixTextWidth(Label(100, 20), max, word, fix));
    }

    [Fact]
    public void FixTextWidthGivesTheSameStringWhenItFitsAndUsesTheLabelWidth()
    {
        EngineRuntime.StartHeadless();
        var label = Label(20, 20);
        // Built at run time, so that Same proves the very instance comes back and not an equal
        // literal.
        string word = new('a', 4);
        // Four characters are exactly 20 wide, and a width equal to the limit counts as fitting.
        Assert.Same(word, CUtil.FixTextWidth(label, 20f, word, ".."));
        // Without a width argument the label's own width, also 20, is the limit.
        Assert.Same(word, CUtil.FixTextWidth(label, word, ".."));
        Assert.Equal("ab..", CUtil.FixTextWidth(label, "abcdef", ".."));
        // The measured width is capped at the limit: six characters would be 30, but 20 is
        // returned. Three give their true 15.
        Assert.Equal(20f, CUtil.GetTextWidth(label, "abcdef", 20f));
        Assert.Equal(15f, CUtil.GetTextWidth(label, "abc", 20f));
    }

    [Fact]
    public void TextMeshFixCutsBeforeTheLastCharacterThatFittedWithRoomForTheSuffix()
    {
        EngineRuntime.StartHeadless();
        var obj = SceneObject.Create("mesh", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(20, 20);
        var label = obj.AddComponent<RichTextLabel>();
        label.FontSize = 10;
        // With 5 kept for the suffix, "abc" would still fit into 20, but the cut is made before
        // the last character that fitted, so "c" is lost too.
        Assert.Equal("ab.", CUtil.FixTextWidth(label, "abcdef", "."));
        // The opening tag is kept and takes no width, but no closing tag is added, unlike the
        // colour tags of a TextLabel.
        Assert.Equal("<b>ab.", CUtil.FixTextWidth(label, "<b>abcdef</b>", "."));
        const string fits = "abc";
        Assert.Same(fits, CUtil.FixTextWidth(label, fits, "."));
        // a character on the second line cuts too; the remembered one ("b") goes with it
        Assert.Equal("a.", CUtil.FixTextWidth(label, "ab cdefgh", "."));
    }

    [Theory]
    [InlineData("abcdef", false, "a\u2026")]
    [InlineData("abcdef", true, "a\u2026")]
    [InlineData("abc", false, "abc")]
    public void EllipsisKeepsVisibleCountMinusThree(string value, bool wrap, string expected)
    {
        EngineRuntime.StartHeadless();
        var label = Label(15, 12, rich: false, wrap); // 3 characters, one line
        // The result is written to the label and not returned. The ellipsis is one character, text
        // that fits stays unchanged, and word wrap makes no difference to the cut.
        CUtil.SetTextWithEllipsis(label, value);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void ObjectLookupsFollowPathsAndAnswerNullForMissingObjects()
    {
        EngineRuntime.StartHeadless();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var target1 = new SceneObject("t", a.Transform);
        var deep = new SceneObject("x", a.Transform);
        // The tree now has two objects named "t": a/t, and the deeper a/x/y/t. The recursive
        // search below depends on that.
        var target2 = new SceneObject("t", new SceneObject("y", deep.Transform).Transform);
        var label = new SceneObject("l", b.Transform).AddComponent<TextLabel>();

        Assert.Same(target1.Transform, CUtil.FindChild(root, "a/t"));
        Assert.Same(target1, CUtil.GetChild(root, "a/t"));
        Assert.Same(label, CUtil.GetComponent<TextLabel>(root, "b/l"));
        // This overload takes the component type by name.
        Assert.Same(label, CUtil.GetComponent(root.Transform, "b/l", "TextLabel"));
        Assert.Same(label, CUtil.GetComponent<TextLabel>(label, "")); // the empty path is the object itself
        Assert.Null(CUtil.FindChild(root, "a/none"));
        // The path is resolved from the parent of a, so it starts at a sibling.
        Assert.Same(label.SceneObject, CUtil.GetPeer(a, "b/l"));
        Assert.Same(a, CUtil.GetFirstChild(root));
        Assert.Null(CUtil.GetFirstChild(target1));
        Assert.True(CUtil.ComponentIsNull(a.Transform, "TextLabel"));
        Assert.False(CUtil.ComponentIsNull(label.Transform, "TextLabel"));

        // the child's name before its subtree; a child's subtree before its next sibling
        Assert.Same(target1.Transform, CUtil.FindChildByRecursive(root.Transform, "t"));
        // With the near match gone, the search has to go down through x and y to the second "t".
        EngineObject.DestroyImmediate(target1);
        Assert.Same(target2.Transform, CUtil.FindChildByRecursive(root.Transform, "t"));
        Assert.Null(CUtil.FindChildByRecursive(root.Transform, "none"));

        // The last argument carries the layer down to the descendants; target2 lies four levels
        // below the root.
        CUtil.SetLayer(root, 5, true);
        Assert.Equal(5, target2.Layer);

        // From here b is a destroyed object still held by a C# reference. Helpers given it, or a
        // path through it, answer null, and no component is attached.
        EngineObject.DestroyImmediate(b);
        Assert.Null(CUtil.GetComponent<TextLabel>(root, "b/l"));
        Assert.Null(CUtil.GetPeer(b, "a"));
        Assert.Null(CUtil.AddComponent<TextLabel>(b));
        Assert.Empty(b.Components.OfType<TextLabel>());

        var first = CUtil.AddComponent<TextLabel>(a)!;
        // Adding a type that the object already has destroys the old component first, so
        // references to it go stale and one instance remains.
        var second = CUtil.AddComponent<TextLabel>(a.Transform)!;
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Assert.Single(a.GetComponents<TextLabel>()));

        CUtil.ClearChild(root);
        // The count is read after a frame, which leaves time for a destruction that is deferred.
        EngineRuntime.Current.RunFrame();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void CircleOverlapReportsAtMostFiveIntoTheSharedArray()
    {
        var rt = EngineRuntime.StartHeadless(0.02);
        Physics2D.Gravity = Vector2.Zero;
        for (int i = 0; i < 7; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            // c6 alone is on layer 4, so the mask 1 << 4 further down can match a single circle.
            o.Layer = i < 6 ? 0 : 4;
            o.AddComponent<CircleCollider2D>().Radius = 0.5f;
        }
        // A frame runs before the query so that the physics world has taken in the new colliders.
        rt.RunFrame();
        // All seven circles lie within reach of this query: their centres are at most 0.3 away,
        // against a radius of 1. The mask -1 has each layer bit set, so it is the limit of five
        // that cuts the result.
        var found = CUtil.CircleOverLap(0.3f, 0f, 99f, 1f, -1, out int num);
        // The returned array is the shared one, so a result holds just until the next call; copy
        // it to keep it.
        Assert.Same(CUtil.OverlapTargets, found);
        Assert.Equal(5, num);
        Assert.Equal(5, found.Distinct().Count());
        found = CUtil.CircleOverLap(0.3f, 0f, 0f, 1f, 1 << 4, out num);
        Assert.Equal(1, num);
        Assert.Equal(("c6", null), (found[0].Name, found[1])); // nothing left over from the call before
        CUtil.CircleOverLap(50f, 50f, 0f, 1f, -1, out num);
        Assert.Equal(0, num);
    }

    [Fact]
    public void TexturesBecomeWholeSpritesAndScaleBilinearly()
    {
        EngineRuntime.StartHeadless();
        // 2x1: black, white
        var tex = new Texture("strip", 2, 1, [0, 0, 0, 255, 255, 255, 255, 255]);
        var sprite = CUtil.Tex2Sprite(tex)!;
        // The sprite takes the texture's name, covers its whole area and has its pivot at the
        // corner (0, 0).
        Assert.Equal(("strip", new RectF(0, 0, 2, 1), Vector2.Zero), (sprite.Name, sprite.Rect, sprite.Pivot));
        Assert.Null(CUtil.Tex2Sprite(null!));

        var scaled = CUtil.ScaleTexture(tex, 4.9f, 1f)!;
        // Sizes are truncated: 4.9 becomes 4. In the samples below, u = 0 is clamped to the black
        // edge, u = 0.5 lies midway between the two centres and gives 127.5, rounded to 128, and
        // the indexes go in steps of 4 because a pixel has four bytes.
        Assert.Equal((4, 1), (scaled.Width, scaled.Height));
        // samples at u = 0, .25, .5, .75: texel centres at .25 and .75
        Assert.Equal(new byte[] { 0, 0, 128, 255 }, new[] { scaled.Pixels[0], scaled.Pixels[4], scaled.Pixels[8], scaled.Pixels[12] });
        Assert.Equal(1, scaled.Revision);
    }

    [Fact]
    public void ScriptsGetFileFailuresAsLuaErrorsAndStayInsideTheDataFolders()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var lua = CAppFacade.Instance.LuaMgr!;
        string data = CPathHelper.DataPath!;
        Directory.CreateDirectory(Path.Combine(data, "cache", "keep"));
        // The three leading bytes are the UTF-8 byte order mark. GetFileText drops it, while the
        // MD5 of the file includes it.
        File.WriteAllBytes(Path.Combine(data, "cache", "a.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        File.WriteAllText(Path.Combine(data, "cache", "keep", "b.txt"), "stays");
        // A folder outside the data path, with a random name so that parallel or repeated runs do
        // not meet.
        string outside = Path.Combine(Path.GetTempPath(), "cutil-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "c.txt"), "not yours");
        try
        {
            lua.LuaEnv!.SetGlobal("data", data);
            lua.LuaEnv.SetGlobal("outside", outside);
            // The failing calls run under pcall, which hands their messages back as values instead
            // of ending the script. DeleteAllFile comes last because it removes the file that the
            // first calls read. GetMD5File is given a path relative to the data folder once and a
            // full path once.
            var r = lua.DoString("""
                local text = CUtil.GetFileText(data .. 'cache/a.txt')
                local md5 = CUtil.GetMD5File('cache/a.txt')
                local ok1, e1 = pcall(CUtil.GetMD5File, data .. 'cache/missing.txt')
                local ok2, e2 = pcall(CUtil.GetFileText, outside .. '/c.txt')
                local ok3, e3 = pcall(CUtil.DeleteAllFile, data .. '../../' .. 'x')
                CUtil.DeleteAllFile(data .. 'cache')
                return text, md5, e1, e2, e3
                """);
            Assert.Equal("hi", r[0]);
            // U+FEFF encodes to the same three bytes as the mark in the file, so equal hashes show
            // that the raw bytes were hashed.
            Assert.Equal(CUtil.GetMD5("\uFEFFhi"), r[1]);
            Assert.StartsWith("CUtil.GetMD5File: md5file() fail, error: Could not find file", (string)r[2]!);
            Assert.Contains("outside the game's data folders", (string)r[3]!);
            Assert.Contains("outside the game's data folders", (string)r[4]!);
            // Deletion covers the files directly in the folder; the subfolder and its content
            // stay.
            Assert.False(File.Exists(Path.Combine(data, "cache", "a.txt")));
            Assert.True(File.Exists(Path.Combine(data, "cache", "keep", "b.txt")));
            Assert.True(File.Exists(Path.Combine(outside, "c.txt")));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void ClearMemoryReleasesHostObjectsTheScriptsDropped()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var lua = CAppFacade.Instance.LuaMgr!;
        // Dropping the table makes the 50 buffers unreachable in Lua, but the bridge goes on
        // holding the host objects until Lua collects their proxies.
        lua.DoString("local t = {} for i = 1, 50 do t[i] = CByteBuffer() end t = nil");
        int before = lua.LuaEnv!.LiveObjectCount;
        lua.DoString("CUtil.ClearMemory()"); // as the scripts call it
        // At least 50 must be gone; the check is not exact because the collection may release
        // other dropped objects too.
        Assert.True(lua.LuaEnv.LiveObjectCount <= before - 50, $"{before} -> {lua.LuaEnv.LiveObjectCount}");
        Assert.Same(lua, CUtil.GetLuaManager());
        Assert.Same(CAppFacade.Instance.UiMgr, CUtil.GetUiManager());
        Assert.Same(CAppFacade.Instance.NetDllMgr, CUtil.GetNetDllManager());
        Assert.True(CUtil.CheckEnvironment());
        Assert.Equal(0, CUtil.CheckRuntimeFile());
        // A type is found by its plain name or with its namespace, and an unknown name gives null
        // instead of an exception.
        Assert.Equal(typeof(CUtil), CUtil.GetType("CUtil"));
        Assert.Equal(typeof(SceneObject), CUtil.GetType("Engine.SceneObject"));
        Assert.Null(CUtil.GetType("NoSuchType"));
        // IsNull can be called on a null reference because it is an extension method.
        Assert.True(new object().IsNull() == false && ((object?)null).IsNull());
    }
}
