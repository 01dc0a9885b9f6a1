/*
 * Gives the program folders, files, options and configurations that keep it from starting, and
 * checks that it answers with a short message and the right exit code instead of a stack trace. A
 * value that is wrong in itself gives 2, while a well-formed path that cannot be used gives 1.
 * Later tests cover runs that do start: one cut short before start-up ends, the frame time in the
 * log, and output free of colour marks. The constructor puts the file "a-file" into the temporary
 * folder, and several cases use it where a folder is needed.
 */
using Tavix.EndToEnd.Tests.Support;
using Tavix.Tests.Support;

namespace Tavix.EndToEnd.Tests;

/// <summary>Runs that cannot start, or stop before start-up ends, say so in one line and with the right exit code.</summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-e2e-fail-").FullName;

    /// <summary>
    /// A plain file blocks a path on every system and for every user, root included, which taking
    /// away folder permissions would not.
    /// </summary>
    public StartFailureTests() => File.WriteAllText(Path.Combine(_dir, "a-file"), "in the way");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    // "{dir}" is the test's temporary folder, which holds a file "a-file".
    public static TheoryData<string, string, string> UnusableFolders => new()
    {
        { "--data", "{dir}/a-file", "the data folder {dir}/a-file cannot be used: it is a file" },
        { "--data", "{dir}/a-file/sub", "the data folder {dir}/a-file/sub cannot be used" },
        { "--data", "/proc/self", "the data folder /proc/self cannot be used" },
        { "--log", "{dir}", "the log file {dir} cannot be written" },
        { "--log", "{dir}/a-file/tavix.log", "the log file {dir}/a-file/tavix.log cannot be written" },
    };

    /// <summary>
    /// Puts a usable --data first and the option under test last. For "--data" and "{dir}/a-file"
    /// the line therefore holds --data twice, and the expected message names the second, so the
    /// cases rely on the later value winning. For "--log" the first --data keeps the run out of the
    /// user's own data folder.
    /// </summary>
    private string[] Args(string option, string value, params string[] more)
    {
        var args = new List<string> { "--data", Data };
        args.AddRange(more);
        args.Add(option);
        args.Add(value.Replace("{dir}", _dir, StringComparison.Ordinal));
        return args.ToArray();
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_or_log_file_is_one_error_line_and_exit_1(string option, string value, string line)
    {
        var r = TavixProcess.Run(Args(option, value, "--headless", "--frames", "30"));

        Assert.Equal(1, r.ExitCode);
        var errors = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Fails on no line as well as on two, so a message followed by further complaints does not
        // pass.
        var error = Assert.Single(errors);
        Assert.Contains(line.Replace("{dir}", _dir, StringComparison.Ordinal), error);
        // Three spaces and "at" begin the lines of a .NET stack trace, which must not reach the
        // user on either stream.
        Assert.DoesNotContain("   at ", r.Output + r.Error);
    }

    [Fact]
    public void A_self_test_run_with_an_unusable_log_file_is_one_error_line_and_exit_1()
    {
        // The temporary folder itself is given as the log file; a folder cannot be opened for
        // writing, so the run has to stop there.
        var r = TavixProcess.Run(new[] { "--selftest", "--streaming", _dir, "--log", _dir });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"the log file {_dir} cannot be written", Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    [Trait("Category", "Display")]
    public void With_a_window_the_failure_is_shown_in_it_and_the_run_exits_1()
    {
        var shot = Path.Combine(_dir, "failure.png");

        // The screenshot is still asked for, since the failure has to be drawn in the window
        // before the run exits with 1.
        var r = TavixProcess.Run(new[] { "--frames", "5", "--config", ClosedAddresses.ShippedConfig(_dir), "--data", Path.Combine(_dir, "a-file"), "--screenshot", shot });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot be used: it is a file", r.Error);
        var png = PngImage.Load(shot);
        // Counts bright samples at every second pixel both ways. The text is light on a dark
        // dialog, so more than 50 of them mean that words were drawn, and the dark pixel near the
        // corner shows the dialog reaching that far.
        var light = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
                light += png[x, y].R > 200 ? 1 : 0;
        Assert.True(png[5, 5].R < 60, "the dialog covers the window");
        Assert.True(light > 50, "the dialog shows its text");
    }

    [Theory]
    [InlineData("--data", "")]
    [InlineData("--log", " ")]
    [InlineData("--streaming", "")]
    [InlineData("--file-server", "ftp://127.0.0.1:1")]
    [InlineData("--file-server", "not a url")]
    [InlineData("--gate", "ws://127.0.0.1:8620")]
    [InlineData("--gate", "127.0.0.1")]
    [InlineData("--gate", "127.0.0.1:0")]
    [InlineData("--statistics", "127.0.0.1:8622")]
    public void A_path_or_address_no_system_can_use_is_a_wrong_option(string option, string value)
    {
        // The value is passed as its own array element, so the empty string and the values with
        // spaces arrive whole.
        var r = TavixProcess.Run(new[] { "--headless", "--frames", "1", option, value });

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(option + " needs", r.Error);
    }

    [Fact]
    public void A_fixed_step_run_that_ends_before_start_up_finished_says_so_and_a_long_enough_one_does_not()
    {
        var config = Path.Combine(_dir, "offline.json");
        // Written by the test with its addresses closed, so start-up does not depend on a server.
        File.WriteAllText(config, ClosedAddresses.Into("""{ "CodeRoot": 0, "SQLRoot": 2, "ArtRoot": 2, "CodeRunMode": 0, "IsHotfix": false }"""));

        // One frame with a fixed step is over before start-up can finish.
        var cut = TavixProcess.Run(new[] { "--headless", "--fixed-step", "0.02", "--frames", "1", "--data", Data, "--config", config });
        // Start-up waits on work outside the frame loop; paced, five seconds leave it ample time, and the run
        // ends as soon as the launcher has started.
        var whole = TavixProcess.Run(new[] { "--headless", "--frames", "300", "--until", "启动器1 启动成功!", "--data", Data, "--config", config });

        // An unfinished start-up is only reported and the code stays 0, unlike a missing --until
        // text, which gives 3.
        Assert.Equal(0, cut.ExitCode);
        Assert.Contains("start-up had not finished after 1 frames", cut.Output);
        Assert.Equal(0, whole.ExitCode);
        Assert.DoesNotContain("start-up had not finished", whole.Output);
    }

    [Fact]
    public void A_paced_headless_run_times_the_work_of_a_frame_without_the_wait_for_the_frame_rate()
    {
        var log = Path.Combine(_dir, "paced.log");

        var r = TavixProcess.Run(new[] { "--headless", "--frames", "30", "--config", ClosedAddresses.ShippedConfig(_dir), "--data", Data, "--log", log });

        Assert.Equal(0, r.ExitCode);
        // Single throws when the summary is missing or written twice, so the number below comes
        // from the one summary of this run.
        var line = File.ReadLines(log).Single(l => l.Contains("30 frames: median", StringComparison.Ordinal));
        // Cuts out the number between "median " and " ms": "median 2.5 ms" gives 2.5. The
        // invariant culture keeps the point a decimal point on any machine.
        var median = double.Parse(line.Split("median ")[1].Split(" ms")[0], System.Globalization.CultureInfo.InvariantCulture);
        // Paced at 60 a second, a frame lasts 16.7 ms with the wait; the idle start page's work is far less.
        Assert.True(median < 16.0, line);
    }

    [Fact]
    public void The_log_file_and_a_piped_console_carry_no_colour_marks()
    {
        var log = Path.Combine(_dir, "plain.log");

        var r = TavixProcess.Run(new[] { "--headless", "--fixed-step", "0.02", "--frames", "60", "--config", ClosedAddresses.ShippedConfig(_dir), "--data", Data, "--log", log });

        Assert.Equal(0, r.ExitCode);
        var text = File.ReadAllText(log);
        // Shows that the game's own messages reached the log; without it, an empty log would pass
        // the checks for missing marks.
        Assert.Contains("框架版本:", text);
        Assert.DoesNotContain("<color=", text);
        Assert.DoesNotContain("<color=", r.Output);
        // The escape character with a bracket starts a terminal colour code, which a console that
        // is piped, as here, must not receive.
        Assert.DoesNotContain("\u001b[", r.Output, StringComparison.Ordinal);
    }
}
