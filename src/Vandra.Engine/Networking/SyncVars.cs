using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Vandra.Engine.Networking;

/// <summary>Returns a reference to a synchronised field of a behaviour; declare it as a static lambda.</summary>
public delegate ref T SyncFieldRef<in TOwner, T>(TOwner owner);

/// <summary>Called after a synchronised field changed: the behaviour, the old and the new value.</summary>
public delegate void SyncHook<in TOwner, in T>(TOwner owner, T oldValue, T newValue);

/// <summary>
/// The synchronised fields of one behaviour class, declared once per class in
/// <see cref="NetworkBehaviour.DeclareSyncVars"/>. Field <c>index</c> n is bit n of the dirty mask
/// and the n-th value in the serialised order; a derived class continues after its base's indices.
/// </summary>
public sealed class SyncVarSet
{
    internal readonly List<SyncEntry> Entries = new();
    private readonly object _declarer;

    internal SyncVarSet(object declarer) { _declarer = declarer; }

    public int Count => Entries.Count;

    /// <param name="index">the field's index, as passed to <see cref="NetworkBehaviour.SetSyncVar"/></param>
    /// <param name="field">static lambda returning the field by reference</param>
    /// <param name="hook">optional static lambda run when the value changes</param>
    /// <param name="maxLength">cap of a string (characters) or byte array (bytes); 0 for the default</param>
    public SyncVarSet Add<TOwner, T>(int index, SyncFieldRef<TOwner, T> field, SyncHook<TOwner, T>? hook = null, int maxLength = 0)
        where TOwner : NetworkBehaviour
    {
        ArgumentNullException.ThrowIfNull(field);
        if (index != Entries.Count)
            throw new InvalidOperationException($"sync var index {index} declared out of order; expected {Entries.Count}");
        if (index >= NetworkBehaviour.MaxSyncVars)
            throw new InvalidOperationException($"a behaviour has at most {NetworkBehaviour.MaxSyncVars} sync vars");
        if (!NetCodec.IsSupported(typeof(T)))
            throw new NotSupportedException($"sync var of type {typeof(T).Name} is not supported");
        if (ReferenceEquals(field.Target, _declarer) || (hook != null && ReferenceEquals(hook.Target, _declarer)))
            throw new InvalidOperationException("sync var accessors and hooks must be static lambdas (they are shared by every instance)");
        Entries.Add(new SyncEntry<TOwner, T>(index, field, hook, maxLength));
        return this;
    }
}

internal abstract class SyncEntry(int index)
{
    public readonly int Index = index;
    public abstract void Write(NetworkBehaviour b, NetWriter w);
    /// <summary>Reads the value, stores it and, when it changed, runs the hook if asked to.</summary>
    public abstract void Read(NetworkBehaviour b, NetReader r, bool runHook);
}

internal abstract class SyncEntry<T>(int index) : SyncEntry(index)
{
    public abstract ref T Ref(NetworkBehaviour b);
    public abstract bool HasHook { get; }
    public abstract void RunHook(NetworkBehaviour b, T oldValue, T newValue);
}

internal sealed class SyncEntry<TOwner, T>(int index, SyncFieldRef<TOwner, T> field, SyncHook<TOwner, T>? hook, int cap)
    : SyncEntry<T>(index) where TOwner : NetworkBehaviour
{
    public override ref T Ref(NetworkBehaviour b) => ref field(Unsafe.As<TOwner>(b));
    public override bool HasHook => hook != null;

    public override void RunHook(NetworkBehaviour b, T oldValue, T newValue) => hook?.Invoke(Unsafe.As<TOwner>(b), oldValue, newValue);

    public override void Write(NetworkBehaviour b, NetWriter w) => NetCodec.Write(w, field(Unsafe.As<TOwner>(b)), cap);

    public override void Read(NetworkBehaviour b, NetReader r, bool runHook)
    {
        T value = NetCodec.Read<T>(r, cap);
        ref T slot = ref field(Unsafe.As<TOwner>(b));
        if (EqualityComparer<T>.Default.Equals(slot, value)) return;
        T old = slot;
        slot = value;
        if (runHook && hook != null) b.RunHookGuarded(this, old, value);
    }
}

/// <summary>Sync var tables by behaviour class, built from the first instance of each class.</summary>
internal static class SyncVarTables
{
    private static readonly ConcurrentDictionary<Type, SyncEntry[]> Tables = new();

    public static SyncEntry[] For(NetworkBehaviour b)
    {
        var t = b.GetType();
        if (Tables.TryGetValue(t, out var table)) return table;
        var set = new SyncVarSet(b);
        b.DeclareSyncVarsInternal(set);
        table = set.Entries.ToArray();
        return Tables.GetOrAdd(t, table);
    }
}
