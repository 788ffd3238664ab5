using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Items;

namespace Vandra.Game.Player;

/// <summary>
/// The character's shots and throws: the server checks each request (the held item, its rate over
/// time, no reload running, an origin the server's own eyes can see within the muzzle's reach),
/// consumes the round or item, and every machine replays the shot.
/// </summary>
public partial class CharacterSystem
{
    /// <summary>Seconds of network jitter the fire-rate budget forgives: shots may arrive this much closer together, never faster on average.</summary>
    public const float FireJitter = 0.15f;
    /// <summary>How far from the eyes a thrown object may start (the hand reaching forward).</summary>
    public const float ThrowReach = 1.2f;
    private float _fireCredit = float.PositiveInfinity, _fireCreditTime;
    private float _lastThrowTime = float.NegativeInfinity;
    public int RefusedShots { get; private set; }
    /// <summary>Why the server refused the last shot or throw (for logs and tests).</summary>
    public string LastShotRefusal { get; private set; } = "";

    public virtual bool Reload()
    {
        var gun = inventory?.FPSEquipment;
        if (gun == null || !gun.Reload()) return false;
        animator?.SetTrigger("Reload");
        return true;
    }

    /// <summary>A new seed for a shot from the world's generator: 1 to 255 (0 means straight); every machine traces the seed it is sent.</summary>
    public byte NextSeed() => (byte)World.Random.Range(1, 256);

    /// <summary>The eyes of the character where this machine sees it, in its body state.</summary>
    public Vector3 EyePosition => Transform.Position + new Vector3(0, EyeHeight, 0);

    /// <summary>
    /// Server: where it holds the eyes to be. For a character an owner moves, above the last position the
    /// server accepted from it; for one the server moves itself, where it stands.
    /// </summary>
    public Vector3 ServerEyePosition => (!IsController && MoveJudge.HasAccepted ? MoveJudge.Accepted : Transform.Position) + new Vector3(0, EyeHeight, 0);

    /// <summary>Metres of slack on every reach from the eyes.</summary>
    public const float ReachSlack = 0.15f;

    /// <summary>
    /// Server: whether an owner's claimed origin (of a shot, a throw, an interaction ray) may be used:
    /// within <paramref name="reach"/> of the server's eyes, with nothing solid on the line from the eyes
    /// to it. The owner reports where it is just before each such command (<see cref="ReportPose"/>),
    /// so the server's eyes are its own.
    /// </summary>
    public bool OriginAllowed(Vector3 origin, float reach)
    {
        if (!Aim.Finite(origin)) return Refuse("origin not finite");
        if (!WithinReach(origin, reach)) return Refuse("origin too far from the eyes");
        if (!Aim.LineClear(World, ServerEyePosition, origin)) return Refuse("origin behind geometry");
        return true;
    }

    /// <summary>Server: whether a point lies within <paramref name="reach"/> (and <see cref="ReachSlack"/>) of the server's eyes.</summary>
    public bool WithinReach(Vector3 point, float reach) => Vector3.Distance(point, ServerEyePosition) <= reach + ReachSlack;

    private bool Refuse(string why) { LastShotRefusal = why; return false; }

    /// <summary>Fires the held gun of catalogue index <paramref name="itemIndex"/>: the server checks it and every machine replays it.</summary>
    public void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemIndex, byte seed)
    {
        ReportPose();
        SendCommand(nameof(CmddoDamagebyItemIndex), origin, direction, itemIndex, seed);
    }

    [Command]
    private void CmddoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed, NetworkConnection sender)
    {
        var gun = CheckShot(origin, ref direction, itemid);
        if (gun == null) { RefusedShots++; return; }
        // A remote shooter can't pick its spread: the server draws the seed, and keeps a straight shot (seed 0)
        // only for a gun that shoots straight when aimed.
        if (sender is { IsLocal: false } && (seed != 0 || gun.SpreadZoomMult > 0)) seed = NextSeed();
        inventory?.ServerConsumeRound();
        if (!IsClient) doDamageByItem(origin, direction, itemid, seed);
        SendRpcIn(ViewInterest.ShotArea(World, origin, direction, gun.Distance, Identity), nameof(RpcdoDamagebyItemIndex), origin, direction, itemid, seed);
    }

    /// <summary>
    /// Server checks of a client's shot: alive, the held gun with a round and no reload running, within
    /// its rate over time, an origin the eyes see within the muzzle's reach, and a real direction.
    /// </summary>
    private WeaponStats? CheckShot(Vector3 origin, ref Vector3 direction, int itemid)
    {
        if (!IsAlive || inventory == null) { Refuse("not alive"); return null; }
        var held = inventory.HeldItem;
        if (held == null || held.ItemIndex != itemid || held.Weapon == null) { Refuse("not the held gun"); return null; }
        if (!Aim.TryUnit(direction, out direction)) { Refuse("no direction"); return null; }
        float now = Time.time;
        if (!inventory.ServerReadyToFire(now)) { Refuse("reloading"); return null; }
        if (!inventory.ServerHasRound()) { Refuse("no round"); return null; }
        if (!OriginAllowed(origin, held.Weapon.MuzzleDistance)) return null;
        if (!TakeFireCredit(now, held.Weapon.FireRate)) { Refuse("faster than the gun"); return null; }
        return held.Weapon;
    }

    /// <summary>
    /// The fire-rate budget: seconds of credit grow with the server's clock up to one interval plus
    /// <see cref="FireJitter"/>, and every shot costs one interval, so shots may come a little closer
    /// together after a late one but never faster than the gun on average.
    /// </summary>
    private bool TakeFireCredit(float now, float interval)
    {
        interval = MathF.Max(interval, 1e-3f);
        float cap = interval + FireJitter;
        _fireCredit = MathF.Min(cap, float.IsPositiveInfinity(_fireCredit) ? cap : _fireCredit + MathF.Max(0, now - _fireCreditTime));
        _fireCreditTime = now;
        if (_fireCredit < interval - 1e-4f) return false;
        _fireCredit -= interval;
        return true;
    }

    [ClientRpc]
    private void RpcdoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed) => doDamageByItem(origin, direction, itemid, seed);

    private void doDamageByItem(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        var item = ItemManager.GetItem(itemid);
        var w = item?.Weapon;
        if (w == null) return;
        doDamage(origin, direction, Math.Max((byte)1, w.BulletNum), w.Spread, seed, w.Damage, w.Distance, w.MaxPenetrate, NetID, Team, itemid);
    }

    /// <summary>Server only (fighters): a shot with explicit values; clients can't ask for it.</summary>
    public void DoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (!IsServer) return;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z + direction.X + direction.Y + direction.Z + distance)) return;
        distance = Math.Clamp(distance, 0, 1000);
        if (!IsClient) doDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team, -1);
        SendRpcIn(ViewInterest.ShotArea(World, origin, direction, distance, Identity), nameof(RpcdoDamage), origin, direction, new byte[] { num, spread, seed, damage, penetrate, team }, distance, id);
    }

    public void DoDamage() => DoDamage(Transform.Position + DamageOffset, Transform.Forward, 1, 0, 1, Damage, DamageLength, Penetrate, NetID, Team);

    [ClientRpc]
    private void RpcdoDamage(Vector3 origin, Vector3 direction, [NetMaxLength(6)] byte[] p, float distance, int id)
    {
        if (p.Length != 6) return;
        doDamage(origin, direction, p[0], p[1], p[2], p[3], distance, p[4], id, p[5], -1);
    }

    private void doDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team, int itemIndex)
    {
        if (rayActive == null) return;
        var dirs = new List<Vector3>(num);
        var hits = new List<Vector3>();
        bool hit = rayActive.ShootRay(origin, direction, num, spread, seed, damage, distance, penetrate, id, team, dirs, hits);
        if (hit && DamageSound.Length > 0) SoundGate.Play(Audiosource, DamageSound[seed % DamageSound.Length]);
        CombatEvents.RaiseShot(World, new ShotInfo(this, origin, dirs, hits, itemIndex));
        GameObject.SendMessage("OnShotFired", dirs);
        if (!IsMine && itemIndex >= 0)
        {
            var item = ItemManager.GetItem(itemIndex);
            if (item?.Weapon != null) SoundGate.Play(Audiosource, item.Weapon.SoundFire);
        }
    }

    // Throwing -------------------------------------------------------------------------------

    public void RequestThrowObject(Vector3 position, Quaternion rotation, string itemID, Vector3 force)
    {
        ReportPose();
        SendCommand(nameof(CmdRequestThrowObject), position, rotation, itemID, force);
    }

    /// <summary>Server checks of a throw: alive, the throwable in hand and in the inventory, its rate, a force within its strength, from where the eyes see.</summary>
    [Command]
    private void CmdRequestThrowObject(Vector3 position, Quaternion rotation, [NetMaxLength(16)] string itemID, Vector3 force)
    {
        if (!IsAlive || inventory == null || Net == null) return;
        var item = ItemManager.GetItemDataByID(itemID);
        var t = item?.Throw;
        if (item == null || t == null || t.Projectile.Length == 0) return;
        if (inventory.HeldItem != item) { Refuse("not in hand"); return; }
        if (!Aim.Finite(force)) return;
        if (!OriginAllowed(position, ThrowReach)) return;
        if (force.Length() > MathF.Max(t.Force1, t.Force2) + 0.01f) return;
        if (Time.time - _lastThrowTime < MathF.Max(t.FireRate, 0.5f)) return;
        if (!inventory.RemoveItem(item, 1)) return;
        _lastThrowTime = Time.time;
        var template = World.Templates.Get(t.Projectile);
        if (template == null) return;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        var go = Net.Spawn(template, position, Quaternion.Normalize(rotation));
        var db = go.GetComponent<DamageBase>();
        if (db != null) { db.NetworkOwnerID = NetID; db.NetworkOwnerTeam = Team; }
        var rb = go.GetComponent<Rigidbody>();
        if (rb != null)
        {
            // The body was made where the template was built: put it where the object now is.
            rb.Teleport(go.Transform.Position, go.Transform.Rotation);
            rb.AddImpulse(force);
        }
    }
}
