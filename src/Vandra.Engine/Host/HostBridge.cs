namespace Vandra.Engine;

/// <summary>
/// Calls into the application host by method name. The desktop has no host: every call is
/// logged by name and does nothing else. Host callbacks arrive as named messages to named objects.
/// </summary>
public class HostBridge(World world)
{
    /// <summary>Whether a real host answers calls; the desktop has none.</summary>
    public virtual bool IsPresent => false;

    /// <summary>Names of the calls made, in order (diagnostics and tests).</summary>
    public List<string> CallLog { get; } = new();

    public virtual void Call(string method, params string[] args)
    {
        if (CallLog.Count > 1000) CallLog.RemoveAt(0);
        CallLog.Add(method);
        Log.Info(args.Length == 0 ? $"host call {method}" : $"host call {method}({args.Length} args)");
    }

    /// <summary>
    /// Delivers a host callback: calls <paramref name="method"/> on the object named <paramref name="objectName"/>,
    /// an active one first, else an inactive one (a reward for a page that is closed still arrives).
    /// </summary>
    public bool Deliver(string objectName, string method, string? arg = null)
    {
        var go = world.Objects.Find(objectName) ?? world.Objects.FindIncludingInactive(objectName);
        if (go == null)
        {
            Log.Warning($"host callback {method}: no object named {objectName}");
            return false;
        }
        return go.SendMessage(method, arg);
    }
}
