using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavix.EndToEnd.Tests.Support;

namespace Tavix.EndToEnd.Tests;

/// <summary>./run.sh as a user runs it: help first, one line for a taken port, the port handed on, a clean stop.</summary>
public sealed class RunScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-e2e-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    public void Help_is_printed_before_anything_is_built_or_started(string args)
    {
        // A dotnet that only leaves a mark shows whether the script built or started anything.
        var fake = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(fake);
        var mark = Path.Combine(_dir, "dotnet-ran");
        File.WriteAllText(Path.Combine(fake, "dotnet"), $"#!/bin/sh\ntouch '{mark}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(fake, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var run = new RunScript(args.Split(' '), env =>
        {
            env["PATH"] = fake + ":" + env["PATH"];
            env.Remove("TAVIX_SKIP_BUILD");
        });

        Assert.Equal(0, run.WaitForExit());
        Assert.False(File.Exists(mark), "nothing was built or started");
        Assert.Contains("Usage: ./run.sh", run.Output);
        Assert.Contains("kill -TERM", run.Output);
        Assert.Contains("~/.local/share/tavix", run.Output);
        Assert.Contains("--file-server URL", run.Output);
        Assert.Contains("--headless", run.Output);
    }

    [Fact]
    public void A_taken_port_is_said_in_one_line_and_nothing_is_started()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;

        using var run = new RunScript(new[] { "--headless", "--frames", "5", "--data", Data },
            env => env["TAVIX_FILE_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(1, run.WaitForExit());
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"port {port} on 127.0.0.1 is taken", line);
        Assert.False(Directory.Exists(Data), "the game was not started");
    }

    [Fact]
    public async Task The_local_server_says_in_one_line_that_its_port_is_taken()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var server = Path.Combine(RunScript.Root, "src", "Server", "bin", "Release", "net10.0", "Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { server, "--file-port", port, "--files", _dir })
            start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));

        Assert.Equal(3, process.ExitCode);
        var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"127.0.0.1:{port}", line);
        Assert.Contains("already in use", line);
    }

    [Fact]
    public void The_file_port_reaches_the_game_which_finds_the_server_there()
    {
        var port = RunScript.FreePort();
        var log = Path.Combine(_dir, "game.log");

        using var run = new RunScript(new[] { "--headless", "--frames", "180", "--data", Data, "--log", log },
            env => env["TAVIX_FILE_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(0, run.WaitForExit());
        var text = File.ReadAllText(log);
        Assert.DoesNotContain(Framework.VersionContorller.NoServerVersion, text);
        Assert.Contains(Framework.VersionContorller.LocalIsNewer, text);
    }

    [Fact]
    public void Kill_TERM_of_the_script_stops_the_server_the_game_and_Xvfb()
    {
        var port = RunScript.FreePort();
        var log = Path.Combine(_dir, "window.log");
        using var run = new RunScript(new[] { "--data", Data, "--log", log }, env =>
        {
            env["TAVIX_FILE_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("first frame after", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the game window did not come up: " + string.Join(", ", run.Descendants()));
            Thread.Sleep(100);
        }
        var started = run.Descendants();
        Assert.Contains(started, p => p.Name == "Xvfb");
        Assert.True(started.Count(p => p.Name == "dotnet") >= 2, "the server and the game run: " + string.Join(", ", started));

        Process.Start("kill", new[] { "-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!.WaitForExit();

        Assert.Equal(143, run.WaitForExit(60));
        Assert.All(started, p => Assert.False(RunScript.IsRunning(p.Pid), $"{p.Name} ({p.Pid}) still runs"));
    }
}
