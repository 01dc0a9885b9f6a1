using System.Runtime.InteropServices;

namespace ShelfBench;

/// <summary>
/// The mouse on the X display through libxdo (xdotool's own library), in this process: a move a few times a
/// second for many seconds would otherwise start as many xdotool processes on the CPUs the timed program has.
/// </summary>
public sealed class XdoHand : IDisposable
{
    private const string Library = "libxdo.so.3";
    private const int Left = 1;
    private readonly nint _xdo;
    private readonly nuint _window;

    /// <param name="window">The X window the places are in, as xdotool's search names it.</param>
    public XdoHand(string window)
    {
        _window = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
        // No name: the display the environment names.
        _xdo = xdo_new(0);
        if (_xdo == 0)
            throw new InvalidOperationException("libxdo could not open the display");
    }

    /// <summary>To (x, y) of the window, in its pixels.</summary>
    public void Move(int x, int y) => Check(xdo_move_mouse_relative_to_window(_xdo, _window, x, y), "move");

    public void Down() => Check(xdo_mouse_down(_xdo, 0, Left), "press");

    public void Up() => Check(xdo_mouse_up(_xdo, 0, Left), "release");

    /// <summary>Press and release where the pointer is, as xdotool's click.</summary>
    public void Click() => Check(xdo_click_window(_xdo, 0, Left), "click");

    private static void Check(int result, string what)
    {
        if (result != 0)
            throw new InvalidOperationException("libxdo: the " + what + " failed");
    }

    public void Dispose() => xdo_free(_xdo);

    [DllImport(Library)]
    private static extern nint xdo_new(nint display);

    [DllImport(Library)]
    private static extern int xdo_move_mouse_relative_to_window(nint xdo, nuint window, int x, int y);

    [DllImport(Library)]
    private static extern int xdo_mouse_down(nint xdo, nuint window, int button);

    [DllImport(Library)]
    private static extern int xdo_mouse_up(nint xdo, nuint window, int button);

    [DllImport(Library)]
    private static extern int xdo_click_window(nint xdo, nuint window, int button);

    [DllImport(Library)]
    private static extern void xdo_free(nint xdo);
}
