/*
 * Checks which C# types and members become visible to scripts when RegisterSurface is given
 * assemblies to search and types listed by hand. Successful cases build their environment through
 * SurfaceEnv and probe it with Lua code; clash and bad-type cases call the registration methods
 * directly and expect a LuaSurfaceException naming the types. Hidden members are tried through the
 * declaring type and through a derived object. The static field SurfaceShown.StaticSecret is
 * shared by the whole process, so the test that checks it sets it first.
 */
using Scripting.Tests.Surface;

namespace Scripting.Tests;

/// <summary>Building the script surface from marked and listed types.</summary>
public class SurfaceTests
{
    /// <summary>
    /// Searches the assembly that holds SurfaceShown and adds the listed types on top; the caller
    /// owns the returned environment and disposes it.
    /// </summary>
    private static LuaEnv SurfaceEnv(params Type[] listed)
    {
        var env = new LuaEnv();
        env.RegisterSurface([typeof(SurfaceShown).Assembly], listed);
        return env;
    }

    [Fact]
    public void MarkedAndListedTypesAreGlobalsAndOthersAreNot()
    {
        using var env = SurfaceEnv(typeof(SurfaceListed));
        // SurfaceUnmarked and SurfaceDerived are named without being registered, so they read as
        // nil globals instead of raising an error. NestedOpen is no global of its own and is
        // reached through its outer type.
        var r = env.DoString(@"return type(SurfaceShown), type(SurfaceListed), type(SurfaceUnmarked), type(SurfaceDerived),
            SurfaceShown.NestedOpen().X, SurfaceShown():Shown(), SurfaceListed().X");
        Assert.Equal(new object?[] { "table", "table", "nil", "nil", 6L, 5L, 0L }, r);
    }

    [Fact]
    public async Task MembersCollectedOnAWorkerBeforehandGiveTheSameSurface()
    {
        // The scan runs beside the registration (as at start-up) and never keeps a hidden member's mark from counting.
        var scan = LuaSurfaceScan.CollectInBackground([typeof(SurfaceShown).Assembly], [typeof(SurfaceListed), typeof(string)]);
        object?[] r;
        using (var env = SurfaceEnv(typeof(SurfaceListed)))
            r = env.DoString(@"return type(SurfaceShown), type(SurfaceUnmarked), SurfaceShown():Shown(), SurfaceListed().X,
                pcall(function() return SurfaceShown().Secret end)");
        // Awaiting the scan makes an exception thrown on the worker fail this test instead of
        // being lost.
        await scan;
        // The pcall yields false and then the error text as a sixth value; Take(5) leaves that
        // text out of the comparison.
        Assert.Equal(new object?[] { "table", "nil", 5L, 0L, false }, r.Take(5).ToArray());
    }

    [Theory]
    [InlineData("return SurfaceShown().Secret", "member 'Secret'")]
    [InlineData("SurfaceShown().Secret = 5", "member 'Secret'")]
    [InlineData("return SurfaceShown.StaticSecret", "member 'StaticSecret'")]
    [InlineData("SurfaceShown.StaticSecret = 5", "member 'StaticSecret'")]
    [InlineData("return SurfaceShown():HiddenCall()", "member 'HiddenCall'")]
    [InlineData("SurfaceShown.HiddenStaticCall()", "member 'HiddenStaticCall'")]
    [InlineData("return SurfaceShown().HiddenProperty", "member 'HiddenProperty'")]
    [InlineData("SurfaceShown().HiddenProperty = 'x'", "member 'HiddenProperty'")]
    [InlineData("SurfaceShown().HiddenEvent:Add(print)", "member 'HiddenEvent'")]
    [InlineData("return SurfaceShown.NestedHidden", "member 'NestedHidden'")]
    [InlineData("return derived.Secret", "member 'Secret'")]
    [InlineData("return derived:HiddenCall()", "member 'HiddenCall'")]
    [InlineData("return derived.VirtualSecret", "member 'VirtualSecret'")]
    [InlineData("return derived:VirtualCall()", "member 'VirtualCall'")]
    public void HiddenMembersCannotBeReadWrittenOrCalled(string code, string expected)
    {
        using var env = SurfaceEnv();
        // SurfaceDerived is not a global, so scripts cannot construct it; the host hands over an
        // instance to show that inherited and overridden members stay hidden too.
        var derived = new SurfaceDerived();
        env.SetGlobal("derived", derived);
        // Starting from a known 3 makes the later check meaningful: a script that managed to
        // assign 5 would be noticed even though an exception was also thrown.
        SurfaceShown.StaticSecret = 3;
        var e = Assert.Throws<LuaException>(() => env.DoString(code));
        Assert.Contains(expected, e.Message);
        Assert.Equal(3, SurfaceShown.StaticSecret);
        Assert.Equal(2, derived.Secret);
        // the visible members of the same objects still work, and the hidden constructor is not an overload
        Assert.Equal(new object?[] { 1L, 4L, 5L }, env.DoString("local o = SurfaceShown(42) return o.Open, SurfaceShown.StaticOpen, derived:Shown()"));
    }

    [Fact]
    public void TwoTypesWithOneShortNameStopTheSurfaceNamingBoth()
    {
        using var env = new LuaEnv();
        // Two pairs clash here, and one exception must report both, so the registration has to
        // gather clashes before it throws.
        var e = Assert.Throws<LuaSurfaceException>(() =>
            env.RegisterSurface([typeof(SurfaceShown).Assembly], [typeof(SurfaceListed), typeof(Surface.Other.SurfaceShown), typeof(Surface.Other.SurfaceListed)]));
        Assert.Contains("'SurfaceShown' is taken by both Scripting.Tests.Surface.SurfaceShown and Scripting.Tests.Surface.Other.SurfaceShown", e.Message);
        Assert.Contains("'SurfaceListed' is taken by both Scripting.Tests.Surface.SurfaceListed and Scripting.Tests.Surface.Other.SurfaceListed", e.Message);
        // nothing was registered: the caller throws the environment away
        Assert.Equal("nil", env.DoString("return type(SurfaceShown)")[0]);
    }

    [Fact]
    public void ANameTakenEarlierIsAClashTooAndNotSettledByOrder()
    {
        using var env = new LuaEnv();
        env.RegisterType(typeof(Surface.Other.SurfaceShown));
        // The message names the type registered first and then the newcomer. RegisterSurface and
        // the later RegisterType call must both refuse, so neither silently replaces the earlier
        // type.
        var e = Assert.Throws<LuaSurfaceException>(() => env.RegisterSurface([typeof(SurfaceShown).Assembly], []));
        Assert.Contains("Scripting.Tests.Surface.Other.SurfaceShown and Scripting.Tests.Surface.SurfaceShown", e.Message);
        e = Assert.Throws<LuaSurfaceException>(() => env.RegisterType(typeof(SurfaceShown)));
        Assert.Contains("Scripting.Tests.Surface.Other.SurfaceShown and Scripting.Tests.Surface.SurfaceShown", e.Message);
        // registering the same type again is no clash
        env.RegisterType(typeof(Surface.Other.SurfaceShown));
    }

    /// <summary>
    /// One row is an open generic type, which has no constructible form, and the other is nested
    /// inside another type.
    /// </summary>
    [Theory]
    [InlineData(typeof(SurfaceGeneric<>))]
    [InlineData(typeof(SurfaceShown.NestedOpen))]
    public void AListedTypeThatCannotBeAGlobalIsAnError(Type listed)
    {
        using var env = new LuaEnv();
        // With no assemblies to search, the listed type is the sole possible cause of the error.
        var e = Assert.Throws<LuaSurfaceException>(() => env.RegisterSurface([], [listed]));
        Assert.Contains(listed.FullName!, e.Message);
    }
}
