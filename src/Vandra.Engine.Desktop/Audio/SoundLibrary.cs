using System.Runtime.InteropServices;

namespace Vandra.Engine.Desktop;

/// <summary>
/// The system sound library (ALSA) prints a page of complaints to the terminal when a machine has no
/// sound card; the game already says "audio off". This gives the library a handler that prints nothing.
/// </summary>
internal static unsafe partial class SoundLibrary
{
    private static bool _silenced;

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    private static void Quiet(nint file, int line, nint function, int err, nint fmt) { }

    public static void Silence()
    {
        if (_silenced) return;
        _silenced = true;
        try { snd_lib_error_set_handler(&Quiet); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA: nothing to silence
    }
}
