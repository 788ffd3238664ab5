using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>A blast: every collider in reach that a ray from the centre crosses is hit once, at full damage.</summary>
public sealed class Explosion : DamageBase
{
    public bool IgnoreTeam;
    public float Duration = 3f;
    public float Force = 100f;
    public float Radius = 30f;
    public byte Damage = 100;
    public string[] BlockerTag = [CombatLayers.SceneTag];
    private readonly List<ColliderComponent> _overlaps = new();
    private readonly List<SceneHit> _hits = new();
    private readonly HashSet<ColliderComponent> _struck = new();

    protected override void Start()
    {
        Explode();
        World.Destroy(GameObject, Duration);
    }

    public void Explode()
    {
        var physics = PhysicsSystem.Of(World);
        var center = Transform.Position;
        CombatEvents.RaiseExplosion(World, center, Radius);
        physics.OverlapSphere(center, Radius, CombatLayers.ShotMask, _overlaps);
        var targets = _overlaps.ToArray();
        // A ray toward one box may cross others on its way: each collider takes the blast once.
        _struck.Clear();
        foreach (var c in targets)
        {
            if (!c) continue;
            var to = c.Transform.Position + c.Center - center;
            float d = to.Length();
            var dir = d > 1e-4f ? to / d : Vector3.UnitY;
            physics.RaycastAll(center, dir, d + 0.2f, CombatLayers.ShotMask, _hits);
            var hits = _hits.ToArray();
            foreach (var h in hits)
            {
                if (h.Collider == null || !h.Collider || !_struck.Add(h.Collider)) continue;
                h.Collider.AttachedRigidbody?.AddExplosionForce(Force, center, Radius, 3f);
                var pack = new DamagePackage(h.Point, dir * Force, h.Normal, Damage, OwnerID, IgnoreTeam ? OwnerTeam : (byte)0);
                h.Collider.GameObject.SendMessage("OnHit", pack);
            }
        }
    }

    public bool IsBlocker(GameObject go) => Array.IndexOf(BlockerTag, go.Tag) >= 0;
}
