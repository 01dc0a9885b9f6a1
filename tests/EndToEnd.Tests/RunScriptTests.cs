/*
 * Starts the script itself through RunScript and checks what a user sees: its output, its exit
 * code and the processes it leaves. Most tests give it four free ports through the TAVIX_*_PORT
 * variables, so that they do not meet a server already running on the machine. Where a run must
 * fail early, the missing data folder shows that the game was not started. The codes checked are 1
 * for a taken port, 2 for a wrong port setting, 143 after a TERM signal, and the server's own code
 * when the server stops.
 */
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

    /// <summary>
    /// Not created by the tests, so its absence after a failed run is evidence that the game did
    /// not get as far as starting.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private static string Text(int port) => port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Four different free ports for the file server, the gate, the connection server and the statistics.</summary>
    private static (int File, int Gate, int Connect, int Http) FreePorts()
    {
        // The four are asked for in one call so that they differ from one another; the script
        // refuses a repeated port.
        var ports = RunScript.FreePorts(4);
        return (ports[0], ports[1], ports[2], ports[3]);
    }

    /// <summary>
    /// Sets all four variables, so a test that wants a bad value has to write it after this call,
    /// or it would be overwritten.
    /// </summary>
    private static void UsePorts(IDictionary<string, string?> env, (int File, int Gate, int Connect, int Http) ports)
    {
        env["TAVIX_FILE_PORT"] = Text(ports.File);
        env["TAVIX_GATE_PORT"] = Text(ports.Gate);
        env["TAVIX_CONNECT_PORT"] = Text(ports.Connect);
        env["TAVIX_HTTP_PORT"] = Text(ports.Http);
    }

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
        // The file needs its execute bit, or the shell would pass over it and find the real dotnet
        // further along PATH.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(fake, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var run = new RunScript(args.Split(' '), env =>
        {
            // Put in front of the inherited PATH, so this dotnet is found first while the script's
            // other tools stay reachable.
            env["PATH"] = fake + ":" + env["PATH"];
            // With the skip setting inherited from the test run, a missing build would prove
            // nothing.
            env.Remove("TAVIX_SKIP_BUILD");
        });

        Assert.Equal(0, run.WaitForExit());
        Assert.False(File.Exists(mark), "nothing was built or started");
        Assert.Contains("Usage: ./run.sh", run.Output);
        Assert.Contains("kill -TERM", run.Output);
        Assert.Contains("~/.local/share/tavix", run.Output);
        Assert.Contains("--file-server URL", run.Output);
        foreach (var setting in new[] { "TAVIX_FILE_PORT", "TAVIX_GATE_PORT", "TAVIX_CONNECT_PORT", "TAVIX_HTTP_PORT" })
            Assert.Contains(setting, run.Output);
        Assert.Contains("--gate HOST:PORT", run.Output);
        Assert.Contains("--statistics URL", run.Output);
        Assert.Contains("--headless", run.Output);
    }

    [Theory]
    [InlineData("TAVIX_FILE_PORT")]
    [InlineData("TAVIX_GATE_PORT")]
    [InlineData("TAVIX_CONNECT_PORT")]
    [InlineData("TAVIX_HTTP_PORT")]
    public void A_taken_port_is_said_in_one_line_and_nothing_is_started(string setting)
    {
        // The holder takes its port first, so none of the free ports picked next can be the same one.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        // The listener stays open until the test ends, so the port is still taken when the script
        // checks it.
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var ports = FreePorts();

        using var run = new RunScript(new[] { "--headless", "--frames", "5", "--data", Data }, env =>
        {
            UsePorts(env, ports);
            // Replaces one of the four free ports with the held one, so exactly one setting is at
            // fault and the error line has to name it.
            env[setting] = Text(port);
        });

        Assert.Equal(1, run.WaitForExit());
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"port {port} on 127.0.0.1 is taken", line);
        Assert.Contains(setting, line);
        Assert.False(Directory.Exists(Data), "the game was not started");
    }

    /// <summary>
    /// One row for each way to be wrong: not a number, a number above 65535, and a port used twice.
    /// </summary>
    [Theory]
    [InlineData("TAVIX_GATE_PORT", "abc", "TAVIX_GATE_PORT must be a port number")]
    [InlineData("TAVIX_HTTP_PORT", "70000", "TAVIX_HTTP_PORT must be a port number")]
    [InlineData("TAVIX_CONNECT_PORT", "file", "must be four different ports")]
    public void A_wrong_port_setting_is_said_in_one_line_and_nothing_is_started(string setting, string value, string message)
    {
        // Taken before the script starts, because the "file" row needs to know the file server's
        // port to repeat it.
        var ports = FreePorts();
        using var run = new RunScript(new[] { "--headless", "--frames", "5", "--data", Data }, env =>
        {
            UsePorts(env, ports);
            // "file": the same port as the file server's.
            env[setting] = value == "file" ? Text(ports.File) : value;
        });

        Assert.Equal(2, run.WaitForExit());
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.False(Directory.Exists(Data), "the game was not started");
    }

    [Fact]
    public void The_game_server_ports_reach_the_server_and_the_game_which_logs_in_and_takes_its_seat()
    {
        var ports = FreePorts();
        var log = Path.Combine(_dir, "game.log");

        // The run may end once both texts are logged, the seat reply from the game server and the
        // answer from the statistics endpoint; 400 frames is the limit for getting there.
        using var run = new RunScript(new[] { "--headless", "--frames", "400", "--until", "rspName:SitDownRes", "--until", "SendMd rsp: desc:登录成功", "--data", Data, "--log", log },
            env => UsePorts(env, ports));

        Assert.Equal(0, run.WaitForExit());
        var text = File.ReadAllText(log);
        // Only the gate answers with the connection server's address, and that is the one the script named.
        Assert.Contains("rspName:AskConnRes , rspData:{\"ConnAddr\":\"127.0.0.1:" + Text(ports.Connect) + "\"}", text);
        // The --until text matches any seat reply, so the error code of 0 is checked here to show
        // that the seat was really given.
        Assert.Contains("rspName:SitDownRes , rspData:{\"Errcode\":0", text);
        // The statistics endpoint the game posts to is the server's.
        Assert.Contains("SendMd rsp: desc:登录成功 StatusCode:200", text);
    }

    [Fact]
    public void A_server_that_stops_at_start_ends_the_run_with_its_code_and_closes_the_game()
    {
        var ports = FreePorts();
        var home = Path.Combine(_dir, "home");
        // The place where the server looks for its player store once XDG_DATA_HOME points to the
        // test's home folder. The file has to exist before the script starts.
        var store = Path.Combine(home, "tavix", "server", "players.db");
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        var damaged = new byte[4096];
        // A fixed seed gives the same bytes in every run, so a failure can be repeated.
        new Random(7).NextBytes(damaged);
        File.WriteAllBytes(store, damaged);

        // Without its server the game could only wait at the login; the run ends instead of leaving it there.
        using var run = new RunScript(new[] { "--headless", "--frames", "3000", "--data", Data }, env =>
        {
            UsePorts(env, ports);
            env["XDG_DATA_HOME"] = home;
        });

        // The 3000 frames outlast the server's failure, so the code 4 comes from the server and
        // not from a game that ran to its end.
        Assert.Equal(4, run.WaitForExit(40));
        Assert.Contains("players.db cannot be used", run.Error);
        Assert.Contains("run.sh: the local server stopped (exit 4)", run.Error);
        // The damaged store must be left byte for byte as it was, not emptied or replaced, so that
        // a user could still try to rescue it.
        Assert.Equal(damaged, File.ReadAllBytes(store));
    }

    [Fact]
    public async Task The_local_server_says_in_one_line_that_its_port_is_taken()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var server = Path.Combine(RunScript.Root, "src", "Server", "bin", "Release", "net10.0", "Server.dll");
        // Starts the server directly, without the script, whose own port check would stop the run
        // before the server could report anything.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { server, "--file-port", port, "--files", _dir })
            start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. A redirected pipe that nobody empties can
        // fill up and block the server, and the wait below would then time out.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));

        // The server's own code for a taken port; the script reports the same condition with 1
        // before it starts anything.
        Assert.Equal(3, process.ExitCode);
        var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"127.0.0.1:{port}", line);
        Assert.Contains("already in use", line);
    }

    [Fact]
    public void The_file_port_reaches_the_game_which_finds_the_server_there()
    {
        var log = Path.Combine(_dir, "game.log");

        // The awaited text is the game's own constant, so the test follows a change of its
        // wording. The ports are picked inside the callback because the test does not need their
        // numbers afterwards.
        using var run = new RunScript(new[] { "--headless", "--frames", "180", "--until", Framework.VersionContorller.LocalIsNewer, "--data", Data, "--log", log },
            env => UsePorts(env, FreePorts()));

        Assert.Equal(0, run.WaitForExit());
        var text = File.ReadAllText(log);
        Assert.DoesNotContain(Framework.VersionContorller.NoServerVersion, text);
        Assert.Contains(Framework.VersionContorller.LocalIsNewer, text);
    }

    [Fact]
    public void Kill_TERM_of_the_script_stops_the_server_the_game_and_Xvfb()
    {
        var log = Path.Combine(_dir, "window.log");
        // No --frames here: the game would go on running, so only the signal ends this run.
        using var run = new RunScript(new[] { "--data", Data, "--log", log }, env =>
        {
            UsePorts(env, FreePorts());
            // Without a display of its own the script has to bring up Xvfb, which is one of the
            // processes the test wants to see stopped.
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        var deadline = DateTime.UtcNow.AddSeconds(90);
        // Waits for the first frame because a signal sent earlier could find only some of the
        // processes running. It looks every 100 ms and gives up after 90 seconds, listing what had
        // started by then.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("first frame after", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the game window did not come up: " + string.Join(", ", run.Descendants()));
            Thread.Sleep(100);
        }
        // Kept from before the signal, so that the same process ids can be checked once the script
        // is gone.
        var started = run.Descendants();
        Assert.Contains(started, p => p.Name == "Xvfb");
        Assert.True(started.Count(p => p.Name == "dotnet") >= 2, "the server and the game run: " + string.Join(", ", started));

        // The signal goes to the script's process alone; stopping the others is the script's job.
        Process.Start("kill", new[] { "-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!.WaitForExit();

        // 143 is 128 plus 15, the number of SIGTERM, the shell's usual code for a run ended by
        // that signal.
        Assert.Equal(143, run.WaitForExit(60));
        Assert.All(started, p => Assert.False(RunScript.IsRunning(p.Pid), $"{p.Name} ({p.Pid}) still runs"));
    }
}
