using Vandra.Engine.Networking;

namespace Vandra.Game.Player;

/// <summary>
/// What a client needs of other characters, judged from its own character on the server: near ones and
/// those in front within a rifle's reach at the full rate, the rest at a fraction, nothing past the
/// relevance range; an inventory's changes near at a few a second, within the view radius every
/// two seconds, past it not at all; shots reach the clients near their path. A client without a
/// character (joining, in a menu) gets everything, as does the character's own client.
/// </summary>
public sealed class ViewInterest : IInterestPolicy
{
    /// <summary>Within this distance a character is sent at the full rate wherever it stands.</summary>
    public float NearRadius = 40;
    /// <summary>In view and within this distance: the full rate (a rifle's reach).</summary>
    public float ViewRadius = 150;
    /// <summary>Past this distance nothing is sent (the fog hides a figure well before).</summary>
    public float RelevanceRadius = 600;
    /// <summary>Half the angle of the view cone, in degrees; wider than any field of view, for turning.</summary>
    public float ViewHalfAngle = 75;
    /// <summary>Seconds between updates: behind within the view radius, in view beyond it, and behind beyond it.</summary>
    public float BehindInterval = 0.5f, FarInterval = 0.5f, FarBehindInterval = 2f;
    /// <summary>Seconds between inventory updates of a character within the near distance, and within the view radius; none beyond.</summary>
    public float NearStateInterval = 0.25f, ViewStateInterval = 2f;
    /// <summary>A shot reaches clients this close to its path, from the muzzle to its range.</summary>
    public float ShotHearing = 60;

    /// <summary>The character a client sees the world from: its player object's, while spawned here.</summary>
    private static CharacterSystem? Viewer(NetworkConnection viewer) =>
        viewer.PlayerObject is { } p && p && p.IsSpawned && p.GameObject.GetComponent<CharacterSystem>() is { } c && c ? c : null;

    public float PoseInterval(NetworkConnection viewer, NetworkIdentity subject)
    {
        var me = Viewer(viewer);
        if (me == null || ReferenceEquals(me.Identity, subject)) return 0;
        var eye = me.Transform.Position;
        var to = subject.Transform.Position - eye;
        float d2 = to.LengthSquared();
        if (d2 <= NearRadius * NearRadius) return 0;
        if (d2 > RelevanceRadius * RelevanceRadius) return float.PositiveInfinity;
        var fwd = me.Transform.Forward;
        fwd.Y = 0;
        to.Y = 0;
        bool inView = fwd.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f
            || Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(to)) >= MathF.Cos(ViewHalfAngle * MathF.PI / 180f);
        if (d2 <= ViewRadius * ViewRadius) return inView ? 0 : BehindInterval;
        return inView ? FarInterval : FarBehindInterval;
    }

    public float StateInterval(NetworkConnection viewer, NetworkIdentity subject)
    {
        var me = Viewer(viewer);
        if (me == null || ReferenceEquals(me.Identity, subject)) return 0;
        float d2 = Vector3.DistanceSquared(subject.Transform.Position, me.Transform.Position);
        if (d2 <= NearRadius * NearRadius) return NearStateInterval;
        return d2 <= ViewRadius * ViewRadius ? ViewStateInterval : float.PositiveInfinity;
    }

    public bool Relevant(NetworkConnection viewer, in NetEventArea area)
    {
        var me = Viewer(viewer);
        return me == null || area.DistanceTo(me.Transform.Position) <= area.Radius;
    }

    /// <summary>The area a shot from <paramref name="origin"/> along <paramref name="direction"/> is heard and seen in.</summary>
    public static NetEventArea ShotArea(World world, Vector3 origin, Vector3 direction, float range, NetworkIdentity? shooter)
    {
        float hearing = NetworkManager.For(world).Interest is ViewInterest v ? v.ShotHearing : 60;
        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.Zero;
        return new NetEventArea(origin, origin + dir * Math.Clamp(range, 0, 1000), hearing, shooter);
    }
}
