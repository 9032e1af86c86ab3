using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Engine;

namespace Formats;

/// <summary>
/// The translation file list of one language: a text of lines "name:unused:size:crc", the name relative to
/// the language's folder, size and CRC-32 in decimal. It sits in that folder as code + "_TranslateFileList".
/// </summary>
public static class TranslateFileList
{
    /// <summary>Path of a language's list relative to the content root, e.g. "translate_data/db_en/en_TranslateFileList".</summary>
    public static string PathOf(string code) =>
        ContentListNames.TranslateDataDirectory + "db_" + code + "/" + code + "_" + ContentListNames.TranslateFileListName;

    /// <summary>The folder every name of a language's list is relative to, e.g. "translate_data/db_en/".</summary>
    public static string FolderOf(string code) => ContentListNames.TranslateDataDirectory + "db_" + code + "/";

    /// <summary>
    /// Parses a list. <paramref name="directory"/> is put in front of every name. A UTF-8 byte-order mark is
    /// skipped. Lines with another number of fields than four are skipped; a line whose size or CRC is not a
    /// decimal number is skipped with a warning; a repeated name is logged and the first entry kept.
    /// </summary>
    public static Dictionary<string, BundleVersion.BundleCRC> Read(byte[]? bytes, string directory)
    {
        var result = new Dictionary<string, BundleVersion.BundleCRC>(StringComparer.Ordinal);
        if (bytes == null) return result;
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split(':');
            if (f.Length != 4) continue;
            if (!long.TryParse(f[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size)
                || !uint.TryParse(f[3].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var crc))
            {
                EngineLog.Warning($"Convert line skipped, size or CRC is not a number: {line.TrimEnd('\r')}");
                continue;
            }
            var name = directory + f[0];
            if (result.ContainsKey(name))
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Convert Key {0} duplicate.", f[0]));
                continue;
            }
            result.Add(name, new BundleVersion.BundleCRC(name, crc, size));
        }
        return result;
    }

    /// <summary>
    /// The list of <paramref name="files"/> (names relative to the language's folder, in the order given), each
    /// with its size and CRC-32. A name that a line cannot carry (holding ":" or a line break) is refused.
    /// </summary>
    public static byte[] Write(IEnumerable<(string name, byte[] bytes)> files)
    {
        var list = new StringBuilder();
        foreach (var (name, bytes) in files)
        {
            if (name.IndexOfAny([':', '\n', '\r']) >= 0)
                throw new ArgumentException($"the name '{name}' cannot stand in a translation list", nameof(files));
            list.Append(name).Append(":0:")
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append(':')
                .Append(Crc32.HashToUInt32(bytes).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return Encoding.UTF8.GetBytes(list.ToString());
    }
}
