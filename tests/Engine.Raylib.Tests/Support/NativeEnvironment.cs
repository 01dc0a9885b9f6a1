using System.Runtime.InteropServices;

namespace Tavix.Tests.Support;

/// <summary>
/// Sets an environment variable for native code too: .NET keeps its own copy on Unix, and what Xlib and
/// GLFW read is the C library's.
/// </summary>
public static class NativeEnvironment
{
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsLinux())
            return;
        var result = value == null ? unsetenv(name) : setenv(name, value, 1);
        if (result != 0)
            throw new InvalidOperationException($"{name} could not be set (errno {Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int unsetenv(string name);
}
