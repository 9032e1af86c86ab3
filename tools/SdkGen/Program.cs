/*
 * Reads the table, generates the files' texts, then compares each with the one on disk, where a
 * missing file counts as differing. The exit code is 2 when no root is found, 1 for a bad table or
 * a failed check, otherwise 0.
 */
using SdkGen;

// Rewrites the generated files from the table; with --check only reports which differ (exit code 1).
bool check = args.Contains("--check");
string root;
try { root = Generated.FindRoot(args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Directory.GetCurrentDirectory()); }
catch (DirectoryNotFoundException ex)
{
    Console.Error.WriteLine("SdkGen: " + ex.Message);
    return 2;
}
IReadOnlyList<(string Path, string Text)> files;
try { files = Generated.FromTable(File.ReadAllText(Path.Combine(root, Generated.TablePath))); }
catch (SdkTableException ex)
{
    Console.Error.WriteLine($"SdkGen: {Generated.TablePath}: {ex.Message}");
    return 1;
}
int differing = 0;
foreach (var (path, text) in files)
{
    var full = Path.Combine(root, path);
    // Matching files are not rewritten, which keeps their timestamps.
    if (File.Exists(full) && File.ReadAllText(full) == text) continue;
    differing++;
    if (check) Console.WriteLine($"{path} differs from the table");
    else
    {
        File.WriteAllText(full, text);
        Console.WriteLine($"wrote {path}");
    }
}
return check && differing > 0 ? 1 : 0;
