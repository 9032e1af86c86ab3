using System.Runtime;

namespace Game;

/// <summary>
/// The start-up's record of the methods the runtime had to compile (those the precompiled images do not hold:
/// mostly generic code of the web server and the HTTP client instantiated inside the framework). Each start
/// records them into the data folder up to its first screen; the next start reads that record and compiles them
/// on idle cores ahead of their first call, instead of on the main thread or a server thread when first called.
/// The record ends with the start-up's patch step: the web server, the HTTP client, the patch and the Lua
/// environment are in it, and a run stopped right after its first screen has still written it.
/// </summary>
public static class StartUpJitProfile
{
    /// <summary>The record's file name in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts recording (and, with a record from an earlier start, compiling ahead) for a start-up using <paramref name="dataDir"/>.</summary>
    public static void Begin(string dataDir)
    {
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>Ends the recording and writes the record; nothing when it has ended already.</summary>
    public static void End() => ProfileOptimization.StartProfile(null);
}
