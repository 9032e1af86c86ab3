using System.Text.Json;
using Platform.JavaBridge;
using Platform.Sdk;

namespace Host.Tests.sdk;

/// <summary>
/// Points the desktop SDK module and the Java bridge at a fresh data folder for one test, and reads back what
/// the module recorded.
/// </summary>
internal sealed class SdkTestData : IDisposable
{
    public SdkTestData()
    {
        Folder = Path.Combine(Path.GetTempPath(), "host-sdk-test-" + Guid.NewGuid().ToString("N"));
        DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = Folder, Remote = "{\"notice\":\"welcome\",\"event\":\"1\"}" });
        JavaVM.Configure(Folder);
    }

    public string Folder { get; }

    public static void WaitModule() => Assert.True(DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5)), "the SDK module's callbacks did not drain");

    public List<JsonElement> Records(string? op = null) =>
        !File.Exists(DesktopSdk.RecordPath!) ? [] :
        File.ReadAllLines(DesktopSdk.RecordPath!)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(r => op == null || r.GetProperty("op").GetString() == op)
            .ToList();

    public List<JsonElement> Crashes() =>
        !File.Exists(JavaVM.CrashRecordPath!) ? [] :
        File.ReadAllLines(JavaVM.CrashRecordPath!).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Empties every callback slot and the callbacks waiting for a task manager, so that nothing a test started
    /// reaches the tests after it (the slots and the module are process-wide).
    /// </summary>
    public static void ForgetCallbacks()
    {
        DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5));
        foreach (var slot in typeof(QZRSDKCallBackBase).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (typeof(Delegate).IsAssignableFrom(slot.FieldType))
                slot.SetValue(null, null);
        QZRSDKCallBack.DropWaiting();
    }

    public void Dispose()
    {
        ForgetCallbacks();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
