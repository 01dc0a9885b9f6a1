/*
 * Turns the command line into settings, starts the hot-update file server and, unless --no-game is
 * given, the game server, then blocks until the process is asked to end. Main parses all arguments
 * before anything starts, so a usage error leaves nothing running. Failures during the start
 * arrive as exceptions, and each handler prints the message, calls Stop to take down whatever came
 * up, and returns its own exit code. When the fault switches are on, the control secret lies in a
 * file in the data folder from just before the game server listens until Stop deletes it.
 */
using System.Globalization;
using System.Net;
using Server.Node;
using Server.Store;

namespace Server;

public static class Program
{
    public const int DefaultFilePort = 8610;
    public const string DefaultFileFolder = "out/FileServer";

    /// <summary>
    /// Help spells these numbers out in its exit code lines, so a change here needs one there too.
    /// Code 0 covers both a normal stop and --help.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitPortInUse = 3;
    public const int ExitStoreUnusable = 4;
    public const int ExitDataInUse = 5;
    /// <summary>In the data folder while the fault switches are on: the secret a control request carries.</summary>
    public const string ControlSecretFile = "control.secret";

    /// <summary>
    /// Ports and folders are typed in by hand here; just the control header and the secret's file
    /// name come from constants. A changed default, here or in GameServerOptions, must be copied
    /// into this text.
    /// </summary>
    private const string Help =
        "tavix local server\n" +
        "  --bind ADDRESS        loopback address to listen on (default 127.0.0.1)\n" +
        "  --file-port PORT      port of the hot-update file server (default 8610; 0 takes a free one)\n" +
        "  --files DIR           folder the file server serves (default out/FileServer)\n" +
        "  --gate-port PORT      port of the gate server (default 8620)\n" +
        "  --connect-port PORT   port of the connection server (default 8621)\n" +
        "  --http-port PORT      port of the statistics endpoint (and of the control route) (default 8622)\n" +
        "  --stats-base PATH     path before the statistics path (default none)\n" +
        "  --data DIR            folder of the player database and the statistics file (default out/ServerData);\n" +
        "                        one server at a time holds it\n" +
        "  --tables FILE         the table database the client ships (default the Release build's Local.db)\n" +
        "  --node-name NAME      name of the game node (default TavixGame1)\n" +
        "  --no-game             run the file server only\n" +
        "  --faults              turn on the fault switches and the control route (for tests; off by default)\n" +
        "  --fault-refuse-seat   refuse every seat (turns the fault switches on)\n" +
        "  --fault-code500       answer every request with Code 500 (turns the fault switches on)\n" +
        "  --fault-stall         hold every reply back until switched off on the control route (turns them on)\n" +
        "  --fault-cut OUTCOME   success, failure or chance (turns them on unless chance)\n" +
        "  --help                print this text\n" +
        "Control route, only with the fault switches on: POST http://ADDRESS:HTTP-PORT/control/{refuse-seat|code500|stall}?on=1|0,\n" +
        "  /control/cut?outcome=..., /control/close-node, /control/drop, /control/blades?account=A&count=N; GET /control.\n" +
        "  Each request carries the header " + GameServer.ControlSecretHeader + " with this run's secret, which the server writes to\n" +
        "  DATA/" + ControlSecretFile + "; a request with an Origin header is refused.\n" +
        "Exit codes: 0 stopped, 2 bad option or no table database, 3 a port is in use, 4 the player store is damaged,\n" +
        "  not a database or cannot be written (the file is left as it is), 5 another server holds the data folder";

    public static int Main(string[] args)
    {
        var options = new GameServerOptions();
        var port = DefaultFilePort;
        var folder = DefaultFileFolder;
        var game = true;
        bool refuseSeat = false, code500 = false, stall = false, faults = false;
        var cut = CutOutcome.Chance;
        // One pass takes either a flag alone or an option with its value. For "--gate-port 0
        // --faults", the pass at index 0 also consumes index 1, and the next pass starts at index
        // 2.
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // Flags without a value end in continue, which goes on with the for loop and so skips
            // the check for a following value below.
            switch (option)
            {
                case "--help" or "-h":
                    Console.WriteLine(Help);
                    return 0;
                case "--no-game":
                    game = false;
                    continue;
                case "--faults":
                    faults = true;
                    continue;
                case "--fault-refuse-seat":
                    refuseSeat = true;
                    continue;
                case "--fault-code500":
                    code500 = true;
                    continue;
                case "--fault-stall":
                    stall = true;
                    continue;
            }
            // Names are not checked until the second switch, so an unknown option in last place is
            // reported here, as one that lacks its value.
            if (i + 1 >= args.Length)
                return Usage("missing value after " + option);
            var value = args[++i];
            switch (option)
            {
                case "--bind":
                    // Both servers throw ArgumentException for an address that is not loopback,
                    // and Main does not catch that. Checking here turns it into a usage error.
                    if (!IPAddress.TryParse(value, out var parsed) || !IPAddress.IsLoopback(parsed))
                        return Usage("--bind takes a loopback address such as 127.0.0.1");
                    options.Bind = parsed;
                    break;
                case "--file-port":
                    if (!TryPort(value, out port))
                        return Usage("--file-port takes a port number");
                    break;
                case "--gate-port":
                    if (!TryPort(value, out var gate))
                        return Usage("--gate-port takes a port number");
                    options.GatePort = gate;
                    break;
                case "--connect-port":
                    if (!TryPort(value, out var connect))
                        return Usage("--connect-port takes a port number");
                    options.ConnectPort = connect;
                    break;
                case "--http-port":
                    if (!TryPort(value, out var http))
                        return Usage("--http-port takes a port number");
                    options.HttpPort = http;
                    break;
                case "--stats-base":
                    // The base becomes the front of a route pattern in GameServer, where braces
                    // mark parameters, so they are refused. An empty value passes and means no
                    // prefix; a trailing slash is trimmed later.
                    if (value.Length > 0 && (!value.StartsWith('/') || value.Contains('{') || value.Contains('}')))
                        return Usage("--stats-base takes a path such as /md");
                    options.StatisticsBase = value;
                    break;
                case "--files":
                    folder = value;
                    break;
                case "--data":
                    options.DataFolder = value;
                    break;
                case "--tables":
                    options.TableDatabase = value;
                    break;
                case "--node-name":
                    // Requests to the node are routed as the node name, a dot and the message, as
                    // in "TavixGame1.SitDown". The dot is therefore kept for the separator.
                    if (value.Length == 0 || value.Contains('.'))
                        return Usage("--node-name takes a name without '.'");
                    options.NodeName = value;
                    break;
                case "--fault-cut":
                    if (!Enum.TryParse(value, true, out cut))
                        return Usage("--fault-cut takes success, failure or chance");
                    break;
                default:
                    return Usage("unknown option " + option);
            }
        }

        // The constructor just resolves the folder to a full path; creating it and listening wait
        // for Start.
        var files = new FileServer(folder);
        GameServer? server = null;
        try
        {
            try
            {
                var address = files.Start(port, options.Bind);
                Console.WriteLine("file server: " + address + " serving " + files.Folder);
            }
            catch (IOException e)
            {
                // Rethrown as the type the game server's listeners use, so the outer handler
                // covers both servers. FileServer keeps no app after a failed Start, so Stop has
                // nothing to do for it.
                throw new PortInUseException("file server", options.Bind + ":" + port, e);
            }
            if (game)
            {
                // The store is checked and its folder locked before the game server listens.
                options.EnableFaults = faults || refuseSeat || code500 || stall || cut != CutOutcome.Chance;
                // The constructor loads the tables and opens the store. If it throws, server stays
                // null and Stop takes down the file server alone.
                server = new GameServer(options);
                if (options.EnableFaults)
                {
                    // The Faults property throws when the switches are off, hence the guard.
                    // Setting them before StartAsync makes them hold from the first connection on.
                    server.Faults.RefuseSeat = refuseSeat;
                    server.Faults.AnswerCode500 = code500;
                    server.Faults.Stall = stall;
                    server.Faults.Cut = cut;
                    WriteSecret(Path.Combine(options.DataFolder, ControlSecretFile), server.ControlSecret);
                }
                // The addresses printed below are empty until this returns. If a later port is
                // taken, the listeners already opened stay registered in the server, and Stop
                // closes them.
                server.StartAsync().GetAwaiter().GetResult();
                Console.WriteLine("gate server: " + server.GateUrl);
                Console.WriteLine("connection server: ws://" + server.ConnectionAddress);
                Console.WriteLine("statistics and control: " + server.HttpUrl + " (player data in " + Path.GetFullPath(options.DataFolder) + ")");
                if (options.EnableFaults)
                    Console.WriteLine("fault switches on: the control route's secret is in " + Path.GetFullPath(Path.Combine(options.DataFolder, ControlSecretFile)));
                // A missing row is a warning and does not stop the server.
                foreach (var id in server.MissingTips)
                    Console.Error.WriteLine("warning: the table database has no Tips row " + id + " for an error this server sends");
            }
        }
        catch (PortInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            Stop(files, server);
            return ExitPortInUse;
        }
        catch (FileNotFoundException e)
        {
            // A missing file shares the code of a bad option, since the remedy is to build the
            // table database or name another with --tables.
            Console.Error.WriteLine(e.Message + " (build it with scripts/build-content.sh, or pass --tables)");
            Stop(files, server);
            return ExitUsage;
        }
        catch (StoreUnusableException e)
        {
            Console.Error.WriteLine(e.Message);
            Stop(files, server);
            return ExitStoreUnusable;
        }
        catch (StoreInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            Stop(files, server);
            return ExitDataInUse;
        }

        // The file server runs with or without --no-game, so its shutdown signal serves both
        // modes.
        files.WaitForShutdownAsync().GetAwaiter().GetResult();
        Stop(files, server);
        return 0;
    }

    /// <summary>
    /// Used after a failed start as well as at the normal end, so server may be null. The secret is
    /// non-empty just when the fault switches are on, which decides whether there is a file to
    /// delete; File.Delete accepts a file that is already gone.
    /// </summary>
    private static void Stop(FileServer files, GameServer? server)
    {
        if (server != null)
        {
            server.StopAsync().GetAwaiter().GetResult();
            if (server.ControlSecret.Length > 0)
                File.Delete(Path.Combine(server.Options.DataFolder, ControlSecretFile));
        }
        files.Stop();
    }

    /// <summary>Only the owner may read the secret.</summary>
    private static void WriteSecret(string path, string secret)
    {
        // Access rights given at creation do not change a file that already exists, so a leftover
        // from an earlier run is removed first. CreateNew then fails if another file has appeared
        // at the path in between.
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode on Windows throws, so the mode is set on other systems only.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(secret));
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone, so "-1", "+80" and " 80" fail. "0" passes and asks
    /// for a free port; "65536" parses but fails the range check.
    /// </summary>
    private static bool TryPort(string value, out int port) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

    /// <summary>
    /// Returns the exit code so that callers can write return Usage(...). The text goes to standard
    /// error, while --help prints to standard output.
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(Help);
        return ExitUsage;
    }
}
