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

    private static readonly object Gate = new();

    public static void Info(string message) => Write(message, "", LogKind.Log);
    public static void Warning(string message) => Write(message, "", LogKind.Warning);
    public static void Error(string message) => Write(message, "", LogKind.Error);

    public static void Exception(Exception ex, string? context = null)
    {
        var msg = context == null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(msg, ex.StackTrace ?? "", LogKind.Exception);
    }

    public static void Write(string message, string stackTrace, LogKind kind)
    {
        if (ToConsole)
        {
            lock (Gate)
            {
                var w = kind is LogKind.Error or LogKind.Exception or LogKind.Assert ? Console.Error : Console.Out;
                w.WriteLine(kind == LogKind.Log ? message : $"[{kind}] {message}");
                if (kind == LogKind.Exception && stackTrace.Length > 0) w.WriteLine(stackTrace);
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
