using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Platform.Core;

namespace Bench;

/// <summary>
/// CRC-32 of a bundle-sized file through the connection library's <c>Crc32FromFile</c> against
/// System.IO.Hashing over the same bytes already in memory; the ratio is the cost of the file path
/// (open, sequential reads). The file stays in the page cache, as a just-written bundle does.
/// </summary>
[MemoryDiagnoser]
public class CrcBench
{
    [Params(64 * 1024, 8 * 1024 * 1024)]
    public int FileSize;

    private string _path = "";
    private byte[] _bytes = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _bytes = new byte[FileSize];
        new Random(3).NextBytes(_bytes);
        _path = Path.Combine(Path.GetTempPath(), $"crcbench-{Environment.ProcessId}-{FileSize}.bin");
        File.WriteAllBytes(_path, _bytes);
    }

    [Benchmark(Baseline = true)]
    public uint InMemory() => Crc32.HashToUInt32(_bytes);

    [Benchmark]
    public uint FromFile() => CoreLibrary.Crc32FromFile(_path, out _, out _);

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);
}
