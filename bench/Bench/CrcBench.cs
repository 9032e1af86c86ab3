using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Platform.Core;

namespace Bench;

/// <summary>
/// CRC-32 of a content file: the connection library's <c>Crc32FromFile</c> (open, stat, read, hash)
/// against System.IO.Hashing over the same bytes already in memory. The ratio is the cost of the file path.
/// </summary>
[MemoryDiagnoser]
public class CrcBench
{
    [Params(64 * 1024, 16 * 1024 * 1024)]
    public int Bytes;

    private string _file = "";
    private byte[] _data = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Bytes];
        new Random(1).NextBytes(_data);
        _file = Path.Combine(Path.GetTempPath(), $"crcbench-{Bytes}-{Environment.ProcessId}.bin");
        File.WriteAllBytes(_file, _data);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public uint InMemory() => Crc32.HashToUInt32(_data);

    [Benchmark]
    public uint FromFile() => CoreLibrary.Crc32FromFile(_file, out _, out _);
}
