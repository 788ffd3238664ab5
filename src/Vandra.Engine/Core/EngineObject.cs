namespace Vandra.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and
/// converts to false, so stale references read as missing wherever they are still held.
/// </summary>
public abstract class EngineObject
{
    private static long _nextId;

    /// <summary>Creation order within the process; lookups return objects in this order.</summary>
    public long InstanceId { get; } = Interlocked.Increment(ref _nextId);

    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aa = IsAlive(a), ba = IsAlive(b);
        if (!aa || !ba) return aa == ba;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId.GetHashCode();
}
