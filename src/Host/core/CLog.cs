using System.Threading;

namespace Host.Core;

/// <summary>Log categories; each has its own file under the data folder's "mobilepack/".</summary>
[Scripting.LuaVisible]
public enum ELogType
{
    eLT_App = 0,
    eLT_Patch = 1,
    eLT_Dll = 2,
    eLT_Lua = 3,
    eLT_QZRSDK = 4,
    /// <summary>Console only, no file.</summary>
    eLT_Max = 5,
}

/// <summary>
/// The host's logging front, callable from any thread and from the scripts. Every line goes to
/// standard output and to its category's file.
/// </summary>
[Scripting.LuaVisible]
public static class CLog
{
    /// <summary>Category names by value: the enumeration names without their "eLT_" tag.</summary>
    public static readonly string[] LogTyeStr = BuildNames();

    private static int s_errorLock;

    /// <summary>
    /// Set while an <see cref="Exception"/> call is writing; any other call (on any thread) in that
    /// time writes nothing, so a failure inside exception logging cannot recurse.
    /// </summary>
    public static bool bErrorLock => Volatile.Read(ref s_errorLock) != 0;

    /// <summary>Writes "[Category Info] text" in the category.</summary>
    public static void Log(ELogType eLogType, string strLog) => Write(eLogType, " Info] ", strLog);

    /// <summary>Writes "[Category Debug] text" in the category.</summary>
    public static void Debug(ELogType eLogType, string strLog) => Write(eLogType, " Debug] ", strLog);

    /// <summary>Writes "[Category Error] text" in the category.</summary>
    public static void Error(ELogType eLogType, string strLog) => Write(eLogType, " Error] ", strLog);

    /// <summary>Writes the exception's message and stack trace to the application file and the exception file.</summary>
    public static void Exception(Exception e)
    {
        if (e == null) return;
        WriteException(e.Message, e.StackTrace);
    }

    /// <summary>
    /// The scripts' form: the error text a <c>pcall</c> gave (its traceback, if any, is part of the text) is
    /// written like an exception's message, with no host stack trace.
    /// </summary>
    public static void Exception(string message)
    {
        if (message == null) return;
        WriteException(message, null);
    }

    private static void WriteException(string message, string? stackTrace)
    {
        // Only one exception is written at a time; the others are dropped rather than queued.
        if (Interlocked.CompareExchange(ref s_errorLock, 1, 0) != 0) return;
        try
        {
            string text = "[Exception] " + message + "\n" + stackTrace;
            CLogManager.AddLog(ELogType.eLT_App, text);
            CLogManager.AddExceptionLog(text);
        }
        finally
        {
            Volatile.Write(ref s_errorLock, 0);
        }
    }

    /// <summary>A new array of the category names, as in <see cref="LogTyeStr"/>.</summary>
    public static string[] GetEnumString() => BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[(int)ELogType.eLT_Max + 1];
        for (int i = 0; i < names.Length; i++)
        {
            string n = ((ELogType)i).ToString();
            names[i] = n.Length > 4 ? n.Substring(4) : n;
        }
        return names;
    }

    private static void Write(ELogType type, string level, string? strLog)
    {
        int i = (int)type;
        // A script may pass any number; an unknown category still logs (to standard output) instead of failing.
        string name = i >= 0 && i < LogTyeStr.Length ? LogTyeStr[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CLogManager.AddLog(type, "[" + name + level + strLog);
    }
}
