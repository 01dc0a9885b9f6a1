using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// This process's own connection to the X display, held while the window opens. When its GLFW cannot reach
/// the display, raylib goes on into GL calls through pointers that are unset (or left from a window closed
/// before) and the process dies; reaching the display first turns that into an error. While held, the
/// connection also keeps the X server from resetting, which it does when its last client leaves.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private const string Library = "libX11.so.6";

    private nint _display;

    private X11Display(nint display) => _display = display;

    /// <summary>
    /// Opens the display that DISPLAY names; none where windows do not go through X11. Throws
    /// <see cref="HostStartException"/> when it cannot be reached.
    /// </summary>
    public static X11Display? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        nint display;
        try
        {
            // Xlib wants this before its other calls; GLFW calling it again later does nothing.
            XInitThreads();
            display = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            throw new HostStartException("the X11 library (libX11.so.6) is missing: apt-get install libx11-6");
        }
        if (display == 0)
        {
            throw new HostStartException(string.IsNullOrEmpty(name)
                ? "the window needs an X display and DISPLAY is not set (under Wayland, Xwayland gives one)"
                : $"the X display {name} could not be opened (is its server running, and is XAUTHORITY right?)");
        }
        return new X11Display(display);
    }

    public void Dispose()
    {
        if (_display == 0)
            return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XInitThreads();

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
