using System.Runtime.InteropServices;

namespace Tessel.R9.Client;

/// <summary>
/// Whether the window can be opened at all, asked before the window library starts: on Linux that library needs an
/// X display, and without one it fails inside its native code and takes the process down instead of reporting.
/// </summary>
internal static class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>None when a window can be opened; otherwise why not, in one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no usable display: DISPLAY is not set (the client needs an X display; run it under Xvfb without a screen)";
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no usable display: the X library {X11} is missing";
        }

        if (display == IntPtr.Zero)
            return $"no usable display: the X display \"{name}\" cannot be opened";
        _ = XCloseDisplay(display);
        return null;
    }

    // Pointer-sized arguments only, so no marshalling and no unsafe code are involved.
    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}
