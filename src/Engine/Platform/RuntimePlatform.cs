/*
 * Tells platforms apart, desktop players separately from editors; inserting a member renumbers
 * those after it.
 */
namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
}
