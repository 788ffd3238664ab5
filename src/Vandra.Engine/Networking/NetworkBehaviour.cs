using System.Runtime.CompilerServices;

namespace Vandra.Engine.Networking;

/// <summary>
/// Base of networked components. A behaviour lives on an object with a <see cref="NetworkIdentity"/>
/// (on the same object or a parent) and gets:
/// <list type="bullet">
/// <item>synchronised fields, declared once per class in <see cref="DeclareSyncVars"/> and set through
/// <c>Network…</c> properties that call <see cref="SetSyncVar"/>; the server sends changes in its late tick,
/// hooks run on clients when a value arrives and on a host when the server sets it;</item>
/// <item>calls: <see cref="SendCommand"/> for methods marked <see cref="CommandAttribute"/>,
/// <see cref="SendRpc"/> for <see cref="ClientRpcAttribute"/>, <see cref="SendTarget"/> for <see cref="TargetRpcAttribute"/>;</item>
/// <item>start and stop notifications for server, client, authority and local player.</item>
/// </list>
/// </summary>
public abstract class NetworkBehaviour : Component
{
    public const int MaxSyncVars = 64;

    private SyncEntry[]? _syncVars;
    private CallTable? _calls;
    private ulong _hookGuard;
    internal NetworkIdentity? IdentityInternal;
    internal byte ComponentIndex;
    internal ulong DirtyMask;
    internal bool DirtyQueued;
    internal double LastSyncTime = double.NegativeInfinity;

    /// <summary>Seconds between two state sends of this behaviour; 0 sends every frame that has changes.</summary>
    public float SyncInterval { get; set; }

    /// <summary>
    /// Changes of this behaviour's fields reach the owner at once and every other client at the rate the
    /// manager's interest policy gives the object for it (<see cref="IInterestPolicy.StateInterval"/>);
    /// a client out of its interest gets the latest values when it comes back in. For state that only the
    /// owner needs at once and changes often (an inventory's counts).
    /// </summary>
    public bool StateByInterest { get; set; }

    /// <summary>The identity this behaviour belongs to (found on the object or a parent).</summary>
    public NetworkIdentity? Identity => IdentityInternal ?? GetComponentInParent<NetworkIdentity>();
    public NetworkManager? Net => IdentityInternal?.Manager;
    public uint NetId => IdentityInternal?.NetId ?? 0;
    public bool IsServer => IdentityInternal?.IsServer ?? false;
    public bool IsClient => IdentityInternal?.IsClient ?? false;
    public bool IsLocalPlayer => IdentityInternal?.IsLocalPlayer ?? false;
    public bool HasAuthority => IdentityInternal?.HasAuthority ?? false;
    /// <summary>The owning connection on the server; on a client, the connection to the server when this client owns the object.</summary>
    public NetworkConnection? Owner => IdentityInternal?.Owner;
    /// <summary>Dirty bits of fields changed since the last send.</summary>
    public ulong SyncVarDirtyBits => DirtyMask;

    internal SyncEntry[] SyncVars => _syncVars ??= SyncVarTables.For(this);
    internal CallTable Calls => _calls ??= CallTable.For(GetType());

    // Synchronised fields ----------------------------------------------------------

    /// <summary>
    /// Declares the synchronised fields of this class, once per class: <c>vars.Add(0, static (MyType b) => ref b.Field, hook)</c>.
    /// A derived class calls the base first and continues the indices.
    /// </summary>
    protected virtual void DeclareSyncVars(SyncVarSet vars) { }

    internal void DeclareSyncVarsInternal(SyncVarSet vars) => DeclareSyncVars(vars);

    /// <summary>
    /// Sets synchronised field <paramref name="index"/>. On the server a change marks the field dirty
    /// (sent at the next late tick) and, on a host, runs its hook. On a client it only sets the local value.
    /// </summary>
    protected void SetSyncVar<T>(ref T field, T value, int index)
    {
        var vars = SyncVars;
        if ((uint)index >= (uint)vars.Length) throw new ArgumentOutOfRangeException(nameof(index), $"{GetType().Name} declares {vars.Length} sync vars");
        if (vars[index] is not SyncEntry<T> entry) throw new ArgumentException($"sync var {index} of {GetType().Name} is not of type {typeof(T).Name}");
        if (!Unsafe.AreSame(ref entry.Ref(this), ref field)) throw new ArgumentException($"sync var {index} of {GetType().Name} is declared for another field");
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        T old = field;
        field = value;
        var id = IdentityInternal;
        if (id == null || !id.IsServer) return;
        MarkDirty(index);
        if (id.IsClient && entry.HasHook) RunHookGuarded(entry, old, value);
    }

    /// <summary>Marks a field changed in place (for example the contents of a byte array).</summary>
    protected void SetDirty(int index)
    {
        if ((uint)index >= (uint)SyncVars.Length) throw new ArgumentOutOfRangeException(nameof(index));
        if (IdentityInternal is { IsServer: true }) MarkDirty(index);
    }

    private void MarkDirty(int index)
    {
        DirtyMask |= 1UL << index;
        if (!DirtyQueued)
        {
            DirtyQueued = true;
            IdentityInternal!.Manager?.QueueDirty(this);
        }
    }

    internal void RunHookGuarded<T>(SyncEntry<T> entry, T old, T value)
    {
        ulong bit = 1UL << entry.Index;
        if ((_hookGuard & bit) != 0) return; // a hook that sets its own field does not run again
        _hookGuard |= bit;
        try { entry.RunHook(this, old, value); }
        catch (Exception ex) { Log.Exception(ex, $"{this} sync var hook {entry.Index}"); }
        finally { _hookGuard &= ~bit; }
    }

    internal void WriteInitial(NetWriter w)
    {
        var vars = SyncVars;
        for (int i = 0; i < vars.Length; i++) vars[i].Write(this, w);
    }

    internal void WriteDelta(NetWriter w, ulong mask)
    {
        w.WriteVarULong(mask);
        var vars = SyncVars;
        for (int i = 0; i < vars.Length; i++)
            if ((mask & (1UL << i)) != 0) vars[i].Write(this, w);
    }

    internal void ReadInitial(NetReader r)
    {
        var vars = SyncVars;
        for (int i = 0; i < vars.Length; i++) vars[i].Read(this, r, true);
    }

    internal void ReadDelta(NetReader r)
    {
        ulong mask = r.ReadVarULong();
        var vars = SyncVars;
        if (vars.Length < 64 && (mask >> vars.Length) != 0) r.Reject("dirty mask names an undeclared field");
        for (int i = 0; i < vars.Length; i++)
            if ((mask & (1UL << i)) != 0) vars[i].Read(this, r, true);
    }

    // Notifications ----------------------------------------------------------------

    /// <summary>On the server, when the object is spawned (before clients hear of it).</summary>
    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    /// <summary>On a client (and a host), when the object is spawned there with its state applied.</summary>
    public virtual void OnStartClient() { }
    public virtual void OnStopClient() { }
    /// <summary>When this object becomes the player object of this machine's connection.</summary>
    public virtual void OnStartLocalPlayer() { }
    public virtual void OnStopLocalPlayer() { }
    /// <summary>When this machine gains control of the object (<see cref="HasAuthority"/> turns on).</summary>
    public virtual void OnStartAuthority() { }
    public virtual void OnStopAuthority() { }

    // Calls --------------------------------------------------------------------------

    private NetworkManager? CallManager(string method)
    {
        var id = IdentityInternal;
        if (id == null || id.NetId == 0 || id.Manager == null || !id.Manager.IsActive)
        {
            Log.Warning($"[Network] {method} on {this}: the object is not spawned");
            return null;
        }
        return id.Manager;
    }

    private static void CheckArity(CallInfo c, int n)
    {
        if (c.ParamTypes.Length != n) throw new ArgumentException($"{c.Name} takes {c.ParamTypes.Length} arguments, not {n}");
    }

    private static void CheckArg<T>(CallInfo c, int i)
    {
        if (c.ParamTypes[i] != typeof(T)) throw new ArgumentException($"argument {i} of {c.Name} must be {c.ParamTypes[i].Name}, not {typeof(T).Name}");
    }

    private bool Begin(string method, CallKind kind, int n, out NetworkManager net, out CallInfo call, out NetWriter w)
    {
        call = Calls.Get(method, kind);
        CheckArity(call, n);
        net = CallManager(method)!;
        w = null!;
        if (net == null) return false;
        w = net.BeginCall(this, call);
        return true;
    }

    private static void Put<T>(NetWriter w, CallInfo c, int i, T value)
    {
        CheckArg<T>(c, i);
        NetCodec.Write(w, value, c.Caps[i]);
    }

    /// <summary>Asks the server to run command <paramref name="method"/>; on the server it runs at once.</summary>
    protected void SendCommand(string method)
    {
        if (Begin(method, CallKind.Command, 0, out var net, out var c, out var w)) net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1>(string method, T1 a1)
    {
        if (!Begin(method, CallKind.Command, 1, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1);
        net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1, T2>(string method, T1 a1, T2 a2)
    {
        if (!Begin(method, CallKind.Command, 2, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2);
        net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1, T2, T3>(string method, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(method, CallKind.Command, 3, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3);
        net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1, T2, T3, T4>(string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(method, CallKind.Command, 4, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4);
        net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1, T2, T3, T4, T5>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(method, CallKind.Command, 5, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4); Put(w, c, 4, a5);
        net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1, T2, T3, T4, T5, T6>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Begin(method, CallKind.Command, 6, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4); Put(w, c, 4, a5); Put(w, c, 5, a6);
        net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1, T2, T3, T4, T5, T6, T7>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (!Begin(method, CallKind.Command, 7, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4); Put(w, c, 4, a5); Put(w, c, 5, a6); Put(w, c, 6, a7);
        net.EndCall(this, c, w, null);
    }

    protected void SendCommand<T1, T2, T3, T4, T5, T6, T7, T8>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (!Begin(method, CallKind.Command, 8, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4); Put(w, c, 4, a5); Put(w, c, 5, a6); Put(w, c, 6, a7); Put(w, c, 7, a8);
        net.EndCall(this, c, w, null);
    }

    /// <summary>Runs client call <paramref name="method"/> on every client (once on a host). Server only.</summary>
    protected void SendRpc(string method)
    {
        if (Begin(method, CallKind.ClientRpc, 0, out var net, out var c, out var w)) net.EndCall(this, c, w, null);
    }

    protected void SendRpc<T1>(string method, T1 a1)
    {
        if (!Begin(method, CallKind.ClientRpc, 1, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1);
        net.EndCall(this, c, w, null);
    }

    protected void SendRpc<T1, T2>(string method, T1 a1, T2 a2)
    {
        if (!Begin(method, CallKind.ClientRpc, 2, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2);
        net.EndCall(this, c, w, null);
    }

    protected void SendRpc<T1, T2, T3>(string method, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(method, CallKind.ClientRpc, 3, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3);
        net.EndCall(this, c, w, null);
    }

    protected void SendRpc<T1, T2, T3, T4>(string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(method, CallKind.ClientRpc, 4, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4);
        net.EndCall(this, c, w, null);
    }

    protected void SendRpc<T1, T2, T3, T4, T5>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(method, CallKind.ClientRpc, 5, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4); Put(w, c, 4, a5);
        net.EndCall(this, c, w, null);
    }

    protected void SendRpc<T1, T2, T3, T4, T5, T6>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Begin(method, CallKind.ClientRpc, 6, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4); Put(w, c, 4, a5); Put(w, c, 5, a6);
        net.EndCall(this, c, w, null);
    }

    /// <summary>
    /// Runs client call <paramref name="method"/> for an event in <paramref name="area"/>: on the clients the
    /// manager's interest policy finds it relevant to and on the owners of this object and of the involved
    /// one (every client without a policy; once on a host). Server only.
    /// </summary>
    protected void SendRpcIn<T1>(NetEventArea area, string method, T1 a1)
    {
        if (!Begin(method, CallKind.ClientRpc, 1, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1);
        net.EndCall(this, c, w, null, area);
    }

    protected void SendRpcIn<T1, T2>(NetEventArea area, string method, T1 a1, T2 a2)
    {
        if (!Begin(method, CallKind.ClientRpc, 2, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2);
        net.EndCall(this, c, w, null, area);
    }

    protected void SendRpcIn<T1, T2, T3, T4>(NetEventArea area, string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(method, CallKind.ClientRpc, 4, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4);
        net.EndCall(this, c, w, null, area);
    }

    protected void SendRpcIn<T1, T2, T3, T4, T5>(NetEventArea area, string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(method, CallKind.ClientRpc, 5, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4); Put(w, c, 4, a5);
        net.EndCall(this, c, w, null, area);
    }

    /// <summary>Runs targeted call <paramref name="method"/> on the machine of <paramref name="target"/> only. Server only.</summary>
    protected void SendTarget(NetworkConnection target, string method)
    {
        if (Begin(method, CallKind.TargetRpc, 0, out var net, out var c, out var w)) net.EndCall(this, c, w, target);
    }

    protected void SendTarget<T1>(NetworkConnection target, string method, T1 a1)
    {
        if (!Begin(method, CallKind.TargetRpc, 1, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1);
        net.EndCall(this, c, w, target);
    }

    protected void SendTarget<T1, T2>(NetworkConnection target, string method, T1 a1, T2 a2)
    {
        if (!Begin(method, CallKind.TargetRpc, 2, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2);
        net.EndCall(this, c, w, target);
    }

    protected void SendTarget<T1, T2, T3>(NetworkConnection target, string method, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(method, CallKind.TargetRpc, 3, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3);
        net.EndCall(this, c, w, target);
    }

    protected void SendTarget<T1, T2, T3, T4>(NetworkConnection target, string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(method, CallKind.TargetRpc, 4, out var net, out var c, out var w)) return;
        Put(w, c, 0, a1); Put(w, c, 1, a2); Put(w, c, 2, a3); Put(w, c, 3, a4);
        net.EndCall(this, c, w, target);
    }
}
