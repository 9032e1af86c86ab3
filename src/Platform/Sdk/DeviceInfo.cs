using System.Globalization;
using System.Security.Cryptography;

namespace Platform.Sdk;

/// <summary>
/// What the desktop SDK reports about the machine: the user's language tag and country from the system locale,
/// and a device id made once and kept in the data folder.
/// </summary>
public static class DeviceInfo
{
    private const string FallbackTag = "en-US";

    /// <summary>
    /// The user's language as an IETF tag ("zh-TW", "pt-BR"). The POSIX locale variables win in their usual order
    /// (LC_ALL, LC_MESSAGES, LANG), then the process's UI culture; "C"/"POSIX" or nothing gives "en-US".
    /// </summary>
    public static string LanguageTag()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var tag = TagFromPosixLocale(Environment.GetEnvironmentVariable(name));
            if (tag != null)
                return tag;
        }
        var culture = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(culture) ? FallbackTag : culture;
    }

    /// <summary>The user's country as a two-letter region code ("US"), taken from <see cref="LanguageTag"/>.</summary>
    public static string Country() => CountryFromTag(LanguageTag());

    /// <summary>
    /// Turns a POSIX locale ("zh_TW.UTF-8", "sr_RS@latin", "de_CH") into a tag ("zh-TW", "sr-RS", "de-CH");
    /// null for an unset, "C" or "POSIX" locale.
    /// </summary>
    public static string? TagFromPosixLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return null;
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0)
            s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX")
            return null;
        return s.Replace('_', '-');
    }

    /// <summary>The region part of a tag ("zh-Hant-TW" gives "TW"); without one, the culture's default region.</summary>
    public static string CountryFromTag(string tag)
    {
        var parts = tag.Split('-', StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 1; i--)
        {
            var p = parts[i];
            if ((p.Length == 2 && p.All(char.IsAsciiLetter)) || (p.Length == 3 && p.All(char.IsAsciiDigit)))
                return p.ToUpperInvariant();
        }
        try
        {
            var specific = CultureInfo.CreateSpecificCulture(tag);
            if (!string.IsNullOrEmpty(specific.Name))
                return new RegionInfo(specific.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // Not a culture this system knows; fall through.
        }
        return "US";
    }

    /// <summary>
    /// The device id kept in <paramref name="folder"/>/device_id; made (random, 32 hex digits) the first time.
    /// </summary>
    public static string DeviceId(string folder)
    {
        string path = Path.Combine(folder, "device_id");
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length > 0)
                    return kept;
            }
        }
        catch (IOException)
        {
            // Unreadable: make a new one below.
        }
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Directory.CreateDirectory(folder);
        // Write beside and move, so a crash never leaves a half-written id that would change on the next start.
        string temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }
}
