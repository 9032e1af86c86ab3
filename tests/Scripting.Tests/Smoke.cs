/*
 * Runs one script through a constructor, method, property, static call and enum, checking that
 * floats return as double and integers as long.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class Smoke
{
    [Fact]
    public void Basic()
    {
        using var env = new LuaEnv();
        env.RegisterAssembly(typeof(CCounter).Assembly, t => t.Namespace == "Scripting.Tests.Fixtures");
        var r = env.DoString("local c = CCounter(5) return c:Add(1.5, 2), c.Value, c:Inc(), CCounter.Twice(4), EColor.eC_Blue");
        Assert.Equal([3.5, 5L, 6L, 8L, 4L], r);
    }
}
