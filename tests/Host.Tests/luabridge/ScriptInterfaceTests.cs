/*
 * Runs scripts against host members and checks the results from the C# side. The first test sends
 * one long script through the task queue, commands, logging, generic types, a dictionary and a
 * byte buffer; the script leaves its findings in Lua globals, which later DoString calls read
 * back. The second queues a coroutine that waits on a host wait object and counts frames until it
 * is done. Queued work advances only with RunFrame, so nothing of it is visible straight after the
 * script.
 */
using Engine;

namespace Host.Tests.LuaBridge;

public sealed class ScriptedCommand : CControllerCommand
{
    /// <summary>
    /// Static because the script hands over only the command's type, so the test has no instance to
    /// ask. It outlives a test and has to be cleared before use.
    /// </summary>
    public static readonly List<string> Seen = new();
    public override void Execute(IMessage message) => Seen.Add(message.Name);
}

/// <summary>Host members the scripts call in the shapes a script author writes them.</summary>
public sealed class ScriptInterfaceTests
{
    [Fact]
    public void ScriptsReachTheTaskQueueCommandsLogsGenericsDictionariesAndBuffers()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        var lua = CAppFacade.Instance.LuaMgr!;
        // The command is declared in the test assembly, so its name is made known to Lua here,
        // before the script uses it.
        lua.LuaEnv!.RegisterType(typeof(ScriptedCommand));
        ScriptedCommand.Seen.Clear();
        CProxyManager.SUserData.Remote = new Dictionary<string, string> { ["server"] = "s1" };

        // Some expected values: "pair" joins 'gold' and 5 to "gold5"; "dict" joins the first key
        // and value of the table assigned back to Target, giving "k3"; "shorts" is 4, two bytes
        // for each WriteShort, which has to accept -1 as well as 65535.
        lua.DoString("""
            steps = {}
            CTaskManager.Instance:PushTaskQueue(function()
              steps[#steps + 1] = 'first'
              coroutine.yield()
              steps[#steps + 1] = 'second'
            end)
            queued = #steps
            local f = CAppFacade.Instance
            f:RegisterMultiCommand(ScriptedCommand, { 'cmd.a', 'cmd.b' })
            f:SendMessageCommand('cmd.a')
            f:SendMessageCommand('cmd.b')
            f:UnregisterMultiCommand({ 'cmd.a' })
            hasA, hasB = f:HasCommand('cmd.a'), f:HasCommand('cmd.b')
            local ok, err = pcall(error, 'script failure text')
            CLog.Exception(err)
            local p = Pair('string', 'int')('gold', 5)
            pair = p.First .. p.Second
            local d = DataAssetDictionary('string', 'int')()
            local t = d.Target
            t.k = 3
            d.Target = t
            dict = d.keys[0] .. d.values[0]
            singleton = MonoSingleton(GlobalPlayerSetting).IsValid == GlobalPlayerSetting.IsValid
            remote = CProxyManager.SUserData.Remote['server']
            CProxyManager.SUserData.Remote['added'] = 'x'
            local b = CByteBuffer()
            b:WriteShort(-1)
            b:WriteShort(65535)
            shorts = #b:ToBytes()
            local http = HttpDownload()
            buffer = #http.m_downloadBuffer -- byte arrays arrive as byte strings
            pool = http.m_memoryPool == nil
            """);
        Assert.Equal(0L, lua.DoString("return queued")[0]); // nothing runs before the next frame
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            env.Runtime.RunFrame();
            seen.Add((string)lua.DoString("return table.concat(steps, ',')")[0]!);
        }
        // Started at the next frame; the task's wrapper waits one frame, then each step is a frame.
        Assert.Equal(new[] { "", "first", "first,second", "first,second" }, seen);

        Assert.Equal(new object?[] { false, true }, lua.DoString("return hasA, hasB"));
        // Both commands were sent before 'cmd.a' was unregistered, so both were executed although
        // only 'cmd.b' is still known afterwards.
        Assert.Equal(new[] { "cmd.a", "cmd.b" }, ScriptedCommand.Seen);
        Assert.Equal(new object?[] { false, true }, lua.DoString("return hasA, hasB"));
        Assert.Equal(new object?[] { "gold5", true, "s1", 4L, (long)HttpDownload.MEGA_BYTE, true },
            lua.DoString("return pair, singleton, remote, shorts, buffer, pool"));
        // The script's assignment must reach the dictionary set above from C#, not a copy made for
        // Lua.
        Assert.Equal("x", CProxyManager.SUserData.Remote["added"]);
        Assert.Equal("k3", lua.DoString("return dict")[0]);
        // The file lies under the environment's root, which Dispose deletes, so it is read while
        // the environment is alive.
        var exceptions = File.ReadAllText(Path.Combine(env.Root, "PC", "mobilepack", "exception.log"));
        Assert.Contains("script failure text", exceptions);
    }

    [Fact]
    public void AQueuedLuaRoutineWaitsOnTheHostsWaitObjects()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true, dt: 0.1);
        var lua = CAppFacade.Instance.LuaMgr!;
        lua.DoString("""
            done = false
            CTaskManager.Instance:PushTaskQueue(coroutine.create(function()
              coroutine.yield(WaitSeconds(1))
              done = true
            end))
            """);
        int frames = 0;
        // The limit of 100 frames turns a routine that never finishes into a failed range check
        // below instead of an endless loop.
        while (!(bool)lua.DoString("return done")[0]! && frames < 100)
        {
            env.Runtime.RunFrame();
            frames++;
        }
        Assert.InRange(frames, 10, 14); // one second of 0.1 s frames, plus the queue's own frames
    }
}
