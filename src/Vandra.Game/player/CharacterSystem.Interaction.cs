using Vandra.Engine.Networking;

namespace Vandra.Game.Player;

/// <summary>The character's interaction: rays from the eyes and direct use of a networked object, both checked by the server.</summary>
public partial class CharacterSystem
{
    /// <summary>Asks the server to use what lies on a short ray from the eyes.</summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        SendCommand(nameof(CmdInteractive), origin, direction);
        rayActive?.ActiveLocalRay(origin, direction);
    }

    [Command]
    private void CmdInteractive(Vector3 origin, Vector3 direction)
    {
        if (!IsAlive || rayActive == null || !float.IsFinite(origin.X + origin.Y + origin.Z + direction.X + direction.Y + direction.Z)) return;
        if (Vector3.Distance(origin, EyePosition) > 1.5f) return;
        rayActive.ActiveRay(origin, direction);
    }

    /// <summary>Asks the server to use a networked object directly (pick-up by the item list).</summary>
    public void Interactive(GameObject target)
    {
        var id = target.GetComponent<NetworkIdentity>();
        if (id != null) SendCommand(nameof(CmdDirectObjectInteractive), id.NetId);
    }

    [Command]
    private void CmdDirectObjectInteractive(uint netId)
    {
        if (!IsAlive || Net == null) return;
        var target = Net.FindIdentity(netId);
        if (target == null || Vector3.Distance(target.Transform.Position, Transform.Position) > 3f) return;
        target.GameObject.SendMessage("Pickup", this);
    }
}
