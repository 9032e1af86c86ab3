using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// What the window needs to know about a font file before rasterising it: which characters it
/// has (its character map), and a stand-alone font when the file is a collection (.ttc), since
/// the rasteriser reads only the font at the start of the data. Written here because no package
/// on the list reads character maps, and the two jobs are a few table look-ups.
/// </summary>
internal sealed class FontFile
{
    private readonly (uint start, uint end)[] m_ranges;

    private FontFile(string name, byte[] data, (uint, uint)[] ranges, (int ascender, int descender, int unitsPerEm) metrics)
    {
        Name = name;
        Data = data;
        m_ranges = ranges;
        (Ascender, Descender, UnitsPerEm) = metrics;
    }

    public string Name { get; }
    /// <summary>A single font (collections reduced to their first font).</summary>
    public byte[] Data { get; }

    /// <summary>Height above the baseline in font units (the horizontal header's, as the rasteriser reads it).</summary>
    public int Ascender { get; }
    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }
    public int UnitsPerEm { get; }

    /// <summary>
    /// The em in pixels when the font is rasterised at <c>px</c> pixels: the rasteriser fits ascender to
    /// descender into the pixel size, so fonts with tall ascenders (CJK) come out with smaller letters.
    /// </summary>
    public float EmPerPixel => (float)UnitsPerEm / (Ascender - Descender);

    /// <summary>The baseline's distance below the top of a glyph box, per pixel of size.</summary>
    public float BaselinePerPixel => (float)Ascender / (Ascender - Descender);

    /// <summary>Whether the font maps <paramref name="codepoint"/> (true for every character when the map could not be read).</summary>
    public bool Covers(int codepoint)
    {
        if (m_ranges.Length == 0) return true;
        uint cp = (uint)codepoint;
        int lo = 0, hi = m_ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < m_ranges[mid].start) hi = mid - 1;
            else if (cp > m_ranges[mid].end) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads <paramref name="data"/>; null when it is not a TrueType/OpenType font or collection.</summary>
    public static FontFile? Read(string name, byte[] data)
    {
        try
        {
            var single = data.Length >= 12 && Tag(data, 0) == "ttcf" ? FirstOfCollection(data) : data;
            if (single == null || single.Length < 12) return null;
            var ranges = CharacterRanges(single);
            return new FontFile(name, single, ranges, VerticalMetrics(single));
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static string Tag(byte[] d, int at) => System.Text.Encoding.ASCII.GetString(d, at, 4);
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    /// <summary>
    /// The first font of a collection as a font file of its own: its table directory moved to the
    /// front, followed by the whole collection, with the table offsets shifted by the directory's size.
    /// </summary>
    private static byte[]? FirstOfCollection(byte[] ttc)
    {
        uint count = U32(ttc, 8);
        if (count == 0) return null;
        int dir = checked((int)U32(ttc, 12));
        int tables = U16(ttc, dir + 4);
        int dirSize = 12 + 16 * tables;
        var result = new byte[dirSize + ttc.Length];
        Array.Copy(ttc, dir, result, 0, dirSize);
        Array.Copy(ttc, 0, result, dirSize, ttc.Length);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            uint offset = U32(result, rec + 8);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 8, 4), checked(offset + (uint)dirSize));
        }
        return result;
    }

    /// <summary>Offset of the table <paramref name="tag"/>, or -1.</summary>
    private static int FindTable(byte[] f, string tag)
    {
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (Tag(f, rec) == tag) return checked((int)U32(f, rec + 8));
        }
        return -1;
    }

    /// <summary>Ascender and descender from the horizontal header, units per em from the font header; usual values when missing or odd.</summary>
    private static (int, int, int) VerticalMetrics(byte[] f)
    {
        int hhea = FindTable(f, "hhea"), head = FindTable(f, "head");
        int ascender = hhea >= 0 ? (short)U16(f, hhea + 4) : 800;
        int descender = hhea >= 0 ? (short)U16(f, hhea + 6) : -200;
        int upem = head >= 0 ? U16(f, head + 18) : 1000;
        if (ascender - descender <= 0 || upem is < 16 or > 16384) return (800, -200, 1000);
        return (ascender, descender, upem);
    }

    private static (uint, uint)[] CharacterRanges(byte[] f)
    {
        int cmap = FindTable(f, "cmap");
        if (cmap < 0) return Array.Empty<(uint, uint)>();
        int subtables = U16(f, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int at = cmap + checked((int)U32(f, rec + 4));
            int format = U16(f, at);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (_, _, 12) => 2,
                (3, 1, 4) or (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = at; }
        }
        if (best < 0) return Array.Empty<(uint, uint)>();
        var ranges = new List<(uint, uint)>();
        if (U16(f, best) == 12)
        {
            uint groups = U32(f, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + checked((int)(12 * g));
                ranges.Add((U32(f, at), U32(f, at + 4)));
            }
        }
        else
        {
            int segCount = U16(f, best + 6) / 2;
            int ends = best + 14, starts = ends + 2 * segCount + 2;
            for (int s = 0; s < segCount; s++)
            {
                uint end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
                if (start == 0xFFFF) continue;
                ranges.Add((start, end));
            }
        }
        ranges.Sort();
        // merge overlaps so the search can stop at the first range containing the character
        var merged = new List<(uint start, uint end)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.Item1 <= merged[^1].end + 1) merged[^1] = (merged[^1].start, Math.Max(merged[^1].end, r.Item2));
            else merged.Add(r);
        }
        return merged.ToArray();
    }
}
