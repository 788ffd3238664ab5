using Vandra.Engine.Networking;
using Vandra.Game.Items;
using Vandra.Game.Match;

namespace Vandra.Game.Player;

/// <summary>The one leaf class of players and fighters: pills, healing and the match's death, kill-credit and respawn hooks.</summary>
public sealed class PlayerCharacter : CharacterSystem, ICharacterGameplayPart
{
    public byte Pill;
    public byte PillMax = 100;
    public byte RegetRate = 1;
    /// <summary>Point the spectator camera at the body when the local character dies.</summary>
    public bool SpectreOnDead = true;
    /// <summary>Largest pill or heal amount one command may carry, and the seconds between two.</summary>
    public const int MaxUseAmount = 100;
    public const float UseInterval = 0.5f;
    private float _lastUse = float.NegativeInfinity;

    public byte NetworkPill { get => Pill; set => SetSyncVar(ref Pill, value, CharacterSyncCount); }

    protected override void DeclareSyncVars(SyncVarSet vars)
    {
        base.DeclareSyncVars(vars);
        vars.Add(CharacterSyncCount, static (PlayerCharacter c) => ref c.Pill);
    }

    protected override void Start()
    {
        animator?.SetInteger("Shoot_Type", AttackType);
        InvokeRepeating(pillUpdate, 1, 1);
        base.Start();
    }

    public void UsePill(byte num) => SendCommand(nameof(CmdUsepill), num);
    public void UseHeal(byte num) => SendCommand(nameof(CmdUseheal), num);

    // Pills and heals come from what the server consumed (items, food); a remote client can't ask for them.
    [Command]
    private void CmdUsepill(byte num, NetworkConnection sender)
    {
        if (!sender.IsLocal || !RateOk()) return;
        ServerAddPill(num);
    }

    [Command]
    private void CmdUseheal(byte num, NetworkConnection sender)
    {
        if (!sender.IsLocal || !RateOk()) return;
        ServerHeal(num);
    }

    private bool RateOk()
    {
        if (Time.time - _lastUse < UseInterval) return false;
        _lastUse = Time.time;
        return true;
    }

    /// <summary>Server: adds pain-killer ticks, capped at <see cref="PillMax"/>; nothing for the dead.</summary>
    public void ServerAddPill(int num)
    {
        if (!IsServer || !IsAlive || HP == 0 || num <= 0) return;
        NetworkPill = (byte)Math.Min(Pill + Math.Min(num, MaxUseAmount), PillMax);
    }

    /// <summary>Server: heals, capped at full health; the dead stay dead.</summary>
    public void ServerHeal(int num)
    {
        if (!IsServer || !IsAlive || HP == 0 || num <= 0) return;
        NetworkHP = (byte)Math.Min(HP + Math.Min(num, MaxUseAmount), HPmax);
    }

    public void pillUpdate()
    {
        if (!IsServer || Pill == 0 || !IsAlive || HP == 0) return;
        if (HP < HPmax) NetworkHP = (byte)Math.Min(HPmax, HP + RegetRate);
        NetworkPill = (byte)(Pill - 1);
    }

    public override void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        var match = NetworkGameplayManager.Of(World);
        if (match != null && !match.BattleOn) return;
        base.DoApplyDamage(damage, direction, attackerID, team);
    }

    protected override bool RespawnAllowed(byte team)
    {
        var match = NetworkGameplayManager.Of(World);
        return match?.MayRespawn(team, DiedAt) ?? team == Team;
    }

    protected override void OnServerDeath(int killer, int me, string killtype)
    {
        var match = NetworkGameplayManager.Of(World);
        if (match != null)
        {
            match.CharacterKilled(this);
            match.scoreManager?.ServerScoreUpdate(LastHitByID, NetID, 1);
        }
        if (NetID != -1) RemoveCharacterData();
        GetComponent<CharacterItemDroper>()?.DropItem();
        GetComponent<ItemDropAfterDead>()?.DropItem();
    }

    protected override void OnServerRespawn(int spawner)
    {
        PlaceAt(PlayerManager.FindASpawnPoint(World, spawner), spawned: true);
        inventory?.SetupStarterItem();
    }

    public override void OnRespawn(int spawner)
    {
        GameObject.SendMessage("Respawn");
        base.OnRespawn(spawner);
    }

    public override void OnDeadBodySpawned(GameObject deadbody)
    {
        if (IsMine && SpectreOnDead) GameObject.SendMessage("OnSpectate", deadbody);
        base.OnDeadBodySpawned(deadbody);
    }

    public override void OnDestroyed()
    {
        if (IsServer && NetID != -1) NetworkGameplayManager.Of(World)?.playersManager?.RemovePlayer(NetID);
        base.OnDestroyed();
    }
}
