/*
 * Finds the built program, runs it with dotnet for one set of arguments and returns its exit code
 * and both streams as text. Every call to Run is a separate process that has ended when the method
 * returns or times out.
 */
using System.Diagnostics;

namespace Tavix.EndToEnd.Tests.Support;

/// <summary>Runs the built program (tavix.dll) as its own process and collects what it printed.</summary>
public static class TavixProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The program in its own build folder (src/Desktop/bin/CONFIG/net10.0), else the copy beside the tests.</summary>
    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // The tests' own folder tells the configuration: bin/Debug/net10.0 has the parent
            // "Debug", so Debug tests run the Debug program.
            var configuration = new DirectoryInfo(here).Parent?.Name ?? "Release";
            for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                {
                    var built = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, "net10.0", "tavix.dll");
                    if (File.Exists(built))
                        return built;
                    // The checkout is found but holds no such build, so climbing further is
                    // pointless and the copy is used.
                    break;
                }
            }
            return Path.Combine(here, "tavix.dll");
        }
    }

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // Runs after the current environment has been copied into the start information, so a test
        // can also remove inherited variables.
        environment?.Invoke(start.Environment);

        using var process = Process.Start(start)!;
        // Both streams are drained during the wait, or a full pipe would block the program.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // A hang ends in an exception and never in a Result, so it cannot pass for an exit
            // code.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tavix {string.Join(' ', args)} did not exit within {timeoutSeconds} s");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
