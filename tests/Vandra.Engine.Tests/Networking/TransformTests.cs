/*
 * Checks how NetworkTransform carries motion between the server and its clients. One test moves an
 * object on the server and samples the client's copy on the way; the other lets the owning client
 * move it and then sends a hand-written message from a connection that does not own it. IsDriver
 * tells which side's transform is the source, and it follows ownership in both tests.
 */
using System.Numerics;
using LiteNetLib;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

public class TransformTests
{
    [Fact]
    public void Server_driven_motion_is_interpolated_on_clients()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        var go = server.Spawn(server.World.Templates.Get(TestContent.Moving)!, Vector3.Zero, Quaternion.Identity);
        var id = go.GetComponent<NetworkIdentity>()!;
        Assert.True(f.RunUntil(() => client.Copy(id) != null));
        var copy = client.Copy(id)!;

        var between = new List<float>();
        var end = new Vector3(10, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        float x = 0;
        // The condition also does the moving: each evaluation advances x by 0.25 up to 10, and
        // only after that applies the turn.
        Assert.True(f.RunUntil(() =>
        {
            if (x < 10) { x = Math.Min(10, x + 0.25f); go.Transform.Position = new Vector3(x, 0, 0); }
            else go.Transform.Rotation = turn;
            float cx = copy.Transform.Position.X;
            // Keeps only samples off the 0.25 grid the server moves on: 3.1 rounds to 3.0 and is
            // kept, 3.25 rounds to itself and is not.
            if (cx > 0.01f && cx < 9.99f && MathF.Abs(cx - MathF.Round(cx * 4) / 4) > 0.001f) between.Add(cx);
            return x >= 10 && Vector3.Distance(copy.Transform.Position, end) < 1e-3f && Quaternion.Dot(copy.Transform.Rotation, turn) > 0.9999f;
        }, 5));
        Assert.NotEmpty(between); // positions that were never sent: the client interpolated
        Assert.False(copy.Get<NetworkTransform>().IsDriver);
        Assert.True(go.GetComponent<NetworkTransform>()!.IsDriver);
    }

    [Fact]
    public void The_owning_client_drives_its_object_and_nobody_else_can()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var owner = f.Client(server);
        var watcher = f.Client(server);
        var go = server.Spawn(server.World.Templates.Get(TestContent.Driven)!, Vector3.Zero, Quaternion.Identity, server.ServerSideOf(owner));
        var id = go.GetComponent<NetworkIdentity>()!;
        // Waits for authority as well as the copy, because the driver check below depends on it.
        Assert.True(f.RunUntil(() => owner.Copy(id) is { HasAuthority: true } && watcher.Copy(id) != null));
        var mine = owner.Copy(id)!;
        Assert.True(mine.Get<NetworkTransform>().IsDriver);
        Assert.False(go.GetComponent<NetworkTransform>()!.IsDriver);

        var target = new Vector3(3, 4, 5);
        mine.Transform.Position = target;
        Assert.True(f.RunUntil(() => Vector3.Distance(go.Transform.Position, target) < 1e-4f
                                  && Vector3.Distance(watcher.Copy(id)!.Transform.Position, target) < 1e-3f));

        // A peer that does not own the object is refused.
        using var raw = new RawPeer(server);
        // The raw peer is polled inside the condition, so its connection advances while the
        // fixture runs.
        Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected; }));
        var w = new NetWriter();
        w.WriteUShort(10);
        w.WriteDouble(100);
        w.WriteVarUInt(id.NetId);
        w.WriteByte(0);
        // A position far from the target, so applying it would be plain to see.
        w.WriteVector3(new Vector3(-50, 0, 0));
        w.WriteQuaternion(Quaternion.Identity);
        raw.Send(w.Span, DeliveryMethod.ReliableOrdered);
        var rawConn = server.Connections.Single(c => c.ConnectData == "raw");
        Assert.True(f.RunUntil(() => rawConn.Faults == 1));
        // Running on after the fault gives a wrongly accepted position time to show before the
        // exact comparison.
        f.RunFor(0.1);
        Assert.Equal(target, go.Transform.Position);
        Assert.Equal(0, server.ServerSideOf(owner).Faults);
    }
}
