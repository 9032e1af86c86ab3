using Scripting;

namespace Game.Tests;

/// <summary>
/// The sample game's fight and walk rules (game/rules.lua) run in a plain Lua environment: they are
/// functions of numbers and tables, so each case is a Lua expression checked against what the game needs.
/// </summary>
public sealed class SampleRulesTests : IDisposable
{
    private readonly LuaEnv m_lua = new();

    public SampleRulesTests()
    {
        var file = Path.Combine(ContentServerRun.FindSamples(AppContext.BaseDirectory)!, "extra/lua.ab/lua/game/rules.lua");
        m_lua.DoString("Rules = (function() " + File.ReadAllText(file) + " end)()", "rules");
        // a wall column at x = 5 (every y) and the map's edges beyond 0..9
        m_lua.DoString("blocked = function(cx, cy) return cx == 5 or cx < 0 or cy < 0 or cx > 9 or cy > 9 end");
    }

    public void Dispose() => m_lua.Dispose();

    private object? Eval(string expr) => m_lua.DoString("return " + expr)[0];

    [Theory]
    // damage never goes below 0; the hit that reaches 0 knocks out, later ones do not
    [InlineData("select(1, Rules.take_damage(100, 8))", 92L)]
    [InlineData("select(1, Rules.take_damage(5, 8))", 0L)]
    [InlineData("select(2, Rules.take_damage(5, 8))", true)]
    [InlineData("select(2, Rules.take_damage(0, 8))", false)]
    [InlineData("select(1, Rules.take_damage(50, -3))", 50L)]
    // a volley is aimed: its middle bullet flies straight at the target, the outer ones spread evenly
    [InlineData("#Rules.volley(0, 0, 3, 0, 5)", 5L)]
    [InlineData("math.abs(Rules.volley(0, 0, 3, 0, 5)[3][2]) < 1e-9 and Rules.volley(0, 0, 3, 0, 5)[3][1] > 0.999", true)]
    [InlineData("math.abs(Rules.volley(0, 0, 0, 3, 5)[1][1] + Rules.volley(0, 0, 0, 3, 5)[5][1]) < 1e-9", true)]
    [InlineData("Rules.volley(0, 0, 0, 3, 1)[1][2]", 1.0)]
    // knock-back follows the bullet, KNOCKBACK long; a bullet standing still pushes nothing
    [InlineData("select(1, Rules.knockback(3, 0))", 0.6)]
    [InlineData("select(2, Rules.knockback(0, -2))", -0.6)]
    [InlineData("select(1, Rules.knockback(0, 0))", 0L)]
    // walking a path drops the points reached and stops on the last one
    [InlineData("select(1, Rules.follow_path(0, 0, {{1, 0}, {1, 1}}, 0.25, 4))", 1L)]
    [InlineData("#select(3, Rules.follow_path(0, 0, {{1, 0}, {1, 1}}, 0.25, 4))", 1L)]
    [InlineData("select(2, Rules.follow_path(0, 0, {{1, 0}, {1, 1}}, 10, 4))", 1L)]
    [InlineData("select(4, Rules.follow_path(0, 0, {}, 1, 4))", false)]
    // sliding along a wall: the blocked axis stays, the free one moves
    [InlineData("select(1, Rules.slide(4.5, 2, 0.3, 0.3, blocked))", 4.5)]
    [InlineData("select(2, Rules.slide(4.5, 2, 0.3, 0.3, blocked))", 2.3)]
    [InlineData("select(1, Rules.slide(2, 2, 0.5, 0, blocked))", 2.5)]
    // auto-aim picks the nearest living enemy in reach
    [InlineData("Rules.nearest(0, 0, { [7] = { x = 3, y = 0 }, [8] = { x = 1, y = 1 }, [9] = { x = 0.5, y = 0, alive = false } }, 9)", 8L)]
    [InlineData("Rules.nearest(0, 0, { [7] = { x = 30, y = 0 } }, 9)", null)]
    // names: trimmed, 2 to 16 letters, digits, spaces, - or _
    [InlineData("Rules.valid_name('  Mira Lee ')", "Mira Lee")]
    [InlineData("Rules.valid_name('x')", null)]
    [InlineData("Rules.valid_name('Robert\\'); drop')", null)]
    [InlineData("Rules.valid_name(string.rep('a', 17))", null)]
    [InlineData("Rules.valid_name('dark_knight-2')", "dark_knight-2")]
    public void RuleGivesWhatTheGameExpects(string expr, object? expected)
    {
        var got = Eval(expr);
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(got, System.Globalization.CultureInfo.InvariantCulture), 6);
        else if (expected is long l && got is double gd) Assert.Equal(l, gd, 6);
        else Assert.Equal(expected, got);
    }
}

/// <summary>The English texts built into util/texts.lua (used before the patch brings the lists) are the English list's.</summary>
public sealed class SampleTextsTests
{
    [Fact]
    public void TheBuiltInEnglishTextsAreTheEnglishTranslationList()
    {
        var samples = ContentServerRun.FindSamples(AppContext.BaseDirectory)!;
        using var lua = new LuaEnv();
        lua.DoString("BundleLoadResources = nil");
        lua.DoString("Texts = (function() " + File.ReadAllText(Path.Combine(samples, "extra/lua.ab/lua/util/texts.lua")) + " end)()", "texts");
        lua.DoString("English = (function() " + File.ReadAllText(Path.Combine(samples, "translate_data/db_en/ui_text.lua")) + " end)()", "en");
        var diff = lua.DoString("local d = {} for k, v in pairs(English) do if Texts.DEFAULTS[k] ~= v then d[#d + 1] = k end end " +
            "for k in pairs(Texts.DEFAULTS) do if English[k] == nil then d[#d + 1] = k end end table.sort(d) return table.concat(d, ' ')")[0];
        Assert.Equal("", diff);
    }
}
