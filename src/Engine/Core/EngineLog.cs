using System.Diagnostics;

namespace Engine;

/// <summary>Kind of an engine log entry.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

/// <summary>How much stack trace is captured for a log kind.</summary>
public enum StackTraceMode
{
    None = 0,
    ScriptOnly = 1,
    Full = 2,
}

/// <summary>Handler of engine log entries: the text, the captured stack trace, the kind.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogKind kind);

/// <summary>
/// The engine log. Every entry is printed to standard error and raised on <see cref="MessageLogged"/>;
/// listeners that throw are skipped so a bad listener cannot silence the log.
/// </summary>
public static class EngineLog
{
    private static readonly StackTraceMode[] s_modes = { StackTraceMode.ScriptOnly, StackTraceMode.ScriptOnly, StackTraceMode.ScriptOnly, StackTraceMode.ScriptOnly, StackTraceMode.ScriptOnly };
    private static readonly object s_lock = new();
    [ThreadStatic] private static bool t_inHandler;

    /// <summary>Raised for each entry, on the thread that wrote it.</summary>
    public static event LogMessageHandler? MessageLogged;

    /// <summary>Whether entries are also printed to standard error (on by default).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static StackTraceMode GetStackTraceMode(LogKind kind) => s_modes[(int)kind];
    public static void SetStackTraceMode(LogKind kind, StackTraceMode mode) => s_modes[(int)kind] = mode;

    public static void Info(object? message) => Write(LogKind.Info, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogKind.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogKind.Error, message?.ToString() ?? "Null", null);

    /// <summary>Logs an exception; the text begins with the exception's type name.</summary>
    public static void Exception(Exception ex, EngineObject? context = null)
    {
        var text = $"{ex.GetType().Name}: {ex.Message}";
        if (context is not null) text += $" (in {context.GetType().Name} on {context.Name})";
        Write(LogKind.Exception, text, ex.StackTrace ?? string.Empty);
    }

    private static void Write(LogKind kind, string text, string? trace)
    {
        trace ??= s_modes[(int)kind] switch
        {
            StackTraceMode.None => string.Empty,
            _ => new StackTrace(2, s_modes[(int)kind] == StackTraceMode.Full).ToString(),
        };
        if (EchoToStandardError)
        {
            lock (s_lock)
                Console.Error.WriteLine(kind == LogKind.Info ? text : $"[{kind}] {text}");
        }
        var handler = MessageLogged;
        if (handler == null || t_inHandler) return;
        t_inHandler = true;
        try
        {
            foreach (var d in handler.GetInvocationList())
            {
                try { ((LogMessageHandler)d)(text, trace, kind); }
                catch (Exception ex) { Console.Error.WriteLine($"[log listener failed] {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        finally { t_inHandler = false; }
    }
}
