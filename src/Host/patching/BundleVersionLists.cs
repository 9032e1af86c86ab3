namespace Host.Patching;

/// <summary>
/// The list names, the translation list format and the registry names of verified files, shared by
/// the patch routines and the asset-bundle loader.
/// </summary>
public partial class AssetBundlePatch
{
    public const string VersionBundeName = ContentListNames.Version;
    public const string LuaVersionBundeName = ContentListNames.VersionExtra;
    public const string TranslateFileListName = ContentListNames.TranslateFileListName;
    public const string TranslateDataDirectory = ContentListNames.TranslateDataDirectory;

    /// <summary>
    /// Parses a translation file list: lines of "name:unused:size:crc". <paramref name="_strDirectory"/>
    /// is put in front of every name ("translate_data/db_" + code + "/"). Lines with another number of
    /// fields are skipped; a line whose size or CRC is not a decimal number is skipped with a message;
    /// a repeated name is logged and the first entry kept.
    /// </summary>
    public static Dictionary<string, BundleVersion.BundleCRC> ConvertToDictionary(byte[] _arByte, string _strDirectory) =>
        TranslateFileList.Read(_arByte, _strDirectory);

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
    public static string GetTranslateFileListPath(string code) => TranslateFileList.PathOf(code);
}
