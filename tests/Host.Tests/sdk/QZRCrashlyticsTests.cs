using Engine;

namespace Host.Tests.sdk;

public sealed class QZRCrashlyticsTests : IDisposable
{
    private readonly SdkTestData m_data = new();

    public QZRCrashlyticsTests()
    {
        EngineRuntime.StartHeadless();
        QZRCrashlytics.instance = null;
        EngineLog.MessageLogged -= QZRCrashlytics.HandleLog;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= QZRCrashlytics.HandleLog;
        QZRCrashlytics.instance = null;
        m_data.Dispose();
    }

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
        EngineRuntime.Current.RunFrame();

        Assert.Same(first, QZRCrashlytics.instance);
        Assert.True(EngineObject.IsNull(second));
        Assert.False(EngineObject.IsNull(first.SceneObject));

        EngineLog.Warning("just a warning");
        EngineLog.Error("an error");
        try { throw new InvalidOperationException("bad state: twice"); }
        catch (InvalidOperationException e) { EngineLog.Exception(e); }

        var crash = Assert.Single(m_data.Crashes());
        Assert.Equal("InvalidOperationException", crash.GetProperty("name").GetString());
        Assert.Equal("bad state: twice", crash.GetProperty("reason").GetString());
        Assert.Contains(nameof(Only_exceptions_reach_the_crash_bridge_and_a_second_component_removes_its_object), crash.GetProperty("stackTrace").GetString());
        Assert.Empty(QZRCrashlytics.references);
    }
}
