/*
 * Builds a throwaway tree in which the real run.sh runs against a scripted dotnet, and reports
 * what it called. The constructor lays out copied scripts, placeholder sources and the fake tool.
 * Run then starts run.sh through RunScript, and the fake tool appends each call to the log. Run
 * polls that log to learn when the server has been started, opens two of its ports, and returns
 * the log lines. The tree outlives a run, so a later Run on the same instance sees the build
 * outputs, key and data left by earlier ones.
 */
using System.Net;
using System.Net.Sockets;

namespace Tavix.EndToEnd.Tests.Support;

/// <summary>
/// A small tree with the checkout's run.sh and build scripts and a stand-in dotnet on PATH that writes down each call:
/// a build or publish leaves an output file, the server only waits (the sandbox opens its ports once it has been
/// started), the game exits at once. It shows what run.sh builds and starts without building the real tree.
/// </summary>
public sealed class RunScriptSandbox : IDisposable
{
    /// <summary>
    /// The first argument picks the branch, and value() prints the word after a given flag. For
    /// example, "build src/Server/X.csproj" leaves src/Server/bin/Release/net10.0/X.dll, while a
    /// publish writes into the folder after -o. Relative paths such as .keys resolve against the
    /// caller's working directory.
    /// </summary>
    private const string FakeDotnet = """
        #!/usr/bin/env bash
        echo "$*" >>"$TAVIX_SANDBOX_LOG"
        value() { local want="$1"; shift; while [ $# -gt 0 ]; do [ "$1" = "$want" ] && { echo "$2"; return; }; shift; done; }
        case "$1" in
          build)
            out="$(dirname "$2")/bin/Release/net10.0"
            mkdir -p "$out" && echo built >"$out/$(basename "$2" .csproj).dll" ;;
          publish)
            out=$(value -o "$@")
            mkdir -p "$out" && echo published >"$out/tavix.dll" ;;
          *PackBuilder.dll)
            out=$(value --out "$@")
            mkdir -p "$out/Android" "$(value --file-server "$@")" .keys && cat content/tables/*.json >"$out/Android/Local.db"
            # As the package tool: the signing key is made by the first package build.
            [ -f .keys/hotfix-signing.pem ] || echo key >.keys/hotfix-signing.pem ;;
          # The test opens the server's ports itself once it sees this call.
          *Server.dll) exec sleep 600 ;;
          *tavix.dll) exit 0 ;;
        esac
        """;

    public RunScriptSandbox()
    {
        Root = Directory.CreateTempSubdirectory("tavix-run-sandbox-").FullName;
        foreach (var file in new[] { "run.sh", "scripts/ensure-system-packages.sh", "scripts/build-content.sh", "src/Desktop/usage.txt" })
            Copy(file);
        // Placeholder inputs: each holds just its own path as a comment, since the fake tool
        // compiles nothing.
        foreach (var file in new[]
                 {
                     "Directory.Build.props", "content/tables/Item.json", "tools/PackBuilder/Program.cs", "src/Server/Program.cs",
                     "src/Game/net/records/Reply.cs", "src/Game/Game.cs", "src/Desktop/Program.cs", "src/Engine.Raylib/Host.cs",
                 })
            Write(file, "// " + file);
        var bin = Path.Combine(Root, ".bin");
        Directory.CreateDirectory(bin);
        var dotnet = Path.Combine(bin, "dotnet");
        // With Windows line endings the shebang would name "bash\r" and the script could not
        // start.
        File.WriteAllText(dotnet, FakeDotnet.ReplaceLineEndings("\n"));
        // A newly written file has no execute bit, and a PATH lookup needs one.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Root { get; }

    private string Log => Path.Combine(Root, ".dotnet-calls");

    /// <summary>
    /// Arm64 maps to linux-arm64, any other architecture to linux-x64.
    /// </summary>
    public string PublishedGame => Path.Combine(Root, "src/Desktop/bin/Release", "publish-" + (System.Runtime.InteropServices.RuntimeInformation.OSArchitecture
        == System.Runtime.InteropServices.Architecture.Arm64 ? "linux-arm64" : "linux-x64"), "tavix.dll");

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so a test can change an
    /// input between two runs.
    /// </summary>
    public void Write(string file, string text)
    {
        var path = Path.Combine(Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs run.sh once; its exit code, its output and the dotnet calls it made.</summary>
    public (int ExitCode, string Output, string Error, IReadOnlyList<string> Calls) Run(
        Action<IDictionary<string, string?>>? environment = null, params string[] args)
    {
        // Empties the log so that the result holds this run's calls alone; the polling below also
        // needs the file to exist.
        File.WriteAllText(Log, "");
        IDictionary<string, string?>? used = null;
        using var run = new RunScript(args.Length > 0 ? args : new[] { "--headless" }, env =>
        {
            env["PATH"] = Path.Combine(Root, ".bin") + ":" + env["PATH"];
            env["TAVIX_SANDBOX_LOG"] = Log;
            // Replaces the folder RunScript deletes on dispose, so server data lasts from one run
            // to the next.
            env["XDG_DATA_HOME"] = Path.Combine(Root, ".data");
            // RunScript sets this by default, but here the builds are what is being observed.
            env.Remove("TAVIX_SKIP_BUILD");
            foreach (var (name, port) in new[] { "TAVIX_FILE_PORT", "TAVIX_GATE_PORT", "TAVIX_CONNECT_PORT", "TAVIX_HTTP_PORT" }
                         .Zip(RunScript.FreePorts(4)))
                env[name] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The caller's changes come last and win. The ports are later read from this same
            // dictionary, so an override must still be a number.
            environment?.Invoke(env);
            used = env;
        }, Root);
        // The server's ports open once run.sh has started it, as the real server's would.
        var listeners = new List<TcpListener>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        try
        {
            while (!run.HasExited && DateTime.UtcNow < deadline)
            {
                // The empty list makes this happen once; the trailing space requires the server
                // call to carry an argument.
                if (listeners.Count == 0 && File.ReadAllText(Log).Contains("Server.dll ", StringComparison.Ordinal))
                {
                    foreach (var name in new[] { "TAVIX_FILE_PORT", "TAVIX_HTTP_PORT" })
                    {
                        var listener = new TcpListener(IPAddress.Loopback, int.Parse(used![name]!, System.Globalization.CultureInfo.InvariantCulture));
                        listener.Start();
                        listeners.Add(listener);
                    }
                }
                Thread.Sleep(10);
            }
            // Throws if run.sh is still going; the listeners then stop first, and disposing the
            // run kills its process tree.
            var code = run.WaitForExit(60);
            return (code, run.Output, run.Error, File.ReadAllLines(Log));
        }
        finally
        {
            listeners.ForEach(l => l.Stop());
        }
    }

    private void Copy(string file)
    {
        var target = Path.Combine(Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(RunScript.Root, file), target);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
