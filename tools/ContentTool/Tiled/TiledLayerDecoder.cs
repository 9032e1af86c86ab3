/*
 * Turns a layer's "data" element into one uint per cell, whichever way it was stored. Decode
 * checks the size first, then picks the reader by encoding: FromArray or FromCsvText for CSV, or
 * base64 passed through Inflate and cut into 4-byte numbers. All routes meet at one final count
 * check, so a returned array holds exactly width times height cells. Bad data is reported as a
 * TiledFormatException that starts with the caller's "where" text.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;

namespace ContentTool.Tiled;

/// <summary>
/// Reads the cells of a Tiled tile layer (or chunk): a JSON array of tile numbers ("csv"), or base64
/// of little-endian 32-bit numbers, uncompressed or compressed with zlib or gzip. Tile numbers keep
/// their mirror bits.
/// </summary>
internal static class TiledLayerDecoder
{
    public static uint[] Decode(JsonElement data, string? encoding, string? compression, int width, int height, string where)
    {
        // Multiplied as long, because in int 65536 x 65536 would wrap to 0 and pass the limit
        // below.
        long expected = (long)width * height;
        // The signs are tested separately, since two negative sizes give a positive product.
        if (width < 0 || height < 0 || expected > Engine.TileMapAsset.MaxCells) throw new TiledFormatException($"{where}: bad size {width}x{height}");
        uint[] cells;
        // A layer that names no encoding is read as CSV.
        switch (encoding ?? "csv")
        {
            case "csv":
                if (!string.IsNullOrEmpty(compression)) throw new TiledFormatException($"{where}: CSV data cannot be compressed");
                cells = data.ValueKind switch
                {
                    JsonValueKind.Array => FromArray(data, where),
                    JsonValueKind.String => FromCsvText(data.GetString()!, where),
                    _ => throw new TiledFormatException($"{where}: \"data\" must be an array of tile numbers"),
                };
                break;
            case "base64":
                if (data.ValueKind != JsonValueKind.String) throw new TiledFormatException($"{where}: base64 \"data\" must be a string");
                byte[] raw;
                try { raw = Convert.FromBase64String(data.GetString()!.Trim()); }
                catch (FormatException) { throw new TiledFormatException($"{where}: \"data\" is not valid base64"); }
                // The limit is the layer's size in bytes: 10x10 cells allow 400. Uncompressed data
                // comes back as it is, and its length is judged by the checks that follow.
                raw = Inflate(raw, compression, expected * 4, where);
                if (raw.Length % 4 != 0) throw new TiledFormatException($"{where}: {raw.Length} bytes of cell data is not a whole number of cells");
                cells = new uint[raw.Length / 4];
                // The byte order is fixed whatever the machine: 01 00 00 80 reads as 0x80000001,
                // with the top bit kept.
                for (int i = 0; i < cells.Length; i++) cells[i] = BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(i * 4));
                break;
            default:
                throw new TiledFormatException($"{where}: unknown encoding \"{encoding}\" (CSV or base64)");
        }
        // Catches data that is too short on every route, and too long where Inflate set no limit.
        // A 0x0 layer with no cells passes.
        if (cells.Length != expected) throw new TiledFormatException($"{where}: {cells.Length} cells for a {width}x{height} layer");
        return cells;
    }

    private static uint[] FromArray(JsonElement data, string where)
    {
        var cells = new uint[data.GetArrayLength()];
        int i = 0;
        foreach (var e in data.EnumerateArray())
        {
            // The kind is tested first because TryGetUInt32 throws on anything but a number. It
            // returns false for negatives, fractions and values above 4294967295.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetUInt32(out var v))
                throw new TiledFormatException($"{where}: cell {i} ({Short(e.GetRawText())}) is not a tile number");
            cells[i++] = v;
        }
        return cells;
    }

    private static uint[] FromCsvText(string text, string where)
    {
        // Trimming and dropping empty parts lets line breaks and a trailing comma through:
        // "1,2,\n3," gives three cells. An empty place in the middle also vanishes, so "1,,2"
        // gives two cells and the count check decides.
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var cells = new uint[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!uint.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out cells[i]))
                throw new TiledFormatException($"{where}: cell {i} (\"{Short(parts[i])}\") is not a tile number");
        return cells;
    }

    private static byte[] Inflate(byte[] raw, string? compression, long expectedBytes, string where)
    {
        // Null stands for "not compressed"; unsupported names throw before any stream is made.
        Stream? decoder = compression switch
        {
            null or "" => null,
            "zlib" => new ZLibStream(new MemoryStream(raw), CompressionMode.Decompress),
            "gzip" => new GZipStream(new MemoryStream(raw), CompressionMode.Decompress),
            "zstd" => throw new TiledFormatException($"{where}: zstd compression is not read; save the layer uncompressed, with zlib or with gzip"),
            _ => throw new TiledFormatException($"{where}: unknown compression \"{compression}\""),
        };
        if (decoder == null) return raw;
        using (decoder)
        {
            // never inflate past what the layer can hold: a damaged or hostile stream stops there
            var output = new MemoryStream();
            var buffer = new byte[81920];
            try
            {
                int n;
                while ((n = decoder.Read(buffer, 0, buffer.Length)) > 0)
                {
                    output.Write(buffer, 0, n);
                    // Tested after each read, so the output can pass the limit by at most one
                    // buffer before this stops it. The exception is not an InvalidDataException,
                    // so the catch below leaves it alone.
                    if (output.Length > expectedBytes) throw new TiledFormatException($"{where}: the {compression} data holds more cells than the layer");
                }
            }
            catch (InvalidDataException ex) { throw new TiledFormatException($"{where}: the {compression} data is damaged ({ex.Message})"); }
            // May be shorter than expected; the caller's count check finds that.
            return output.ToArray();
        }
    }

    /// <summary>
    /// Keeps a huge bad value from flooding the message: at most 20 characters and the dots.
    /// </summary>
    private static string Short(string s) => s.Length > 20 ? s[..20] + "..." : s;
}

/// <summary>A Tiled file the import cannot read; the message says where and why.</summary>
public sealed class TiledFormatException(string message) : Exception(message);
