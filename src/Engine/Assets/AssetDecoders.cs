using System.Buffers.Binary;
using StbImageSharp;

namespace Engine;

/// <summary>Decoders from stored file bytes to asset contents. Pure functions: safe on any thread.</summary>
public static class AssetDecoders
{
    /// <summary>Decodes a PNG (or any format StbImage reads) to RGBA8, top row first.</summary>
    public static Texture DecodeTexture(string name, byte[] bytes)
    {
        if (!JpegSegmentsFit(bytes))
            throw new InvalidDataException(name + ": the JPEG data is cut short or damaged");
        string? tooLarge = CheckPictureSize(bytes);
        if (tooLarge != null) throw new InvalidDataException(name + ": " + tooLarge);
        var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture(name, img.Width, img.Height, img.Data);
    }

    /// <summary>The widest or tallest picture a texture may be.</summary>
    public const int MaxPictureSide = 16384;

    /// <summary>The most pixels a texture may have (256 MB of RGBA).</summary>
    public const long MaxPicturePixels = 64L * 1024 * 1024;

    /// <summary>
    /// The most pixels one byte of an image file may stand for. Real pictures, even flat-coloured ones, stay
    /// far below it; a header of a few bytes claiming a huge picture does not, and decoding it would take
    /// seconds and gigabytes before failing.
    /// </summary>
    public const long MaxPixelsPerFileByte = 4096;

    /// <summary>
    /// Null when the picture size in the header of <paramref name="data"/> is within the texture budget (or the
    /// header cannot be read, which the decoder reports itself); otherwise why it is not.
    /// </summary>
    public static string? CheckPictureSize(byte[] data)
    {
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, false)); }
        catch (Exception ex) when (ex is InvalidOperationException or IndexOutOfRangeException or ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
        if (info is not { } i) return null;
        long pixels = (long)i.Width * i.Height;
        if (i.Width > MaxPictureSide || i.Height > MaxPictureSide || pixels > MaxPicturePixels)
            return $"the picture claims {i.Width}x{i.Height} pixels, more than a texture may have";
        if (pixels > Math.Max(data.LongLength, 1024) * MaxPixelsPerFileByte)
            return $"the picture claims {i.Width}x{i.Height} pixels from {data.Length} bytes of file, more than any image data holds";
        return null;
    }

    /// <summary>
    /// False for JPEG data (it starts with the SOI marker, whatever the file's name) in which a marker segment's
    /// length runs past the end of the data: a file cut short inside a segment, or a damaged length. The image
    /// decoder never returns from such a segment, so these files are refused before decoding. Data that is not
    /// JPEG, and JPEG data cut short inside its compressed scan (which the decoder handles), pass.
    /// </summary>
    public static bool JpegSegmentsFit(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || data[0] != 0xFF || data[1] != 0xD8)
            return true;
        int i = 2;
        while (i < data.Length)
        {
            if (data[i] != 0xFF)
            {
                i++; // not at a marker: the decoder looks for the next one too
                continue;
            }
            while (i < data.Length && data[i] == 0xFF)
                i++; // fill bytes
            if (i >= data.Length)
                return true;
            byte marker = data[i++];
            if (marker == 0xD9)
                return true; // EOI
            if (marker is 0x00 or 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7))
                continue; // stuffed byte, TEM, SOI, RSTn: no segment follows
            if (i + 2 > data.Length)
                return false;
            int length = (data[i] << 8) | data[i + 1];
            if (length < 2 || i + length > data.Length)
                return false;
            i += length;
            if (marker == 0xDA)
            {
                // SOS: the compressed scan follows; it ends at the first marker that is no stuffed byte or restart.
                while (i + 1 < data.Length && !(data[i] == 0xFF && data[i + 1] is not 0x00 and not 0xFF and not (>= 0xD0 and <= 0xD7)))
                    i++;
                if (i + 1 >= data.Length)
                    return true;
            }
        }
        return true;
    }

    /// <summary>Decodes an Ogg Vorbis file completely.</summary>
    public static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
        int channels = reader.Channels;
        var samples = new List<float>((int)Math.Min(Math.Max(reader.TotalSamples, 0) * channels, 1 << 26));
        var buf = new float[4096 * channels];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) samples.Add(buf[i]);
        return new AudioClip(name, channels, reader.SampleRate, samples.ToArray());
    }

    /// <summary>
    /// Decodes a RIFF WAVE file: PCM 8, 16, 24 or 32 bits, or 32/64-bit float. Our own reader, because
    /// the format is a few lines and the NuGet WAV readers bring whole audio stacks.
    /// </summary>
    public static AudioClip DecodeWav(string name, byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            long avail = Math.Min(size, b.Length - body);
            if (id == "fmt " && avail >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24)); // extensible: sub-format tag
            }
            else if (id == "data")
            {
                data = b.AsSpan(body, (int)avail);
                haveData = true;
            }
            pos = body + (int)Math.Min(avail + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAVE file without a valid format chunk");
        if (!haveData) throw new InvalidDataException("WAVE file without data");
        int bytesPer = bits / 8;
        if (bytesPer <= 0 || !(format == 1 && bytesPer is 1 or 2 or 3 or 4 || format == 3 && bytesPer is 4 or 8))
            throw new InvalidDataException($"unsupported WAVE encoding (format {format}, {bits} bits)");
        int count = data.Length / bytesPer / channels * channels;
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            var p = data.Slice(i * bytesPer, bytesPer);
            s[i] = (format, bytesPer) switch
            {
                (1, 1) => (p[0] - 128) / 128f,
                (1, 2) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                (1, 3) => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 4) => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
                (3, 4) => BinaryPrimitives.ReadSingleLittleEndian(p),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
            };
        }
        return new AudioClip(name, channels, rate, s);
    }

    /// <summary>Writes 16-bit PCM WAVE bytes (tests, tools, recordings).</summary>
    public static byte[] EncodeWav16(int channels, int rate, ReadOnlySpan<float> samples)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
