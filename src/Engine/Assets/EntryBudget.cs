namespace Engine;

/// <summary>
/// How large a bundle entry may be, by the kind of asset it holds, and the checks of an entry's claimed
/// sizes against the archive that holds it. A claim is only a number in the archive's directory; these
/// checks run before any memory is set aside for it.
/// </summary>
public static class EntryBudget
{
    private const long MiB = 1024 * 1024;

    /// <summary>Deflate cannot expand data by more than about 1032 to 1; a claim beyond it is a lie.</summary>
    public const long MaxExpansion = 1032;

    /// <summary>The most bytes an entry of <paramref name="kind"/> may hold once decompressed.</summary>
    public static long For(AssetKind kind) => kind switch
    {
        AssetKind.Audio => 256 * MiB,                // long music stored as WAV
        AssetKind.Texture => 64 * MiB,               // the encoded image file, not its pixels
        AssetKind.Font => 64 * MiB,                  // CJK fonts run to tens of megabytes
        AssetKind.Text => 64 * MiB,
        AssetKind.Template or AssetKind.Scene or AssetKind.Data => 32 * MiB,
        _ => 32 * MiB,
    };

    /// <summary>
    /// Null when an entry claiming <paramref name="length"/> bytes, stored in <paramref name="compressedLength"/>
    /// bytes of an archive of <paramref name="archiveLength"/> bytes, fits <paramref name="budget"/>; otherwise
    /// why it does not.
    /// </summary>
    public static string? Check(long length, long compressedLength, long archiveLength, long budget)
    {
        if (length < 0 || compressedLength < 0) return "has a negative size in the archive's directory";
        if (length > budget) return $"claims {length} bytes, more than the {budget} allowed for its kind";
        if (length > int.MaxValue) return $"claims {length} bytes, more than one array holds";
        if (compressedLength > archiveLength) return $"claims {compressedLength} stored bytes in an archive of {archiveLength}";
        if (length > compressedLength * MaxExpansion + 1024) return $"claims {length} bytes from {compressedLength} stored bytes, more than compression can give";
        return null;
    }
}
