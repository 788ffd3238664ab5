using System.Text;

namespace Vandra.Game;

/// <summary>Switchable wrapper of the engine log; silent until the current world's game manager exists.</summary>
public static class Debuger
{
    private sealed class Switch { public bool On; }

    public static bool EnableLog
    {
        get => World.Current?.Services.Get<Switch>()?.On ?? false;
        set { if (World.Current is { } w) w.Services.GetOrAdd<Switch>().On = value; }
    }

    public static void Log(string message) { if (EnableLog) Engine.Log.Info(message); }
    public static void Log(string message, object? context) => Log(message);
    public static void LogWarning(string message) { if (EnableLog) Engine.Log.Warning(message); }
    public static void LogWarning(string message, object? context) => LogWarning(message);
    public static void LogError(string message) { if (EnableLog) Engine.Log.Error(message); }
    public static void LogError(string message, object? context) => LogError(message);
}

/// <summary>On-screen console: shows the lines written to the log while enabled.</summary>
public sealed class DebugRenderer : Component
{
    public string myLog = "";
    public readonly Queue<string> myLogQueue = new();
    private readonly StringBuilder _sb = new();

    protected override void Start() => Engine.Log.Info("Debug Renderer enabled.");
    protected override void OnEnable() => Engine.Log.Received += HandleLog;
    protected override void OnDisable() => Engine.Log.Received -= HandleLog;

    private void HandleLog(string message, string stackTrace, LogKind kind)
    {
        // A console shows the lines written inside its own world.
        if (World.Current != World) return;
        myLogQueue.Enqueue("\n [" + kind + "] : " + message);
        if (kind == LogKind.Exception) myLogQueue.Enqueue("\n" + stackTrace);
        _sb.Clear();
        foreach (var e in myLogQueue) _sb.Append(e);
        myLog = _sb.ToString();
        if (myLogQueue.Count > World.Screen.Height / 25) myLogQueue.Dequeue();
    }

    protected override void OnGUI() =>
        World.Gui.Label(new Rect(0, 0, World.Screen.Width, World.Screen.Height), myLog);
}
