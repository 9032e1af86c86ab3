/*
 * Runs the patcher against a loopback content server while the free space of the data folder is a
 * number chosen by the test. Each test publishes files, sets the override and runs a full patch,
 * then compares the dialogs the fixture noted and the stored bytes. The override is static, so it
 * is cleared after each test.
 */
using Platform.Core;

namespace Host.Tests.Patching;

/// <summary>The room a download list needs, checked against the data folder's free space before the first byte.</summary>
public sealed class PatchStorageTests : IAsyncLifetime
{
    private PatchFixture F = null!;

    public async Task InitializeAsync() => F = await PatchFixture.StartAsync();

    public async Task DisposeAsync()
    {
        CoreLibrary.StorageFreeSpaceOverride = null;
        await F.DisposeAsync();
    }

    /// <summary>
    /// Looks only at the published files, so requests for the setup text and the version lists do
    /// not count as downloads.
    /// </summary>
    private bool AnyFileFetched => F.Files.Keys.Any(name => F.Server.Count("PC/" + name) > 0);

    [Fact]
    public void ADiskTooSmallForTheListShowsTheStorageDialogBeforeAnyDownload()
    {
        F.Add("ui/login.ab", 300_000);
        F.Add("audio/bgm.ab", 400_000);
        F.Publish();
        string? askedFor = null;
        CoreLibrary.StorageFreeSpaceOverride = path => { askedFor = path; return 500; }; // 500 KB left
        bool fetchedBeforeTheDialog = true;
        // The fixture calls this before it confirms the dialog, so the retry already sees 10,000
        // KB; the list needs about 684 KB, more than the 500 first reported.
        F.OnDismiss = n =>
        {
            if (n != 1) return;
            fetchedBeforeTheDialog = AnyFileFetched;
            CoreLibrary.StorageFreeSpaceOverride = _ => 10_000; // the player freed some space
        };
        F.Full();
        var dialog = Assert.Single(F.Dialogs);
        Assert.Equal(PatchUIMessageType.eMsg_Memory_Error, dialog.Type);
        Assert.Contains("0.67", dialog.Text); // 700,000 bytes in the patch's megabytes
        Assert.False(fetchedBeforeTheDialog, "a file was downloaded before the storage dialog");
        Assert.Equal(F.Env.DataDir, askedFor);
        foreach (var (name, bytes) in F.Files) Assert.Equal(bytes, File.ReadAllBytes(F.Stored(name)));
    }

    [Fact]
    public void AnUnknownFreeSpaceDownloadsAsBefore()
    {
        F.Add("ui/login.ab", 3_000);
        F.Publish();
        CoreLibrary.StorageFreeSpaceOverride = _ => 0; // the library cannot tell
        F.Full();
        Assert.Empty(F.Dialogs);
        Assert.Equal(F.Files["ui/login.ab"], File.ReadAllBytes(F.Stored("ui/login.ab")));
    }
}
