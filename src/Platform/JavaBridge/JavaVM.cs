using System.Globalization;
using System.Text.Json;

namespace Platform.JavaBridge;

/// <summary>
/// The desktop stand-in of the Android Java bridge the host reaches through the Java native interface.
/// <para>
/// It offers the few Java classes the host uses, through the same steps as JNI (find a class, find a method by
/// name and signature, make strings and arrays as local references, call, delete the references):
/// <list type="bullet">
/// <item><c>com/qzr/sdk/ibridge/Firebase</c>: static <c>recordException([Ljava/lang/String;)V</c> takes
/// name, reason and stack trace and appends them as one JSON line to <see cref="CrashRecordPath"/>;</item>
/// <item><c>android/util/Log</c>: static <c>d(Ljava/lang/String;Ljava/lang/String;)I</c> writes "D/tag: message" to
/// standard error;</item>
/// <item><c>com/qzr/sdk/QzrUtil</c>: the utility object, constructor <c>()V</c>.</item>
/// </list>
/// </para>
/// <para>Call <see cref="Configure"/> with the data folder before the first crash record.</para>
/// </summary>
public static class JavaVM
{
    private static readonly object s_lock = new();
    private static string? s_crashPath;

    /// <summary>The JNI environment (one per process on the desktop; it may be used from any thread).</summary>
    public static JNIEnv Env { get; } = new();

    /// <summary>
    /// Keeps crash records in "javabridge/crashes.jsonl" under <paramref name="dataFolder"/>. A later call wins.
    /// </summary>
    public static void Configure(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        string folder = Path.Combine(dataFolder, "javabridge");
        Directory.CreateDirectory(folder);
        lock (s_lock)
            s_crashPath = Path.Combine(folder, "crashes.jsonl");
    }

    /// <summary>The crash record file, or null before <see cref="Configure"/>.</summary>
    public static string? CrashRecordPath
    {
        get { lock (s_lock) return s_crashPath; }
    }

    /// <summary>Where debug lines go; standard error unless a tool or test redirects it.</summary>
    public static TextWriter DebugOut { get; set; } = Console.Error;

    internal static void WriteDebug(string? tag, string? message)
    {
        var line = "D/" + (tag ?? "null") + ": " + (message ?? "null");
        lock (s_lock)
            DebugOut.WriteLine(line);
    }

    internal static void RecordCrash(string? name, string? reason, string? stackTrace)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteString("reason", reason);
            w.WriteString("stackTrace", stackTrace);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (s_lock)
        {
            if (s_crashPath == null)
            {
                DebugOut.Write("crash record (no data folder set): " + System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
                return;
            }
            using var file = new FileStream(s_crashPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }
}
