using System.Runtime.InteropServices;

namespace Vandra.Engine.Desktop;

/// <summary>
/// Checks that the X display can really be opened before Raylib tries: Raylib's window code
/// crashes the process when the display named by DISPLAY is unreachable or refuses us.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenX11()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return false; // Raylib's window code needs Xlib too
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return false;
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return false;
        ((delegate* unmanaged<nint, int>)close)(display);
        return true;
    }
}
