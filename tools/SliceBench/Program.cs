/*
 * Runs this assembly's benchmarks through BenchmarkDotNet's switcher, which gets the command line
 * unchanged, unless BenchArgs.AnswersHelp returns true for it; both paths end with exit code 0.
 */
using Benchmarks;
using BenchmarkDotNet.Running;

namespace SliceBench;

public static class Program
{
    private const string Usage = """
        SliceBench: BenchmarkDotNet timings of the mesh slicer.
          dotnet run -c Release --project tools/SliceBench -- [BenchmarkDotNet options, such as --filter '*']
        Without options BenchmarkDotNet asks which benchmark to run; "--list flat" names them.
        """;

    public static int Main(string[] args)
    {
        if (BenchArgs.AnswersHelp(args, Usage))
            return 0;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
