/*
 * Runs the script in a RunScriptSandbox tree and reads from the recorded calls what it built and
 * started. A test first runs the script once to get a built tree, changes something, runs it again
 * and looks only at the second run's calls. Calls are recognised by how they begin, through the
 * s_builds table, so a changed build command in the script has to be changed there too. The port
 * test needs no earlier run, because the script should stop before its first call.
 */
using System.Net;
using System.Net.Sockets;
using Tavix.EndToEnd.Tests.Support;

namespace Tavix.EndToEnd.Tests;

/// <summary>What ./run.sh builds: on a tree that the last run built, nothing; after a change, the parts it touches.</summary>
public sealed class RunScriptBuildTests
{
    // What a run after a built one builds (the parts by the calls that build them), after one change to the tree.
    public static TheoryData<string, string[]> Changes => new()
    {
        { "", [] },
        { "write content/tables/Item.json", ["content"] },
        { "write tools/PackBuilder/Program.cs", ["content"] },
        { "write src/Desktop/Program.cs", ["game"] },
        { "write src/Engine.Raylib/Host.cs", ["game"] },
        { "write src/Game/Game.cs", ["content", "game"] },
        { "write src/Server/Program.cs", ["server"] },
        { "write src/Game/net/records/Reply.cs", ["server", "content", "game"] },
        { "write Directory.Build.props", ["server", "content", "game"] },
        { "delete published game", ["game"] },
        { "delete src/Server/bin/Release/net10.0/Server.dll", ["server"] },
        { "delete src/Desktop/bin/Release/net10.0/StreamingAssets/Android/Local.db", ["content"] },
        { "delete .keys/hotfix-signing.pem", ["content"] },
    };

    /// <summary>
    /// Maps the part names used in Changes to the start of the call that builds each part. The game
    /// is published and the other two are built. The order matters: the test lists the rebuilt
    /// parts in the order of this table, so a row with several parts names server before content
    /// before game.
    /// </summary>
    private static readonly Dictionary<string, string> s_builds = new()
    {
        ["server"] = "build src/Server/Server.csproj",
        ["content"] = "build tools/PackBuilder/PackBuilder.csproj",
        ["game"] = "publish src/Desktop/Desktop.csproj",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_run_builds_only_the_parts_whose_sources_or_outputs_changed_since_the_last(string change, string[] rebuilt)
    {
        using var tree = new RunScriptSandbox();
        var first = tree.Run();
        Assert.True(first.ExitCode == 0, first.Error);
        // Proves that a fresh tree gets all three parts built. Without it, a row that expects no
        // rebuild could pass because the calls were not recognised at all.
        Assert.All(s_builds.Values, b => Assert.Contains(first.Calls, c => c.StartsWith(b, StringComparison.Ordinal)));

        // Cuts at the first space only: "write src/Game/Game.cs" gives "write" and
        // "src/Game/Game.cs", while "delete published game" keeps "published game" as one name,
        // which is then swapped for the sandbox's path. The empty change gives two empty strings
        // and touches nothing.
        var (action, file) = change.Length == 0 ? ("", "") : (change[..change.IndexOf(' ')], change[(change.IndexOf(' ') + 1)..]);
        if (action == "write")
            tree.Write(file, "// changed");
        else if (action == "delete")
            File.Delete(file == "published game" ? tree.PublishedGame : Path.Combine(tree.Root, file));
        var next = tree.Run();

        Assert.True(next.ExitCode == 0, next.Error);
        // Compares the whole list, so a part built without need fails the test just as a part left
        // stale does.
        Assert.Equal(rebuilt, s_builds.Where(b => next.Calls.Any(c => c.StartsWith(b.Value, StringComparison.Ordinal))).Select(b => b.Key));
        // The desktop project is only published; a separate build of it would be a second,
        // needless one.
        Assert.DoesNotContain(next.Calls, c => c.StartsWith("build src/Desktop", StringComparison.Ordinal));
        // Then the server and the game start, the game from the publish.
        Assert.Contains(next.Calls, c => c.StartsWith("src/Server/bin/Release/net10.0/Server.dll ", StringComparison.Ordinal));
        Assert.Contains(next.Calls, c => c.Contains("/publish-linux-", StringComparison.Ordinal) && c.Contains("/tavix.dll ", StringComparison.Ordinal));
        if (rebuilt.Length == 0)
            Assert.DoesNotContain("building", next.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void TAVIX_SKIP_BUILD_builds_nothing_even_after_a_change()
    {
        using var tree = new RunScriptSandbox();
        // Leaves a complete tree, so the later run has something to start although it may build
        // nothing.
        Assert.Equal(0, tree.Run().ExitCode);
        tree.Write("src/Game/Game.cs", "// changed");

        var next = tree.Run(env => env["TAVIX_SKIP_BUILD"] = "1");

        Assert.Equal(0, next.ExitCode);
        // Both verbs are checked because the game comes from a publish call and the other parts
        // from build calls.
        Assert.DoesNotContain(next.Calls, c => c.StartsWith("build", StringComparison.Ordinal) || c.StartsWith("publish", StringComparison.Ordinal));
        Assert.Contains(next.Calls, c => c.Contains("/tavix.dll ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_taken_port_is_said_before_anything_is_built()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        // Port 0 lets the system choose a free port, whose number is known only once the listener
        // has started.
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        using var tree = new RunScriptSandbox();

        var run = tree.Run(env => env["TAVIX_GATE_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(1, run.ExitCode);
        // Assert.Single returns the one element it finds, so this checks both that there is a
        // single error line and what it says.
        Assert.Contains($"port {port} on 127.0.0.1 is taken", Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(run.Calls);
    }
}
