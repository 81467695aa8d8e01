using BenchmarkDotNet.Running;

namespace Triform.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks chosen by BenchmarkDotNet's own arguments (--filter '*Core*').</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
