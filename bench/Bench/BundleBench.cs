/*
 * Times loading an asset bundle from disk together with its contents, once by blocking calls and
 * once by requests polled between engine frames. Setup writes the bundle to a temporary file and
 * starts the headless runtime. Both benchmarks then read that one file, unload what they loaded
 * and return the asset count, and cleanup deletes the file.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Loading a bundle of 200 assets (160 text chunks, 40 small pictures) and every asset in it:
/// synchronously, and asynchronously with the file read and the decodes off the main thread, counting
/// the frames the headless engine runs until both requests complete.
/// </summary>
[MemoryDiagnoser]
public class BundleBench
{
    private string _file = "";
    private EngineRuntime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        var entries = new List<(string, byte[])>();
        var png = TinyPng(32, 32);
        for (int i = 0; i < 160; i++)
            entries.Add(($"assets/design/lua/chunk{i:D3}.lua", System.Text.Encoding.UTF8.GetBytes($"-- chunk {i}\nreturn {{ id = {i}, name = \"chunk{i}\", {new string('x', 512)} = true }}\n")));
        // All 40 entries share one encoded array, so the pictures differ only in name.
        for (int i = 0; i < 40; i++) entries.Add(($"assets/design/rawresources/sprite/icon{i:D2}.png", png));
        _file = Path.Combine(Path.GetTempPath(), $"bundlebench-{Environment.ProcessId}.ab");
        File.WriteAllBytes(_file, ContentTool.ContentBuilder.Zip(entries));
        _rt = EngineRuntime.StartHeadless();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public int Synchronous()
    {
        var b = AssetBundle.LoadFromFile(_file)!;
        int n = b.LoadAllAssets().Length;
        b.Unload(true);
        return n;
    }

    [Benchmark]
    public int Asynchronous()
    {
        // The two requests run in sequence, because the asset request needs the bundle from the
        // first. Frames are run until each is done, so their cost is part of the measured time.
        var request = AssetBundle.LoadFromFileAsync(_file);
        while (!request.IsDone) _rt.RunFrame();
        var b = request.Bundle!;
        var all = b.LoadAllAssetsAsync(typeof(EngineObject));
        while (!all.IsDone) _rt.RunFrame();
        int n = all.AllAssets.Length;
        b.Unload(true);
        return n;
    }

    private static byte[] TinyPng(int w, int h)
    {
        // A real PNG through the same decoder the game uses: build it from raw pixels with zlib.
        var raw = new byte[h * (w * 4 + 1)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Each row is one filter byte, left 0 for no filtering, then 4 bytes per pixel.
                // With w = 32 a row takes 129 bytes, so x = 2, y = 1 starts at 129 + 1 + 8 = 138.
                int o = y * (w * 4 + 1) + 1 + x * 4;
                raw[o] = (byte)(x * 8); raw[o + 1] = (byte)(y * 8); raw[o + 2] = 128; raw[o + 3] = 255;
            }
        var z = new MemoryStream();
        // Disposing the compressor writes the end of the zlib data, so this must finish before z
        // is read; the true argument keeps z open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) zs.Write(raw);
        static byte[] Chunk(string type, byte[] data)
        {
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            var ms = new MemoryStream();
            // PNG stores integers big-endian, so the little-endian bytes are reversed.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            ms.Write(t); ms.Write(data);
            // The checksum covers the type and data but not the length.
            var crc = BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32([.. t, .. data])); Array.Reverse(crc); ms.Write(crc);
            return ms.ToArray();
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel, colour type 6 (RGBA); the remaining header bytes stay 0, meaning
        // standard compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }
}
