using System.Numerics;
using LiteNetLib;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

/// <summary>A position and yaw on the pose stream, with the poses that arrived here and the event calls it received.</summary>
public sealed class PoseThing : NetworkBehaviour, IPoseSynced
{
    public Vector3 Position;
    public float Yaw;
    public readonly List<(Vector3 Position, float Yaw)> Applied = new();
    public int Bangs;
    public int Count;
    public int NetworkCount { get => Count; set => SetSyncVar(ref Count, value, 0); }

    protected override void DeclareSyncVars(SyncVarSet vars) => vars.Add(0, static (PoseThing p) => ref p.Count);

    protected internal override void Awake() => StateByInterest = true;

    Vector3 IPoseSynced.SyncedPosition => Position;
    float IPoseSynced.SyncedYaw => Yaw;
    void IPoseSynced.ApplySyncedPose(Vector3 position, float yaw) { Position = position; Yaw = yaw; Applied.Add((position, yaw)); }

    public void Bang(NetEventArea area) => SendRpcIn(area, nameof(RpcBang), 1);

    [ClientRpc]
    private void RpcBang(int n) => Bangs += n;
}

/// <summary>An interest policy the test sets per viewer.</summary>
internal sealed class TableInterest : IInterestPolicy
{
    public Func<NetworkConnection, float> Interval = _ => 0;
    public Func<NetworkConnection, bool> Hears = _ => true;
    public float PoseInterval(NetworkConnection viewer, NetworkIdentity subject) => Interval(viewer);
    public float StateInterval(NetworkConnection viewer, NetworkIdentity subject) => Interval(viewer);
    public bool Relevant(NetworkConnection viewer, in NetEventArea area) => Hears(viewer);
}

public class PoseStreamTests
{
    private static float YawGap(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    private static (GameObject go, PoseThing pose) SpawnPosed(NetworkManager server, Vector3 at, NetworkConnection? owner = null)
    {
        var go = server.Spawn(server.World.Templates.Get(TestContent.Posed)!, at, Quaternion.Identity, owner);
        var pose = go.GetComponent<PoseThing>()!;
        pose.Position = at;
        return (go, pose);
    }

    private static PoseThing Copy(NetworkManager peer, GameObject go) => peer.Copy(go.GetComponent<NetworkIdentity>()!)!.Get<PoseThing>();

    [Fact]
    public void Poses_arrive_to_the_centimetre_and_an_unchanged_pose_costs_nothing_once_acknowledged()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        var (go, pose) = SpawnPosed(server, Vector3.Zero);
        Assert.True(f.RunUntil(() => client.Copy(go.GetComponent<NetworkIdentity>()!) != null));
        var copy = Copy(client, go);

        pose.Position = new Vector3(123.456f, 7.891f, -845.678f);
        pose.Yaw = 359.99f;
        Assert.True(f.RunUntil(() => Vector3.Distance(copy.Position, pose.Position) <= 0.005f && YawGap(copy.Yaw, pose.Yaw) < 0.01f));
        Assert.True(f.RunUntil(() => server.PoseAckCounts.Acked > 0));
        f.RunFor(0.1);

        // Unchanged and acknowledged: nothing more is sent.
        long before = server.Stats.SentOfKind(NetMessages.Poses);
        int applied = copy.Applied.Count;
        f.RunFor(0.6);
        Assert.Equal(before, server.Stats.SentOfKind(NetMessages.Poses));
        Assert.Equal(applied, copy.Applied.Count);

        // A small step goes as the one field that changed, against the acknowledged pose.
        pose.Position += new Vector3(0.02f, 0, 0);
        Assert.True(f.RunUntil(() => MathF.Abs(copy.Position.X - pose.Position.X) <= 0.005f));
        long step = server.Stats.SentOfKind(NetMessages.Poses) - before;
        Assert.InRange(step, 1, 10); // id, sequence, object, flags, baseline age, one coordinate; an absolute pose is 15
        Assert.True(Vector3.Distance(copy.Position, new Vector3(123.476f, 7.891f, -845.678f)) <= 0.009f);

        // Acknowledgements lost: a pose that goes back to the acknowledged one after another was shown still arrives.
        Assert.True(f.RunUntil(() => server.ServerSideOf(client).Poses!.Slots.Values.All(s => s.HasBase && s.BaseSeq == s.SentSeq)));
        var back = pose.Position;
        bool dropAcks = true;
        server.DropPoseAck = () => dropAcks;
        pose.Position = back + new Vector3(0, 3, 0);
        Assert.True(f.RunUntil(() => MathF.Abs(copy.Position.Y - pose.Position.Y) <= 0.005f));
        pose.Position = back;
        Assert.True(f.RunUntil(() => Vector3.Distance(copy.Position, back) <= 0.009f));
        dropAcks = false;
    }

    [Fact]
    public void Interest_decides_who_gets_a_pose_and_how_often_and_events_reach_only_those_they_concern()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var a = f.Client(server, name: "a");
        var b = f.Client(server, name: "b");
        var connA = server.ServerSideOf(a);
        var connB = server.ServerSideOf(b);
        var policy = new TableInterest { Interval = c => c == connB ? float.PositiveInfinity : 0 };
        server.Interest = policy;
        var (go, pose) = SpawnPosed(server, new Vector3(1, 0, 1));
        Assert.True(f.RunUntil(() => a.Copy(go.GetComponent<NetworkIdentity>()!) != null && b.Copy(go.GetComponent<NetworkIdentity>()!) != null));
        var onA = Copy(a, go);
        var onB = Copy(b, go);

        pose.Position = new Vector3(30, 0, 0);
        Assert.True(f.RunUntil(() => Vector3.Distance(onA.Position, pose.Position) < 0.01f));
        f.RunFor(0.5);
        Assert.Empty(onB.Applied); // out of B's interest: B keeps the pose it had

        // B's interest changes to two updates a second: it gets the pose it missed, then no more than that rate.
        policy.Interval = c => c == connB ? 0.5f : 0;
        Assert.True(f.RunUntil(() => Vector3.Distance(onB.Position, pose.Position) < 0.01f));
        int aBefore = onA.Applied.Count, bBefore = onB.Applied.Count;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        f.RunUntil(() => { pose.Position += new Vector3(0.05f, 0, 0); return sw.Elapsed.TotalSeconds >= 2; }, 5);
        int aGot = onA.Applied.Count - aBefore, bGot = onB.Applied.Count - bBefore;
        Assert.InRange(bGot, 3, 6);
        Assert.True(aGot >= 15, $"A got {aGot} updates in 2 s");

        // An event reaches the clients it concerns and the object's owner, nobody else.
        policy.Hears = c => c == connA;
        pose.Bang(NetEventArea.At(pose.Position, 10));
        Assert.True(f.RunUntil(() => onA.Bangs == 1));
        f.RunFor(0.2);
        Assert.Equal(0, onB.Bangs);
        Assert.Equal(1, server.Stats.EventsFiltered);
        server.AssignAuthority(go.GetComponent<NetworkIdentity>()!, connB);
        f.RunFor(0.1);
        policy.Hears = _ => false;
        pose.Bang(NetEventArea.At(pose.Position, 10));
        Assert.True(f.RunUntil(() => onB.Bangs == 1));
        f.RunFor(0.2);
        Assert.Equal(1, onA.Bangs);
    }

    [Fact]
    public void Interest_paced_state_reaches_the_owner_at_once_and_others_when_they_come_into_interest()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var owner = f.Client(server, name: "owner");
        var far = f.Client(server, name: "far");
        var connFar = server.ServerSideOf(far);
        var policy = new TableInterest { Interval = c => c == connFar ? float.PositiveInfinity : 2f };
        server.Interest = policy;
        var (go, pose) = SpawnPosed(server, Vector3.Zero, server.ServerSideOf(owner));
        Assert.True(f.RunUntil(() => owner.Copy(go.GetComponent<NetworkIdentity>()!) != null && far.Copy(go.GetComponent<NetworkIdentity>()!) != null));
        var mine = Copy(owner, go);
        var theirs = Copy(far, go);

        for (int i = 1; i <= 5; i++) { pose.NetworkCount = i; f.Tick(); }
        Assert.True(f.RunUntil(() => mine.Count == 5));
        f.RunFor(0.5);
        Assert.Equal(0, theirs.Count);

        // In interest again: the latest value, once; a client joining later gets it in the spawn.
        policy.Interval = _ => 0;
        Assert.True(f.RunUntil(() => theirs.Count == 5));
        var late = f.Client(server, name: "late");
        Assert.True(f.RunUntil(() => late.Copy(go.GetComponent<NetworkIdentity>()!) is { } l && l.Get<PoseThing>().Count == 5));
        pose.NetworkCount = 6;
        Assert.True(f.RunUntil(() => theirs.Count == 6 && mine.Count == 6 && Copy(late, go).Count == 6));
    }

    [Fact]
    public void Lost_pose_packets_cost_a_resend_and_never_show_a_pose_the_server_did_not_have()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        var rng = new Random(7);
        client.DropPosePacket = () => rng.NextDouble() < 0.4;
        var (go, pose) = SpawnPosed(server, Vector3.Zero);
        Assert.True(f.RunUntil(() => client.Copy(go.GetComponent<NetworkIdentity>()!) != null));
        var copy = Copy(client, go);

        var had = new List<(Vector3, float)> { (pose.Position, pose.Yaw) };
        var walk = new Random(3);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        f.RunUntil(() =>
        {
            pose.Position += new Vector3((float)walk.NextDouble() - 0.5f, 0.01f, (float)walk.NextDouble() - 0.3f);
            pose.Yaw = (pose.Yaw + (float)walk.NextDouble() * 20) % 360;
            had.Add((pose.Position, pose.Yaw));
            return sw.Elapsed.TotalSeconds > 3;
        }, 5);
        // Stopped: the client ends exactly where the server is, in spite of the losses.
        Assert.True(f.RunUntil(() => Vector3.Distance(copy.Position, pose.Position) <= 0.006f && YawGap(copy.Yaw, pose.Yaw) < 0.01f, 5));
        Assert.True(copy.Applied.Count > 20);
        foreach (var (p, y) in copy.Applied)
            Assert.Contains(had, h => Vector3.Distance(h.Item1, p) <= 0.009f && YawGap(h.Item2, y) < 0.01f);
    }

    [Fact]
    public void Forged_acknowledgements_are_ignored_and_move_no_baseline()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var honest = f.Client(server, name: "honest");
        var (go, pose) = SpawnPosed(server, Vector3.Zero);
        using var raw = new RawPeer(server);
        Assert.True(f.RunUntil(() => { raw.Poll(); return raw.Connected; }));
        var rawConn = server.Connections.Single(c => c.ConnectData == "raw");
        Send(raw, NetMessages.Ready, w => w.WriteVarUInt(1));
        pose.Position = new Vector3(5, 0, 5);
        Assert.True(f.RunUntil(() => { raw.Poll(); return rawConn.Poses is { Seq: > 0 }; }));
        var view = rawConn.Poses!;

        // Acknowledgements of packets never sent, an empty one, a bad length, one over the cap.
        foreach (ushort s in new ushort[] { 0, (ushort)(view.Seq + 1000), 40000, 65535 }) Send(raw, NetMessages.PoseAck, w => w.WriteUShort(s));
        Send(raw, NetMessages.PoseAck);
        Send(raw, NetMessages.PoseAck, w => w.WriteByte(1));
        Send(raw, NetMessages.PoseAck, w => { for (int i = 0; i < 65; i++) w.WriteUShort((ushort)i); });
        Assert.True(f.RunUntil(() => { raw.Poll(); return view.StaleAcks >= 4 && rawConn.Faults >= 2; }));
        Assert.Equal(0, view.Acked);
        Assert.All(view.Slots.Values, s => Assert.False(s.HasBase));

        // A real acknowledgement counts once however often it is repeated, and a burst in one frame breaks nothing.
        ushort last = (ushort)view.Seq;
        for (int i = 0; i < 3; i++) Send(raw, NetMessages.PoseAck, w => w.WriteUShort(last));
        Assert.True(f.RunUntil(() => { raw.Poll(); return view.Acked == 1 && view.StaleAcks >= 6; }));
        var junk = new Random(11);
        for (int i = 0; i < 500; i++) Send(raw, NetMessages.PoseAck, w => { for (int k = junk.Next(0, 40); k > 0; k--) w.WriteUShort((ushort)junk.Next()); });
        f.RunFor(0.3);
        raw.Poll();
        Assert.InRange(view.Slots.Count, 0, 1); // one object: nothing a client sends adds state here

        // The honest client is untouched.
        var copy = Copy(honest, go);
        pose.Position = new Vector3(-7, 1, 2);
        Assert.True(f.RunUntil(() => Vector3.Distance(copy.Position, pose.Position) < 0.01f));
        Assert.Equal(0, server.ServerSideOf(honest).Faults);
    }

    private static void Send(RawPeer raw, ushort id, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        w.WriteUShort(id);
        body?.Invoke(w);
        raw.Send(w.Span, DeliveryMethod.ReliableOrdered);
    }
}
