/*
 * Supplies the types and byte builders that the asset tests share. StoredProbe, ProbeRecord and
 * ProbeData are written and read by the serializer, and tests spell their type and field names out
 * in JSON, so renaming one means changing those texts as well. The static helpers build a picture,
 * an archive or UTF-8 text in memory, and WriteTemp puts such bytes on disk for code that needs a
 * path.
 */
using System.IO.Compression;
using System.Numerics;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>A component with every kind of stored value the serializer handles.</summary>
public sealed class StoredProbe : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public LogKind kind;
    public Vector2 offset;
    public Vector3 target;
    public List<int> numbers = new();
    public string[] names = [];
    public Dictionary<string, float> weights = new();
    public ProbeRecord? record;
    public List<ProbeRecord> records = new();
    public Transform? other;
    public StoredProbe? peer;
    public SceneObject? child;
    public List<Transform> chain = new();
    public TextAsset? text;
    public Texture? picture;
    /// <summary>
    /// A private field takes part only through the Stored attribute; the Hidden property gives
    /// tests a way to reach it.
    /// </summary>
    [Stored] private int m_hidden;
    [NotStored] public int runtimeOnly;

    public int Hidden { get => m_hidden; set => m_hidden = value; }
}

public sealed class ProbeRecord
{
    public string id = "";
    public double value;
}

public sealed class ProbeData : DataAsset
{
    public List<string> entries = new();
    public int level;
    public ObjectTemplate? template;
}

public static class AssetTestKit
{
    /// <summary>A 2x1 PNG (red, green), written by hand.</summary>
    public static byte[] TinyPng()
    {
        // A chunk is the data length, the four-letter type, the data and a checksum over type and
        // data but not the length. PNG wants big-endian numbers, hence the reversals of what
        // BitConverter gives on a little-endian machine.
        static byte[] Chunk(string type, byte[] data)
        {
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            var ms = new MemoryStream();
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            ms.Write(t); ms.Write(data);
            var crc = BitConverter.GetBytes(Crc([.. t, .. data])); Array.Reverse(crc); ms.Write(crc);
            return ms.ToArray();
        }
        // Width 2 and height 1, then 8 bits per channel and colour type 6, which is RGBA. Being
        // the first chunk, it puts the width at byte 16 of the file and the height at byte 20,
        // where other tests overwrite them.
        var ihdr = new byte[] { 0, 0, 0, 2, 0, 0, 0, 1, 8, 6, 0, 0, 0 };
        // One row: a filter byte of 0, then two pixels of four bytes, 9 bytes in all.
        var raw = new byte[] { 0, 255, 0, 0, 255, 0, 255, 0, 255 };
        var z = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so it must happen before z
        // is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }

    private static uint Crc(byte[] data)
    {
        // The register starts as all ones and is inverted at the end, as the PNG checksum
        // requires.
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public static byte[] Zip(params (string path, byte[] bytes)[] entries)
    {
        var ms = new MemoryStream();
        // The archive's directory is written on dispose, so the bytes are taken only after this
        // block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (p, b) in entries)
            {
                using var s = zip.CreateEntry(p).Open();
                s.Write(b);
            }
        return ms.ToArray();
    }

    public static string WriteTemp(byte[] bytes, string name)
    {
        // A new folder per call lets tests use the same file name without colliding.
        var dir = Path.Combine(Path.GetTempPath(), "engine-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
