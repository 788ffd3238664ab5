using System.Numerics;

namespace Vandra.Engine.Networking;

/// <summary>
/// A behaviour whose position and yaw travel on the pose stream instead of the reliable state: per
/// client, at the rate the manager's <see cref="IInterestPolicy"/> gives, quantised, and as a change
/// against the last pose that client acknowledged. The first such behaviour of an object is used.
/// </summary>
public interface IPoseSynced
{
    /// <summary>Server: the pose to send (position in metres, yaw in degrees).</summary>
    Vector3 SyncedPosition { get; }
    float SyncedYaw { get; }
    /// <summary>Client: a newer pose arrived (already dequantised).</summary>
    void ApplySyncedPose(Vector3 position, float yaw);
}

/// <summary>
/// Decides, on the server, what each client needs: how often it gets an object's pose and whether an
/// event (a shot, a blast) reaches it. Without one every client gets everything at the full rate.
/// </summary>
public interface IInterestPolicy
{
    /// <summary>
    /// Seconds between two pose updates of <paramref name="subject"/> to <paramref name="viewer"/>:
    /// 0 for every change, <see cref="float.PositiveInfinity"/> for none. Asked a few times a second per pair.
    /// </summary>
    float PoseInterval(NetworkConnection viewer, NetworkIdentity subject);

    /// <summary>
    /// Seconds between two sends of interest-paced state (<see cref="NetworkBehaviour.StateByInterest"/>) of
    /// <paramref name="subject"/> to <paramref name="viewer"/>, on the same terms; the object's owner gets it at once.
    /// </summary>
    float StateInterval(NetworkConnection viewer, NetworkIdentity subject);

    /// <summary>Whether an event in <paramref name="area"/> reaches <paramref name="viewer"/>. The owner of the sending object and of <see cref="NetEventArea.Involved"/> always get it.</summary>
    bool Relevant(NetworkConnection viewer, in NetEventArea area);
}

/// <summary>Where an event happens: the segment from <see cref="From"/> to <see cref="To"/> (a point when equal) widened by <see cref="Radius"/>.</summary>
public readonly record struct NetEventArea(Vector3 From, Vector3 To, float Radius, NetworkIdentity? Involved = null)
{
    public static NetEventArea At(Vector3 point, float radius, NetworkIdentity? involved = null) => new(point, point, radius, involved);

    /// <summary>Distance from <paramref name="p"/> to the segment.</summary>
    public float DistanceTo(Vector3 p)
    {
        var d = To - From;
        float len2 = d.LengthSquared();
        float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector3.Dot(p - From, d) / len2, 0, 1);
        return Vector3.Distance(p, From + d * t);
    }
}

/// <summary>A pose as it goes on the wire: centimetres per axis and a 16-bit yaw.</summary>
internal readonly record struct QuantPose(int X, int Y, int Z, ushort Yaw)
{
    /// <summary>Largest coordinate sent, in centimetres (±10 km).</summary>
    public const int Limit = 1_000_000;

    public static QuantPose From(Vector3 p, float yawDegrees)
    {
        static int Cm(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v * 100f), -Limit, Limit) : 0;
        float y = float.IsFinite(yawDegrees) ? yawDegrees % 360f : 0;
        if (y < 0) y += 360f;
        return new QuantPose(Cm(p.X), Cm(p.Y), Cm(p.Z), (ushort)((int)MathF.Round(y * (65536f / 360f)) & 0xFFFF));
    }

    public Vector3 Position => new(X * 0.01f, Y * 0.01f, Z * 0.01f);
    public float YawDegrees => Yaw * (360f / 65536f);
}

/// <summary>Server: what one client has of the pose stream: the packets in flight and, per object, the pose it acknowledged.</summary>
internal sealed class PoseView
{
    /// <summary>Packets remembered for their acknowledgements; a baseline older than this many packets is not used.</summary>
    public const int History = 32;

    public sealed class Slot
    {
        public QuantPose Base, Sent;
        public uint BaseSeq, SentSeq;
        public bool HasBase, HasSent;
        public double SentAt, NextDue, IntervalAt = double.NegativeInfinity;
        public float Interval;
    }

    public sealed class Packet
    {
        public uint Seq;
        public bool Live;
        public readonly List<(uint NetId, QuantPose Pose)> Entries = new();
    }

    public readonly Dictionary<uint, Slot> Slots = new();
    public readonly Packet[] Packets = CreatePackets();
    /// <summary>Sequence number of the last packet sent (the first is 1).</summary>
    public uint Seq;
    public double NextPacket;
    public long Acked, StaleAcks;

    private static Packet[] CreatePackets()
    {
        var p = new Packet[History];
        for (int i = 0; i < p.Length; i++) p[i] = new Packet();
        return p;
    }

    /// <summary>The full sequence number a 16-bit one from the client stands for, if it names a packet in the history.</summary>
    public Packet? Find(ushort seq16)
    {
        uint back = (ushort)((ushort)Seq - seq16);
        if (back >= History || back >= Seq) return null;
        var p = Packets[(Seq - back) % History];
        return p.Live && p.Seq == Seq - back ? p : null;
    }

    /// <summary>Applies the acknowledgement of one packet: its poses become the baselines, once.</summary>
    public bool Ack(ushort seq16)
    {
        var p = Find(seq16);
        if (p == null) { StaleAcks++; return false; }
        p.Live = false;
        Acked++;
        foreach (var (netId, pose) in p.Entries)
        {
            if (!Slots.TryGetValue(netId, out var s) || (s.HasBase && s.BaseSeq >= p.Seq)) continue;
            s.Base = pose;
            s.BaseSeq = p.Seq;
            s.HasBase = true;
        }
        return true;
    }
}

/// <summary>Client: the poses of one object it decoded lately, by packet, to resolve the server's baselines.</summary>
internal sealed class PoseRing
{
    public const int Size = PoseView.History + 8;
    private readonly uint[] _seq = new uint[Size];
    private readonly QuantPose[] _pose = new QuantPose[Size];
    private int _count, _next;
    public uint NewestApplied;

    public void Add(uint seq, QuantPose pose)
    {
        _seq[_next] = seq;
        _pose[_next] = pose;
        _next = (_next + 1) % Size;
        if (_count < Size) _count++;
    }

    public bool TryGet(uint seq, out QuantPose pose)
    {
        for (int i = 0; i < _count; i++)
        {
            int k = (_next - 1 - i + Size) % Size;
            if (_seq[k] == seq) { pose = _pose[k]; return true; }
        }
        pose = default;
        return false;
    }
}
