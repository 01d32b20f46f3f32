using System.Runtime.InteropServices;

namespace Qelo.Platform.Render;

/// <summary>
/// Whether an X display can be opened. raylib does not survive a failed window start (it goes on
/// to use a GL context it never made), so the window host asks here first.
/// </summary>
internal static partial class X11Display
{
    const string Library = "libX11.so.6";

    /// <summary>Null when a display answers; otherwise why not, in a few words.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return "cannot open display " + display;
            _ = XCloseDisplay(handle);   // Xlib answers 0 whatever happens: nothing to check
            return null;
        }
        catch (DllNotFoundException)
        {
            return Library + " is missing";
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
