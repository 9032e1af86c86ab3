using System.Globalization;

namespace Soak;

/// <summary>The soak's command line: how long, how often each disturbance comes, where the results go.</summary>
public sealed class SoakOptions
{
    public double Minutes { get; set; } = 30;
    /// <summary>Seconds between two drops of the game server's connections.</summary>
    public double DropEvery { get; set; } = double.NaN;
    /// <summary>Seconds the game server stays unreachable after a drop.</summary>
    public double DropPause { get; set; } = 5;
    /// <summary>Seconds between two restarts of the content server.</summary>
    public double ContentEvery { get; set; } = double.NaN;
    /// <summary>Seconds between two window changes of the soak script (open, then close).</summary>
    public double WindowEvery { get; set; } = 3;
    /// <summary>Seconds between two restarts of the game with a patch check (by the soak script).</summary>
    public double RestartEvery { get; set; } = double.NaN;
    /// <summary>Seconds between two samples of the game process.</summary>
    public double SampleEvery { get; set; } = 10;
    /// <summary>Allowed growth of resident memory, the last quarter's average over the second quarter's, in percent.</summary>
    public double MarginPercent { get; set; } = 10;
    /// <summary>Results folder (CSV, logs, the game's data folder); a new temporary one when null.</summary>
    public string? Out { get; set; }

    public const string Usage =
        """
        Usage: Soak [options]

          --minutes N         how long the game runs (default 30)
          --drop-every S      seconds between drops of the game server's connections (default 60, or a sixth of a shorter run)
          --drop-pause S      seconds the game server stays unreachable after a drop (default 5, at most a third of --drop-every)
          --content-every S   seconds between content server restarts (default 90, or a quarter of a shorter run)
          --window-every S    seconds between the soak script's window changes (default 3)
          --restart-every S   seconds between the soak script's restarts with a patch check
                              (default 300, or a third of a shorter run)
          --sample-every S    seconds between samples of the game process (default 10)
          --margin P          allowed memory growth in percent, last quarter over second (default 10)
          --out DIR           results folder (default: a new folder under the temporary folder)
        """;

    /// <summary>Parses the command line; returns null on success, "help", or the error text.</summary>
    public string? Parse(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") return "help";
            if (i + 1 >= args.Length) return $"{a} needs a value";
            string v = args[++i];
            if (a == "--out")
            {
                Out = v;
                continue;
            }
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !(n > 0) || double.IsInfinity(n))
                return $"{a} needs a positive number, not '{v}'";
            switch (a)
            {
                case "--minutes": Minutes = n; break;
                case "--drop-every": DropEvery = n; break;
                case "--drop-pause": DropPause = n; break;
                case "--content-every": ContentEvery = n; break;
                case "--window-every": WindowEvery = n; break;
                case "--restart-every": RestartEvery = n; break;
                case "--sample-every": SampleEvery = n; break;
                case "--margin": MarginPercent = n; break;
                default: return $"unknown option '{a}'";
            }
        }
        // Unset periods follow the length, so a short smoke run still sees a few of each disturbance.
        if (double.IsNaN(DropEvery)) DropEvery = Math.Min(60, Minutes * 60 / 6);
        if (double.IsNaN(ContentEvery)) ContentEvery = Math.Min(90, Minutes * 60 / 4);
        if (double.IsNaN(RestartEvery)) RestartEvery = Math.Min(300, Minutes * 60 / 3);
        if (DropPause >= DropEvery) DropPause = Math.Min(DropPause, DropEvery / 3);
        if (DropPause >= DropEvery) return "--drop-pause must be shorter than --drop-every";
        return null;
    }
}
