using System.Text.RegularExpressions;

namespace Host.Tests;

/// <summary>
/// Everything in the engine, the host and the Lua layer runs on the main thread unless it says
/// otherwise, and one blocked frame freezes the game. Blocking waits are therefore banned from
/// those sources; a line that really means it (frame pacing, a worker thread) carries a
/// "blocking-ok:" comment with its reason.
/// </summary>
public class MainThreadRulesTests
{
    // Sleeps, task results, waits with or without a time-out, waits for several tasks or handles, monitor waits,
    // and waiting for the finalizer thread.
    private static readonly Regex s_banned = new(
        @"Thread\.Sleep\(|\.Result\b(?![s(])|\.Wait\(|\.GetAwaiter\(\)\.GetResult\(\)|\.WaitOne\(|\bWaitAll\(|\bWaitAny\(|Monitor\.Wait\(|GC\.WaitForPendingFinalizers\(",
        RegexOptions.Compiled);

    [Fact]
    public void NoBlockingWaitsInMainThreadCode()
    {
        var root = FindRepoRoot();
        var offenders = new List<string>();
        foreach (var dir in new[] { "src/Engine", "src/Host", "src/Scripting" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    var line = lines[i];
                    var code = line.Split("//")[0];
                    if (!s_banned.IsMatch(code)) continue;
                    if (line.Contains("blocking-ok:") || (i > 0 && lines[i - 1].Contains("blocking-ok:"))) continue;
                    offenders.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {line.Trim()}");
                }
            }
        }
        Assert.True(offenders.Count == 0, "blocking waits on the main thread:\n" + string.Join("\n", offenders));
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
