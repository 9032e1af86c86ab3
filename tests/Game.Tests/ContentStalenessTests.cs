/*
 * Checks that the remembered staleness answer agrees with the full check. Built copies the samples
 * into a temporary folder and builds that copy, so a case can change sources freely. The theory
 * first lets ContentStaleness.IsStale do a full check and write its quick file, then makes one
 * change, and finally expects both it and ContentBuilder.IsStale to report stale in every case but
 * "none".
 */
using ContentTool;
using Game;

namespace Game.Tests;

/// <summary>The default run's quick staleness check: a remembered answer only while no source file changed.</summary>
public sealed class ContentStalenessTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("staleness").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private (string src, string outDir) Built()
    {
        var samples = ContentServerRun.FindSamples(AppContext.BaseDirectory)!;
        var src = Path.Combine(m_root, "src");
        foreach (var f in Directory.EnumerateFiles(samples, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(src, Path.GetRelativePath(samples, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var outDir = Path.Combine(m_root, "out");
        Engine.AssetSerializer.RegisterAssembly(typeof(Host.UI.MobileText).Assembly);
        ContentBuilder.Build(src, outDir, "PC");
        return (src, outDir);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("edit")]
    [InlineData("add")]
    [InlineData("delete")]
    [InlineData("stamp")]
    public void ARememberedAnswerHoldsOnlyWhileNothingChanged(string change)
    {
        var (src, outDir) = Built();
        // An output folder that does not exist counts as stale.
        Assert.True(ContentStaleness.IsStale(src, Path.Combine(m_root, "nothing-built"), "PC"));
        Assert.False(ContentStaleness.IsStale(src, outDir, "PC")); // full check, then remembered
        // This file holds the remembered answer; without it the later call would simply do the
        // full check again and the test would prove nothing about remembering.
        Assert.True(File.Exists(Path.Combine(outDir, ".content-PC.quick")));
        var config = Path.Combine(src, "extra/lua.ab/lua/config.lua");
        switch (change)
        {
            case "edit":
                // Same size, other bytes, a later write time.
                var bytes = File.ReadAllBytes(config);
                // Flipping the lowest bit changes the byte whatever it was, 108 to 109 for
                // example, and keeps the file's length.
                bytes[0] ^= 1;
                File.WriteAllBytes(config, bytes);
                // The explicit later time makes the edit visible even where file times are too
                // coarse to separate two quick writes.
                File.SetLastWriteTimeUtc(config, DateTime.UtcNow.AddSeconds(5));
                break;
            case "add": File.WriteAllText(Path.Combine(src, "extra/lua.ab/lua/more.lua"), "return 1\n"); break;
            case "delete": File.Delete(config); break;
            // A stamp that no longer matches the remembered one (another build wrote it) is not trusted either.
            case "stamp": File.WriteAllText(Path.Combine(outDir, ".content-PC.stamp"), "other"); break;
        }
        // The quick check is asked first, while its remembered answer is still the one from before
        // the change. The "stamp" case must be stale too, although no source file differs.
        Assert.Equal(change != "none", ContentStaleness.IsStale(src, outDir, "PC"));
        Assert.Equal(change != "none", ContentBuilder.IsStale(src, outDir, "PC"));
    }
}
