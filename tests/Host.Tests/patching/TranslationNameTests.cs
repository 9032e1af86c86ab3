/*
 * Checks two static helpers of AssetBundlePatch: one cuts a path down to what follows its
 * translation folder, the other maps a language number to a short code.
 */
namespace Host.Tests.patching;

/// <summary>The patcher's names for translation files: registry names and language codes.</summary>
public class TranslationNameTests
{
    /// <summary>
    /// Only the first match is cut and case counts, so a second translate_data folder survives;
    /// without a match the path stays as it was.
    /// </summary>
    [Theory]
    [InlineData("translate_data/db_en/ui_text.lua", "db_en/ui_text.lua", true)]
    [InlineData("PC/translate_data/db_en/x", "db_en/x", true)]
    [InlineData("translate_data/a/translate_data/b", "a/translate_data/b", true)]
    [InlineData("ui/ui_layout.ab", "ui/ui_layout.ab", false)]
    [InlineData("Translate_Data/db_en/x", "Translate_Data/db_en/x", false)]
    public void TranslateDataDirName(string path, string expected, bool result)
    {
        Assert.Equal(result, AssetBundlePatch.GetTranslateDataDirName(ref path));
        Assert.Equal(expected, path);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "cn")]
    [InlineData(2, "en")]
    [InlineData(5, "fr")]
    [InlineData(12, "tr")]
    [InlineData(13, "en")]
    [InlineData(-1, "en")]
    public void LanguageCodes(int number, string code) => Assert.Equal(code, AssetBundlePatch.GetTranslateLanguageCode(number));
}
