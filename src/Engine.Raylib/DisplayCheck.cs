namespace Engine.Raylib;

/// <summary>Tells before a window is opened whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "no display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " +
        "Run from a desktop session, or under a virtual display with " +
        "xvfb-run -a -s \"-screen 0 1280x1024x24\" (Debian packages xvfb and xauth), or pass --headless.";

    /// <summary>Why no window can be opened with this environment, or none when one can.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        // Windows and macOS always have their own display server.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return null;
        return string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? NoDisplayMessage
            : null;
    }

    /// <summary>Throws <see cref="HostStartException"/> when the process has no display.</summary>
    public static void Require()
    {
        var problem = Problem(Environment.GetEnvironmentVariable);
        if (problem != null)
            throw new HostStartException(problem);
    }
}
