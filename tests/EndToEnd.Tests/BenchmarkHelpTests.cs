/*
 * Runs each tool's built assembly in a child process through the dotnet host and checks its exit
 * code and standard output; ToolPath finds the assembly under the repository root, so the tools
 * must be built before the tests run.
 */
using System.Diagnostics;

namespace Tavix.EndToEnd.Tests;

/// <summary>Every benchmark program answers --help with its usage and exit 0, with no display and no run.</summary>
public sealed class BenchmarkHelpTests
{
    [Theory]
    [InlineData("CanvasBench")]
    [InlineData("RenderBench")]
    [InlineData("ShelfBench")]
    [InlineData("UpdateBench")]
    [InlineData("ServerLoad")]
    [InlineData("NetBench")]
    [InlineData("SliceBench")]
    public async Task Help_prints_the_usage_and_exits_0_without_a_display(string tool)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ToolPath(tool));
        start.ArgumentList.Add("--help");
        // The child inherits this process's environment, so both variables are removed to keep a
        // desktop session from lending it a display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe blocks and
        // would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Usage is immediate; a program that starts its run instead takes far longer.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait leaves the child running, so it is killed along with the
            // processes it started.
            process.Kill(entireProcessTree: true);
            Assert.Fail(tool + " --help did not exit within 30 s: it ran instead of answering");
        }
        var printed = await output;
        Assert.True(process.ExitCode == 0, $"{tool} --help exited {process.ExitCode}: {await error}");
        Assert.StartsWith(tool + ":", printed);
        // A usage line names the program again, with its arguments.
        Assert.Contains(printed.Split('\n').Skip(1), line => line.Contains(tool, StringComparison.Ordinal));
    }

    private static string ToolPath(string tool)
    {
        // The test's own output folder gives the configuration: for bin/Debug/net10.0/ the parent
        // is Debug, so the tool comes from the matching build.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // The folder holding the solution file is taken as the repository root.
            if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
            {
                var path = Path.Combine(dir.FullName, "tools", tool, "bin", configuration, "net10.0", tool + ".dll");
                Assert.True(File.Exists(path), "not built (build the solution first): " + path);
                return path;
            }
        }
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
