using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Host.Settings;

/// <summary>
/// Small text settings grouped by user name, kept in "mobilepack/game.info" under the data folder.
/// Settings of nobody in particular live in the group "Global" (an empty user name means that group).
/// </summary>
[Scripting.LuaVisible]
public class GlobalPlayerSetting : MonoSingleton<GlobalPlayerSetting>
{
    /// <summary>Key of the chosen language number.</summary>
    public const string SETTING_LANGUAGE = "SETTING_LANGUAGE";
    private const string m_GlobalName = "Global";

    private static readonly Regex s_header = new(@"^\[.*\]$", RegexOptions.CultureInvariant);
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>All groups; replaced by every load.</summary>
    public ApplcationSetData AppSetData = new();
    /// <summary>The settings file.</summary>
    public string appsetdatapath = string.Empty;
    protected int m_nCurrLanguage = -1;

    /// <summary>The name of the global group.</summary>
    public string GlobalName => m_GlobalName;

    /// <summary>The language number (-1 until one is chosen). Setting it saves the file and tells the SDK.</summary>
    public int CurrLanguage
    {
        get => m_nCurrLanguage;
        set
        {
            m_nCurrLanguage = value;
            SetInt(SETTING_LANGUAGE, value, "");
            SaveData();
            QZRSDKCall.API_SetLanguage(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnInitialize()
    {
        appsetdatapath = (CPathHelper.DataPath ?? string.Empty) + "mobilepack/game.info";
        try
        {
            LoadAppSetData();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Whatever was read before the failure stays; start-up goes on with it.
            EngineLog.Error($"Settings file {appsetdatapath} could not be read: {ex.Message}");
        }
        m_nCurrLanguage = GetInt(SETTING_LANGUAGE, -1, "");
    }

    /// <summary>(Re)reads the settings file into a new store and returns it. A read error is passed on; entries read before it stay.</summary>
    public ApplcationSetData LoadAppSetData()
    {
        AppSetData = new ApplcationSetData();
        NoteChange();
        if (!File.Exists(appsetdatapath))
        {
            EngineLog.Info("<color=yellow>LoadAppSetData not File.Exists</color>");
            return AppSetData;
        }
        using (var reader = new StreamReader(appsetdatapath, s_utf8, detectEncodingFromByteOrderMarks: true))
        {
            string group = string.Empty;
            while (reader.Peek() >= 0)
            {
                string? line = reader.ReadLine();
                if (line == null) break;
                if (s_header.IsMatch(line))
                {
                    group = line.Substring(1, line.Length - 2);
                    continue;
                }
                int eq = line.IndexOf('=');
                if (eq < 0) continue;
                AppSetData.AddPrefSet(line.Substring(0, eq), line.Substring(eq + 1), group);
            }
        }
        EngineLog.Info("<color=yellow>LoadAppSetData File load finish</color>");
        return AppSetData;
    }

    public bool HasKey(string strkey, string username) => AppSetData.HasPrefKey(Group(username), strkey);

    /// <summary>The stored value, or <paramref name="default_value"/> when the key is missing or its value is empty.</summary>
    public string GetData(string strkey, string default_value, string username)
    {
        var set = AppSetData.Find(Group(username));
        if (set != null)
        {
            string v = set.GetRecord(strkey);
            if (!string.IsNullOrEmpty(v)) return v;
        }
        return default_value;
    }

    /// <summary>The stored value as a 32-bit decimal integer, or <paramref name="default_value"/> when missing or not a number.</summary>
    public int GetInt(string strkey, int default_value, string username)
    {
        string text = GetData(strkey, default_value.ToString(CultureInfo.InvariantCulture), username);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : default_value;
    }

    /// <summary>Sets a value in memory; <see cref="SaveData"/> writes it.</summary>
    public void SetData(string strkey, string value, string username)
    {
        string group = Group(username);
        value ??= string.Empty;
        if (!Storable(strkey, value, group)) return;
        AppSetData.AddPrefSet(strkey, value, group);
    }

    /// <summary>Counts the values set in any group and the loads, for readers that keep what they read until it changes.</summary>
    internal static int ChangeCount { get; private set; }

    internal static void NoteChange() => ChangeCount++;

    public void SetInt(string strkey, int value, string username) => SetData(strkey, value.ToString(CultureInfo.InvariantCulture), username);

    /// <summary>
    /// Writes the whole store. The text goes to a new file first, which then replaces the old one, so
    /// a crash during the save leaves either the old or the new file, never a half-written one.
    /// </summary>
    public void SaveData()
    {
        string path = appsetdatapath;
        string tmp = path + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var data = AppSetData;
            if (data == null) return;
            var sb = new StringBuilder();
            string nl = Environment.NewLine;
            // Entries before the first header read back into the empty-named group, so that group is written
            // first wherever it stands in the list; written after another group it would merge into that one.
            foreach (var set in data.SetList)
                if (string.IsNullOrEmpty(set.UserName)) AppendEntries(sb, set, nl);
            foreach (var set in data.SetList)
            {
                if (string.IsNullOrEmpty(set.UserName)) continue;
                sb.Append('[').Append(set.UserName).Append(']').Append(nl);
                AppendEntries(sb, set, nl);
            }
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = s_utf8.GetBytes(sb.ToString());
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Settings file {path} could not be saved: {ex.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void AppendEntries(StringBuilder sb, ApplcationRecordSet set, string nl)
    {
        foreach (var r in set.PrefList) sb.Append(r.strKey).Append('=').Append(r.strValue).Append(nl);
    }

    private static string Group(string? username) => string.IsNullOrEmpty(username) ? m_GlobalName : username;

    // The file is one entry per line, key up to the first "=", bracketed lines are headers: a value
    // that would not read back as itself is refused instead of corrupting the entries after it.
    private static bool Storable(string key, string value, string group)
    {
        string? why = null;
        if (key == null) why = "no key";
        else if (key.IndexOf('=') >= 0) why = "the key contains \"=\"";
        else if (key.IndexOfAny(s_lineBreaks) >= 0 || value.IndexOfAny(s_lineBreaks) >= 0 || group.IndexOfAny(s_lineBreaks) >= 0) why = "it contains a line break";
        else if (key.StartsWith('[') && value.EndsWith(']')) why = "the entry would read back as a group header";
        if (why == null) return true;
        EngineLog.Error($"GlobalPlayerSetting: setting \"{key}\" in group \"{group}\" not stored: {why}");
        return false;
    }

    private static readonly char[] s_lineBreaks = { '\r', '\n' };
}
