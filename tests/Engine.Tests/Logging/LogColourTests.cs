/*
 * Follows colour marks of the form <color=...>text</color> from a log message to where it ends up.
 * The first test checks the two conversions in LogColour alone, ToTerminal to escape sequences and
 * Strip to plain text; the others check which of the two forms the console and file sinks put out.
 * String writers stand for the console's two streams, and the file sink writes into a temporary
 * folder that lives as long as the test instance.
 */
using Engine;

namespace Engine.Tests.Logging;

public sealed class LogColourTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own, and Dispose
    /// removes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A mark runs to the first closing tag and does not nest, so an inner opening tag and the
    /// second closing tag stay as text. A well-formed but unknown colour loses its tags, while a
    /// malformed or unclosed mark is left as it stands. Hex digits become decimal parts: FF8000
    /// gives 255;128;0.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("<color=red>不存在UI:7</color>", "\u001b[31m不存在UI:7\u001b[0m", "不存在UI:7")]
    [InlineData("a <color=green>b</color> c <color=yellow>d</color>", "a \u001b[32mb\u001b[0m c \u001b[33md\u001b[0m", "a b c d")]
    [InlineData("<color=#FF8000>x</color>", "\u001b[38;2;255;128;0mx\u001b[0m", "x")]
    [InlineData("<color=nosuch>x</color>", "x", "x")]
    [InlineData("<color=red>two\nlines</color>", "\u001b[31mtwo\nlines\u001b[0m", "two\nlines")]
    [InlineData("<color=red>unclosed", "<color=red>unclosed", "<color=red>unclosed")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "\u001b[31ma<color=blue>b\u001b[0mc</color>", "a<color=blue>bc</color>")]
    [InlineData("<color=>x</color> <color=#>y</color> <color=re d>z</color>", "<color=>x</color> <color=#>y</color> <color=re d>z</color>", "<color=>x</color> <color=#>y</color> <color=re d>z</color>")]
    [InlineData("<color=<color=red>x</color>", "<color=\u001b[31mx\u001b[0m", "<color=x")]
    [InlineData("<color=red></color>!", "\u001b[31m\u001b[0m!", "!")]
    public void Colour_marks_become_terminal_colours_or_are_left_out(string message, string terminal, string plain)
    {
        Assert.Equal(terminal, LogColour.ToTerminal(message));
        Assert.Equal(plain, LogColour.Strip(message));
    }

    // An information line is plain even on a terminal ("red" in it marks the record, not an alarm); the others
    // keep their colours there.
    [Theory]
    [InlineData(true, LogLevel.Info, "red", "")]
    [InlineData(false, LogLevel.Info, "red", "")]
    [InlineData(true, LogLevel.Notice, "\u001b[31mred\u001b[0m", "")]
    [InlineData(true, LogLevel.Warning, "[warning] \u001b[31mred\u001b[0m", "")]
    [InlineData(false, LogLevel.Warning, "[warning] red", "")]
    [InlineData(true, LogLevel.Error, "", "[error] \u001b[31mred\u001b[0m")]
    [InlineData(false, LogLevel.Error, "", "[error] red")]
    public void The_console_shows_colours_only_on_a_terminal_and_never_for_information(bool terminal, LogLevel level, string output, string error)
    {
        var o = new StringWriter();
        var e = new StringWriter();

        new ConsoleLogSink(o, e, terminal).Write(level, "<color=red>red</color>");

        // Only the line ending is trimmed, so a stray space or escape sequence would still show.
        // Both streams are compared, which also proves that a message does not appear on the other
        // one.
        Assert.Equal(output, o.ToString().TrimEnd('\n', '\r'));
        Assert.Equal(error, e.ToString().TrimEnd('\n', '\r'));
    }

    [Fact]
    public void A_quiet_console_shows_notices_warnings_and_errors_but_no_information()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // With everything off, Info is dropped and the higher levels pass. A notice carries no
        // level prefix, unlike a warning or an error.
        var sink = new ConsoleLogSink(o, e, terminal: false, everything: false);

        sink.Write(LogLevel.Info, "<color=red>框架版本:1.0.0</color>");
        sink.Write(LogLevel.Notice, "log file: /data/tavix.log");
        sink.Write(LogLevel.Warning, "start-up had not finished after 1 frames");
        sink.Write(LogLevel.Error, "下载失败");

        Assert.Equal(new[] { "log file: /data/tavix.log", "[warning] start-up had not finished after 1 frames" },
            o.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("[error] 下载失败", e.ToString().TrimEnd('\n', '\r'));
    }

    [Fact]
    public void The_log_file_gets_the_text_without_its_colour_marks()
    {
        var path = Path.Combine(_dir, "tavix.log");
        // The sink is disposed before the file is read, so the line is written out and the file
        // released.
        using (var sink = new FileLogSink(path))
            sink.Write(LogLevel.Info, "UI:<color=red>Tips TopPolicy:normal</color>");

        var line = File.ReadAllText(path);
        // Only the end of the line is compared, which leaves whatever the sink puts before the
        // level unchecked.
        Assert.EndsWith("[Info] UI:Tips TopPolicy:normal" + Environment.NewLine, line);
    }
}
