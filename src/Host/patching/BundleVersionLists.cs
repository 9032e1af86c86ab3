using System.Globalization;
using System.Text;
using Engine;

namespace Host.Patching;

/// <summary>
/// The list names, the translation list format and the registry names of verified files, shared by
/// the patch routines and the asset-bundle loader.
/// </summary>
public partial class AssetBundlePatch
{
    public const string VersionBundeName = "version";
    public const string LuaVersionBundeName = "version_extra";
    public const string TranslateFileListName = "TranslateFileList";
    public const string TranslateDataDirectory = "translate_data/";

    /// <summary>
    /// Parses a translation file list: lines of "name:unused:size:crc". <paramref name="_strDirectory"/>
    /// is put in front of every name ("translate_data/db_" + code + "/"). Lines with another number of
    /// fields are skipped; a line whose size or CRC is not a decimal number is skipped with a message;
    /// a repeated name is logged and the first entry kept.
    /// </summary>
    public static Dictionary<string, BundleVersion.BundleCRC> ConvertToDictionary(byte[] _arByte, string _strDirectory)
    {
        var result = new Dictionary<string, BundleVersion.BundleCRC>(StringComparer.Ordinal);
        if (_arByte == null) return result;
        int start = _arByte.Length >= 3 && _arByte[0] == 0xEF && _arByte[1] == 0xBB && _arByte[2] == 0xBF ? 3 : 0;
        var text = Encoding.UTF8.GetString(_arByte, start, _arByte.Length - start);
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
            var name = _strDirectory + f[0];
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
    /// The registry name of a translation file: when <paramref name="path"/> contains "translate_data/",
    /// it becomes the text after its first occurrence and the result is true; otherwise it is unchanged.
    /// </summary>
    public static bool GetTranslateDataDirName(ref string path)
    {
        int i = path.IndexOf(TranslateDataDirectory, StringComparison.Ordinal);
        if (i < 0) return false;
        path = path[(i + TranslateDataDirectory.Length)..];
        return true;
    }

    /// <summary>The translation language code of a language number of the settings ("" for 0: no translation files).</summary>
    public static string GetTranslateLanguageCode(int languageNumber) => languageNumber switch
    {
        0 => "",
        1 => "cn",
        5 => "fr",
        6 => "de",
        7 => "th",
        9 => "id",
        10 => "pt",
        11 => "es",
        12 => "tr",
        _ => "en",
    };

    /// <summary>Path of a language's translation list relative to the content root, e.g. "translate_data/db_en/en_TranslateFileList".</summary>
    public static string GetTranslateFileListPath(string code) => TranslateDataDirectory + "db_" + code + "/" + code + "_" + TranslateFileListName;
}
