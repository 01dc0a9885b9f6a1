/*
 * Parses the command line, starts the file server and, unless told not to, the game server, then
 * blocks until the process is asked to end. Options are gathered into GameServerOptions and a few
 * locals first, so a bad argument ends the run before anything listens. Both servers are stopped
 * through Stop on the normal path and on the two handled start failures. The exit code is 0 for
 * help or a normal end, 2 for bad usage or a missing file, and 3 for a port that cannot be bound.
 */
using System.Globalization;
using System.Net;
using Server.Node;

namespace Server;

public static class Program
{
    public const int DefaultFilePort = 8610;
    public const string DefaultFileFolder = "out/FileServer";

    /// <summary>
    /// The defaults are spelled out as text here, so a change to the constants above or in
    /// GameServerOptions must be repeated in this string.
    /// </summary>
    private const string Help =
        "tavix local server\n" +
        "  --bind ADDRESS        loopback address to listen on (default 127.0.0.1)\n" +
        "  --file-port PORT      port of the hot-update file server (default 8610; 0 takes a free one)\n" +
        "  --files DIR           folder the file server serves (default out/FileServer)\n" +
        "  --gate-port PORT      port of the gate server (default 8620)\n" +
        "  --connect-port PORT   port of the connection server (default 8621)\n" +
        "  --http-port PORT      port of the statistics endpoint and the control route (default 8622)\n" +
        "  --stats-base PATH     path before the statistics path (default none)\n" +
        "  --data DIR            folder of the player database and the statistics file (default out/ServerData)\n" +
        "  --tables FILE         the table database the client ships (default the Release build's Local.db)\n" +
        "  --node-name NAME      name of the game node (default TavixGame1)\n" +
        "  --no-game             run the file server only\n" +
        "  --fault-refuse-seat   refuse every seat\n" +
        "  --fault-code500       answer every request with Code 500\n" +
        "  --fault-stall         hold every reply back (until switched off on the control route)\n" +
        "  --fault-cut OUTCOME   success, failure or chance (default chance)\n" +
        "  --help                print this text\n" +
        "Control route: POST http://ADDRESS:HTTP-PORT/control/{refuse-seat|code500|stall}?on=1|0,\n" +
        "  /control/cut?outcome=..., /control/close-node, /control/drop, /control/blades?account=A&count=N; GET /control";

    public static int Main(string[] args)
    {
        var options = new GameServerOptions();
        var port = DefaultFilePort;
        var folder = DefaultFileFolder;
        var game = true;
        // Fault settings wait in locals because the switches belong to a GameServer, which exists
        // only after parsing.
        bool refuseSeat = false, code500 = false, stall = false;
        var cut = CutOutcome.Chance;
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // Options without a value are handled first; their continue goes on with the for loop
            // and skips the value lookup below. Help ends the run at once, whatever follows it.
            switch (option)
            {
                case "--help" or "-h":
                    Console.WriteLine(Help);
                    return 0;
                case "--no-game":
                    game = false;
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
            // Anything that was not a plain flag needs a following argument. Unknown names get
            // this far too, so a lone one at the end is reported as missing its value.
            if (i + 1 >= args.Length)
                return Usage("missing value after " + option);
            // Moves the index onto the value, and the loop's own step then passes it: in
            // "--gate-port 9000" both arguments are consumed in one round. A repeated option
            // overwrites the earlier value.
            var value = args[++i];
            switch (option)
            {
                case "--bind":
                    // Refused here with a usage message; both servers check again and would throw.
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
                    // The path becomes part of a route template, where braces mark parameters, so
                    // they are refused. An empty value is allowed and means no prefix.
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
                    // Sessions recognise node routes by the name followed by a dot, as in
                    // "TavixGame1.SitDown", so the dot is kept as the separator.
                    if (value.Length == 0 || value.Contains('.'))
                        return Usage("--node-name takes a name without '.'");
                    options.NodeName = value;
                    break;
                case "--fault-cut":
                    // Parsed without regard to case, straight into the local that is later copied
                    // to the switches.
                    if (!Enum.TryParse(value, true, out cut))
                        return Usage("--fault-cut takes success, failure or chance");
                    break;
                default:
                    return Usage("unknown option " + option);
            }
        }

        // Only resolves the folder path; listening begins with Start.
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
                throw new PortInUseException("file server", options.Bind + ":" + port, e);
            }
            if (game)
            {
                // Assigned before StartAsync runs, so when a port turns out to be taken the
                // handlers below can still stop the hosts that did start.
                server = new GameServer(options);
                // The switches are set before listening begins, so the first request already meets
                // them.
                server.Faults.RefuseSeat = refuseSeat;
                server.Faults.AnswerCode500 = code500;
                server.Faults.Stall = stall;
                server.Faults.Cut = cut;
                server.StartAsync().GetAwaiter().GetResult();
                Console.WriteLine("gate server: " + server.GateUrl);
                Console.WriteLine("connection server: ws://" + server.ConnectionAddress);
                Console.WriteLine("statistics and control: " + server.HttpUrl + " (player data in " + Path.GetFullPath(options.DataFolder) + ")");
                // Only a warning: the server runs on without these rows.
                foreach (var id in server.MissingTips)
                    Console.Error.WriteLine("warning: the table database has no Tips row " + id + " for an error this server sends");
            }
        }
        catch (PortInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            Stop(files, server);
            return 3;
        }
        catch (FileNotFoundException e)
        {
            // The hint fits the table database, which is loaded while the GameServer is
            // constructed; server is still null in that case.
            Console.Error.WriteLine(e.Message + " (build it with scripts/build-content.sh, or pass --tables)");
            Stop(files, server);
            return 2;
        }

        // Waits on the file server because it runs in every mode, including --no-game.
        files.WaitForShutdownAsync().GetAwaiter().GetResult();
        Stop(files, server);
        return 0;
    }

    /// <summary>
    /// Works after a partial start: server is null when no game server was made, and stopping a
    /// file server that never started does nothing.
    /// </summary>
    private static void Stop(FileServer files, GameServer? server)
    {
        server?.StopAsync().GetAwaiter().GetResult();
        files.Stop();
    }

    /// <summary>
    /// Accepts 0 to 65535 in plain digits. Signs and spaces are refused by NumberStyles.None,
    /// "70000" by the upper bound, and 0 stands for any free port.
    /// </summary>
    private static bool TryPort(string value, out int port) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;

    /// <summary>
    /// Prints the problem and then the help to standard error, and returns the exit code for Main
    /// to pass on.
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(Help);
        return 2;
    }
}
