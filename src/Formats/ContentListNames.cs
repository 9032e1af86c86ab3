namespace Formats;

/// <summary>The names of the lists a content folder carries, relative to its platform folder.</summary>
public static class ContentListNames
{
    /// <summary>The version list of the bundle folders "ui", "data", "scene" and "audio".</summary>
    public const string Version = "version";
    /// <summary>The version list of the "extra" folder (the Lua chunks), appended to <see cref="Version"/>.</summary>
    public const string VersionExtra = "version_extra";
    /// <summary>The version list of everything packaged with the application.</summary>
    public const string VersionStreaming = "versionStreaming";
    /// <summary>The folder of the plain translation files, one "db_" + code folder per language.</summary>
    public const string TranslateDataDirectory = "translate_data/";
    /// <summary>The end of a language's translation list name, after its code and "_".</summary>
    public const string TranslateFileListName = "TranslateFileList";
    /// <summary>The setup text, in the content folder above the platform folders; its signed statement carries this name.</summary>
    public const string SetupText = "setup.txt";
}
