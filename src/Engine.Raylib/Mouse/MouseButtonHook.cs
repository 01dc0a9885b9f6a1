using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Mouse;

/// <summary>
/// Every mouse button press and release of the window, as the window system reports it. Raylib only keeps
/// whether a button is down at the end of its event poll, so a press and release in one poll (a quick click,
/// a touchpad tap, xdotool's click) leave no trace there. Its GLFW is linked inside the raylib library and
/// not exported, but the library keeps its symbol table: the hook finds GLFW's setter for the button callback
/// there, puts its own callback in front of raylib's and passes every event on to raylib's unchanged.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> s_setCallback;
    private static nint s_previous;
    private static nint s_window;
    private static bool s_looked;
    private static Action<int, bool, Vector2>? s_report;

    public static bool Installed => s_window != 0;

    /// <summary>Puts the hook on the open window; false (and raylib's own reading stays) when GLFW's setter is not found.</summary>
    public static bool Install(Action<int, bool, Vector2> report)
    {
        Uninstall();
        if (!s_looked)
        {
            s_looked = true;
            s_setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)FindSetter();
        }
        var window = (nint)RL.GetWindowHandle();
        if (s_setCallback == null || window == 0)
            return false;
        s_report = report;
        s_window = window;
        s_previous = s_setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        return true;
    }

    /// <summary>Gives raylib its callback back; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (s_window == 0)
            return;
        s_setCallback(s_window, s_previous);
        s_window = 0;
        s_previous = 0;
        s_report = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_previous != 0)
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_previous)(window, button, action, mods);
        try
        {
            // Raylib's callback for the cursor ran for every move before this event: its position is this event's.
            s_report?.Invoke(button, action != 0, RL.GetMousePosition());
        }
        catch (Exception ex)
        {
            // Nothing may be thrown back into the window system's frames.
            EngineLog.LogException(ex);
        }
    }

    private static nint FindSetter()
    {
        try
        {
            if (!OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported)
                || LoadedFileOf(exported) is not { } path
                || ElfSymbols.Read(path) is not { } symbols
                || symbols.Function("GetWindowHandle") is not { } linked
                || symbols.Function("glfwSetMouseButtonCallback") is not { } setter)
                return 0;
            // Where the library was loaded: an exported function's address less the one the linker gave it.
            return (nint)((ulong)exported - linked + setter);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or IOException or FormatException)
        {
            return 0;
        }
    }

    // The file mapped at an address of this process.
    private static string? LoadedFileOf(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
                continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to)
                || at < from || at >= to)
                continue;
            var slash = line.IndexOf('/');
            return slash > 0 ? line[slash..].Trim() : null;
        }
        return null;
    }
}
