/*
 * Passes the command line to BenchmarkDotNet to choose and run benchmarks, unless BenchArgs takes
 * it as a help request, which ends the program first.
 */
using Benchmarks;
using BenchmarkDotNet.Running;

namespace NetBench;

public static class Program
{
    private const string Usage = """
        NetBench: BenchmarkDotNet timings of what one reply costs the client, from frame bytes to its record.
          dotnet run -c Release --project tools/NetBench -- [BenchmarkDotNet options, such as --filter '*']
        Without options BenchmarkDotNet asks which benchmark to run; "--list flat" names them.
        """;

    public static int Main(string[] args)
    {
        if (BenchArgs.AnswersHelp(args, Usage))
            return 0;
        // Benchmarks are discovered by scanning this assembly, so a new benchmark class needs no
        // registration here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
