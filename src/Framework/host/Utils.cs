using Framework;

namespace com.pelvar.player;

/// <summary>Status bar and navigation buttons of the phone's host; on the desktop they only enter the call log.</summary>
public static class Utils
{
    public static void setStatusBarIsShow(bool show) => PhoneHost.Record("com.pelvar.player.Utils", "setStatusBarIsShow", show);

    public static void updateVirtualButton() => PhoneHost.Record("com.pelvar.player.Utils", "updateVirtualButton");
}
