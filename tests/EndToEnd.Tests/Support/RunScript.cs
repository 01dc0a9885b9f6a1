using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavix.EndToEnd.Tests.Support;

/// <summary>Starts ./run.sh of the checkout, on what is already built, and looks at the processes it starts.</summary>
public sealed class RunScript : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _error;
    private readonly string _home = Directory.CreateTempSubdirectory("tavix-run-home-").FullName;

    /// <summary>Runs the run.sh of <paramref name="root"/> (default: the checkout's).</summary>
    public RunScript(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, string? root = null)
    {
        root ??= Root;
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        start.ArgumentList.Add(Path.Combine(root, "run.sh"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["TAVIX_SKIP_BUILD"] = "1";
        // The local server keeps its players under the user's data folder: each run gets one of its own, so no run
        // touches the user's and two runs never share the server's folder lock.
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        environment?.Invoke(start.Environment);
        _process = Process.Start(start)!;
        _output = _process.StandardOutput.ReadToEndAsync();
        _error = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>The checkout: the folder above this test build that holds run.sh.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                // Both files must be there, so a folder that merely holds some other run.sh is
                // passed over on the way up.
                if (File.Exists(Path.Combine(dir.FullName, "run.sh")) && File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                    return dir.FullName;
            }
            throw new InvalidOperationException("run.sh not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The run's XDG_DATA_HOME: the local server's players are in "tavix/server" under it.</summary>
    public string DataHome => Path.Combine(_home, "data");

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Blocks until the stream ends, that is until the script and every child that inherited the
    /// pipe have closed it.
    /// </summary>
    public string Output => _output.Result;

    public string Error => _error.Result;

    public int WaitForExit(int timeoutSeconds = 120)
    {
        // On a timeout the script is left running; Dispose kills it.
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException($"run.sh did not exit within {timeoutSeconds} s");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Every process below run.sh, with its command name, read from /proc.</summary>
    public IReadOnlyList<(int Pid, string Name)> Descendants()
    {
        // Children grouped by parent id. One pass fills it in whatever order /proc lists the
        // processes, and the tree is walked afterwards.
        var parents = new Dictionary<int, List<(int, string)>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name stands in parentheses and may contain spaces or a ")" itself, so the
                // last one ends it. For "42 (my app) S 7 ..." the name is "my app", the rest
                // starts at "S", and its second field gives the parent, 7.
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var ppid = int.Parse(stat[(close + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                if (!parents.TryGetValue(ppid, out var list))
                    parents[ppid] = list = new List<(int, string)>();
                list.Add((pid, name));
            }
            catch (IOException)
            {
                // Gone while we looked.
            }
        }
        var found = new List<(int, string)>();
        // Breadth first from run.sh, whose own process is not part of the result.
        var queue = new Queue<int>(new[] { Id });
        while (queue.Count > 0)
        {
            foreach (var child in parents.GetValueOrDefault(queue.Dequeue()) ?? new List<(int, string)>())
            {
                found.Add(child);
                queue.Enqueue(child.Item1);
            }
        }
        return found;
    }

    public static bool IsRunning(int pid)
    {
        try
        {
            // A zombie has ended; only its entry is left.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter comes two characters after the closing parenthesis: "42 (dotnet) Z
            // 7" gives Z.
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Different ports on 127.0.0.1 that nothing listens on right now.</summary>
    public static IReadOnlyList<int> FreePorts(int count)
    {
        var held = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        held.ForEach(l => l.Start());
        var ports = held.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToList();
        held.ForEach(l => l.Stop());
        return ports;
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on right now.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
