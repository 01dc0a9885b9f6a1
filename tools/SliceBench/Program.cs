using BenchmarkDotNet.Running;

namespace SliceBench;

public static class Program
{
    /// <summary>dotnet run -c Release --project tools/SliceBench [-- BenchmarkDotNet options]</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
