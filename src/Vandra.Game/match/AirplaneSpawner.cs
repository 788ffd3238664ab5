using Vandra.Engine.Networking;
using Vandra.Game.Player;

namespace Vandra.Game.Match;

/// <summary>
/// The level's transport plane as the battle-royale rules ask for it: <see cref="SpawnPlane"/> launches a
/// plane from a random point of the circle around this object (radius: its x scale; height: its own plus
/// <see cref="Offset"/>) across a target, and <see cref="Board"/> seats the participants in the last
/// passenger plane.
/// </summary>
public sealed class AirplaneSpawner : Component, ITransportPlane
{
    public Vector3 Offset = Vector3.UnitY;
    /// <summary>The transport plane's template (a call may name another).</summary>
    public Template? AirplaneObject;
    /// <summary>The plane the players board: the last one launched without a supply drop.</summary>
    public Airplane? Plane { get; private set; }

    protected override void Awake() => World.Services.Set(this);
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>The scene's spawner, if it has one.</summary>
    public static AirplaneSpawner? Of(World world) => world.Services.Get<AirplaneSpawner>();

    /// <summary>A random point of the launch circle, at the spawner's height, plus <see cref="Offset"/>.</summary>
    public Vector3 SpawnPoint()
    {
        float r = Transform.LossyScale.X;
        if (!float.IsFinite(r) || r < 0) r = 0;
        float a = World.Random.Range(0f, MathF.Tau);
        return Transform.Position + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r) + Offset;
    }

    bool ITransportPlane.SpawnPlane(bool drop, Vector3 passingTo) => SpawnPlane(drop, passingTo) != null;

    /// <summary>
    /// Server: launches a plane at a random point of the circle, flying level over <paramref name="passingTo"/>;
    /// with <paramref name="drop"/> it releases its supply object there. Null when this machine is not the
    /// server, there is no template, or the spawn failed.
    /// </summary>
    public Airplane? SpawnPlane(bool drop, Vector3 passingTo, Template? template = null)
    {
        var net = World.GetSystem<NetworkManager>();
        template ??= AirplaneObject;
        if (net == null || !net.IsServer || template == null || !float.IsFinite(passingTo.X + passingTo.Y + passingTo.Z)) return null;
        var start = SpawnPoint();
        GameObject go;
        try { go = net.Instantiate(template, start, Quaternion.Identity); }
        catch (InvalidOperationException ex)
        {
            Log.Warning("Spawn plane failed: " + ex.Message);
            return null;
        }
        Log.Info("Spawn plane");
        var plane = go.GetComponent<Airplane>();
        if (plane == null)
        {
            World.Lifecycle.DestroyImmediate(go);
            return null;
        }
        // Facing the target at the plane's own height, so it flies level across it.
        var dir = new Vector3(passingTo.X - start.X, 0, passingTo.Z - start.Z);
        if (dir.LengthSquared() > 1e-6f) go.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        plane.DropSupply = drop;
        plane.SetDrop(passingTo);
        plane.NetworkinitialPos = start;
        net.Spawn(go);
        if (!drop) Plane = plane;
        return plane;
    }

    /// <summary>
    /// Server: seats each of <paramref name="players"/> in the passenger plane launched last, in order (an
    /// object without a character, or one the plane refuses, is skipped with a warning). False when
    /// there is no such plane.
    /// </summary>
    public bool Board(IReadOnlyList<GameObject> players)
    {
        var plane = Plane != null && Plane ? Plane : Airplane.Of(World);
        if (plane == null || !plane.IsServer || plane.DropSupply) return false;
        plane.EnsureSeats(players.Count);
        foreach (var p in players)
        {
            var c = p.GetComponent<CharacterSystem>();
            if (c == null) continue;
            if (!plane.GetInTheVehicle(c, plane.FindOpenSeatID()))
                Log.Warning("Not seated in the plane: " + p.Name + (c.UserID.Length == 0 ? " (no user id)" : ""));
        }
        return true;
    }
}
