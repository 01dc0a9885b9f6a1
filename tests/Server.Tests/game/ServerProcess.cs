/*
 * Starts Server.dll in a child process and learns its addresses from the lines it prints. Start
 * returns only after the statistics address has been printed, so a caller can connect straight
 * away. Kill ends the process and waits until it is gone; Dispose does the same if it is still
 * running, then releases the handle.
 */
using System.Diagnostics;

namespace Server.Tests;

/// <summary>The server program as a child process, on free ports, so a test can kill it outright.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string gate, string http)
    {
        _process = process;
        GateUrl = gate;
        HttpUrl = http;
    }

    public string GateUrl { get; }
    public string HttpUrl { get; }

    public static ServerProcess Start(string dataFolder, string tables, string files)
    {
        // The dotnet command line sets this variable to its own host, so the child runs on the
        // same one. If it is unset or empty, dotnet is looked up on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--file-port", "0", "--gate-port", "0", "--connect-port", "0",
            "--http-port", "0", "--data", dataFolder, "--tables", tables, "--files", files,
        })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // The error output is read and dropped, because a redirected pipe that nobody empties
        // fills up and blocks the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? gate = null, http = null;
        // The statistics line ends the loop, so the gate line has to be printed before it. End of
        // output means the process has ended, and that throws instead of waiting forever.
        while (http == null)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended before it listened");
            if (line.StartsWith("gate server: ", StringComparison.Ordinal))
                gate = line["gate server: ".Length..];
            // Only the first word after the label is the address; anything after a space is cut
            // off.
            if (line.StartsWith("statistics and control: ", StringComparison.Ordinal))
                http = line["statistics and control: ".Length..].Split(' ')[0];
        }
        return new ServerProcess(process, gate!, http);
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // Kill only asks for the end. Waiting makes sure the process has let go of its files
        // before a test opens them.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }
}
