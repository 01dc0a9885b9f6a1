/*
 * Calls the server's Main directly in the test process and checks its exit code: 3 for a port
 * already taken, 2 for a bad option. Console.Error belongs to the whole process, so each test
 * swaps it for a writer and puts it back in a finally block, even when the assertion fails.
 */
using System.Net;
using System.Net.Sockets;

namespace Server.Tests;

public sealed class ProgramTests
{
    [Theory]
    [InlineData("--gate-port")]
    [InlineData("--connect-port")]
    [InlineData("--http-port")]
    [InlineData("--file-port")]
    public void A_busy_port_gives_one_clear_line_and_a_non_zero_exit(string option)
    {
        var root = Directory.CreateTempSubdirectory("tavix-port-").FullName;
        // The listener takes a free port and holds it until the method returns, so the port is
        // busy during the call to Main.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var args = new List<string>
        {
            "--file-port", "0", "--gate-port", "0", "--connect-port", "0", "--http-port", "0",
            "--files", Path.Combine(root, "files"), "--data", Path.Combine(root, "data"), "--tables", TestTables.Write(root),
        };
        // The list starts with 0 for all four ports, and only the one under test gets the busy
        // number. For --gate-port, found at index 2, that is the value at index 3.
        args[args.IndexOf(option) + 1] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(3, Program.Main(args.ToArray()));
        }
        finally
        {
            Console.SetError(old);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails the
        // test.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("127.0.0.1:" + port, line);
        Assert.Contains("already in use", line);
    }

    [Theory]
    [InlineData("--bind", "10.0.0.1")]
    [InlineData("--gate-port", "99999")]
    [InlineData("--node-name", "a.b")]
    [InlineData("--fault-cut", "maybe")]
    [InlineData("--stats-base", "md")]
    public void A_bad_option_is_a_usage_error(string option, string value)
    {
        var old = Console.Error;
        // The message is swallowed; only the exit code counts here.
        Console.SetError(new StringWriter());
        try
        {
            Assert.Equal(2, Program.Main([option, value]));
        }
        finally
        {
            Console.SetError(old);
        }
    }
}
