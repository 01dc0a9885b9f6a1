/*
 * Checks the server program from the outside: its exit codes, what it prints, and when its fault
 * control route exists. The first two tests call Program.Main in the test process and swap the
 * process-wide Console.Error for a writer, so they must put the old one back even on failure. The
 * last test starts real server processes, because it needs them running to send HTTP requests and
 * to inspect their output and data folder.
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
        // Port 0 makes the system pick a free port. The listener holds it until the method ends,
        // so the program cannot bind it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        // The other ports stay at 0, so only the option under test can collide.
        var args = new List<string>
        {
            "--file-port", "0", "--gate-port", "0", "--connect-port", "0", "--http-port", "0",
            "--files", Path.Combine(root, "files"), "--data", Path.Combine(root, "data"), "--tables", TestTables.Write(root),
        };
        // The value sits right after its option: --gate-port is at index 2, so index 3 is
        // replaced.
        args[args.IndexOf(option) + 1] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            // Exit code 3 stands for a port that cannot be used, apart from the 2 of a usage error
            // below.
            Assert.Equal(3, Program.Main(args.ToArray()));
        }
        finally
        {
            Console.SetError(old);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
        // Assert.Single fails on a second line, such as a stack trace, and returns the only one.
        // Dropping empty entries ignores the final line break.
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

    [Fact]
    public async Task The_program_has_a_control_route_only_with_the_faults_option_and_its_secret_stays_in_the_data_folder()
    {
        var root = Directory.CreateTempSubdirectory("tavix-faults-").FullName;
        try
        {
            var tables = TestTables.Write(root);
            using var http = new System.Net.Http.HttpClient();
            using (var plain = ServerProcess.Start(Path.Combine(root, "plain"), tables, Path.Combine(root, "files")))
            {
                // Without the option the route must look absent, hence 404; the 403 further down
                // shows that it exists but wants the secret.
                Assert.Equal(404, (int)(await http.PostAsync(plain.HttpUrl + "/control/cut?outcome=success", null)).StatusCode);
                Assert.False(File.Exists(Path.Combine(root, "plain", Program.ControlSecretFile)));
            }
            // A data folder of its own means that the secret file found here was written by the
            // second server.
            var data = Path.Combine(root, "faults");
            using var tested = ServerProcess.Start(data, tables, Path.Combine(root, "files"), "--faults");
            var file = Path.Combine(data, Program.ControlSecretFile);
            var secret = File.ReadAllText(file);
            // Only the owner may read or write the file. Windows has no such mode bits, and the
            // call is not supported there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The output must tell the user where the secret is, without showing the secret
            // itself.
            Assert.DoesNotContain(tested.Output, line => line.Contains(secret, StringComparison.Ordinal));
            Assert.Contains(tested.Output, line => line.Contains(file, StringComparison.Ordinal));
            Assert.Equal(403, (int)(await http.PostAsync(tested.HttpUrl + "/control/cut?outcome=success", null)).StatusCode);
            using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, tested.HttpUrl + "/control/cut?outcome=success");
            request.Headers.Add(GameServer.ControlSecretHeader, secret);
            Assert.Equal(200, (int)(await http.SendAsync(request)).StatusCode);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
    }
}
