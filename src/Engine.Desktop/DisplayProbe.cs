using System.Runtime.InteropServices;

namespace Varn.Engine.Desktop;

/// <summary>
/// Checks that a display can be reached before the window library is asked for a window: that
/// library does not fail cleanly without one.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise one line saying what is wrong.</summary>
    public static string? Check()
    {
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); use --headless, or run under xvfb-run";

        if (!string.IsNullOrEmpty(x11))
        {
            bool? x = TryConnect("libX11.so.6", "XOpenDisplay", "XCloseDisplay");
            if (x == true) return null;
            if (x == false && string.IsNullOrEmpty(wayland))
                return $"cannot open the display '{x11}'; use --headless, or run under xvfb-run";
            if (x == null && string.IsNullOrEmpty(wayland))
                return "libX11.so.6 is missing, so no window can be opened (install libx11-6), or use --headless";
        }

        bool? w = TryConnect("libwayland-client.so.0", "wl_display_connect", "wl_display_disconnect");
        return w switch
        {
            true => null,
            false => $"cannot connect to the Wayland display '{wayland}'; use --headless",
            null => "no usable display library for WAYLAND_DISPLAY (libwayland-client.so.0); use --headless",
        };
    }

    /// <summary>True: connected and closed again. False: the library refused. Null: no such library.</summary>
    static unsafe bool? TryConnect(string library, string open, string close)
    {
        if (!NativeLibrary.TryLoad(library, out IntPtr lib))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, open, out IntPtr openFn) || !NativeLibrary.TryGetExport(lib, close, out IntPtr closeFn))
                return null;
            var connect = (delegate* unmanaged<IntPtr, IntPtr>)openFn;
            IntPtr handle = connect(IntPtr.Zero);
            if (handle == IntPtr.Zero)
                return false;
            ((delegate* unmanaged<IntPtr, void>)closeFn)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
