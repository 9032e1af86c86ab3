using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // `idle SECONDS` runs the idle town outside BenchmarkDotNet, for a profiler to attach to
        if (args.Length == 2 && args[0] == "idle")
        {
            IdleWorldBench.RunForProfiler(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
