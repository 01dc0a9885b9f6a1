/*
 * Starts the program through TavixProcess.Run with a command line per test and judges it from
 * outside, by exit code, captured output and error text, log file and screenshot. The codes pinned
 * here are 0 for a finished run, 1 for a window run with no display, 2 for a wrong command line
 * and 3 for an --until text that was not logged. The files a run reads or leaves sit in a
 * temporary folder that lives as long as the test.
 */
using Tavix.EndToEnd.Tests.Support;
using Tavix.Tests.Support;

namespace Tavix.EndToEnd.Tests;

/// <summary>The program as a user runs it: options, exit codes, a window and its screenshot.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases share no data
    /// folder, log or screenshot.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only a path: the tests do not create the folder, so finding it after a run shows that the
    /// program did.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    // Runs that reach no server of their own get one whose addresses are all closed.
    private string Config => ClosedAddresses.ShippedConfig(_dir);

    /// <summary>
    /// The Display category marks tests that need a real or virtual display, so a test filter can
    /// leave them out.
    /// </summary>
    [Fact]
    [Trait("Category", "Display")]
    public void A_window_run_exits_cleanly_and_writes_a_screenshot_of_the_window()
    {
        var shot = Path.Combine(_dir, "s.png");

        var r = TavixProcess.Run(new[] { "--frames", "10", "--screenshot", shot, "--config", Config, "--data", Data });

        // Assert.True rather than Assert.Equal, so that a failure prints the program's own error
        // text beside the code.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot is a real image");
        Assert.Equal((540, 960), PngImage.ReadSize(shot));
        var png = PngImage.Load(shot);
        var colours = new HashSet<(byte, byte, byte)>();
        // Samples every eighth pixel both ways, at most 120 by 68 points for a 540 by 960 image,
        // which is enough to tell a drawn page from a plain one. A window that was only cleared
        // gives a single colour.
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8)
                colours.Add((png[x, y].R, png[x, y].G, png[x, y].B));
        Assert.True(colours.Count > 2, "the start page was drawn (its background and its text), not just a cleared window");
        Assert.True(Directory.Exists(Data), "--data names the persistent data folder");
    }

    [Fact]
    [Trait("Category", "Display")]
    public void The_log_gets_the_first_frame_time_and_a_frame_time_summary()
    {
        var log = Path.Combine(_dir, "tavix.log");

        var r = TavixProcess.Run(new[] { "--frames", "20", "--config", Config, "--data", Data, "--log", log });

        Assert.Equal(0, r.ExitCode);
        var text = File.ReadAllText(log);
        Assert.Contains("first frame after", text);
        // The summary states the number of frames measured, so this also shows that --frames 20
        // ran exactly that many.
        Assert.Contains("20 frames: median", text);
        Assert.False(File.Exists(Path.Combine(Data, "tavix.log")), "--log moves the log out of the data folder");
    }

    [Fact]
    public void The_terminal_says_where_things_are_and_the_log_file_in_the_data_folder_gets_everything()
    {
        // Both runs share these arguments and the same data folder, which is what makes the second
        // one meet the first one's log. The 600 frames are an upper limit; a run that never logs
        // the launcher text would exit with 3 instead of 0.
        string[] Args(params string[] more) => new[] { "--headless", "--frames", "600", "--until", "启动器1 启动成功!", "--config", Config, "--data", Data }.Concat(more).ToArray();
        var log = Path.Combine(Path.GetFullPath(Data), "tavix.log");

        var quiet = TavixProcess.Run(Args());
        // Has to be read before the verbose run, which moves this log to tavix.log.1 and starts a
        // new one.
        var firstLog = File.ReadAllText(log);
        var verbose = TavixProcess.Run(Args("--verbose"));

        Assert.Equal(0, quiet.ExitCode);
        var lines = quiet.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The two lines are compared in order and in full: data folder first, log file second,
        // both as absolute paths.
        Assert.Equal(new[] { "data folder: " + Path.GetFullPath(Data), "log file: " + log }, lines.Take(2));
        // Assert.All passes on an empty sequence, so a quiet run may print no warnings, but
        // anything it does print after the two paths has to be one.
        Assert.All(lines.Skip(2), l => Assert.StartsWith("[warning] ", l));
        Assert.Contains("框架版本:1.0.0", firstLog, StringComparison.Ordinal);
        Assert.Contains("启动器1 启动成功!", firstLog, StringComparison.Ordinal);
        Assert.Contains("[Notice] log file: " + log, firstLog, StringComparison.Ordinal);
        // The next run starts the file afresh and keeps the one before.
        Assert.Equal(firstLog, File.ReadAllText(log + ".1"));
        Assert.Equal(0, verbose.ExitCode);
        Assert.Contains("框架版本:1.0.0", verbose.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("框架版本", quiet.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_ends_before_its_until_text_is_logged_says_which_and_exits_with_3()
    {
        // Two --until texts, of which "data folder:" is logged at start and "never logged" is not.
        // One missing text is enough for exit code 3, and the warning quotes the missing one.
        var r = TavixProcess.Run(new[] { "--headless", "--fixed-step", "0.02", "--frames", "3", "--until", "data folder:", "--until", "never logged", "--config", Config, "--data", Data });

        Assert.Equal(3, r.ExitCode);
        Assert.Contains("[warning] --until: not logged within 3 frames: \"never logged\"", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_of_a_few_frames_exits_with_0()
    {
        var r = TavixProcess.Run(new[] { "--headless", "--frames", "5", "--config", Config, "--data", Data });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
    }

    [Fact]
    public void A_headless_run_with_a_fixed_step_logs_its_frames()
    {
        var log = Path.Combine(_dir, "headless.log");

        var r = TavixProcess.Run(new[] { "--headless", "--fixed-step", "0.02", "--frames", "3", "--config", Config, "--data", Data, "--log", log });

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("3 frames: median", File.ReadAllText(log));
    }

    [Fact]
    public void Without_a_display_the_window_run_fails_with_a_clear_message()
    {
        var r = TavixProcess.Run(new[] { "--frames", "1", "--config", Config, "--data", Data }, env =>
        {
            // Both variables have to go, since either one left over from the developer's desktop
            // could give the run a display.
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Error);
        Assert.Contains("xvfb-run", r.Error);
    }

    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--frames abc", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--fixed-step -1", "--fixed-step needs a number")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--config /nonexistent/tavix.json", "does not exist")]
    [InlineData("--until", "--until needs a value")]
    [InlineData("--until=", "--until needs a value")]
    [InlineData("--verbose=1", "--verbose takes no value")]
    public void A_wrong_command_line_is_explained_and_exits_with_2(string args, string message)
    {
        // Splitting at spaces turns "--frames 0" into two arguments and leaves "--until=" as one.
        // A value that itself holds a space cannot be written in these rows.
        var r = TavixProcess.Run(args.Split(' '));

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = TavixProcess.Run(new[] { "--help" });

        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--headless", "--fixed-step", "--frames", "--screenshot", "--config", "--file-server", "--gate", "--statistics", "--data", "--streaming", "--log", "--verbose", "--until", "--selftest", "--help" })
            Assert.Contains(option, r.Output);
    }
}
