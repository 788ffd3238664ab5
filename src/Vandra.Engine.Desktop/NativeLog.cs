using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vandra.Engine.Desktop;

/// <summary>
/// Raylib's own log lines. When the window cannot be made (the display refuses the connection, no GL
/// context), raylib logs it and carries on into its GL set-up, which crashes the process on a missing GL
/// function. The line is caught here first: the game says why and stops with status 1 instead.
/// </summary>
internal static unsafe partial class NativeLog
{
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static int _minLevel = (int)TraceLogLevel.Warning;
    private static bool _opening;

    public static void Install(bool verbose)
    {
        _minLevel = verbose ? (int)TraceLogLevel.Info : (int)TraceLogLevel.Warning;
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>While set, a fatal set-up line ends the process cleanly.</summary>
    public static bool Opening { set => _opening = value; }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text;
            if (OperatingSystem.IsWindows()) text = Marshal.PtrToStringUTF8((nint)format) ?? "";
            else
            {
                byte* buffer = stackalloc byte[512];
                int n = Format(buffer, 512, format, args);
                text = n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            }
            if (level >= _minLevel) Console.Error.WriteLine((level >= (int)TraceLogLevel.Warning ? "WARNING: " : "") + text);
            if (_opening && (text.Contains("Failed to initialize", StringComparison.Ordinal) || text.Contains("Cannot load OpenGL", StringComparison.Ordinal)))
                GiveUpOpening(text);
        }
        catch (Exception) { } // nothing may escape into native code
    }

    private const string RetryVariable = "VANDRA_WINDOW_ATTEMPT";
    private const int Attempts = 3;

    /// <summary>
    /// Raylib cannot be set up again in this process, and returning would crash it. An X server that is
    /// busy accepting other clients (several games starting at once) refuses a connection for a moment,
    /// so the game starts itself again, on the same terminal, a few times before it gives up.
    /// </summary>
    private static void GiveUpOpening(string reason)
    {
        int attempt = int.TryParse(Environment.GetEnvironmentVariable(RetryVariable), out int a) ? a : 1;
        if (attempt < Attempts && Environment.ProcessPath is { } exe)
        {
            Console.Error.WriteLine("vandra: the window could not be opened (" + reason + "); trying again");
            Thread.Sleep(300 * attempt);
            var psi = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
            var args = Environment.GetCommandLineArgs();
            // Under "dotnet vandra.dll" the first argument is the program's file; a native launcher has none to add.
            int first = string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
            for (int i = first; i < args.Length; i++) psi.ArgumentList.Add(args[i]);
            psi.Environment[RetryVariable] = (attempt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                using var child = System.Diagnostics.Process.Start(psi);
                if (child != null)
                {
                    child.WaitForExit();
                    Environment.Exit(child.ExitCode);
                }
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        }
        Console.Error.WriteLine("vandra: the window could not be opened (" + reason + "); is the display still there?");
        Environment.Exit(1);
    }
}
