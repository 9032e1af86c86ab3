using Engine;
using Host.Tests.LuaBridge;

namespace Host.Tests.sdk;

/// <summary>
/// The SDK bridge as the start-up sets it up: a fresh engine with the facade and its managers, the desktop SDK
/// module on a temporary data folder, the settings store and the SDK manager on the entry object, and an entry
/// script whose "LuaSendMessage" records every message as one text ("id|#count|arg0|arg1...", "id|nil" without
/// an argument list).
/// </summary>
internal sealed class SdkBridgeEnv : IDisposable
{
    public const string RecordingScript = """
        received = {}
        function LuaSendMessage(id, args)
          local parts = { id }
          if args == nil then
            parts[#parts + 1] = 'nil'
          else
            parts[#parts + 1] = '#' .. args.Length
            for i = 0, args.Length - 1 do parts[#parts + 1] = tostring(args[i]) end
          end
          if id == 'QZRSDKSendLoginDataToLua' then
            local user = CProxyManager.SUserData
            local sdk = CQZRSDKManager.Instance
            parts[#parts + 1] = user.QZRID .. ',' .. user.DeviceID .. ',' .. user.AppChannel .. ',' .. user.Submittal
            local _, notice = user.Remote:TryGetValue('notice')
            parts[#parts + 1] = sdk.JsonData.isbinded .. ',' .. notice
          end
          received[#received + 1] = table.concat(parts, '|')
          return true
        end
        """;

    public readonly LuaBridgeTestEnv Lua;
    public readonly SdkTestData Sdk;
    public readonly CQZRSDKManager Manager;
    public readonly StringWriter StdOut = new();

    /// <summary>What the host logged to standard output (everything logged before the facade existed).</summary>
    public string[] StdOutLines()
    {
        lock (StdOut)
            return StdOut.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    public SdkBridgeEnv(string? settings = null, bool facade = true)
    {
        Lua = new LuaBridgeTestEnv(withFacade: false);
        // Before the facade's log manager exists the host's log goes to standard output.
        CLogFile.StandardOutputOverride = StdOut;
        Sdk = new SdkTestData();
        // Callbacks that earlier tests left waiting for a task manager belong to those tests.
        SdkTestData.WaitModule();
        QZRSDKCallBack.DropWaiting();
        if (settings != null)
        {
            Directory.CreateDirectory(Path.Combine(Lua.Root, "PC", "mobilepack"));
            File.WriteAllText(Path.Combine(Lua.Root, "PC", "mobilepack", "game.info"), settings);
        }
        // As at start-up: the settings store and the SDK manager come first, the facade later.
        Lua.ManagerObject.AddComponent<GlobalPlayerSetting>();
        Manager = Lua.ManagerObject.AddComponent<CQZRSDKManager>();
        if (facade)
            StartFacade();
    }

    /// <summary>Creates the facade's managers and runs the recording entry script.</summary>
    public void StartFacade()
    {
        CAppFacade.Instance.Initial(Lua.ManagerObject, null);
        Lua.WriteLocalLua("lua_debug.lua", "-- no debugging set-up in tests");
        Lua.WriteLocalLua("config.lua", RecordingScript);
        CAppFacade.Instance.LuaMgr!.InitStart("config");
    }

    public EngineRuntime Runtime => Lua.Runtime;

    /// <summary>The messages the scripts received so far.</summary>
    public string[] Received()
    {
        var count = (long)CAppFacade.Instance.LuaMgr!.DoString("return #received")[0]!;
        return Enumerable.Range(1, (int)count)
            .Select(i => (string)CAppFacade.Instance.LuaMgr!.DoString("return received[" + i + "]")[0]!).ToArray();
    }

    /// <summary>Lets the module deliver what it queued, then runs the frames the task manager needs to run it.</summary>
    public void Deliver(int frames = 2)
    {
        SdkTestData.WaitModule();
        Runtime.RunFrames(frames);
    }

    public string[] AppLog(string file = "app.log")
    {
        var p = Path.Combine(Lua.Root, "PC", "mobilepack", file);
        if (!File.Exists(p)) return [];
        using var fs = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        SdkTestData.WaitModule();
        Lua.Dispose(); // resets the host context: the crash reporter stops listening
        Sdk.Dispose();
    }
}
