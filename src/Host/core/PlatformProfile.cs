using Engine;

namespace Host.Core;

/// <summary>Which of the engine's folders a platform keeps its writable data in.</summary>
internal enum DataRoot
{
    /// <summary>No data folder: the platform is not one the client knows.</summary>
    None,
    /// <summary>The application data folder, followed by "/".</summary>
    ApplicationData,
    /// <summary>The persistent folder, "/", the content folder name, "/".</summary>
    Persistent,
}

/// <summary>
/// Everything that differs between the platforms the client runs on, one row per platform: the content
/// folder name, where the writable data lives, the separator before "mobilepack", and the few behaviours
/// that follow the platform (a file address for the packaged copy, touch input, the Java bridge, log
/// handles). The host asks the profile instead of switching on the running platform itself.
/// </summary>
internal sealed record PlatformProfile(
    RunningPlatform Platform,
    string? ContentFolder,
    DataRoot DataRoot,
    string? MobilePackSeparator,
    bool StreamingSourceIsFileAddress = false,
    bool TouchScreen = false,
    bool JavaBridge = false,
    bool KeepsLogFilesOpen = true)
{
    private static readonly Dictionary<RunningPlatform, PlatformProfile> s_rows = new PlatformProfile[]
    {
        new(RunningPlatform.OSXEditor, "OSX", DataRoot.ApplicationData, "/../"),
        new(RunningPlatform.OSXPlayer, "OSX", DataRoot.Persistent, "/"),
        // The Windows player keeps no handle open between log lines.
        new(RunningPlatform.WindowsPlayer, "PC", DataRoot.ApplicationData, "/", KeepsLogFilesOpen: false),
        new(RunningPlatform.WindowsEditor, "PC", DataRoot.ApplicationData, "/../"),
        // The desktop Linux player uses the desktop content folder and keeps its data like the mobile players.
        new(RunningPlatform.LinuxPlayer, "PC", DataRoot.Persistent, "/"),
        // The iOS player reads its packaged copy through a file address.
        new(RunningPlatform.IPhonePlayer, "iOS", DataRoot.Persistent, "/", StreamingSourceIsFileAddress: true, TouchScreen: true),
        new(RunningPlatform.Android, "Android", DataRoot.Persistent, "/", TouchScreen: true, JavaBridge: true),
        new(RunningPlatform.WebGLPlayer, "WebGL", DataRoot.Persistent, "/"),
    }.ToDictionary(p => p.Platform);

    /// <summary>The profile of a platform; a platform without a row gets one that knows no folder.</summary>
    public static PlatformProfile For(RunningPlatform platform) =>
        s_rows.TryGetValue(platform, out var row) ? row : new PlatformProfile(platform, null, DataRoot.None, null);

    /// <summary>The profile of the platform the process runs on (read each time: tests switch platforms).</summary>
    public static PlatformProfile Current => For(AppEnvironment.Platform);

    /// <summary>True for a platform the client has folders for.</summary>
    public bool Known => ContentFolder != null;

    /// <summary>The writable data folder ending in "/", from the engine's folders; null on an unknown platform.</summary>
    public string? DataFolder() => DataRoot switch
    {
        DataRoot.ApplicationData => AppEnvironment.DataPath + "/",
        DataRoot.Persistent => AppEnvironment.PersistentDataPath + "/" + ContentFolder + "/",
        _ => null,
    };
}
