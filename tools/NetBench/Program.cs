using BenchmarkDotNet.Running;

namespace NetBench;

/// <summary>Run with: dotnet run -c Release --project tools/NetBench</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
