using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Host.Util;

/// <summary>
/// General functions for the scripts: conversions, random numbers and time, scene-object lookups, textures,
/// hashes and files, memory and environment queries, fast string comparisons and text fitting. Split by
/// concern into partial files. Main thread only.
/// </summary>
[Scripting.LuaVisible]
public static partial class CUtil
{
    // ---- conversions, random numbers, time --------------------------------------------------------------

    /// <summary><paramref name="o"/> as a 32-bit integer (boxed numbers, numeric text); a non-number raises.</summary>
    public static int ToInt(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary><paramref name="o"/> as a 64-bit integer; a non-number raises.</summary>
    public static long ToLong(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="o"/> as a 32-bit float rounded to 2 decimals, ties to even. The exact value of the float
    /// is rounded: 0.125 is a tie and gives 0.12; 1.005 is stored just below itself and gives 1.
    /// </summary>
    public static float ToFloat(object o)
    {
        float f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    /// <summary>The host or engine type of that name (short or full), for the scripts' reflection; null when unknown.</summary>
    public static Type? GetType(string classname) => HostTypeNames.Find(classname);

    /// <summary>A uniformly random integer from <paramref name="min"/> up to, not including, <paramref name="max"/>
    /// (<paramref name="min"/> itself when the range is empty).</summary>
    public static int GetRandom(int min, int max) => max <= min ? min : Random.Shared.Next(min, max);

    /// <summary>A uniformly random float between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public static float GetRandomf(float min, float max)
    {
        // Next() gives 0..int.MaxValue-1, so the ratio reaches 1 and the upper end is included.
        float t = Random.Shared.Next() / (float)(int.MaxValue - 1);
        return min + (max - min) * Math.Min(1f, t);
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- hashes and files -------------------------------------------------------------------------------

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>
    /// MD5 of a file's bytes, as <see cref="GetMD5"/>. The file must lie inside the data folders; every failure is
    /// raised to the calling script as "md5file() fail, error: " and the failure's message.
    /// </summary>
    public static string GetMD5File(string file)
    {
        try
        {
            string path = ScriptPaths.Readable(file);
            using var stream = File.OpenRead(path);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new Scripting.ScriptError("md5file() fail, error: " + e.Message, e);
        }
    }

    /// <summary>The whole file as text (UTF-8, a byte-order mark honoured); the file must lie inside the data folders.
    /// Failures are raised to the caller.</summary>
    public static string GetFileText(string path) => File.ReadAllText(ScriptPaths.Readable(path), Encoding.UTF8);

    /// <summary>
    /// Deletes every file directly in the folder (subfolders and their files stay). The folder must lie inside the
    /// writable data folder. The first failure stops the deletion and is raised to the caller.
    /// </summary>
    public static void DeleteAllFile(string path)
    {
        string folder = ScriptPaths.Writable(path);
        foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);

    // ---- memory, environment, managers ------------------------------------------------------------------

    /// <summary>
    /// A full collection, then the engine's unloading of unreferenced assets (not waited for), then the Lua manager's
    /// tick, which releases the host objects the scripts dropped. The collection covers the Lua heap too: a host
    /// object is only known to be dropped once the Lua collector has found its value unreachable.
    /// </summary>
    public static void ClearMemory()
    {
        var lua = CAppFacade.Instance.LuaMgr;
        bool withLua = !EngineObject.IsNull(lua);
        if (withLua) lua!.LuaFullGC();
        GC.Collect();
        AssetBundle.UnloadUnusedAssets();
        if (withLua) lua!.LuaTick();
    }

    /// <summary>True when the platform reports any internet reachability.</summary>
    public static bool IsNetAvailable => AppEnvironment.InternetReachability != NetworkReach.NotReachable;

    /// <summary>True when the platform reports reachability through a local area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => AppEnvironment.InternetReachability == NetworkReach.ViaLocalAreaNetwork;

    /// <summary>0 outside the editor; in the editor -1 when the data folder is missing or has no files at its top level.</summary>
    public static int CheckRuntimeFile()
    {
        if (!AppEnvironment.IsEditor) return 0;
        string? data = CPathHelper.DataPath;
        if (string.IsNullOrEmpty(data) || !Directory.Exists(data)) return -1;
        return Directory.EnumerateFiles(data).Any() ? 0 : -1;
    }

    /// <summary>Always true.</summary>
    public static bool CheckEnvironment() => true;

    public static CNetDllManager? GetNetDllManager() => CAppFacade.Instance.NetDllMgr;
    public static CLuaManager? GetLuaManager() => CAppFacade.Instance.LuaMgr;
    public static CUiManager? GetUiManager() => CAppFacade.Instance.UiMgr;

    /// <summary>The host's addresses from the system's name resolver (a synchronous lookup, as the scripts call it).</summary>
    public static IPAddress[] ResolveIPHost(string HostName) => Dns.GetHostAddresses(HostName);

    /// <summary>Does nothing on this platform.</summary>
    public static void GetImageFromGallery() { }

    // ---- string comparisons -----------------------------------------------------------------------------

    /// <summary>Ordinal equality.</summary>
    public static bool EqualsFast(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary>True when the shorter string is a suffix of the longer one (symmetric; an empty string gives true).</summary>
    public static bool EndsWithFast(string a, string b)
    {
        a ??= string.Empty;
        b ??= string.Empty;
        var (longer, shorter) = a.Length >= b.Length ? (a, b) : (b, a);
        return longer.AsSpan(longer.Length - shorter.Length).SequenceEqual(shorter);
    }

    /// <summary>True when the shorter string is a prefix of the longer one (symmetric; an empty string gives true).</summary>
    public static bool StartsWithFast(string a, string b)
    {
        a ??= string.Empty;
        b ??= string.Empty;
        var (longer, shorter) = a.Length >= b.Length ? (a, b) : (b, a);
        return longer.AsSpan(0, shorter.Length).SequenceEqual(shorter);
    }
}
