/*
 * Turns the build command's arguments into one call to ContentBuilder.Build and the outcome into
 * an exit code: 0 for a finished build, 1 for content or file errors during it, 2 for arguments
 * that cannot be used. Arguments are parsed first, then the platform gets its default, then the
 * named assemblies are registered, which must come before the build because its strict reading
 * looks component types up.
 */
using Engine;

namespace ContentTool;

/// <summary>The "build" command line.</summary>
public static class BuildCommand
{
    /// <summary>The platform folder built when none is named: the desktop player's.</summary>
    public const string DefaultPlatform = "PC";

    /// <summary>
    /// The arguments start after the command word, since anything that is not an option counts as a
    /// folder.
    /// </summary>
    public static int Run(string[] args)
    {
        string? platform = null, streaming = null;
        long? time = null;
        var typeAssemblies = new List<string>();
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read again as an option or
            // folder. At the end of the list the index stays put, and the message names the option
            // that lacks its value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--platform": platform = Next(); break;
                    case "--streaming": streaming = Next(); break;
                    case "--types": typeAssemblies.Add(Next()); break;
                    case "--time":
                        var t = Next();
                        // Zero is accepted; a negative number parses but fails the range test and
                        // gets the same message as text that is no number.
                        time = long.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0
                            ? v : throw new ArgumentException($"--time wants Unix seconds, not '{t}'");
                        break;
                    default:
                        // Only two dashes mark an option, so "-x" is taken as a folder.
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                        positional.Add(args[i]);
                        break;
                }
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine("build: " + ex.Message);
                return 2;
            }
        }
        if (positional.Count != 2)
        {
            Console.Error.WriteLine(positional.Count switch
            {
                0 => "build: the SOURCE folder (the content to build) and the OUT folder are missing",
                1 => "build: the OUT folder (where the built content goes) is missing",
                _ => $"build: one SOURCE and one OUT folder are expected, not {positional.Count} folders ({string.Join(", ", positional)})",
            });
            Console.Error.WriteLine("usage: ContentTool build SOURCE OUT [--platform NAME] [--streaming DIR] [--time UNIX] [--types ASSEMBLY]...");
            return 2;
        }
        if (platform == null)
        {
            // The desktop player's folder is what a team building for this host means when it names none.
            platform = DefaultPlatform;
            Console.Error.WriteLine($"build: no --platform given; building for \"{DefaultPlatform}\", the desktop player's folder");
        }
        // A missing file or one that is no .NET assembly ends the command here, before anything is
        // written.
        foreach (var file in typeAssemblies)
        {
            // Templates and scenes may name components of the game's own code (the host's, say), which the tool
            // does not reference: the assembly holding them is loaded so the strict reading knows them.
            try { AssetSerializer.RegisterAssembly(System.Reflection.Assembly.LoadFrom(Path.GetFullPath(file))); }
            catch (Exception ex) when (ex is IOException or BadImageFormatException or ArgumentException)
            {
                Console.Error.WriteLine($"build: --types {file}: {ex.Message}");
                return 2;
            }
        }
        try
        {
            ContentBuilder.Build(positional[0], positional[1], platform, streaming, time, Console.Out);
            // Checked only after a successful build; the warning leaves the exit code at 0.
            if (!File.Exists(Path.Combine(positional[0], "setup.txt")))
                Console.WriteLine($"warning: {Path.Combine(Path.GetFullPath(positional[0]), "setup.txt")} is missing: a game started with --content-url fetches OUT/setup.txt first and stops with a network error without it (an empty file will do)");
            return 0;
        }
        catch (ContentBuildException ex)
        {
            Console.Error.WriteLine("build failed: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("build failed: " + ex.Message);
            return 1;
        }
    }
}
