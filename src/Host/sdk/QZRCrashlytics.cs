using Engine;
using Platform.JavaBridge;

namespace Host.Sdk;

/// <summary>
/// Forwards every exception that reaches the engine log to the publisher's crash reporter, through the Java
/// crash-report bridge <c>com/qzr/sdk/ibridge/Firebase.recordException(String[] {name, reason, stackTrace})</c>.
/// One instance per process: the first registers the log subscriber and survives scene changes; a later one
/// removes its own scene object.
/// </summary>
[Scripting.LuaVisible]
public class QZRCrashlytics : Behaviour
{
    public static string kitName = "QZRCrashlytics";

    /// <summary>The first instance that was created in this run, or null (held by the host context).</summary>
    public static QZRCrashlytics? instance
    {
        get => HostContext.Current.CrashReporter;
        set => HostContext.Current.CrashReporter = value;
    }

    /// <summary>The Java local references made during the current report, released at its end.</summary>
    public static List<nint> references = new();

    private static readonly object s_reportLock = new();

    protected override void OnCreate()
    {
        Log(kitName, "Awake");
        // A destroyed instance (its engine run ended) counts as none.
        if (IsNull(instance))
        {
            Log(kitName, "AwakeOnce");
            RegisterExceptionHandlers();
            instance = this;
            Scenes.KeepAcrossScenes(SceneObject);
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnStart() => Log(kitName, "Start");

    /// <summary>Writes one debug line with the tag <paramref name="kit"/> through <c>android.util.Log.d</c>.</summary>
    public static void Log(string? kit, string? message)
    {
        var env = JavaVM.Env;
        nint cls = env.FindClass("android/util/Log");
        if (cls == 0)
            return;
        nint d = env.GetStaticMethodID(cls, "d", "(Ljava/lang/String;Ljava/lang/String;)I");
        if (d != 0)
        {
            nint tag = env.NewStringUTF(kit), text = env.NewStringUTF(message);
            env.CallStaticIntMethod(cls, d, tag, text);
            env.DeleteLocalRef(tag);
            env.DeleteLocalRef(text);
        }
        env.DeleteLocalRef(cls);
    }

    /// <summary>Subscribes <see cref="HandleLog"/> to the engine log, once however often it runs.</summary>
    public static void RegisterExceptionHandlers()
    {
        Log(kitName, "Registering exception handlers");
        EngineLog.MessageLogged -= HandleLog;
        EngineLog.MessageLogged += HandleLog;
    }

    /// <summary>Records exception entries; every other kind of entry is ignored.</summary>
    public static void HandleLog(string message, string stackTraceString, LogKind type)
    {
        if (type != LogKind.Exception)
            return;
        Log(kitName, "Recording exception: " + message);
        Log(kitName, "Exception stack trace: " + stackTraceString);
        var parts = getMessageParts(message);
        RecordCustomException(parts[0], parts[1], stackTraceString);
    }

    /// <summary>
    /// Splits "Type: reason" at the first colon into a trimmed name and reason; without a colon the name is
    /// "Exception" and the reason the whole message.
    /// </summary>
    public static string[] getMessageParts(string? message)
    {
        message ??= "";
        var parts = message.Split(':', 2, StringSplitOptions.TrimEntries);
        return parts.Length == 2 ? parts : ["Exception", message];
    }

    /// <summary>Hands one exception to the Java crash-report bridge.</summary>
    public static void RecordCustomException(string? name, string? reason, string? stackTraceString)
    {
        // The engine log may be written from any thread here; the shared reference list is used by one report at a time.
        lock (s_reportLock)
        {
            Log(kitName, "Native_logCrashReport2");
            references.Clear();
            var env = JavaVM.Env;
            nint cls = env.FindClass("com/qzr/sdk/ibridge/Firebase");
            nint method = cls == 0 ? 0 : env.GetStaticMethodID(cls, "recordException", "([Ljava/lang/String;)V");
            if (method == 0)
            {
                Log(kitName, "Firebase recordException args not found.");
                env.DeleteLocalRef(cls);
                return;
            }
            nint stringClass = env.FindClass("java/lang/String");
            nint array = env.NewObjectArray(3, stringClass, 0);
            env.DeleteLocalRef(stringClass);
            string?[] values = [name, reason, stackTraceString];
            for (int i = 0; i < values.Length; i++)
            {
                nint s = env.NewStringUTF(values[i]);
                env.SetObjectArrayElement(array, i, s);
                env.DeleteLocalRef(s);
            }
            references.Add(array);
            try
            {
                env.CallStaticVoidMethod(cls, method, array);
            }
            finally
            {
                foreach (var r in references)
                    env.DeleteLocalRef(r);
                references.Clear();
                env.DeleteLocalRef(cls);
            }
        }
    }
}

/// <summary>
/// Creates the publisher's Java utility object (<c>com.qzr.sdk.QzrUtil</c>) when it starts on Android; elsewhere
/// it does nothing. The host never adds it itself.
/// </summary>
[Scripting.LuaVisible]
public class QZRUtilPlugin : Behaviour
{
    /// <summary>The Android activity (a Java reference); 0 until started on Android.</summary>
    public static nint currentActivity;

    /// <summary>The Java utility object (a Java reference); 0 until started on Android.</summary>
    public static nint UtilPlugin;

    protected override void OnStart()
    {
        if (!PlatformProfile.Current.JavaBridge)
            return;
        var env = JavaVM.Env;
        // The desktop bridge has no Android activity; a device bridge would hand it out here.
        currentActivity = 0;
        nint cls = env.FindClass("com.qzr.sdk.QzrUtil");
        if (cls != 0)
        {
            nint ctor = env.GetMethodID(cls, "<init>", "()V");
            if (ctor != 0)
                UtilPlugin = env.NewObject(cls, ctor);
            env.DeleteLocalRef(cls);
        }
        EngineLog.Info("QZRUtilPlugin Start");
    }
}
