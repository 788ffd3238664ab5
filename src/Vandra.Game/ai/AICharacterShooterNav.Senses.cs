using Vandra.Engine.Navigation;
using Vandra.Engine.Physics;
using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>What the brain sees: targets in range and in sight, the aim, and random goals in the zone.</summary>
public sealed partial class AICharacterShooterNav
{
    private const float GroundProbeHeight = 100f;
    private const int GoalTries = 4;
    /// <summary>Longest roaming leg inside the safe circle (metres).</summary>
    public const float RoamLeg = 80f;

    private readonly List<SceneHit> _hits = new();
    private readonly List<GameObject> _candidates = new();
    private (float Distance, GameObject Target)[] _inRange = new (float, GameObject)[16];
    private Vector3 _aimPoint;

    /// <summary>The eye point: the pointer when the template gives one, else the character's eyes.</summary>
    private Vector3 PointerPosition => HasPointer ? Pointer!.Position : character?.EyePosition ?? Transform.Position;

    private bool HasPointer => Pointer != null && Pointer.GameObject;

    /// <summary>
    /// The nearest object of the target tags that is alive, has health, is not part of this fighter, is
    /// within the chase or shooting range and is in sight (or any, in rush mode); none when there is none.
    /// </summary>
    public GameObject? findTarget()
    {
        var me = Transform.Root;
        var pos = Transform.Position;
        float reach = MathF.Max(DistanceMoveTo, currentDistanceWeapon);
        float reach2 = reach * reach;
        int n = 0;
        for (int t = 0; t < TargetTag.Count; t++)
        {
            FighterTargets.Collect(World, TargetTag[t], _candidates);
            for (int i = 0; i < _candidates.Count; i++)
            {
                var go = _candidates[i];
                if (go == null || go.Transform.Root == me) continue;
                float d2 = Vector3.DistanceSquared(go.Transform.Position, pos);
                if (!(d2 <= reach2)) continue;
                var health = go.GetComponent<DamageManager>();
                if (health == null || !health.IsAlive || health.HP == 0) continue;
                if (n == _inRange.Length) Array.Resize(ref _inRange, n * 2);
                _inRange[n++] = (MathF.Sqrt(d2), go);
            }
        }
        _candidates.Clear();
        // Nearest first: the first one in sight is the choice, so far ones cost no sight test.
        for (int i = 1; i < n; i++)
        {
            var x = _inRange[i];
            int j = i - 1;
            for (; j >= 0 && _inRange[j].Distance > x.Distance; j--) _inRange[j + 1] = _inRange[j];
            _inRange[j + 1] = x;
        }
        var eye = PointerPosition;
        GameObject? choice = null;
        for (int i = 0; i < n && choice == null; i++)
            if (RushMode || canSeeTarget(eye, _inRange[i].Target)) choice = _inRange[i].Target;
        Array.Clear(_inRange, 0, n);
        return choice;
    }

    /// <summary>
    /// Whether a ray from <paramref name="pointer"/> to a point on the target (its feet plus up to a metre)
    /// meets the target before anything else; this fighter's own body does not block it.
    /// </summary>
    public bool canSeeTarget(Vector3 pointer, GameObject target)
    {
        if (target == null) return false;
        var aim = target.Transform.Position + Vector3.UnitY * (World.Random.Range(0, 100) / 100f);
        var dir = aim - pointer;
        float length = dir.Length();
        if (!(length > 1e-4f) || !float.IsFinite(length)) return false;
        var physics = PhysicsSystem.Of(World);
        var me = Transform.Root;
        var them = target.Transform.Root;
        float range = length + 1f;
        if (physics.Raycast(pointer, dir, range, CombatLayers.ShotMask, out var hit))
        {
            var root = hit.GameObject?.Transform.Root;
            if (root != me) return root != null && root == them;
        }
        else return false;
        // The ray left through this fighter's own arm or head: look past it.
        physics.RaycastAll(pointer, dir, range, CombatLayers.ShotMask, _hits);
        bool seen = false;
        for (int i = 0; i < _hits.Count; i++)
        {
            var root = _hits[i].GameObject?.Transform.Root;
            if (root == null || root == me) continue;
            seen = root == them;
            break;
        }
        _hits.Clear();
        return seen;
    }

    /// <summary>
    /// A random goal: a point inside the next safe circle put on the ground (inside the circle, at most
    /// <see cref="RoamLeg"/> away towards it), or without a zone a point of the patrol square around the
    /// start. Points off the walkable ground, or on ground this fighter cannot reach, are drawn again a few
    /// times. Also kept as the last random goal.
    /// </summary>
    public Vector3 getRandomGo()
    {
        var rng = World.Random;
        var grid = NavigationSystem.Of(World).Grid;
        var pos = Transform.Position;
        bool zone = FighterZone.Read(World, out var z);
        Vector3 goal = pos;
        for (int attempt = 0; attempt < GoalTries; attempt++)
        {
            if (zone)
            {
                float r = MathF.Sqrt(rng.NextFloat()) * z.NextRadius;
                float a = rng.NextFloat() * MathF.Tau;
                goal = z.NextCentre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                // Inside the circle a leg goes at most RoamLeg towards the point drawn (still inside: the
                // circle is convex), so paths stay short; from outside the goal is in the circle however far.
                var leg = new Vector3(goal.X - pos.X, 0, goal.Z - pos.Z);
                float length = leg.Length();
                if (length > RoamLeg && Flat(pos, z.NextCentre) <= z.NextRadius)
                    goal = new Vector3(pos.X, goal.Y, pos.Z) + leg / length * RoamLeg;
                if (PhysicsSystem.Of(World).Raycast(goal + Vector3.UnitY * GroundProbeHeight, -Vector3.UnitY, GroundProbeHeight * 2f, CombatLayers.GroundMask, out var ground))
                    goal = ground.Point;
            }
            else
            {
                float range = MathF.Max(0f, PatrolRange);
                goal = positionTemp + new Vector3(rng.Range(-range, range), 0, rng.Range(-range, range));
            }
            if (grid == null || grid.IsReachable(pos, goal, 2f)) break;
        }
        positionMoveTmp = goal;
        return goal;
    }

    /// <summary>Points the held item at the last think's aim point.</summary>
    private void AimAt(FPSItemEquipment held)
    {
        if (character == null) return;
        var d = _aimPoint - character.EyePosition;
        held.AimDirection = d.LengthSquared() > 1e-6f ? d : null;
    }

    private void FacePointer(Vector3 point)
    {
        var d = point - Pointer!.Position;
        if (d.LengthSquared() > 1e-6f) Pointer.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
