using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace ShelfBench;

/// <summary>
/// A player's hand on the shipped program's window, through xdotool's library (xdotool finds the window):
/// buys the shelf's first stone, which opens the cutting table, presses the cut button, then holds the stone
/// and pushes it up through the saw, slowly enough that the push (sparks while the stone touches the saw)
/// lasts until shortly before the run's frames run out, so that the table fills most of the run. Places are
/// the 540 x 960 window's, as the windows lay out.
/// </summary>
public static class TableDriver
{
    public const string TableOpened = "UI:SliceStone";
    public const string FirstFrame = "first frame after";
    public const string Incision = "S2C_StoneIncisionRsp";
    private const int ShelfX = 112, ShelfY = 430, CutX = 270, CutY = 603, PushX = 270, PushFromY = 800;
    // The stone travels from under the table into the saw's cut in about 370 pixels of drag.
    private const int PushPixels = 380;
    private static readonly TimeSpan Parting = TimeSpan.FromSeconds(2.2);

    /// <summary>
    /// Plays one slice on <paramref name="game"/>'s window; ends when the slice is cut or the game has exited.
    /// Gives what the hand did, as it was done, and when the picture was taken (none: no picture).
    /// </summary>
    /// <param name="screenshot">A picture of the window late in the push, sparks flying, when ImageMagick's import is there.</param>
    public static (List<PointerAction> Hand, DateTime? Shot) Play(Process game, string logFile, int frames, string? screenshot)
    {
        var hand = new List<PointerAction>();
        DateTime? shot = null;
        var log = new LogTail(logFile);
        var started = WaitFor(game, log, FirstFrame);
        if (started == null)
            return (hand, shot);
        // The program keeps 60 frames a second from its first frame on.
        var end = TablePlay.Stamp(started) + TimeSpan.FromSeconds(frames / 60.0);
        if (WaitFor(game, log, "S2C_StonesRsp") == null)
            return (hand, shot);
        var window = WindowOf(game);
        using var mouse = new XdoHand(window);
        void Click(int x, int y)
        {
            mouse.Move(x, y);
            hand.Add(new PointerAction(DateTime.Now, x, y, true));
            mouse.Click();
            hand.Add(new PointerAction(DateTime.Now, x, y, false));
        }
        // The shelf's stones come in a few frames after the reply: press again until the table opens.
        string? table = null;
        for (var tries = 0; tries < 10 && table == null && !game.HasExited; tries++)
        {
            Thread.Sleep(400);
            Click(ShelfX, ShelfY);
            table = WaitFor(game, log, TableOpened, TimeSpan.FromMilliseconds(600));
        }
        if (table == null)
            return (hand, shot);
        // The stone comes onto the table, then the cut button sinks it and raises the saw.
        Thread.Sleep(1500);
        Click(CutX, CutY);
        Thread.Sleep(1400);
        mouse.Move(PushX, PushFromY);
        mouse.Down();
        hand.Add(new PointerAction(DateTime.Now, PushX, PushFromY, true));
        var step = (end - DateTime.Now - Parting) / PushPixels;
        if (step < TimeSpan.FromMilliseconds(5))
            step = TimeSpan.FromMilliseconds(5);
        var clock = Stopwatch.StartNew();
        var y = PushFromY;
        for (var i = 1; i <= PushPixels && !game.HasExited; i++)
        {
            var due = step * i;
            if (due > clock.Elapsed)
                Thread.Sleep(due - clock.Elapsed);
            y = PushFromY - i;
            mouse.Move(PushX, y);
            hand.Add(new PointerAction(DateTime.Now, PushX, y, null));
            if (i == PushPixels * 4 / 5 && screenshot != null)
            {
                shot = DateTime.Now;
                if (!Picture(window, screenshot))
                    shot = null;
            }
            if (i % 8 == 0 && log.Find(Incision) != null)
                break;
        }
        if (!game.HasExited)
        {
            mouse.Up();
            hand.Add(new PointerAction(DateTime.Now, PushX, y, false));
        }
        return (hand, shot);
    }

    private static string? WaitFor(Process game, LogTail log, string text, TimeSpan? within = null)
    {
        var limit = Stopwatch.StartNew();
        while (!game.HasExited && limit.Elapsed < (within ?? TimeSpan.FromSeconds(60)))
        {
            if (log.Find(text) is { } line)
                return line;
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>
    /// The game's log as far as it is written, read on from where the last look stopped: the driver looks
    /// many times a second while the program is timed, so each look reads only what came since.
    /// </summary>
    private sealed class LogTail(string path)
    {
        private readonly List<string> _lines = new();
        private readonly StringBuilder _partial = new();
        private readonly Decoder _decoder = Encoding.UTF8.GetDecoder();
        private readonly byte[] _bytes = new byte[16 * 1024];
        private readonly char[] _chars = new char[Encoding.UTF8.GetMaxCharCount(16 * 1024)];
        private long _read;

        /// <summary>The first line so far holding the text (the line still being written counts).</summary>
        public string? Find(string text)
        {
            ReadOn();
            return _lines.Find(l => l.Contains(text, StringComparison.Ordinal))
                ?? (_partial.ToString() is var last && last.Contains(text, StringComparison.Ordinal) ? last : null);
        }

        private void ReadOn()
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                stream.Position = _read;
                int n;
                while ((n = stream.Read(_bytes)) > 0)
                {
                    _read += n;
                    var count = _decoder.GetChars(_bytes, 0, n, _chars, 0);
                    foreach (var c in _chars.AsSpan(0, count))
                    {
                        if (c != '\n')
                        {
                            _partial.Append(c);
                            continue;
                        }
                        _lines.Add(_partial.ToString().TrimEnd('\r'));
                        _partial.Clear();
                    }
                }
            }
            catch (FileNotFoundException)
            {
            }
        }
    }

    private static string WindowOf(Process game)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(20) && !game.HasExited)
        {
            var found = Xdotool("search", "--onlyvisible", "--pid", game.Id).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
                return found[^1];
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("the game's window was not found (xdotool search --pid " + game.Id + ")");
    }

    private static bool Picture(string window, string file)
    {
        try
        {
            using var import = Process.Start(new ProcessStartInfo("import", ["-window", window, Path.GetFullPath(file)]) { UseShellExecute = false })!;
            import.WaitForExit();
            return import.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("table: no picture (ImageMagick's import is not installed)");
            return false;
        }
    }

    private static string Xdotool(params object[] words)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var w in words)
            start.ArgumentList.Add(Convert.ToString(w, CultureInfo.InvariantCulture)!);
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        return output;
    }
}
