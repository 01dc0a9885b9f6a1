namespace ShelfBench;

/// <summary>The rest of a 60th of a second after a frame's work, as the game's window waits out the frame rate.</summary>
public static class Pace
{
    public const double FrameSeconds = 1.0 / 60;

    public static void Rest(double workSeconds)
    {
        var rest = FrameSeconds - workSeconds;
        if (rest > 0)
            Thread.Sleep(TimeSpan.FromSeconds(rest));
    }
}
