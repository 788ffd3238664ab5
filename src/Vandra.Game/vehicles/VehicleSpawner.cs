using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Vehicles;

/// <summary>A place where a car stands parked when the match starts; the level says which.</summary>
public sealed class ParkingSpot : Component
{
    /// <summary>Name of the networked car template parked here.</summary>
    public string Template = "";
}

/// <summary>
/// On the server, parks a car on every parking spot under it once the match level runs: each is grounded
/// under its spot (the wheels settle it onto its springs) and spawned for every machine.
/// </summary>
public sealed class VehicleSpawner : ServerSpawner
{
    /// <summary>Height above the ground at which a car is put down; it drops onto its wheels.</summary>
    public const float DropHeight = 0.35f;

    protected override void SpawnAll(NetworkManager net)
    {
        var physics = PhysicsSystem.Of(World);
        foreach (var spot in GetComponentsInChildren<ParkingSpot>())
        {
            var template = World.Templates.Get(spot.Template);
            if (template == null)
            {
                Log.Warning("Parking spot " + spot.GameObject.Name + ": no car template named '" + spot.Template + "'");
                continue;
            }
            var pos = spot.Transform.Position;
            if (physics.Raycast(pos + new Vector3(0, 5, 0), -Vector3.UnitY, 20, CombatLayers.GroundMask, out var ground)) pos = ground.Point;
            net.Spawn(template, pos + new Vector3(0, DropHeight, 0), spot.Transform.Rotation);
            Spawned++;
        }
    }
}
