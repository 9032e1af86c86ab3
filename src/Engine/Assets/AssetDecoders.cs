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
        string? chunks = PngChunksFit(data);
        if (chunks != null) return chunks;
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

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Null unless <paramref name="data"/> is PNG data in which a chunk claims more bytes than the file holds;
    /// the image decoder sets aside what a chunk claims before reading it, so such a claim is refused first.
    /// </summary>
    public static string? PngChunksFit(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(PngSignature)) return null;
        long at = 8;
        while (at + 8 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
            if (length > data.Length - at - 8)
                return $"a PNG chunk at byte {at} claims {length} bytes, more than the file holds";
            if (data.Slice((int)at + 4, 4).SequenceEqual("IEND"u8)) return null;
            at += 12L + length; // length, type, data, CRC
        }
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

    /// <summary>Decodes an Ogg Vorbis file (see <see cref="ClipDecoders.DecodeOgg"/>).</summary>
    public static AudioClip DecodeOgg(string name, byte[] bytes) => ClipDecoders.DecodeOgg(name, bytes);

    /// <summary>Decodes a RIFF WAVE file (see <see cref="ClipDecoders.DecodeWav"/>).</summary>
    public static AudioClip DecodeWav(string name, byte[] b) => ClipDecoders.DecodeWav(name, b);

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
