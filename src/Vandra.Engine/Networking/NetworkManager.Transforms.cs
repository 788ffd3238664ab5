using System.Numerics;
using LiteNetLib;

namespace Vandra.Engine.Networking;

public sealed partial class NetworkManager
{
    private const int TransformPacketLimit = 1000;
    private const int TransformEntryMax = 5 + 1 + 12 + 16;

    private readonly List<NetworkTransform> _transforms = new();
    private readonly NetWriter _transformWriter = new(TransformPacketLimit + 64);
    private int _transformPart;

    private void RegisterTransforms(NetworkIdentity id)
    {
        RegisterPose(id);
        foreach (var b in id.BehaviourArray)
            if (b is NetworkTransform nt && nt.Registered == 0)
            {
                nt.Registered = 1;
                nt.ClearSnapshots();
                _transforms.Add(nt);
            }
    }

    private void UnregisterTransforms(NetworkIdentity id)
    {
        UnregisterPose(id, id.NetId);
        foreach (var b in id.BehaviourArray)
            if (b is NetworkTransform nt && nt.Registered != 0)
            {
                nt.Registered = 0;
                _transforms.Remove(nt);
            }
    }

    private void BeginTransformPacket(double now)
    {
        _transformWriter.Reset();
        _transformWriter.WriteUShort(NetMessages.Transforms);
        _transformWriter.WriteDouble(now);
    }

    private void WriteTransformEntry(NetworkTransform nt, Vector3 p, Quaternion q)
    {
        var w = _transformWriter;
        w.WriteVarUInt(nt.NetId);
        w.WriteByte(nt.ComponentIndex);
        w.WriteVector3(p);
        w.WriteQuaternion(q);
    }

    /// <summary>Server: sends transforms it drives and relays those clients drive.</summary>
    private void SendTransforms()
    {
        if (_transforms.Count == 0) return;
        bool anyone = false;
        foreach (var c in _connections) if (!c.IsLocal && c.IsReady) { anyone = true; break; }
        if (!anyone) return;
        double now = Now;
        BeginTransformPacket(now);
        int header = _transformWriter.Length;
        foreach (var nt in _transforms)
        {
            if (nt.IsDestroyed || nt.IdentityInternal is not { IsSpawned: true, ServerOnly: false }) continue;
            Vector3 p;
            Quaternion q;
            if (nt.IsDriver)
            {
                if (now < nt.NextSendTime) continue;
                p = nt.Transform.Position;
                q = nt.Transform.Rotation;
                if (!nt.Changed(p, q)) continue;
                nt.MarkSent(now, p, q);
            }
            else if (nt.RelayPending)
            {
                nt.RelayPending = false;
                p = nt.RelayPosition;
                q = nt.RelayRotation;
            }
            else continue;
            if (_transformWriter.Length + TransformEntryMax > TransformPacketLimit)
            {
                FlushTransformPacket(null);
                BeginTransformPacket(now);
            }
            WriteTransformEntry(nt, p, q);
        }
        if (_transformWriter.Length > header) FlushTransformPacket(null);
    }

    /// <summary>Client: sends the transforms this client drives to the server.</summary>
    private void SendClientTransforms()
    {
        if (_transforms.Count == 0 || ClientConnection is not { IsReady: true } conn) return;
        double now = Now;
        BeginTransformPacket(now);
        int header = _transformWriter.Length;
        foreach (var nt in _transforms)
        {
            if (nt.IsDestroyed || !nt.ClientAuthority || !nt.IsDriver || now < nt.NextSendTime) continue;
            var p = nt.Transform.Position;
            var q = nt.Transform.Rotation;
            if (!nt.Changed(p, q)) continue;
            nt.MarkSent(now, p, q);
            if (_transformWriter.Length + TransformEntryMax > TransformPacketLimit)
            {
                FlushTransformPacket(conn);
                BeginTransformPacket(now);
            }
            WriteTransformEntry(nt, p, q);
        }
        if (_transformWriter.Length > header) FlushTransformPacket(conn);
    }

    private void FlushTransformPacket(NetworkConnection? to)
    {
        // Parts of one frame go on different sequenced channels so that none replaces another.
        byte channel = (byte)(1 + _transformPart++ % TransformChannels);
        if (to != null) SendTo(to, _transformWriter, DeliveryMethod.Sequenced, channel);
        else BroadcastToReady(_transformWriter, DeliveryMethod.Sequenced, channel);
    }

    /// <summary>Server: transforms from a client; each must belong to an object the client owns and drives.</summary>
    private void HandleClientTransforms(NetworkConnection conn, NetReader r)
    {
        double time = r.ReadFiniteDouble();
        while (!r.AtEnd)
        {
            uint netId = r.ReadVarUInt();
            int comp = r.ReadByte();
            var p = r.ReadFiniteVector3();
            var q = r.ReadFiniteQuaternion();
            if (!_spawned.TryGetValue(netId, out var id))
            {
                if (_recentlyDestroyed.Contains(netId)) { Ignore(conn); continue; }
                r.Reject("transform of an unknown object");
            }
            var t = comp < id!.BehaviourArray.Length ? id.BehaviourArray[comp] as NetworkTransform : null;
            if (t == null) r.Reject("not a transform");
            if (!t.ClientAuthority || id.Owner != conn) r.Reject("transform of an object the client does not drive");
            float lim = t.MaxCoordinate;
            if (MathF.Abs(p.X) > lim || MathF.Abs(p.Y) > lim || MathF.Abs(p.Z) > lim) r.Reject("position out of range");
            t.AddSnapshot(time, p, q, !IsHost);
            t.RelayPending = true;
            t.RelayPosition = p;
            t.RelayRotation = q;
        }
    }

    /// <summary>Client: transforms from the server.</summary>
    private void HandleServerTransforms(NetReader r)
    {
        double time = r.ReadFiniteDouble();
        while (!r.AtEnd)
        {
            uint netId = r.ReadVarUInt();
            int comp = r.ReadByte();
            var p = r.ReadFiniteVector3();
            var q = r.ReadFiniteQuaternion();
            if (!_spawned.TryGetValue(netId, out var id) || comp >= id.BehaviourArray.Length) continue;
            if (id.BehaviourArray[comp] is not NetworkTransform nt || nt.IsDriver) continue;
            nt.AddSnapshot(time, p, q, false);
        }
    }
}
