using System.Diagnostics;

namespace Vandra.Engine;

public enum LogKind { Error, Assert, Warning, Log, Exception }

/// <summary>Process-wide log. Lines go to the console and to every subscriber.</summary>
public static class Log
{
    /// <summary>Raised for every line: message, stack trace, kind.</summary>
    public static event Action<string, string, LogKind>? Received;

    /// <summary>When false, lines are only delivered to subscribers (tests keep the console quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>
    /// When false the console shows only notices, warnings and errors; every line still reaches the
    /// file and the subscribers (the in-game console).
    /// </summary>
    public static bool Verbose { get; set; } = true;

    /// <summary>A writer that receives every line (the log file); null for none.</summary>
    public static TextWriter? File { get; set; }

    private static readonly object Gate = new();

    public static void Info(string message) => Write(message, "", LogKind.Log);

    /// <summary>A line a player or operator needs on the terminal (version, profile, window, audio, server state).</summary>
    public static void Notice(string message) => Write(message, "", LogKind.Log, notice: true);
    public static void Warning(string message) => Write(message, "", LogKind.Warning);
    public static void Error(string message) => Write(message, "", LogKind.Error);

    public static void Exception(Exception ex, string? context = null)
    {
        var msg = context == null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(msg, ex.StackTrace ?? "", LogKind.Exception);
    }

    public static void Write(string message, string stackTrace, LogKind kind) => Write(message, stackTrace, kind, notice: false);

    private static void Write(string message, string stackTrace, LogKind kind, bool notice)
    {
        bool console = ToConsole && (Verbose || notice || kind != LogKind.Log);
        var file = File;
        if (console || file != null)
        {
            string line = kind == LogKind.Log ? message : $"[{kind}] {message}";
            bool stack = kind == LogKind.Exception && stackTrace.Length > 0;
            lock (Gate)
            {
                if (console)
                {
                    var w = kind is LogKind.Error or LogKind.Exception or LogKind.Assert ? Console.Error : Console.Out;
                    w.WriteLine(line);
                    if (stack) w.WriteLine(stackTrace);
                }
                if (file != null)
                {
                    try
                    {
                        file.WriteLine(line);
                        if (stack) file.WriteLine(stackTrace);
                        file.Flush();
                    }
                    catch (IOException) { } // a full disk must not stop the game
                    catch (ObjectDisposedException) { }
                }
            }
        }
        var handlers = Received;
        if (handlers == null) return;
        foreach (Action<string, string, LogKind> h in handlers.GetInvocationList())
        {
            try { h(message, stackTrace, kind); }
            catch (Exception ex) { Debug.WriteLine(ex); }
        }
    }
}
