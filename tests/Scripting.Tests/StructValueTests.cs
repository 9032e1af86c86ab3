/*
 * Runs small scripts against struct and class fixtures to pin how C# structs behave as script
 * values: mutation, assignment, operators, error texts and overload choice. The theories run one
 * script per row in a fresh environment from TestEnv.Create and compare a string result or part of
 * an exception message. The facts pass real struct values across the host boundary, or watch
 * LiveObjectCount to tell structs kept in userdata from boxed ones.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>Structs without references travel inside their userdata; structs with references stay boxed host objects.
/// Both must behave alike for scripts.</summary>
public class StructValueTests
{
    /// <summary>
    /// Assignment shares one userdata, so scaling a also changes b (1x2 becomes 3x6), while reading
    /// CStructs.Sizes[1] yields a separate copy: it scales to 6x8 and the stored element stays 3x4.
    /// </summary>
    [Theory]
    // by value (SPoint, SSize)
    [InlineData("local p = SPoint(1, 2) p:Move(5) p.Y = 7 return tostring(p)", "(6,7)")]
    [InlineData("local s = SSize(2, 3) s:Scale(2) return tostring(s)", "4x6")]
    [InlineData("local s = SSize(2, 3) s.Width = 5 return tostring(s) .. ' ' .. s.Area", "5x3 15.0")]
    [InlineData("local s = SSize(2, 3) s.H = 4 return s.Area", "8.0")]
    [InlineData("local a = SSize(1, 2) local b = a a:Scale(3) return tostring(b)", "3x6")]
    [InlineData("return tostring(SSize(1, 2):Plus(SSize(3, 4)) + SSize(1, 1))", "5x7")]
    [InlineData("return tostring(SSize(1, 2) == SSize(1, 2)) .. tostring(SSize(1, 2) == SSize(1, 3))", "truefalse")]
    [InlineData("local s = SSize(1, 2) local got s:Each(function(v) got = v.W + v.H end) return got", "3.0")]
    [InlineData("return tostring(SSize())", "0x0")]
    [InlineData("return tostring(SSize.IsSize(SSize(1, 1)))", "true")]
    [InlineData("CStructs.Keep(SSize(7, 8)) return tostring(CStructs.Last)", "7x8")]
    [InlineData("local s = CStructs.Sizes[1] s:Scale(2) return tostring(s) .. ' ' .. tostring(CStructs.Sizes[1])", "6x8 3x4")]
    [InlineData("return CStructs.Kind(SSize(1, 1)) .. CStructs.Kind(SPoint(1, 1)) .. CStructs.Kind(CCounter())", "sizepointobject")]
    // boxed (SLabel holds a string)
    [InlineData("local l = SLabel('ab') l:Bump() l.Count = l.Count + 5 return tostring(l) .. ' ' .. l.Length", "ab#6 2")]
    public void StructsKeepTheirBehaviour(string code, string expected)
    {
        using var env = TestEnv.Create();
        // The inner function lets a row use several statements and its own return; the outer
        // tostring makes the results strings, so a float area shows as 15.0.
        Assert.Equal(expected, env.Eval("return tostring((function() " + code + " end)())"));
    }

    [Fact]
    public void StructsReachTheHostAsValues()
    {
        using var env = TestEnv.Create();
        Assert.Equal(new SSize(1.5f, 2), env.Eval("return SSize(1.5, 2)"));
        env.SetGlobal("given", new SSize(3, 4));
        Assert.Equal("3x4 12.0", env.Eval("return tostring(given) .. ' ' .. given.Area"));
    }

    [Fact]
    public void StructsByValueHoldNoHostObject()
    {
        using var env = TestEnv.Create();
        // Later counts are compared with this baseline, not with zero, so objects already held by
        // the environment do not matter.
        int live = env.LiveObjectCount;
        // The global table keeps the results reachable, so an unchanged count cannot come from
        // garbage collection; the last one is 1000 + 1 = 1001 wide.
        env.DoString("keep = {} for i = 1, 1000 do keep[i] = SSize(i, i) + SSize(1, 1) end");
        Assert.Equal(live, env.LiveObjectCount);
        Assert.Equal(1001.0, env.Eval("return keep[1000].W"));
        // a struct holding references is a host object, released once collected
        env.DoString("labels = {} for i = 1, 10 do labels[i] = SLabel('x') end");
        Assert.Equal(live + 10, env.LiveObjectCount);
        // Dropping the table only makes the labels collectable; the count is read after both the
        // full collection and the Tick.
        env.DoString("labels = nil");
        env.FullGC();
        env.Tick();
        Assert.Equal(live, env.LiveObjectCount);
    }

    /// <summary>
    /// Calling with a dot shifts the arguments: SSize(1, 2).Scale(3) passes 3 as self, and
    /// s.Plus(SPoint, SSize) puts the SPoint in the self slot, hence "bad self" and not "bad
    /// argument".
    /// </summary>
    [Theory]
    [InlineData("SSize(1, 2):Scale('x')", "SSize.Scale: bad argument #1")]
    [InlineData("SSize(1, 2).Scale(3)", "SSize.Scale: bad self")]
    [InlineData("local s = SSize(1, 2) s.Plus(SPoint(1, 2), SSize(1, 1))", "SSize.Plus: bad self (SSize expected, got SPoint")]
    [InlineData("SSize(1, 2):Plus(SPoint(1, 2))", "SSize.Plus: bad argument #1 (SSize expected, got SPoint)")]
    [InlineData("SSize(1, 2).Nope = 1", "SSize has no member 'Nope'")]
    public void StructMistakesNameTheMember(string code, string expected)
    {
        using var env = TestEnv.Create();
        var e = Assert.Throws<LuaException>(() => env.DoString(code));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void RememberedOverloadChoicesFollowTheArgumentKinds()
    {
        using var env = TestEnv.Create();
        // The same call site alternates kinds, so a remembered choice must never answer for another kind.
        var r = env.DoString("""
            local args = { 1, 1.5, 2.0, true, 'x', 3, 2.5, false, 7 }
            local out = {}
            for round = 1, 3 do
              for i, a in ipairs(args) do out[#out + 1] = CStructs.Which(a) end
            end
            return table.concat(out, ',', 1, #args), table.concat(out, ',', #args + 1, 2 * #args),
                   table.concat(out, ',', 2 * #args + 1)
            """);
        // Nine arguments over three rounds give 27 names, returned as slices 1-9, 10-18 and 19-27
        // that must all equal this. The literal 2.0 counts as double although its value is whole,
        // because Lua keeps floats and integers apart.
        const string once = "int,double,double,bool,string,int,double,bool,int";
        Assert.Equal(new object?[] { once, once, once }, r);
    }
}
