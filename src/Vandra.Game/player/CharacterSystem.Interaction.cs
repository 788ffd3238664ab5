using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Items;

namespace Vandra.Game.Player;

/// <summary>The character's interaction: rays from the eyes and direct use of a networked object, both checked by the server (reach, lines of sight).</summary>
public partial class CharacterSystem
{
    /// <summary>Asks the server to use what lies on a short ray from the eyes.</summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        ReportPose();
        SendCommand(nameof(CmdInteractive), origin, direction);
        rayActive?.ActiveLocalRay(origin, direction);
    }

    /// <summary>The look-at ray: what lies on it, up to the first solid thing, is told "GetInfo" on this machine.</summary>
    public void Checking(Vector3 origin, Vector3 direction) => rayActive?.CheckingRay(origin, direction);

    /// <summary>How far from the eyes an interaction ray may start.</summary>
    public const float InteractOriginReach = 0.3f;

    /// <summary>Server: a ray from where the eyes see, along a real direction; it delivers to what it meets up to the first solid thing.</summary>
    [Command]
    private void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (!IsAlive || rayActive == null || !Aim.TryUnit(direction, out direction)) return;
        if (!OriginAllowed(origin, InteractOriginReach)) return;
        rayActive.ActiveRay(origin, direction);
    }

    /// <summary>Asks the server to use a networked object directly (pick-up by the item list).</summary>
    public void Interactive(GameObject target)
    {
        var id = target.GetComponent<NetworkIdentity>();
        if (id == null) return;
        ReportPose();
        SendCommand(nameof(CmdDirectObjectInteractive), id.NetId);
    }

    [Command]
    private void CmdDirectObjectInteractive(uint netId)
    {
        if (!IsAlive || Net == null) return;
        var target = Net.FindIdentity(netId);
        if (target == null || !CanReach(target.GameObject)) return;
        target.GameObject.SendMessage("Pickup", this);
    }

    /// <summary>
    /// Server: whether the eyes reach an object to use it: within the interaction distance, with a clear
    /// line to it (its collider's centre, else its position).
    /// </summary>
    public bool CanReach(GameObject target)
    {
        var col = target.GetComponent<ColliderComponent>();
        var at = target.Transform.Position + (col != null ? Vector3.Transform(col.Center, target.Transform.Rotation) : Vector3.Zero);
        float reach = rayActive?.InteractDistance ?? FPSRayActive.DefaultInteractDistance;
        return WithinReach(at, reach) && Aim.LineClear(World, ServerEyePosition, at);
    }
}
