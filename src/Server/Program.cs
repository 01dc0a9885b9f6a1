using System.Globalization;
using System.Net;

namespace Server;

public static class Program
{
    public const int DefaultFilePort = 8610;
    public const string DefaultFileFolder = "out/FileServer";

    private const string Help =
        "tavix local server\n" +
        "  --bind ADDRESS      loopback address to listen on (default 127.0.0.1)\n" +
        "  --file-port PORT    port of the hot-update file server (default 8610; 0 takes a free one)\n" +
        "  --files DIR         folder the file server serves (default out/FileServer)\n" +
        "  --help              print this text";

    public static int Main(string[] args)
    {
        var bind = IPAddress.Loopback;
        var port = DefaultFilePort;
        var folder = DefaultFileFolder;
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (option is "--help" or "-h")
            {
                Console.WriteLine(Help);
                return 0;
            }
            if (i + 1 >= args.Length)
                return Usage("missing value after " + option);
            var value = args[++i];
            switch (option)
            {
                case "--bind":
                    if (!IPAddress.TryParse(value, out var parsed) || !IPAddress.IsLoopback(parsed))
                        return Usage("--bind takes a loopback address such as 127.0.0.1");
                    bind = parsed;
                    break;
                case "--file-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        return Usage("--file-port takes a port number");
                    break;
                case "--files":
                    folder = value;
                    break;
                default:
                    return Usage("unknown option " + option);
            }
        }

        var server = new FileServer(folder);
        string address;
        try
        {
            address = server.Start(port, bind);
        }
        catch (IOException ex) when (ex.InnerException?.GetType().Name == "AddressInUseException")
        {
            Console.Error.WriteLine($"file server: port {port} on {bind} is taken; choose another with --file-port");
            return 1;
        }
        Console.WriteLine("file server: " + address + " serving " + server.Folder);
        server.WaitForShutdownAsync().GetAwaiter().GetResult();
        server.Stop();
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(Help);
        return 2;
    }
}
