using System.Globalization;
using Platform.Core;

namespace Host.Patching;

using BundleCRC = BundleVersion.BundleCRC;

/// <summary>
/// Whether a download list fits on the data folder's disk, asked before the first byte is fetched. The free space
/// is the connection library's answer for the folder; what a list needs is the sum of its files' sizes, less what
/// interrupted downloads of them already hold (those bytes are kept and resumed).
/// </summary>
internal static class PatchStorage
{
    /// <summary>Free bytes of the volume of <paramref name="folder"/>; null when they cannot be found out.</summary>
    public static long? FreeBytes(string folder)
    {
        ulong kb = CoreLibrary.GetStorageFreeSpace(folder);
        return kb == 0 ? null : (long)Math.Min(kb, long.MaxValue / 1024) * 1024;
    }

    /// <summary>
    /// True when <paramref name="list"/> fits in the free space of <paramref name="folder"/>'s volume (or that is
    /// unknown); <paramref name="needed"/> is what it still needs, in bytes.
    /// </summary>
    public static bool HasRoomFor(IReadOnlyList<BundleCRC> list, string folder, out long needed, ResumeRecordIndex? records = null)
    {
        needed = 0;
        foreach (var info in list)
        {
            long size = Math.Max(0, info.fileSize);
            needed += size - Math.Min(size, DownloadResume.BytesKept(folder, info, records));
        }
        long? free = FreeBytes(folder);
        bool fits = free is not long f || f >= needed;
        CLog.Log(ELogType.eLT_Patch, string.Format(CultureInfo.InvariantCulture, "Storage: the download needs {0} bytes, {1} are free in {2}",
            needed, free?.ToString(CultureInfo.InvariantCulture) ?? "unknown", folder));
        return fits;
    }
}
