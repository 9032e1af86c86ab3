using System.Numerics;
using Engine;
using Host.Tests.LuaBridge;
using Scripting;

namespace Host.Tests.Gameplay;

/// <summary>
/// A headless engine whose frames each run one 0.02 s physics step without gravity, the facade with scripts
/// that record every "LuaSendMessage" as "id(arg,arg)" (tables by their name field, host objects by Name).
/// </summary>
internal sealed class GameplayTestEnv : IDisposable
{
    public readonly LuaBridgeTestEnv Env = new(withFacade: true, dt: 0.02);

    public GameplayTestEnv()
    {
        Env.Runtime.Clock.FixedDeltaTime = 0.02f;
        Physics2D.Gravity = Vector2.Zero;
        Layers.ResetNames();
        Env.WriteLocalLua("lua_debug.lua", "msgs = {}");
        Env.WriteLocalLua("config.lua", """
            local function describe(a)
              if type(a) == 'table' then return a.name end
              if type(a) == 'userdata' then
                local ok, name = pcall(function() return a.Name end)
                return ok and name or tostring(a)
              end
              return tostring(a)
            end
            function LuaSendMessage(id, args)
              local parts = {}
              for i = 0, #args - 1 do parts[#parts + 1] = describe(args[i]) end
              msgs[#msgs + 1] = id .. '(' .. table.concat(parts, ',') .. ')'
              return true
            end
            function LuaGetMessage(id, args) return '' end
            """);
        Lua.InitStart("config");
    }

    public CLuaManager Lua => CAppFacade.Instance.LuaMgr!;

    public LuaEnv LuaEnv => Lua.LuaEnv!;

    /// <summary>A fresh script object (a table with a name field).</summary>
    public object ScriptObject(string name) => LuaEnv.DoString($"return {{ name = '{name}' }}")[0]!;

    /// <summary>The messages recorded since the last call, separated by spaces.</summary>
    public string Messages() => (string)Lua.DoString("local s = table.concat(msgs, ' ') msgs = {} return s")[0]!;

    public void Frames(int n) => Env.Runtime.RunFrames(n);

    public static SceneObject Object(string name, Vector2 at, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        return o;
    }

    public void Dispose()
    {
        Layers.ResetNames();
        Env.Dispose();
    }
}
