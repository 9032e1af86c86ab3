namespace Scripting.Tests.Fixtures;

/// <summary>An environment with the fixture types registered.</summary>
public static class TestEnv
{
    public static LuaEnv Create(LuaEnvOptions? options = null)
    {
        var env = new LuaEnv(options);
        env.RegisterAssembly(typeof(CCounter).Assembly, t => t.Namespace == typeof(CCounter).Namespace);
        return env;
    }

    /// <summary>Runs code returning one value.</summary>
    public static object? Eval(this LuaEnv env, string code) => env.DoString(code).FirstOrDefault();
}
