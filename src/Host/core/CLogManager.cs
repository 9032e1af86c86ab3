using System.Globalization;
using System.Text;
using System.Threading;
using Engine;

namespace Host.Core;

/// <summary>
/// Owns the log files: one per category and one for exceptions. Created first by the application
/// facade; files open lazily on their first line. Without a live manager every line goes to standard
/// output only.
/// </summary>
[Scripting.LuaVisible]
public class CLogManager : CManager, IDisposable
{
    private static volatile CLogManager? ms_Instance;

    /// <summary>The category files, index = category value 0 to 4.</summary>
    protected CLogFile?[]? m_LogFiles;

    /// <summary>The exception file "exception.log".</summary>
    protected CLogFile? m_ExceptionLogFile;

    private static readonly string[] s_fileNames = { "app.log", "patch.log", "dll.log", "lua.log", "qzrsdk.log" };
    private static readonly string[] s_tags = { "[App]", "[Patch]", "[Dll]", "[Lua]", "[QZRSDK]" };

    public CLogManager()
    {
        var files = new CLogFile?[s_fileNames.Length];
        for (int i = 0; i < files.Length; i++) files[i] = new CLogFile(s_fileNames[i]);
        m_LogFiles = files;
        m_ExceptionLogFile = new CLogFile("exception.log");
        ms_Instance = this;
    }

    /// <summary>The log manager, or null before the facade creates it.</summary>
    public static CLogManager? Instance => ms_Instance;

    /// <summary>Routes a finished message to its category's file (and standard output).</summary>
    public static void AddLog(ELogType eLogType, string strLog)
    {
        var mgr = ms_Instance;
        var files = mgr == null || mgr.IsDestroyed ? null : mgr.m_LogFiles;
        int i = (int)eLogType;
        if (files == null || i < 0 || i >= files.Length)
        {
            CLogFile.WriteStandardOutput(strLog);
            return;
        }
        var file = files[i];
        if (file == null)
        {
            CLogFile.WriteStandardOutput(strLog);
            return;
        }
        file.Write(strLog, s_tags[i]);
    }

    /// <summary>Writes to the exception file; nothing is written without a live manager.</summary>
    public static void AddExceptionLog(string strLog)
    {
        var mgr = ms_Instance;
        var file = mgr == null || mgr.IsDestroyed ? null : mgr.m_ExceptionLogFile;
        // The exception text stands in the stamp's head and the fixed marker follows it.
        file?.Write("[Exception] ", strLog);
    }

    /// <summary>Closes and forgets every file; later lines reach standard output only.</summary>
    public void Release()
    {
        var files = m_LogFiles;
        if (files != null)
            for (int i = 0; i < files.Length; i++)
            {
                files[i]?.Dispose();
                files[i] = null;
            }
        m_ExceptionLogFile?.Dispose();
        m_ExceptionLogFile = null;
    }

    /// <summary>The same as <see cref="Release"/>.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    protected override void OnDestroyed()
    {
        Release();
        base.OnDestroyed();
    }
}

/// <summary>One log file with its own lock and line buffer; lines are stamped with a counter shared by all files.</summary>
[Scripting.LuaVisible]
public class CLogFile : IDisposable
{
    /// <summary>Line counter shared by all files; incremented atomically for every stamped line (held by the host context).</summary>
    public static uint LogID
    {
        get => Volatile.Read(ref HostContext.Current.m_logLineCounter);
        set => Volatile.Write(ref HostContext.Current.m_logLineCounter, value);
    }

    /// <summary>The folder under the data path that holds the log files.</summary>
    public static readonly string LogPath = "mobilepack/";

    protected string m_LogName;
    protected StreamWriter? m_WriterFile;
    protected readonly object m_LockObj = new();
    protected readonly StringBuilder m_StringBuilder = new(512);
    protected bool m_bActive;

    private static readonly object s_stdoutLock = new();
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Where lines go besides the files; the process's standard output unless a test replaces it.</summary>
    internal static TextWriter? StandardOutputOverride { get; set; }

    public CLogFile(string name)
    {
        m_LogName = name;
    }

    /// <summary>True once the file was opened or its opening failed (a failed open is not retried).</summary>
    public bool IsActive()
    {
        lock (m_LockObj) return m_bActive;
    }

    /// <summary>
    /// Appends one line: when <paramref name="head"/> is not empty, the stamp (counter right-aligned in
    /// 5, local time "yyyy/MM/dd HH:mm:ss", the head), then <paramref name="log"/> directly after it.
    /// </summary>
    public void Write(string log, string head)
    {
        lock (m_LockObj)
        {
            if (!m_bActive) Open();
            var sb = m_StringBuilder;
            if (!string.IsNullOrEmpty(head))
            {
                uint id = Interlocked.Increment(ref HostContext.Current.m_logLineCounter) - 1;
                // Formatted straight into the line buffer, no intermediate strings.
                sb.Append(CultureInfo.InvariantCulture, $"{id,5} {DateTime.Now:yyyy/MM/dd HH:mm:ss} ");
                sb.Append(head);
            }
            sb.Append(log);
            string line = sb.ToString();
            sb.Clear();
            WriteStandardOutput(line);
            if (m_WriterFile != null)
            {
                try
                {
                    m_WriterFile.WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    // The disk filled up or the file went away: keep the console copy, drop the file.
                    CloseWriter();
                    EngineLog.Error($"Log file {m_LogName} could not be written: {ex.Message}");
                }
            }
            if (!PlatformProfile.Current.KeepsLogFilesOpen)
            {
                CloseWriter();
                m_bActive = false;
            }
        }
    }

    /// <summary>Full path of this file: the data path, "mobilepack/" and the file name.</summary>
    public string FilePath => (CPathHelper.DataPath ?? string.Empty) + LogPath + m_LogName;

    private void Open()
    {
        m_bActive = true;
        string folder = (CPathHelper.DataPath ?? string.Empty) + LogPath;
        try
        {
            if (folder.Length > 0) Directory.CreateDirectory(folder);
            var stream = new FileStream(folder + m_LogName, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            m_WriterFile = new StreamWriter(stream, s_utf8) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            m_WriterFile = null;
            EngineLog.Error($"Log file {folder}{m_LogName} could not be opened, its lines go to standard output only: {ex.Message}");
        }
    }

    private void CloseWriter()
    {
        try { m_WriterFile?.Dispose(); } catch (IOException) { }
        m_WriterFile = null;
    }

    /// <summary>Closes the file; a later line opens it again.</summary>
    public void Dispose()
    {
        lock (m_LockObj)
        {
            CloseWriter();
            m_bActive = false;
        }
        GC.SuppressFinalize(this);
    }

    internal static void WriteStandardOutput(string line)
    {
        var o = StandardOutputOverride;
        if (o != null)
        {
            lock (s_stdoutLock) o.WriteLine(line);
            return;
        }
        Console.Out.WriteLine(line);
    }
}
