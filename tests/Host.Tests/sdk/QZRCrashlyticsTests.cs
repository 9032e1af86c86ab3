/*
 * Checks three SDK components on a headless engine: the crash reporter, the call component and the
 * utility plug-in. Components do their set-up when a frame runs, so each test adds them, calls
 * RunFrame and only then looks at the static fields they fill. Those statics and the host context
 * outlive a test, so the context is reset before and after each one.
 */
using Engine;

namespace Host.Tests.sdk;

public sealed class QZRCrashlyticsTests : IDisposable
{
    private readonly SdkTestData m_data = new();

    public QZRCrashlyticsTests()
    {
        EngineRuntime.StartHeadless();
        HostContext.Reset();
    }

    public void Dispose()
    {
        // The context is reset first, so the crash reporter stops listening before the module's
        // data folder goes away.
        HostContext.Reset();
        m_data.Dispose();
    }

    /// <summary>
    /// Only the first colon splits, so "main.lua:12:" stays whole in the reason. Both halves are
    /// trimmed, and a message without a colon gets the name "Exception".
    /// </summary>
    [Theory]
    [InlineData("NullReferenceException: Object reference not set", "NullReferenceException", "Object reference not set")]
    [InlineData("LuaException: main.lua:12: attempt to index nil", "LuaException", "main.lua:12: attempt to index nil")]
    [InlineData("no colon at all", "Exception", "no colon at all")]
    [InlineData("  Padded  :  reason  ", "Padded", "reason")]
    [InlineData("Trailing:", "Trailing", "")]
    public void Message_is_split_at_the_first_colon(string message, string name, string reason) =>
        Assert.Equal([name, reason], QZRCrashlytics.getMessageParts(message));

    [Fact]
    public void Only_exceptions_reach_the_crash_bridge_and_a_second_component_removes_its_object()
    {
        var first = new SceneObject("entry").AddComponent<QZRCrashlytics>();
        var second = new SceneObject("later");
        second.AddComponent<QZRCrashlytics>();
        // Set-up and the removal of the second object both need this frame.
        EngineRuntime.Current.RunFrame();

        Assert.Same(first, QZRCrashlytics.instance);
        // The C# reference is still set, so only EngineObject.IsNull can tell that the object was
        // destroyed.
        Assert.True(EngineObject.IsNull(second));
        Assert.False(EngineObject.IsNull(first.SceneObject));

        EngineLog.Warning("just a warning");
        EngineLog.Error("an error");
        // The exception is really thrown, because only then does it have a stack trace, which must
        // name this method.
        try { throw new InvalidOperationException("bad state: twice"); }
        catch (InvalidOperationException e) { EngineLog.Exception(e); }

        // A single crash record shows that the warning and the error before it were not passed on.
        var crash = Assert.Single(m_data.Crashes());
        Assert.Equal("InvalidOperationException", crash.GetProperty("name").GetString());
        Assert.Equal("bad state: twice", crash.GetProperty("reason").GetString());
        Assert.Contains(nameof(Only_exceptions_reach_the_crash_bridge_and_a_second_component_removes_its_object), crash.GetProperty("stackTrace").GetString());
        Assert.Empty(QZRCrashlytics.references);
    }
}

public sealed class SdkComponentTests : IDisposable
{
    private readonly SdkTestData m_data = new();

    public SdkComponentTests()
    {
        EngineRuntime.StartHeadless();
        HostContext.Reset();
    }

    public void Dispose()
    {
        // The platform is static and one test switches it to Android, so it is put back for the
        // tests that follow.
        AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
        HostContext.Reset();
        m_data.Dispose();
    }

    [Fact]
    public void The_first_call_component_to_start_makes_the_callback_object_and_later_ones_change_nothing()
    {
        var first = new SceneObject("a").AddComponent<QZRSDKCall>();
        EngineRuntime.Current.RunFrame();
        var made = QZRSDKCall.QZRSDKCallBack;
        Assert.Same(first, QZRSDKCall.instance);
        Assert.NotNull(made);

        new SceneObject("b").AddComponent<QZRSDKCall>();
        EngineRuntime.Current.RunFrame();
        Assert.Same(first, QZRSDKCall.instance);
        Assert.Same(made, QZRSDKCall.QZRSDKCallBack);

        // Even once the first one is gone, a later one repeats no set-up.
        EngineObject.Destroy(first.SceneObject);
        // This frame completes the destruction before the third component is added.
        EngineRuntime.Current.RunFrame();
        new SceneObject("c").AddComponent<QZRSDKCall>();
        EngineRuntime.Current.RunFrame();
        // The static still refers to the destroyed first component: set-up is done once and is not
        // tied to that component's life.
        Assert.Same(first, QZRSDKCall.instance);
        Assert.Same(made, QZRSDKCall.QZRSDKCallBack);
    }

    [Fact]
    public void The_utility_plug_in_makes_its_java_object_on_android_only()
    {
        // Set to zero first, since the static could hold a value from earlier use.
        QZRUtilPlugin.UtilPlugin = 0;
        new SceneObject("desktop").AddComponent<QZRUtilPlugin>();
        EngineRuntime.Current.RunFrame();
        Assert.Equal(0, QZRUtilPlugin.UtilPlugin);

        AppEnvironment.Platform = RunningPlatform.Android;
        new SceneObject("android").AddComponent<QZRUtilPlugin>();
        EngineRuntime.Current.RunFrame();
        Assert.NotEqual(0, QZRUtilPlugin.UtilPlugin);
    }
}
