using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>
/// Appends what the game sent to the desktop SDK as JSON lines, one object per call:
/// <c>{"seq":1,"time":"...","kind":"analytics","op":"EventLogS","args":{...}}</c>.
/// Secrets the module handed out (login tokens, push tokens) are replaced by "[redacted]" wherever they would
/// appear, so the record can be read and shared freely.
/// </summary>
internal sealed class SdkRecorder
{
    public const string Redacted = "[redacted]";

    private readonly object m_lock = new();
    private readonly HashSet<string> m_secrets = new(StringComparer.Ordinal);
    private string? m_path;
    private long m_seq;

    /// <summary>The file the calls go to, or null while the module has no data folder.</summary>
    public string? FilePath
    {
        get { lock (m_lock) return m_path; }
    }

    public void SetFile(string? path)
    {
        lock (m_lock)
        {
            m_path = path;
            if (path != null)
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
    }

    /// <summary>Marks a text as secret: it never reaches the record.</summary>
    public void AddSecret(string secret)
    {
        if (string.IsNullOrEmpty(secret))
            return;
        lock (m_lock)
            m_secrets.Add(secret);
    }

    public void Write(string kind, string op, params (string Name, object? Value)[] args)
    {
        lock (m_lock)
        {
            if (m_path == null)
                return;
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("seq", ++m_seq);
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteString("kind", kind);
                w.WriteString("op", op);
                w.WriteStartObject("args");
                foreach (var (name, value) in args)
                {
                    switch (value)
                    {
                        case null: w.WriteNull(name); break;
                        case string s: w.WriteString(name, Scrub(s)); break;
                        case int n: w.WriteNumber(name, n); break;
                        case long n: w.WriteNumber(name, n); break;
                        case float f: w.WriteNumber(name, f); break;
                        case double d: w.WriteNumber(name, d); break;
                        case bool b: w.WriteBoolean(name, b); break;
                        default: w.WriteString(name, Scrub(value.ToString() ?? "")); break;
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            try
            {
                using var file = new FileStream(m_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            catch (IOException e)
            {
                // The record is a convenience for whoever watches the game; losing a line must not stop the SDK.
                Console.Error.WriteLine("qzrsdk: cannot write " + m_path + ": " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine("qzrsdk: cannot write " + m_path + ": " + e.Message);
            }
        }
    }

    private string Scrub(string text)
    {
        if (m_secrets.Count == 0 || text.Length == 0)
            return text;
        StringBuilder? sb = null;
        foreach (var secret in m_secrets)
        {
            string current = sb?.ToString() ?? text;
            if (current.Contains(secret, StringComparison.Ordinal))
                sb = new StringBuilder(current.Replace(secret, Redacted, StringComparison.Ordinal));
        }
        return sb?.ToString() ?? text;
    }
}
