using System.Diagnostics;

namespace Server.Tests;

/// <summary>The server program as a child process, on free ports, so a test can kill it outright.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string gate, string http, List<string> output)
    {
        _process = process;
        GateUrl = gate;
        HttpUrl = http;
        Output = output;
    }

    public string GateUrl { get; }
    public string HttpUrl { get; }
    /// <summary>The lines it wrote to its standard output up to listening.</summary>
    public IReadOnlyList<string> Output { get; }

    public static ServerProcess Start(string dataFolder, string tables, string files, params string[] options)
    {
        var process = Process.Start(Info(dataFolder, tables, files, options))!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? gate = null, http = null;
        var output = new List<string>();
        while (http == null)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended before it listened");
            output.Add(line);
            if (line.StartsWith("gate server: ", StringComparison.Ordinal))
                gate = line["gate server: ".Length..];
            if (line.StartsWith("statistics and control: ", StringComparison.Ordinal))
                http = line["statistics and control: ".Length..].Split(' ')[0];
        }
        // The line after the addresses says where the control secret is, when the switches are on.
        if (options.Contains("--faults"))
            output.Add(process.StandardOutput.ReadLine() ?? "");
        return new ServerProcess(process, gate!, http, output);
    }

    /// <summary>
    /// Runs the server where it is expected to stop by itself at start-up; returns its exit code and the lines of its
    /// standard error. Bounded: a server that listens instead is killed.
    /// </summary>
    public static (int Exit, string[] Errors) RunToExit(string dataFolder, string tables, string files)
    {
        using var process = Process.Start(Info(dataFolder, tables, files))!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        output.Wait();
        return (process.ExitCode, errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static ProcessStartInfo Info(string dataFolder, string tables, string files, params string[] options)
    {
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
        }.Concat(options))
            info.ArgumentList.Add(arg);
        return info;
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
