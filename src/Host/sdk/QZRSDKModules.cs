using Engine;
using Platform.JavaBridge;
using Platform.Sdk;

namespace Host.Sdk;

/// <summary>
/// Points the outside modules of the SDK bridge at the game's data folder. The start-up calls
/// <see cref="Configure(string)"/> once, before it adds the SDK manager: the desktop SDK module keeps its device
/// id, account and call record ("qzrsdk/events.jsonl") under "qzrsdk/" there, the Java bridge its crash records
/// in "javabridge/crashes.jsonl". A real native "qzrsdk" module needs no configuration and is left alone.
/// </summary>
public static class QZRSDKModules
{
    /// <summary>Configures the modules for the data folder <paramref name="dataPath"/>.</summary>
    public static void Configure(string dataPath) =>
        Configure(new DesktopSdkOptions { DataFolder = dataPath, UrlScheme = AppEnvironment.LaunchLink, OpenAddress = AppEnvironment.OpenAddress });

    /// <summary>Configures the modules, with the desktop module's simulated login adjusted by <paramref name="options"/>.</summary>
    public static void Configure(DesktopSdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var module = SdkModule.Current;
        if (!module.IsNative)
            DesktopSdk.Configure(options);
        JavaVM.Configure(options.DataFolder);
        EngineLog.Info("QZRSDK module: " + module.Location + (module.IsNative ? "" : ", recording to " + DesktopSdk.RecordPath));
    }
}
