using LiteNetLib;

namespace Vandra.Engine.Networking;

/// <summary>
/// The pose stream: positions and yaws of <see cref="IPoseSynced"/> behaviours, per client on the
/// unreliable channel. Each client gets each object at the interval its <see cref="Interest"/> gives,
/// quantised (<see cref="QuantPose"/>), written as the fields that differ from the last pose the client
/// acknowledged (absolute when there is none within <see cref="PoseView.History"/> packets). The client
/// acknowledges every packet it decoded whole; an unacknowledged pose is sent again after
/// <see cref="NetworkSettings.PoseResendAfter"/>, so a lost packet costs one resend, never a wrong pose.
/// </summary>
public sealed partial class NetworkManager
{
    private const int PosePacketLimit = 1000;
    private const int PoseEntryMax = 5 + 1 + 5 + 3 * 5 + 3;
    private const int MaxAcksPerMessage = 64;
    private const double InterestRefresh = 0.25;

    private const byte PoseX = 1, PoseY = 2, PoseZ = 4, PoseYaw = 8, PoseAbsolute = 16;

    private readonly List<(NetworkIdentity Id, IPoseSynced Pose)> _poses = new();
    private readonly NetWriter _poseWriter = new(PosePacketLimit + 64);
    private readonly Dictionary<uint, PoseRing> _poseRings = new();
    private readonly List<ushort> _poseAcks = new();
    private uint _clientPoseSeq;

    /// <summary>The server's choice of what each client needs (null: everything to everyone at the full rate).</summary>
    public IInterestPolicy? Interest { get; set; }

    /// <summary>Pose packets a client decoded and acknowledged, and acknowledgements that named no packet in flight (server, all clients).</summary>
    public (long Acked, long Stale) PoseAckCounts
    {
        get
        {
            long a = 0, s = 0;
            foreach (var c in _connections) if (c.Poses is { } v) { a += v.Acked; s += v.StaleAcks; }
            return (a, s);
        }
    }

    private void RegisterPose(NetworkIdentity id)
    {
        foreach (var b in id.BehaviourArray)
            if (b is IPoseSynced p)
            {
                for (int i = 0; i < _poses.Count; i++) if (ReferenceEquals(_poses[i].Id, id)) return;
                _poses.Add((id, p));
                return;
            }
    }

    private void UnregisterPose(NetworkIdentity id, uint netId)
    {
        for (int i = 0; i < _poses.Count; i++)
            if (ReferenceEquals(_poses[i].Id, id)) { _poses.RemoveAt(i); break; }
        _poseRings.Remove(netId);
        foreach (var c in _connections) c.Poses?.Slots.Remove(netId);
    }

    private void ResetPoses()
    {
        _poses.Clear();
        _poseRings.Clear();
        _poseAcks.Clear();
        _clientPoseSeq = 0;
    }

    // Server ------------------------------------------------------------------------------------

    private void SendPoses()
    {
        if (_poses.Count == 0) return;
        double now = Now;
        for (int i = 0; i < _connections.Count; i++)
        {
            var c = _connections[i];
            if (c.IsLocal || !c.IsReady || c.Closed) continue;
            var view = c.Poses ??= new PoseView();
            if (now < view.NextPacket) continue;
            view.NextPacket = now + Math.Max(1.0 / 240, Settings.PosePacketInterval);
            SendPosesTo(c, view, now);
        }
    }

    private void SendPosesTo(NetworkConnection c, PoseView view, double now)
    {
        PoseView.Packet? packet = null;
        uint prevId = 0;
        var w = _poseWriter;
        for (int k = 0; k < _poses.Count; k++)
        {
            var (id, pose) = _poses[k];
            if (!id || !id.IsSpawned || id.ServerOnly) continue;
            uint netId = id.NetId;
            if (!view.Slots.TryGetValue(netId, out var s)) view.Slots[netId] = s = new PoseView.Slot();
            if (now >= s.IntervalAt)
            {
                s.Interval = ReferenceEquals(c.PlayerObject, id) || Interest == null ? 0 : Interest.PoseInterval(c, id);
                s.IntervalAt = now + InterestRefresh;
            }
            if (float.IsPositiveInfinity(s.Interval) || float.IsNaN(s.Interval) || now < s.NextDue) continue;
            var q = QuantPose.From(pose.SyncedPosition, pose.SyncedYaw);
            // The last pose sent is still the one to show: nothing, once acknowledged; a resend after a while otherwise.
            if (s.HasSent && q == s.Sent && ((s.HasBase && s.BaseSeq >= s.SentSeq) || now - s.SentAt < Settings.PoseResendAfter)) continue;
            if (packet == null || w.Length + PoseEntryMax > PosePacketLimit)
            {
                if (packet != null) SendTo(c, w, DeliveryMethod.Unreliable, ReliableChannel);
                packet = BeginPosePacket(view);
                prevId = 0;
            }
            WritePoseEntry(w, netId, prevId, q, s, view.Seq);
            prevId = netId;
            packet.Entries.Add((netId, q));
            s.Sent = q;
            s.SentSeq = view.Seq;
            s.HasSent = true;
            s.SentAt = now;
            s.NextDue = now + Math.Max(0, s.Interval);
        }
        if (packet != null) SendTo(c, w, DeliveryMethod.Unreliable, ReliableChannel);
    }

    private PoseView.Packet BeginPosePacket(PoseView view)
    {
        view.Seq++;
        var p = view.Packets[view.Seq % PoseView.History];
        p.Seq = view.Seq;
        p.Live = true;
        p.Entries.Clear();
        _poseWriter.Reset();
        _poseWriter.WriteUShort(NetMessages.Poses);
        _poseWriter.WriteUShort((ushort)view.Seq);
        return p;
    }

    private static void WritePoseEntry(NetWriter w, uint netId, uint prevId, QuantPose q, PoseView.Slot s, uint seq)
    {
        w.WriteVarInt((int)(netId - prevId));
        if (!s.HasBase || seq - s.BaseSeq >= PoseView.History)
        {
            w.WriteByte(PoseAbsolute | PoseX | PoseY | PoseZ | PoseYaw);
            w.WriteVarInt(q.X);
            w.WriteVarInt(q.Y);
            w.WriteVarInt(q.Z);
            w.WriteUShort(q.Yaw);
            return;
        }
        var b = s.Base;
        byte flags = (byte)((q.X != b.X ? PoseX : 0) | (q.Y != b.Y ? PoseY : 0) | (q.Z != b.Z ? PoseZ : 0) | (q.Yaw != b.Yaw ? PoseYaw : 0));
        w.WriteByte(flags);
        w.WriteVarUInt(seq - s.BaseSeq);
        if ((flags & PoseX) != 0) w.WriteVarInt(q.X - b.X);
        if ((flags & PoseY) != 0) w.WriteVarInt(q.Y - b.Y);
        if ((flags & PoseZ) != 0) w.WriteVarInt(q.Z - b.Z);
        if ((flags & PoseYaw) != 0) w.WriteVarInt((short)(q.Yaw - b.Yaw));
    }

    /// <summary>
    /// Server: a client's acknowledgements. Each must name a pose packet still in flight to it; any other
    /// (old, repeated, never sent) is ignored. Only the sender's own baselines move.
    /// </summary>
    private void HandlePoseAck(NetworkConnection conn, NetReader r)
    {
        if (DropPoseAck?.Invoke() == true) return;
        if (r.AtEnd) { Ignore(conn); return; }
        if (r.Remaining > MaxAcksPerMessage * 2 || (r.Remaining & 1) != 0) r.Reject("malformed pose acknowledgement");
        var view = conn.Poses;
        if (view == null) { Ignore(conn); return; }
        bool stale = false;
        while (!r.AtEnd)
            if (!view.Ack(r.ReadUShort())) stale = true;
        if (stale) Ignore(conn);
    }

    // Client ------------------------------------------------------------------------------------

    /// <summary>Server: drops a pose acknowledgement on arrival when it returns true (tests of lost datagrams).</summary>
    internal Func<bool>? DropPoseAck;

    /// <summary>Client: drops a pose packet on arrival when it returns true (tests of lost datagrams).</summary>
    internal Func<bool>? DropPosePacket;

    private void HandlePoses(NetReader r)
    {
        if (DropPosePacket?.Invoke() == true) return;
        ushort seq16 = r.ReadUShort();
        uint seq = _clientPoseSeq == 0 ? seq16 : (uint)(_clientPoseSeq + (short)(seq16 - (ushort)_clientPoseSeq));
        if (seq == 0) r.Reject("pose packet 0");
        if (_clientPoseSeq == 0 || (int)(seq - _clientPoseSeq) > 0) _clientPoseSeq = seq;
        bool whole = true;
        uint netId = 0;
        while (!r.AtEnd)
        {
            netId = (uint)((int)netId + r.ReadVarInt());
            byte flags = r.ReadByte();
            if ((flags & ~(PoseAbsolute | PoseX | PoseY | PoseZ | PoseYaw)) != 0) r.Reject("unknown pose flags");
            QuantPose q;
            PoseRing? ring = null;
            if (_spawned.TryGetValue(netId, out var id) && PoseOf(id) != null && !_poseRings.TryGetValue(netId, out ring))
                _poseRings[netId] = ring = new PoseRing();
            if ((flags & PoseAbsolute) != 0)
            {
                if (flags != (PoseAbsolute | PoseX | PoseY | PoseZ | PoseYaw)) r.Reject("partial absolute pose");
                q = new QuantPose(ReadCm(r), ReadCm(r), ReadCm(r), r.ReadUShort());
            }
            else
            {
                uint age = r.ReadVarUInt();
                int dx = (flags & PoseX) != 0 ? r.ReadVarInt() : 0;
                int dy = (flags & PoseY) != 0 ? r.ReadVarInt() : 0;
                int dz = (flags & PoseZ) != 0 ? r.ReadVarInt() : 0;
                int dyaw = (flags & PoseYaw) != 0 ? r.ReadVarInt() : 0;
                if (age == 0 || age >= PoseView.History) r.Reject("pose baseline out of range");
                if (ring == null || !ring.TryGet(seq - age, out var b)) { whole = false; continue; }
                q = new QuantPose(Clamp(b.X + (long)dx), Clamp(b.Y + (long)dy), Clamp(b.Z + (long)dz), (ushort)(b.Yaw + dyaw));
            }
            if (ring == null) { whole = false; continue; }
            ring.Add(seq, q);
            if (ring.NewestApplied != 0 && (int)(seq - ring.NewestApplied) <= 0) continue; // older than what is shown
            ring.NewestApplied = seq;
            var pose = PoseOf(id!);
            if (pose == null || id!.IsServer) continue;
            try { pose.ApplySyncedPose(q.Position, q.YawDegrees); }
            catch (Exception ex) { HandlerFault($"{pose.GetType().Name}.ApplySyncedPose", ex, null); }
        }
        if (whole && _poseAcks.Count < MaxAcksPerMessage) _poseAcks.Add(seq16);
    }

    private static int ReadCm(NetReader r)
    {
        int v = r.ReadVarInt();
        if (v < -QuantPose.Limit || v > QuantPose.Limit) r.Reject("pose coordinate out of range");
        return v;
    }

    private static int Clamp(long v) => (int)Math.Clamp(v, -QuantPose.Limit, QuantPose.Limit);

    private static IPoseSynced? PoseOf(NetworkIdentity id)
    {
        foreach (var b in id.BehaviourArray) if (b is IPoseSynced p) return p;
        return null;
    }

    private void SendPoseAcks()
    {
        if (_poseAcks.Count == 0 || ClientConnection is not { } conn) return;
        var w = RentWriter();
        w.WriteUShort(NetMessages.PoseAck);
        foreach (var s in _poseAcks) w.WriteUShort(s);
        _poseAcks.Clear();
        SendTo(conn, w, DeliveryMethod.Unreliable, ReliableChannel);
        ReturnWriter(w);
    }
}
