using Vandra.Engine.Physics;

namespace Vandra.Game.Player;

/// <summary>The walker's shape and abilities in its current body state, as the server's checks see them.</summary>
public readonly record struct MoveBody(float Height, float Radius, float StepOffset, float SlopeLimit, float JumpHeight, float Gravity);

/// <summary>
/// The server's judge of one character's position reports. Every report is measured against the time
/// that passed on the server's clock since the last report it judged: a distance budget per direction
/// grows at the movement state's speed and stops growing at <see cref="Window"/> seconds' worth, so a
/// client that falls silent banks no more than that. A ballistic state (on foot, falling) stays within
/// a jump of the ground: a report more than <see cref="LowReach"/> above the ground under it must lie
/// under the jump that could have started at the last report near the ground, which sinks under
/// gravity once the jump is over (hopping keeps coming back near the ground, hovering does not). The
/// capsule, swept from the last accepted position, must neither pass through nor end inside level
/// geometry. A report that fails changes nothing but the budgets' growth; the owner is put back at
/// <see cref="CorrectionPoint"/>.
/// </summary>
public sealed class MoveCheck
{
    /// <summary>Seconds of movement a client may bank: covers reports bunched by network jitter.</summary>
    public const float Window = 0.6f;
    /// <summary>Allowance over the states' speeds for clock drift and frame quantisation.</summary>
    public const float Tolerance = 1.1f;
    /// <summary>Metres of slack on every budget and on the height bound.</summary>
    public const float Slack = 0.5f;
    /// <summary>Seconds of network jitter and take-off delay forgiven before a jump's fall is enforced.</summary>
    public const float JumpLeeway = 0.3f;
    /// <summary>How far below the feet ground still counts as standing on it.</summary>
    public const float GroundReach = 0.3f;
    /// <summary>
    /// Height above the ground that counts as near it: a hopping walker spends more than a report
    /// interval of every hop below this, so some report of each hop is near the ground.
    /// </summary>
    public const float LowReach = 0.6f;
    /// <summary>The swept capsule is this much thinner than the walker, so touching a wall is not passing it.</summary>
    public const float Shrink = 0.1f;
    /// <summary>How far down a correction looks for ground under a position in the air.</summary>
    public const float DropReach = 200f;

    private readonly Transform _self;
    private readonly List<SceneHit> _hits = new();
    private readonly List<ColliderComponent> _overlaps = new();
    private float _horizontal, _up, _down, _budgetTime;
    // The last report near the ground: where it was, the ground's height and slope under it, and when.
    private Vector3 _lowPos;
    private float _lowGround, _lowTime, _lowSlopeTan;

    public MoveCheck(Transform self) => _self = self;

    /// <summary>The last position the server accepted.</summary>
    public Vector3 Accepted { get; private set; }
    /// <summary>Server time at which <see cref="Accepted"/> was taken.</summary>
    public float AcceptTime { get; private set; }
    public bool HasAccepted { get; private set; }
    /// <summary>Whether walkable ground lay under <see cref="Accepted"/>.</summary>
    public bool Grounded { get; private set; }
    /// <summary>Whether the ground under <see cref="Accepted"/> is too steep to stand on (the walker slides).</summary>
    public bool OnSteepGround { get; private set; }
    /// <summary>Why the last refused report was refused.</summary>
    public string LastRefusal { get; private set; } = "";

    private static readonly LayerMask Solid = CombatLayers.GroundMask;
    private static readonly LayerMask Standing = LayerMask.FromLayers(CombatLayers.World, CombatLayers.Character, CombatLayers.Vehicle);

    /// <summary>A position the server itself chose (spawn, respawn, save, correction, its own movement): the new baseline.</summary>
    public void Place(Vector3 position, float now, MoveBody body)
    {
        var ground = Probe(PhysicsSystem.Of(_self.GameObject.World), position, body);
        Take(position, now, ground, body, ballistic: false);
        _horizontal = _up = _down = Slack;
        _budgetTime = now;
    }

    /// <summary>
    /// The server moves the character itself (a fighter, the host's own player): its position is taken
    /// as it is, without probes, so the baseline is current should an owner take it over.
    /// </summary>
    public void Follow(Vector3 position, float now)
    {
        Accepted = position;
        AcceptTime = now;
        HasAccepted = true;
        Grounded = true;
        OnSteepGround = false;
        _lowPos = position;
        _lowGround = position.Y;
        _lowTime = now;
        _lowSlopeTan = 0;
        _horizontal = _up = _down = Slack;
        _budgetTime = now;
    }

    /// <summary>Judges a report made at server time <paramref name="now"/>; true when it is accepted (and becomes the baseline).</summary>
    public bool Judge(Vector3 to, float now, MoveLimits limits, MoveBody body, bool sweep)
    {
        if (!HasAccepted) { Place(to, now, body); return true; }
        Grow(now, limits);
        var d = to - Accepted;
        float horizontal = new Vector2(d.X, d.Z).Length();
        if (horizontal > _horizontal) return Refuse("too far");
        if (d.Y < 0 && -d.Y > _down) return Refuse("falls too fast");
        if (d.Y > 0 && !limits.Ballistic && d.Y > _up) return Refuse("rises too fast");
        var physics = PhysicsSystem.Of(_self.GameObject.World);
        var ground = Probe(physics, to, body);
        if (limits.Ballistic && to.Y > Ceiling(to, now, ground, limits, body)) return Refuse("above any jump");
        if (sweep && Blocked(physics, Accepted, to, body)) return Refuse("through geometry");
        _horizontal -= horizontal;
        if (d.Y < 0) _down += d.Y; else if (!limits.Ballistic) _up -= d.Y;
        Take(to, now, ground, body, limits.Ballistic);
        return true;
    }

    /// <summary>
    /// Where a refused owner is put back, which becomes the baseline: the last accepted position, or,
    /// when that is in the air, the ground under it (a position whose jump has run out is no place to
    /// resume from). Being put down grants no new jump: that takes a report from near the ground.
    /// </summary>
    public Vector3 Correct(MoveBody body)
    {
        if (Grounded || !HasAccepted) return Accepted;
        var physics = PhysicsSystem.Of(_self.GameObject.World);
        if (!TryGround(physics, Accepted + new Vector3(0, body.StepOffset + 0.05f, 0), DropReach, out var hit)) return Accepted;
        Accepted = hit.Point;
        Grounded = true;
        OnSteepGround = false;
        _lowPos = hit.Point;
        _lowGround = hit.Point.Y;
        _lowSlopeTan = 0;
        return Accepted;
    }

    private bool Refuse(string why) { LastRefusal = why; return false; }

    private void Grow(float now, MoveLimits limits)
    {
        float dt = Math.Clamp(now - _budgetTime, 0, Window);
        _budgetTime = now;
        _horizontal = Add(_horizontal, limits.Horizontal, dt);
        _down = Add(_down, limits.Fall, dt);
        _up = Add(_up, limits.Rise, dt);
    }

    private static float Add(float budget, float speed, float dt)
    {
        float rate = MathF.Max(0, speed) * Tolerance;
        return MathF.Min(budget + rate * dt, rate * Window + Slack);
    }

    /// <summary>
    /// The highest a ballistic character may be at <paramref name="to"/>: the ground under the last
    /// report near the ground, a step, what walking up a slope may add, and a jump. Near the ground
    /// (landing) the whole jump is allowed; higher up, the jump counts from that last low report, stops
    /// rising at its apex and then falls.
    /// </summary>
    private float Ceiling(Vector3 to, float now, Ground ground, MoveLimits limits, MoveBody body)
    {
        float g = MathF.Max(body.Gravity, 0.1f);
        float h = MathF.Max(body.JumpHeight, 0);
        float walked = new Vector2(to.X - _lowPos.X, to.Z - _lowPos.Z).Length();
        if (ground.Low)
            return _lowGround + body.StepOffset + walked * MathF.Tan(Math.Clamp(body.SlopeLimit, 0, 60) * MathF.PI / 180f) + h + Slack;
        float rising = MathF.Sqrt(2 * h / g);
        float over = MathF.Max(0, now - _lowTime - rising - JumpLeeway);
        // In the air, only the slope it took off from, for as long as it may have walked on before jumping.
        float climb = MathF.Min(walked, limits.Horizontal * Tolerance * JumpLeeway) * _lowSlopeTan;
        return _lowGround + body.StepOffset + climb + h - Fallen(over, g, limits.Fall) + Slack;
    }

    /// <summary>How far a body falls from rest in <paramref name="t"/> seconds under gravity, no faster than <paramref name="fastest"/>.</summary>
    public static float Fallen(float t, float g, float fastest)
    {
        if (fastest <= 0) return 0;
        float reach = fastest / g;
        return t <= reach ? 0.5f * g * t * t : 0.5f * fastest * reach + fastest * (t - reach);
    }

    private void Take(Vector3 position, float now, Ground ground, MoveBody body, bool ballistic)
    {
        Accepted = position;
        AcceptTime = now;
        HasAccepted = true;
        bool steep = ground.Under && ground.Normal.Y < MathF.Cos(Math.Clamp(body.SlopeLimit, 0, 89) * MathF.PI / 180f) - 1e-4f;
        OnSteepGround = steep && ground.Standing;
        Grounded = ground.Standing && !steep;
        // Without gravity (seats, parachutes, water) every accepted place is where a fall may start.
        if (ground.Low || !ballistic)
        {
            _lowPos = position;
            _lowTime = now;
            _lowGround = ground.Low ? ground.Height : position.Y;
            float ny = Math.Clamp(ground.Normal.Y, 0.05f, 1f);
            _lowSlopeTan = ground.Low && !steep ? MathF.Sqrt(1 - ny * ny) / ny : 0;
        }
    }

    /// <summary>What lies under the feet: standing on it, near it, its height and normal.</summary>
    private readonly record struct Ground(bool Under, bool Standing, bool Low, float Height, Vector3 Normal);

    private Ground Probe(PhysicsSystem physics, Vector3 feet, MoveBody body)
    {
        float lift = body.StepOffset + 0.05f;
        if (!TryGround(physics, feet + new Vector3(0, lift, 0), lift + LowReach, out var hit)) return new Ground(false, false, false, feet.Y, Vector3.UnitY);
        float above = feet.Y - hit.Point.Y;
        return new Ground(true, above <= GroundReach, above <= LowReach, hit.Point.Y, hit.Normal);
    }

    /// <summary>The first ground straight down: the level, a car or another character, never this one.</summary>
    private bool TryGround(PhysicsSystem physics, Vector3 from, float length, out SceneHit ground)
    {
        physics.RaycastAll(from, -Vector3.UnitY, length, Standing, _hits);
        var root = _self.Root;
        foreach (var h in _hits)
        {
            if (h.Collider == null || !h.Collider || h.Collider.Transform.Root == root) continue;
            ground = h;
            return true;
        }
        ground = default;
        return false;
    }

    /// <summary>The thinned capsule (cap centres above the feet, radius) of a body.</summary>
    public static (float low, float high, float radius) Capsule(MoveBody body)
    {
        float bottom = body.StepOffset + 0.05f, top = body.Height - 0.05f;
        float r = MathF.Max(0.05f, body.Radius - Shrink);
        if (top - bottom < 2 * r) r = MathF.Max(0.02f, (top - bottom) / 2);
        float low = bottom + r, high = MathF.Max(low, top - r);
        return (low, high, r);
    }

    /// <summary>Whether the thinned capsule meets solid level geometry on the way from one position to the other, or ends inside it.</summary>
    public bool Blocked(PhysicsSystem physics, Vector3 from, Vector3 to, MoveBody body)
    {
        var (low, high, r) = Capsule(body);
        var up = Vector3.UnitY;
        var d = to - from;
        float len = d.Length();
        if (len > 1e-4f && physics.Physics.CapsuleCast(from + up * low, from + up * high, r, d / len, len, Solid, out _)) return true;
        // Sweeps skip what they start in: a position inside a wall is never a baseline.
        for (int i = 0; i < 3; i++)
        {
            var c = to + up * (low + (high - low) * i / 2f);
            if (physics.OverlapSphere(c, r, Solid, _overlaps) > 0) return true;
        }
        return false;
    }
}
