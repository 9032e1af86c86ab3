using Engine;

namespace Host.Resources;

/// <summary>
/// What the loader does with a bundle file that is there but cannot be opened. The patcher's CRC table vouches
/// for a file at the size and modification time it measured, so a file damaged in place after that (a disk
/// fault, a cut copy that kept its time) would be trusted by every later patch and never repaired. Moving the
/// file's modification time on makes the next check read it again, find the damage and download it anew.
/// </summary>
internal static class DamagedBundleFiles
{
    /// <summary>Withdraws the CRC table's trust from <paramref name="filePath"/> when it exists; missing files need nothing.</summary>
    public static void Distrust(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return;
        try
        {
            var now = DateTime.UtcNow;
            var stamp = File.GetLastWriteTimeUtc(filePath);
            File.SetLastWriteTimeUtc(filePath, now > stamp ? now : stamp.AddSeconds(1));
            EngineLog.Warning($"Bundle file {filePath} cannot be opened; the next patch checks it again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"Bundle file {filePath} cannot be opened, nor marked for the next patch: {ex.Message}");
        }
    }
}
