using System.Security.Cryptography;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>
/// A computer-controlled fighter: the <see cref="Fighting"/> switch and the slot its behaviour fills,
/// and, on the server, its way out of the transport plane: it jumps at a point of the route drawn when it
/// is seated, and opens the parachute at a height drawn at the jump.
/// </summary>
public sealed class Fighter : Component, ICharacterGameplayPart
{
    /// <summary>Prefix of the fighters' user ids.</summary>
    public const string UserIDPrefix = "bot-";

    /// <summary>Whether the fighter looks for targets (off until it is equipped).</summary>
    public bool Fighting;
    /// <summary>The behaviour that drives the fighter, when it has one.</summary>
    public Component? Brain;
    /// <summary>Share of the plane's eject distance within which the jump point is drawn.</summary>
    public float JumpFrom = 0.15f, JumpTo = 0.98f;
    /// <summary>Heights above the ground between which the parachute opening is drawn.</summary>
    public float ParachuteHeightMin = 50, ParachuteHeightMax = 110;
    /// <summary>The distance along the route at which it jumps; negative until drawn.</summary>
    public float JumpAt = -1;
    /// <summary>The height above the ground at which it opens the parachute; negative until drawn.</summary>
    public float ParachuteHeight = -1;
    private const float ProbeInterval = 0.1f;
    private CharacterSystem? _character;
    private CharacterSkyDriving? _sky;
    private float _nextProbe;

    protected override void Awake()
    {
        _character = GetComponent<CharacterSystem>();
        _sky = GetComponent<CharacterSkyDriving>();
    }

    /// <summary>A user id no character of the world has: "bot-" and twelve random hexadecimal digits.</summary>
    public static string NewUserID(World world)
    {
        while (true)
        {
            var id = UserIDPrefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
            bool taken = false;
            foreach (var c in CharacterSystem.All(world)) if (c.UserID == id) { taken = true; break; }
            if (!taken) return id;
        }
    }

    protected override void Update()
    {
        var c = _character;
        var sky = _sky;
        if (c == null || sky == null || !c.IsServer || !c.IsAlive) return;
        if (sky.Ride is Airplane plane)
        {
            var rng = World.Random;
            if (JumpAt < 0) JumpAt = rng.Range(JumpFrom, JumpTo) * plane.EjectDistance;
            if (plane.Travelled >= JumpAt) plane.TakeOut(c);
            return;
        }
        if (!sky.IsFalling || sky.Released) return;
        if (ParachuteHeight < 0) ParachuteHeight = World.Random.Range(ParachuteHeightMin, ParachuteHeightMax);
        var now = Time.time;
        if (now < _nextProbe) return;
        _nextProbe = now + ProbeInterval;
        var physics = Engine.Physics.PhysicsSystem.Of(World);
        bool near = physics.Raycast(Transform.Position, -Vector3.UnitY, ParachuteHeight, CombatLayers.GroundMask, out _);
        if (near) sky.ReleaseParachute();
    }
}
