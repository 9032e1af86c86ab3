using System.Security.Cryptography;
using Engine;

namespace Host.Tests.Patching;

/// <summary>
/// Downloads cut off mid-body against the real HTTP server: the bytes that arrived are kept and the rest is asked
/// for with a range request, and the stored file is still checked whole.
/// </summary>
public sealed class DownloadResumeTests : IAsyncLifetime
{
    private const string Big = "ui/big_atlas.ab";
    private PatchFixture F = null!;

    public async Task InitializeAsync() => F = await PatchFixture.StartAsync();
    public async Task DisposeAsync() => await F.DisposeAsync();

    private void Content()
    {
        F.Add(Big, 3 * 1_048_586 + 11);
        F.Add("ui/login.ab", 20_000);
        F.Publish();
    }

    private void AssertAllCurrent()
    {
        foreach (var (name, bytes) in F.Files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(F.Stored(name)));
            Assert.Contains(F.Stored(name), F.Registered);
        }
        Assert.Empty(Directory.EnumerateFiles(F.Env.DataDir, "*.download*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACutDownloadGoesOnWithARangeRequestAndTheWholeFileIsChecked(bool signed)
    {
        Content();
        using var key = SignedStatement.NewKey();
        if (signed) F.Sign(key);
        F.Server.CutFile("PC/" + Big, 1_500_000);
        F.Full();
        Assert.Empty(F.Dialogs);
        var range = Assert.Single(F.Server.RangeRequests);
        Assert.Equal("/PC/" + Big, range.Path);
        long from = long.Parse(range.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(from, 1, 1_500_000);
        Assert.StartsWith("\"", range.IfRange); // the ETag the cut answer gave
        Assert.Equal(2, F.Server.Count("PC/" + Big));
        AssertAllCurrent();
    }

    [Theory]
    [InlineData("the server ignores ranges")]
    [InlineData("the file changed since the cut")]
    public void AWholeAnswerToTheRangeRequestStartsTheFileOver(string why)
    {
        Content();
        F.Server.IgnoreRanges = why == "the server ignores ranges";
        F.Server.CutFile("PC/" + Big, 1_200_000);
        if (why == "the file changed since the cut")
        {
            // Same bytes, written again: its validator changes, so If-Range no longer matches.
            F.EachFrame = () =>
            {
                if (F.Server.Count("PC/" + Big) == 1 && Directory.EnumerateFiles(F.Env.DataDir, "*.resume", SearchOption.AllDirectories).Any())
                    File.SetLastWriteTimeUtc(F.Content + "PC/" + Big, DateTime.UtcNow.AddMinutes(1));
            };
        }
        F.Full();
        Assert.Empty(F.Dialogs);
        Assert.Single(F.Server.RangeRequests); // asked for the rest, got the whole file
        AssertAllCurrent();
    }

    [Fact]
    public void WithoutAValidatorACutDownloadStartsOver()
    {
        Content();
        F.Server.OmitValidators = true;
        F.Server.CutFile("PC/" + Big, 1_200_000);
        F.Full();
        Assert.Empty(F.Dialogs);
        Assert.Empty(F.Server.RangeRequests);
        Assert.Equal(2, F.Server.Count("PC/" + Big));
        AssertAllCurrent();
    }

    [Fact]
    public void AKeptDownloadSurvivesTheNextStartAndResumesThere()
    {
        Content();
        F.Server.CutFile("PC/" + Big, 100_000, times: 5); // every attempt of this run is cut, well before the end
        F.OnDismiss = _ => F.Stop = true;
        F.RunUntil(F.Patch.FullPatch(), () => F.Stop, "the run giving the file up");
        F.Host.StopAllRoutines(); // the application ends on the dialog
        var kept = Directory.EnumerateFiles(F.Env.DataDir, "*.download", SearchOption.AllDirectories).Single();
        Assert.True(File.Exists(kept + ".resume"));
        long keptBytes = new FileInfo(kept).Length;
        Assert.InRange(keptBytes, 1, F.Files[Big].Length - 1);
        Assert.Equal(F.Files[Big].AsSpan(0, (int)keptBytes).ToArray(), File.ReadAllBytes(kept));

        // The next start of the application: the clean-up of leftovers keeps it, and the download goes on.
        int ranges = F.Server.RangeRequests.Count;
        F.Registered.Clear();
        F.NewPatcher();
        F.OnDismiss = null;
        F.Full();
        Assert.Empty(F.Dialogs);
        Assert.Equal(ranges + 1, F.Server.RangeRequests.Count);
        AssertAllCurrent();
    }
}
