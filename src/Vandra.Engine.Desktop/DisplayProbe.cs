using System.Runtime.InteropServices;

namespace Vandra.Engine.Desktop;

/// <summary>
/// Checks that the X display can really be opened before Raylib tries: Raylib's window code
/// crashes the process when the display named by DISPLAY is unreachable or refuses us.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// True when the display opens. An X server that is busy accepting other clients (several games
    /// starting at the same moment) can refuse a connection for a short while, so a refusal is tried
    /// again for up to about two seconds before the display counts as missing.
    /// </summary>
    public static bool CanOpenX11(int attempts = 20)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return false; // Raylib's window code needs Xlib too
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return false;
        for (int i = 0; i < attempts; i++)
        {
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display != 0)
            {
                ((delegate* unmanaged<nint, int>)close)(display);
                return true;
            }
            if (i + 1 < attempts) Thread.Sleep(100);
        }
        return false;
    }
}
