/*
 * Checks which temporary files of a patch folder the cleanup deletes and which it leaves, by
 * filling a uniquely named folder with one-byte files and comparing the returned count and the
 * survivors.
 */
namespace Host.Tests.Patching;

public class PatchTempFilesTests
{
    [Fact]
    public void LeftoversOfAKilledRunAreRemovedOnceAndEverythingElseStays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "leftovers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        // The number in a ".tmp" name is a process ID: the file with this process's own ID must
        // stay while the one with another ID goes, and "notes.tmp" stays because it lacks that
        // pattern.
        string[] leftovers = ["ui/login.ab.download", "version.new", "version.dat.999999999.deadbeef.tmp"];
        string[] kept = ["ui/login.ab", "version", "version.dat", $"version.dat.{Environment.ProcessId}.0badf00d.tmp", "notes.tmp"];
        try
        {
            foreach (var f in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(dir, f), "x");
            Assert.Equal(leftovers.Length, PatchTempFiles.RemoveLeftovers(dir));
            foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(dir, f)), f);
            foreach (var f in kept) Assert.True(File.Exists(Path.Combine(dir, f)), f);

            // The second call on the same folder must return 0 although the name matches, or a
            // cleanup in mid-run would delete a download in progress.
            File.WriteAllText(Path.Combine(dir, "late.download"), "x"); // a download of this run
            Assert.Equal(0, PatchTempFiles.RemoveLeftovers(dir));
            Assert.True(File.Exists(Path.Combine(dir, "late.download")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ADownloadKeptForResumingStaysWithItsRecordUntilItIsTooOld()
    {
        var dir = Path.Combine(Path.GetTempPath(), "resumable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        // A download and its ".resume" record survive only as a pair: "orphan" has no download,
        // "plain" has no record, and "stale" has both but an old record.
        string[] leftovers = ["ui/orphan.ab.download.resume", "ui/stale.ab.download", "ui/stale.ab.download.resume", "ui/plain.ab.download"];
        string[] kept = ["ui/big.ab.download", "ui/big.ab.download.resume"];
        try
        {
            foreach (var f in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(dir, f), "x");
            // Only the record is aged, one hour past the limit; its download is fresh and must go
            // with it.
            File.SetLastWriteTimeUtc(Path.Combine(dir, "ui/stale.ab.download.resume"), DateTime.UtcNow - DownloadResume.KeptFor - TimeSpan.FromHours(1));
            Assert.Equal(leftovers.Length, PatchTempFiles.RemoveLeftovers(dir));
            foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(dir, f)), f);
            foreach (var f in kept) Assert.True(File.Exists(Path.Combine(dir, f)), f);
        }
        finally { Directory.Delete(dir, true); }
    }
}
