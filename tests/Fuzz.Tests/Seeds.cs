/*
 * Builds small PNG, BMP and zip files in memory, so that mutated copies still get past a decoder's
 * first checks. Png compresses its pixel rows and lets Chunk frame each part with a length and a
 * checksum, while Bmp fills in fixed header offsets directly. RepositoryFile serves seeds that are
 * real files, by turning a path relative to the repository root into a full one.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Fuzz.Tests;

/// <summary>Well-formed inputs for the fuzz targets, made here or taken from the sample content.</summary>
public static class Seeds
{
    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Climbs from the test's output folder until a folder holds GameHost.slnx. The resulting path
    /// is not checked for existence.
    /// </summary>
    public static string RepositoryFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("the repository root (GameHost.slnx) is not above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, relative);
    }

    /// <summary>A PNG of <paramref name="w"/>x<paramref name="h"/> RGBA pixels in a gradient.</summary>
    public static byte[] Png(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each row is one filter byte plus four bytes per pixel, so a 3x2 image gives 2 * (1 +
            // 12) = 26 bytes before compression.
            raw.WriteByte(0); // no filter
            for (int x = 0; x < w; x++) { raw.WriteByte((byte)(x * 40)); raw.WriteByte((byte)(y * 40)); raw.WriteByte(90); raw.WriteByte(255); }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since it writes its last block and
        // checksum only then; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 6, which is RGBA; the three bytes left at zero select
        // the standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so an empty IEND chunk still has
        // one over its four type bytes.
        var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(crcInput));
        s.Write(crc);
    }

    /// <summary>An uncompressed 24-bit BMP of 3x2 pixels.</summary>
    public static byte[] Bmp()
    {
        // Rows are padded to a multiple of four: 9 bytes of pixels become 12, and the file is 54 +
        // 2 * 12 = 78 bytes, where 54 is the 14-byte file header plus the 40-byte info header.
        int w = 3, h = 2, row = (w * 3 + 3) & ~3, size = 54 + row * h;
        var b = new byte[size];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), size);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), h);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        for (int i = 54; i < size; i++) b[i] = (byte)(i * 7);
        return b;
    }

    /// <summary>A zip archive of the given entries, as bundles are stored.</summary>
    public static byte[] Zip(params (string path, byte[] bytes)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its central directory on disposal, so ms is copied only after this
        // block. Each entry stream closes before the next entry is created.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (p, b) in entries)
            {
                using var s = zip.CreateEntry(p).Open();
                s.Write(b);
            }
        return ms.ToArray();
    }
}
