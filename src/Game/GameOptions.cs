using System.Globalization;

namespace Game;

/// <summary>
/// The executable's command-line options. Kept in one static place so the host's services can
/// read them (the patcher reads <see cref="ContentUrl"/>).
/// </summary>
public static class GameOptions
{
    /// <summary>Run without a window.</summary>
    public static bool Headless { get; set; }
    /// <summary>Quit after this many frames (0: run until the window closes or the game quits).</summary>
    public static int Frames { get; set; }
    /// <summary>Persistent data folder given with --data-dir, or null for the default.</summary>
    public static string? DataDir { get; set; }
    /// <summary>PNG file for the last frame, or null.</summary>
    public static string? Screenshot { get; set; }
    /// <summary>Content server base address given with --content-url, or null for the connection setup's own.</summary>
    public static string? ContentUrl { get; set; }
    /// <summary>Launch link given with --link, or null.</summary>
    public static string? Link { get; set; }
    /// <summary>WAV file that receives everything the audio mixer renders, or null.</summary>
    public static string? AudioOut { get; set; }
    /// <summary>Window size.</summary>
    /// <summary>Development runs: restart the game when a script under the data folder's Luas/ changes.</summary>
    public static bool Watch { get; set; }
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;

    public const string Usage =
        """
        Usage: Game [options]

          --headless            run without a window (no drawing, no screenshot)
          --frames N            quit after N frames
          --data-dir DIR        persistent data folder (settings, logs, patched content)
          --screenshot FILE     write the last frame as a PNG file (needs the window)
          --content-url URL     content server base address (overrides the connection setup)
          --link URL            start as if launched by this link (e.g. virurovu1zo://...)
          --size WxH            window size in pixels (default 1280x720)
          --audio-out FILE      also write the mixed sound to FILE (a .wav; headless or windowed)
          --watch               development: restart when a script under DATA/PC/Luas/ changes
          --help                show this text
        """;

    /// <summary>Resets every option to its default (tests).</summary>
    public static void Reset()
    {
        Headless = false; Frames = 0; DataDir = null; Screenshot = null; ContentUrl = null; Link = null; AudioOut = null; Watch = false; Width = 1280; Height = 720;
    }

    /// <summary>
    /// Parses <paramref name="args"/> into the options. Returns null on success, "help" when help
    /// was asked for, or the error text for a bad command line.
    /// </summary>
    public static string? Parse(string[] args)
    {
        Reset();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    return "help";
                case "--headless":
                    Headless = true;
                    break;
                case "--watch":
                    Watch = true;
                    break;
                case "--frames":
                    {
                        var v = Value();
                        if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
                            return "--frames needs a positive whole number";
                        Frames = n;
                        break;
                    }
                case "--data-dir":
                    DataDir = Value() ?? null;
                    if (string.IsNullOrWhiteSpace(DataDir)) return "--data-dir needs a folder";
                    break;
                case "--screenshot":
                    Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(Screenshot)) return "--screenshot needs a file name";
                    if (!Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "--screenshot needs a file name ending in .png";
                    break;
                case "--content-url":
                    {
                        var v = Value();
                        if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
                            return "--content-url needs an absolute http, https or file address";
                        ContentUrl = v;
                        break;
                    }
                case "--link":
                    Link = Value();
                    if (string.IsNullOrWhiteSpace(Link)) return "--link needs an address";
                    break;
                case "--size":
                    {
                        var v = Value();
                        var parts = v?.Split('x', 'X');
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                            return "--size needs WIDTHxHEIGHT, at least 320x240";
                        Width = w; Height = h;
                        break;
                    }
                case "--audio-out":
                    AudioOut = Value();
                    if (string.IsNullOrWhiteSpace(AudioOut)) return "--audio-out needs a file name";
                    if (!AudioOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return "--audio-out needs a file name ending in .wav";
                    break;
                default:
                    return $"unknown option '{a}'";
            }
        }
        if (Headless && Screenshot != null) return "--screenshot needs the window; leave out --headless";
        return null;
    }
}
