using System.Runtime.InteropServices;

namespace Vandra.Engine.Desktop;

/// <summary>
/// Checks that the X display can really be opened before Raylib tries: Raylib's window code
/// crashes the process when the display named by DISPLAY is unreachable or refuses us.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>True when the display opens (see <see cref="Hold"/>).</summary>
    public static bool CanOpenX11()
    {
        var held = Hold();
        held?.Dispose();
        return held != null;
    }

    /// <summary>
    /// A connection to the display, kept open until disposed; null when it cannot be opened. An X server
    /// that lost its last client resets itself and refuses connections for a moment (Xvfb does), and one
    /// busy accepting other clients can too: a refusal is tried again for up to about two seconds. Holding
    /// the connection while the window is made keeps the server from resetting under raylib's own one.
    /// </summary>
    public static IDisposable? Hold(int attempts = 20)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return null; // Raylib's window code needs Xlib too
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return null;
        for (int i = 0; i < attempts; i++)
        {
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display != 0) return new Connection(display, close);
            if (i + 1 < attempts) Thread.Sleep(100);
        }
        return null;
    }

    private sealed class Connection(nint display, nint close) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display == 0) return;
            ((delegate* unmanaged<nint, int>)close)(_display);
            _display = 0;
        }
    }
}
