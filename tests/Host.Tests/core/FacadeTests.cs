/*
 * Checks the facade's two registries, managers by name and commands by message name, together with
 * the controller instance and the text form of a message. Small managers and commands defined here
 * write to static lists, which is how the tests see the order of calls and which command object
 * received a message. The command tests use the shared facade without building an environment, so
 * they unregister their message names again and clear the list before use.
 */
using Engine;

namespace Host.Tests.Core;

public class FacadeTests
{
    /// <summary>
    /// Writes upper case for the frame tick and lower case for the late tick into a list shared
    /// with TickB, so one list shows the order of the managers and of the two passes.
    /// </summary>
    internal sealed class TickA : CManager
    {
        public static readonly List<string> Log = new();
        public override void TickUpdate() => Log.Add("A");
        public override void TickLateUpdate() => Log.Add("a");
    }

    internal sealed class TickB : CManager
    {
        public override void TickUpdate() => TickA.Log.Add("B");
        public override void TickLateUpdate() => TickA.Log.Add("b");
    }

    internal sealed class Plain : Behaviour { }

    [Fact]
    public void InitialCreatesTheManagersInOrderOnTheManagerObjectAndAppliesFrameSettings()
    {
        using var env = new CoreTestEnv();
        var f = CAppFacade.Instance;
        Assert.Same(f, CAppFacade.Instance);
        var managers = env.ManagerObject!.GetComponents<CManager>();
        // The types are compared by position, so a missing, extra or reordered manager fails here.
        Assert.Equal(new[] { typeof(CLogManager), typeof(CTaskManager), typeof(CLuaManager), typeof(CNetDllManager), typeof(CUiManager), typeof(CProxyManager) },
            managers.Select(m => m.GetType()));
        Assert.Same(f.LogMgr, managers[0]);
        Assert.Same(f.TaskMgr, managers[1]);
        Assert.Same(f.LuaMgr, managers[2]);
        Assert.Same(f.NetDllMgr, managers[3]);
        Assert.Same(f.UiMgr, managers[4]);
        Assert.Same(f.ProxyMgr, managers[5]);
        Assert.Same(f.LogMgr, f.GetManager<CLogManager>("CLogManager"));
        Assert.Same(CLogManager.Instance, f.LogMgr);
        // A name that exists but is asked for as another type gives null, not a cast failure.
        Assert.Null(f.GetManager<CTaskManager>("CLogManager"));
        Assert.Equal(Display.NeverSleep, Display.SleepTimeout);
        Assert.Equal(0, Display.VSyncCount);
        Assert.Equal(60, AppEnvironment.TargetFrameRate);
        Assert.True(env.ManagerObject.Scene!.IsPersistent);
    }

    [Fact]
    public void TicksWalkManagersInInsertionOrderAndNamesKeepTheirFirstEntry()
    {
        using var env = new CoreTestEnv();
        var f = CAppFacade.Instance;
        TickA.Log.Clear();
        // B is added before A on purpose: sorting by name would put A first, so the expected B, A
        // can only be insertion order.
        var b = f.AddManager<TickB>("B")!;
        var a = f.AddManager<TickA>("A")!;
        Assert.Same(b, f.AddManager<TickB>("B"));
        Assert.Null(f.AddManager<TickA>("B")); // taken by another kind
        f.AddManager("A", env.ManagerObject!.AddComponent<TickA>()); // name taken: the first stays
        Assert.Same(a, f.GetManager<TickA>("A"));
        Assert.IsType<Plain>(f.AddManager<Plain>("plain")); // not a manager: added, not registered
        Assert.Null(f.GetManager<Plain>("plain"));

        f.TickUpdate();
        f.TickLateUpdate();
        // The second TickA is a component on the object but was refused its name, so it is not
        // ticked and "A" appears once per pass.
        Assert.Equal(new[] { "B", "A", "b", "a" }, TickA.Log);

        f.RemoveManager("B");
        f.RemoveManager("nothing");
        TickA.Log.Clear();
        f.TickUpdate();
        Assert.Equal(new[] { "A" }, TickA.Log);
        // The destruction is checked after a frame has run, so it need not have happened inside
        // RemoveManager.
        env.Runtime.RunFrame();
        Assert.True(b.IsDestroyed);
    }

    /// <summary>
    /// Records itself with the message, so a test can compare the command objects as well as what
    /// they were given.
    /// </summary>
    internal sealed class CountingCommand : CControllerCommand
    {
        public static readonly List<(CountingCommand cmd, IMessage msg)> Runs = new();
        public override void Execute(IMessage message) => Runs.Add((this, message));
    }

    /// <summary>
    /// Adds a null command to the same list, which marks the entry as coming from the replacement
    /// and not from CountingCommand.
    /// </summary>
    internal sealed class OtherCommand : CControllerCommand
    {
        public override void Execute(IMessage message) => CountingCommand.Runs.Add((null!, message));
    }

    /// <summary>
    /// Counts its constructions: a class without ICommand is still created when its message
    /// arrives, and then nothing is run on it.
    /// </summary>
    internal sealed class NotACommand { public static int Made; public NotACommand() => Made++; }

    /// <summary>
    /// Implements the interface but cannot be built without an argument, so the message must end
    /// quietly before Execute is reached.
    /// </summary>
    internal sealed class NoDefaultCtor : ICommand
    {
        public NoDefaultCtor(int x) { _ = x; }
        public void Execute(IMessage message) => throw new InvalidOperationException("never");
    }

    [Fact]
    public void EveryMessageGetsAFreshCommandAndRegistrationsReplace()
    {
        var f = CAppFacade.Instance;
        CountingCommand.Runs.Clear();
        f.RegisterCommand("t.msg", typeof(CountingCommand));
        f.SendMessageCommand("t.msg", 5);
        f.SendMessageCommand("t.msg", "x");
        Assert.Equal(2, CountingCommand.Runs.Count);
        Assert.NotSame(CountingCommand.Runs[0].cmd, CountingCommand.Runs[1].cmd);
        Assert.Equal(5, CountingCommand.Runs[0].msg.Body);
        Assert.Null(CountingCommand.Runs[0].msg.Type);

        f.RegisterCommand("t.msg", typeof(OtherCommand));
        Assert.True(f.HasCommand("t.msg"));
        f.SendMessageCommand("t.msg", null);
        Assert.Null(CountingCommand.Runs[2].cmd);
        f.UnregisterCommand("t.msg");
        f.UnregisterCommand("t.never-registered");
        Assert.False(f.HasCommand("t.msg"));
        f.SendMessageCommand("t.msg", null); // nothing registered: ignored
        // Two runs came from the first command and one from its replacement; the message sent
        // after unregistering adds none.
        Assert.Equal(3, CountingCommand.Runs.Count);
    }

    [Fact]
    public void MultiRegistrationAndClassesThatAreNotCommandsAreIgnoredQuietly()
    {
        var f = CAppFacade.Instance;
        // With no message names there is nothing to register, and the call must not throw.
        f.RegisterMultiCommand(typeof(CountingCommand));
        f.RegisterMultiCommand(typeof(CountingCommand), "t.m1", "t.m2");
        Assert.True(f.HasCommand("t.m1") && f.HasCommand("t.m2"));
        f.UnregisterMultiCommand("t.m1", "t.m2");
        Assert.False(f.HasCommand("t.m1") || f.HasCommand("t.m2"));

        f.RegisterCommand("t.plain", typeof(NotACommand));
        f.RegisterCommand("t.noctor", typeof(NoDefaultCtor));
        // Zeroed after the registrations, so the count of 1 covers the sends alone.
        NotACommand.Made = 0;
        f.SendMessageCommand("t.plain", null);
        f.SendMessageCommand("t.noctor", null);
        Assert.Equal(1, NotACommand.Made);
        f.UnregisterMultiCommand("t.plain", "t.noctor");
    }

    [Fact]
    public void ControllerIsOneInstanceAndSafeFromManyThreads()
    {
        IController[] seen = new IController[8];
        // Each iteration uses its own names, t.p0.0 up to t.p7.199, so HasCommand has one right
        // answer at each step however the threads interleave.
        Parallel.For(0, 8, i =>
        {
            seen[i] = CController.Instance;
            for (int k = 0; k < 200; k++)
            {
                string name = $"t.p{i}.{k}";
                seen[i].RegisterCommand(name, typeof(CountingCommand));
                Assert.True(seen[i].HasCommand(name));
                seen[i].UnregisterCommand(name);
            }
        });
        Assert.All(seen, c => Assert.Same(CController.Instance, c));
    }

    private sealed class Body { public override string ToString() => "body text"; }

    /// <summary>
    /// A null body or type appears as the word null; otherwise the body contributes its ToString
    /// text.
    /// </summary>
    [Theory]
    [InlineData("n", false, null, "Notification Name: n\nBody:null\nType:null")]
    [InlineData("n", true, "t", "Notification Name: n\nBody:body text\nType:t")]
    [InlineData("DispatchMessage", true, null, "Notification Name: DispatchMessage\nBody:body text\nType:null")]
    public void MessageTextForm(string name, bool withBody, string? type, string expected)
    {
        var m = new CMessage(name, withBody ? new Body() : null, type);
        Assert.Equal(expected, m.ToString());
        Assert.Equal(name, m.Name);
        m.Type = "changed";
        Assert.Equal("changed", m.Type);
    }
}
