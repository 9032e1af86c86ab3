using System.Globalization;

namespace Formats;

/// <summary>
/// One line of a setup text as the client reads it: the key before the first "=" (or "#"), trimmed, and the
/// value up to the next "=" or "#", trimmed; <see cref="Value"/> is null for a line with neither.
/// </summary>
public readonly record struct SetupTextLine(int Number, string Line, string Key, string? Value)
{
    /// <summary>A line without "=": the client logs it and goes on.</summary>
    public bool IsMalformed => Value == null;
}

/// <summary>
/// The line grammar of "setup.txt": lines of key=value, "#" starting a comment. A line that starts with "=" or
/// "#" is skipped; empty lines are skipped. Values of the update addresses are read whole with
/// <see cref="UrlValue"/>, since an address may hold "=".
/// </summary>
public static class SetupTextFormat
{
    /// <summary>The keys the client reads; any other is logged as unknown.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
    {
        "login", "port", "review", "UseGuestLogin", "h5_version", "LinkReviewPage", "android_version", "ios_version",
        "AdvertisementTest", "NFSExtension", "friday_update_url", "xapk_update_url", "android_update_url",
        "ios_update_url", "wsproxy",
    };

    /// <summary>The lines of <paramref name="text"/> that carry something, in order, with their 1-based numbers.</summary>
    public static IEnumerable<SetupTextLine> Read(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var parts = line.Split('=', '#');
            if (parts[0].Length == 0) continue;
            yield return new SetupTextLine(i + 1, line, parts[0].Trim(), parts.Length == 1 ? null : parts[1].Trim());
        }
    }

    /// <summary>The address of a line: everything after the first "=" up to a "#" comment, trimmed (query parameters kept).</summary>
    public static string UrlValue(string line)
    {
        int eq = line.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0) return string.Empty;
        var rest = line[(eq + 1)..];
        int hash = rest.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) rest = rest[..hash];
        return rest.Trim();
    }

    /// <summary>What a client would complain about when it reads <paramref name="text"/>: lines without "=" and unknown keys.</summary>
    public static IEnumerable<string> Problems(string text)
    {
        foreach (var line in Read(text))
        {
            // A line holding only a carriage return (a blank line of a Windows text) is read as a line without "=".
            if (line.IsMalformed)
                yield return string.Create(CultureInfo.InvariantCulture, $"line {line.Number}: no \"=\" in '{line.Line.TrimEnd('\r')}'");
            else if (!Keys.Contains(line.Key))
                yield return string.Create(CultureInfo.InvariantCulture, $"line {line.Number}: the client does not know the key '{line.Key}'");
        }
    }
}
