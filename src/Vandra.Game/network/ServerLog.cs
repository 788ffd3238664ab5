namespace Vandra.Game.Network;

/// <summary>
/// The dedicated server's rolling log: the latest events under the traffic line, drawn in the GUI pass.
/// Each line also goes to the engine log as a notice, so a headless server shows it on its terminal.
/// </summary>
public sealed class ServerLog : Component
{
    /// <summary>Lines longer than this are cut (an address or a name cannot flood the screen).</summary>
    public const int MaxLineLength = 160;
    /// <summary>Lines kept when there is no screen to measure.</summary>
    public const int HeadlessLines = 22;

    public string log = "";
    public string headerLog = "";
    public readonly Queue<string> myLogQueue = new();
    public float linesize = 20;
    private readonly System.Text.StringBuilder _sb = new();
    private NetworkTracer? _tracer;

    /// <summary>The current world's server log.</summary>
    public static ServerLog? instance => World.Current?.Services.Get<ServerLog>();

    protected override void Awake() => World.Services.Set(this);
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Lines the queue keeps: the screen's height in lines less two, or a fixed count headless.</summary>
    public int Capacity => World.Headless ? HeadlessLines : Math.Max(1, (int)(World.Screen.Height / Math.Max(1f, linesize)) - 2);

    public void Log(string text)
    {
        text ??= "";
        if (text.Length > MaxLineLength) text = text[..MaxLineLength] + "…";
        Engine.Log.Notice("[server] " + text);
        myLogQueue.Enqueue(text);
        _sb.Clear();
        foreach (var line in myLogQueue) _sb.Append(line).Append('\n');
        log = _sb.ToString();
        if (myLogQueue.Count > Capacity) myLogQueue.Dequeue();
    }

    protected override void OnGUI()
    {
        _tracer ??= World.Services.Get<NetworkTracer>();
        if (_tracer != null) headerLog = _tracer.Detail;
        World.Gui.Label(new Rect(10, 10, World.Screen.Width - 20, World.Screen.Height - 20), headerLog + "\n" + log);
    }
}
