using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>A blast: every collider in reach is hit once per ray that crosses it, at full damage.</summary>
public sealed class Explosion : DamageBase
{
    public bool IgnoreTeam;
    public float Duration = 3f;
    public float Force = 100f;
    public float Radius = 30f;
    public byte Damage = 100;
    public string[] BlockerTag = [CombatLayers.SceneTag];
    private static readonly List<ColliderComponent> Overlaps = new();
    private static readonly List<SceneHit> Hits = new();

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
        physics.OverlapSphere(center, Radius, CombatLayers.ShotMask, Overlaps);
        var targets = Overlaps.ToArray();
        foreach (var c in targets)
        {
            if (!c) continue;
            var to = c.Transform.Position + c.Center - center;
            float d = to.Length();
            var dir = d > 1e-4f ? to / d : Vector3.UnitY;
            physics.RaycastAll(center, dir, d + 0.2f, CombatLayers.ShotMask, Hits);
            var hits = Hits.ToArray();
            foreach (var h in hits)
            {
                if (h.Collider == null || !h.Collider) continue;
                h.Collider.AttachedRigidbody?.AddExplosionForce(Force, center, Radius, 3f);
                var pack = new DamagePackage(h.Point, dir * Force, h.Normal, Damage, OwnerID, IgnoreTeam ? OwnerTeam : (byte)0);
                h.Collider.GameObject.SendMessage("OnHit", pack);
            }
        }
    }

    public bool IsBlocker(GameObject go) => Array.IndexOf(BlockerTag, go.Tag) >= 0;
}
