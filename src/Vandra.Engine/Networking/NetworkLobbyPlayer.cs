namespace Vandra.Engine.Networking;

/// <summary>
/// The lobby's player object: one per connection, in a lobby slot, with a ready flag. It survives
/// scene changes until its connection leaves. Derived classes declare their sync vars after
/// calling the base, starting at index <see cref="SyncVarCount"/>.
/// </summary>
public class NetworkLobbyPlayer : NetworkBehaviour
{
    /// <summary>Sync vars this class declares; a derived class continues at this index.</summary>
    public const int SyncVarCount = 2;

    public byte Slot;
    public bool ReadyToBegin;
    internal bool InLobby;

    public byte NetworkSlot { get => Slot; set => SetSyncVar(ref Slot, value, 0); }
    public bool NetworkReadyToBegin { get => ReadyToBegin; set => SetSyncVar(ref ReadyToBegin, value, 1); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        vars.Add(0, static (NetworkLobbyPlayer p) => ref p.Slot);
        vars.Add(1, static (NetworkLobbyPlayer p) => ref p.ReadyToBegin, static (p, _, now) => p.ReadyChanged(now));
    }

    private void ReadyChanged(bool ready)
    {
        try { OnClientReady(ready); }
        catch (Exception ex) { Log.Exception(ex, $"{this}.OnClientReady"); }
    }

    /// <summary>Tells the server this player is ready to begin (the ready message).</summary>
    public void SendReadyToBeginMessage() => SendReady(true);

    public void SendNotReadyToBeginMessage() => SendReady(false);

    private void SendReady(bool ready)
    {
        var net = Net;
        if (net == null || !net.IsActive) { Log.Warning("[Network] ready message not sent: not connected"); return; }
        if (!HasAuthority && !(IsServer && Owner == null)) { Log.Warning("[Network] only the owner of a lobby player sends its ready message"); return; }
        net.SendLobbyReady(ready);
    }

    /// <summary>Server: removes this lobby player from its slot and destroys it on every peer.</summary>
    public void RemovePlayer()
    {
        var lobby = Net?.Lobby;
        if (lobby == null || !IsServer) { Log.Warning("[Network] lobby players are removed by the server"); return; }
        lobby.RemoveLobbyPlayer(this);
    }

    internal void EnterLobby()
    {
        if (InLobby) return;
        InLobby = true;
        try { OnClientEnterLobby(); }
        catch (Exception ex) { Log.Exception(ex, $"{this}.OnClientEnterLobby"); }
    }

    internal void ExitLobby()
    {
        if (!InLobby) return;
        InLobby = false;
        try { OnClientExitLobby(); }
        catch (Exception ex) { Log.Exception(ex, $"{this}.OnClientExitLobby"); }
    }

    /// <summary>On a client (and a host), when this player appears in the lobby scene or the lobby scene is loaded again.</summary>
    public virtual void OnClientEnterLobby() { }
    /// <summary>On a client (and a host), when the peers leave the lobby scene.</summary>
    public virtual void OnClientExitLobby() { }
    /// <summary>On a client (and a host), when the ready flag changes.</summary>
    public virtual void OnClientReady(bool readyState) { }
}
