namespace Vandra.Game;

public delegate void EventListenerDelegate(NotifyEvent evt);

/// <summary>Names of the notifications in use.</summary>
public static class NotifyType
{
    public const string NT_UpdateCoin = "UpdateCoin";
    public const string ST_UnLockCharacter = "UnLockCharacter";
    public const string ST_UnLockLevel = "UnLockLevel";
    public const string ST_UpdateCharacterInfoPanel = "UpdateCharacterInfoPanel";
}

/// <summary>A posted notification: its name, parameters and sender.</summary>
public sealed class NotifyEvent
{
    private Dictionary<string, object?> arguments;
    private string type;
    private object? sender;

    public NotifyEvent(string type, object? sender) : this(type, null, sender) { }

    public NotifyEvent(string type, Dictionary<string, object?>? args, object? sender)
    {
        this.type = type;
        this.sender = sender;
        arguments = args ?? new Dictionary<string, object?>();
    }

    public Dictionary<string, object?> Params { get => arguments; set => arguments = value ?? new Dictionary<string, object?>(); }
    public string Type { get => type; set => type = value; }
    public object? Sender { get => sender; set => sender = value; }

    /// <summary>Same name and sender; the parameter map is shared.</summary>
    public NotifyEvent Clone() => new(type, arguments, sender);

    public override string ToString() => type + " [ " + (sender?.ToString() ?? "null") + " ] ";

    /// <summary>An integer parameter, or null when it is absent or not an integer.</summary>
    public int? IntParam(string name) => arguments.TryGetValue(name, out var v) && v is int i ? i : null;
}

/// <summary>The current world's publish/subscribe hub of named notifications, delivered synchronously.</summary>
public sealed class NotificationCenter
{
    private readonly Dictionary<string, EventListenerDelegate?> notifications = new(StringComparer.Ordinal);

    public static NotificationCenter GetInstance() =>
        (World.Current ?? throw new InvalidOperationException("no world is current")).Services.GetOrAdd<NotificationCenter>();

    public void RegisterObserver(string type, EventListenerDelegate? listener)
    {
        if (listener == null) { Debuger.LogError("registerObserver: listener不能为空"); return; }
        Debuger.Log("NotifacitionCenter: 添加监视" + type);
        notifications.TryGetValue(type, out var current);
        notifications[type] = current + listener;
    }

    public void RemoveObserver(string type, EventListenerDelegate? listener)
    {
        if (listener == null) { Debuger.LogError("removeObserver: listener不能为空"); return; }
        Debuger.Log("NotifacitionCenter: 移除监视" + type);
        if (!notifications.TryGetValue(type, out var current)) return;
        notifications[type] = current - listener;
    }

    /// <summary>Calls every listener of the event's name; a listener that throws is logged and the others still run.</summary>
    public void PostNotification(NotifyEvent evt)
    {
        if (!notifications.TryGetValue(evt.Type, out var combined) || combined == null) return;
        foreach (var d in combined.GetInvocationList())
        {
            try { ((EventListenerDelegate)d)(evt); }
            catch (Exception ex) { Debuger.LogError("Notification " + evt.Type + " listener failed: " + ex); }
        }
    }

    public void RemoveAllObservers() => notifications.Clear();

    /// <summary>Number of listeners registered under a name (diagnostics).</summary>
    public int ListenerCount(string type) =>
        notifications.TryGetValue(type, out var d) && d != null ? d.GetInvocationList().Length : 0;
}
