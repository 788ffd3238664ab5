using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Match;

namespace Vandra.Game.Tests.Combat;

public class SkydiveTests
{
    /// <summary>What a character's view was told.</summary>
    private sealed class ViewProbe : ISkydiveView
    {
        public readonly List<string> Calls = new();
        public void OnFreeFall(float orbitDistance) => Calls.Add("free " + orbitDistance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void OnFalling(float orbitDistance) { if (Calls.Count == 0 || Calls[^1] != "falling") Calls.Add("falling"); }
        public void OnLanded() => Calls.Add("landed");
    }

    private static void On(NetworkManager peer, Action a) { using (peer.World.Enter()) a(); }

    private static CharacterSkyDriving Sky(Component c) => c.GetComponent<CharacterSkyDriving>()!;

    /// <summary>
    /// A match on the sky field with one player: the host's own, a client's on a host, or a client's on a
    /// dedicated server. Returns the server's character, the owner's copy and the owner's machine.
    /// </summary>
    private static (NetworkManager server, NetworkManager owner, PlayerCharacter onServer, PlayerCharacter mine) Match(CombatFixture f, string mode)
    {
        var server = SkyField.Server(f, host: mode != "dedicated");
        On(server, () => Vandra.gameManager!.BotNumber = 0);
        if (mode == "host")
        {
            var c = f.SpawnPlayer(server, server.LocalConnection!, "H", 0);
            return (server, server, c, c);
        }
        var client = f.Client(server);
        var s = f.SpawnPlayer(server, CombatFixture.ServerSideOf(server, client), "C", 0);
        PlayerCharacter? mine = null;
        Assert.True(f.RunUntil(() => (mine = CombatFixture.CopyOn<PlayerCharacter>(client, s)) is { IsMine: true }));
        return (server, client, s, mine!);
    }

    private static (CombatFixture f, NetworkManager server, NetworkManager owner, PlayerCharacter onServer, PlayerCharacter mine) Aboard(string mode)
    {
        var f = new CombatFixture();
        var (server, owner, s, mine) = Match(f, mode);
        PlaneTests.Launch(f, server);
        Assert.True(f.RunUntil(() => Sky(mine).InPlane && Sky(s).InPlane), "not seated");
        return (f, server, owner, s, mine);
    }

    [Theory]
    [InlineData("host")]
    [InlineData("client")]
    [InlineData("dedicated")]
    public void Get_out_jumps_the_parachute_opens_after_five_seconds_slows_the_fall_and_the_landing_ends_it(string mode)
    {
        var (f, server, owner, s, mine) = Aboard(mode);
        using var _f = f;
        var sky = Sky(mine);
        var probe = new ViewProbe();
        sky.view = probe;
        f.Frames(30);

        On(owner, sky.GetOut);
        Assert.True(f.RunUntil(() => sky.isJumpped && Sky(s).isJumpped && mine.Transform.Parent == null && s.Transform.Parent == null));
        Assert.Equal(CharacterSkyDriving.SkydiveState, s.MovementIndex);
        Assert.True(f.RunUntil(() => mine.MovementIndex == CharacterSkyDriving.SkydiveState));
        Assert.Equal("free 10", probe.Calls[0]);
        Assert.True(mine.controller!.Enabled);

        // Free fall until the parachute opens by itself, five seconds after the jump.
        float y0 = mine.Transform.Position.Y, freeFallSpeed = 0, releasedAt = -1;
        Assert.True(f.RunUntil(() =>
        {
            if (!Sky(s).Released) freeFallSpeed = mine.Motor!.velocity.Y;
            else if (releasedAt < 0) releasedAt = server.World.Time.time;
            return Sky(s).Released && sky.Released;
        }, 15));
        Assert.InRange(releasedAt - Sky(s).timeTmp, 5f, 5.02f);
        Assert.True(mine.Transform.Position.Y < y0 - 40, "it did not fall");
        Assert.InRange(freeFallSpeed, -20.01f, -19);
        Assert.True(f.RunUntil(() => mine.MovementIndex == 0 && s.MovementIndex == 0));
        f.Frames(30);
        Assert.True(mine.Transform.Find("Parachute")!.GameObject.ActiveSelf);
        Assert.True(s.Transform.Find("Parachute")!.GameObject.ActiveSelf);
        var p0 = mine.Transform.Position.Y;
        f.Frames(60);
        float canopySpeed = mine.Transform.Position.Y - p0; // one second under the canopy
        Assert.InRange(canopySpeed, -11, -9);

        Assert.True(f.RunUntil(() => Sky(s).isGrounded && sky.isGrounded, 20), "no landing");
        Assert.False(Sky(s).Released);
        Assert.False(sky.Released);
        Assert.Equal(0, s.MovementIndex);
        Assert.Equal("landed", probe.Calls[^1]);
        Assert.Contains("falling", probe.Calls);
        f.Frames(60);
        Assert.InRange(mine.Transform.Position.Y, -0.05f, 0.1f);
        Assert.InRange(s.Transform.Position.Y, -0.3f, 0.3f);
        Assert.False(mine.Transform.Find("Parachute")!.GameObject.ActiveSelf);
        Assert.Equal(0, s.Corrections);
    }

    [Fact]
    public void Get_out_in_the_fall_opens_the_parachute_at_once_and_again_does_nothing()
    {
        var (f, server, owner, s, mine) = Aboard("client");
        using var _f = f;
        var sky = Sky(mine);
        Assert.True(sky.CanGetOut);
        On(owner, sky.GetOut);
        Assert.True(f.RunUntil(() => sky.IsFalling));
        f.Frames(20);
        Assert.True(sky.CanGetOut);
        On(owner, sky.GetOut);
        Assert.False(sky.CanGetOut);
        Assert.True(f.RunUntil(() => Sky(s).Released));
        Assert.True(server.World.Time.time - Sky(s).timeTmp < 1);
        On(owner, sky.GetOut);
        f.Frames(10);
        Assert.True(Sky(s).Released);
        Assert.Equal(0, Sky(s).RefusedRequests);
    }

    [Fact]
    public void A_parachute_release_that_arrives_after_the_landing_does_nothing()
    {
        var (f, server, owner, s, mine) = Aboard("client");
        using var _f = f;
        var sky = Sky(mine);
        On(owner, sky.GetOut);
        Assert.True(f.RunUntil(() => sky.isGrounded && Sky(s).isGrounded, 25), "no landing");
        f.Frames(30);
        float y = s.Transform.Position.Y;

        On(owner, sky.ReleaseParachute); // the owner's side knows it has landed
        Forge.Command(sky, "CmdReleaseParachute"); // as if sent just before the landing and delivered after it
        Assert.True(f.RunUntil(() => Sky(s).RefusedRequests >= 1), "the forged release never reached the server");
        f.Frames(90);
        Assert.False(Sky(s).Released);
        Assert.False(sky.Released);
        Assert.Equal(1, Sky(s).RefusedRequests);
        Assert.InRange(s.Transform.Position.Y - y, -0.1f, 0.1f);
        Assert.InRange(mine.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Forged_jumps_and_landings_are_refused_and_a_second_jump_does_not_reset_the_fall()
    {
        using var f = new CombatFixture();
        var (server, owner, s, mine) = Match(f, "client");
        var sky = Sky(mine);
        f.Frames(30);
        var ground = s.Transform.Position;

        // Not in a plane: no jump, whatever the client says.
        Forge.Command(sky, "CmdJumpOutThePlane");
        Forge.Command(sky, "CmdJumpOutThePlane");
        Forge.Command(sky, "CmdLanded");
        On(server, () => s.GameObject.SendMessageUpwards("OnOutOfVehicle", false)); // an ordinary vehicle
        f.Frames(30);
        Assert.False(Sky(s).isJumpped);
        Assert.False(sky.isJumpped);
        Assert.Equal(0, s.MovementIndex);
        Assert.Equal(3, Sky(s).RefusedRequests);
        Assert.True(Vector3.Distance(ground, s.Transform.Position) < 0.1f);

        // In the plane, the client's jump is its way out; a second one during the fall changes nothing.
        PlaneTests.Launch(f, server);
        Assert.True(f.RunUntil(() => sky.InPlane));
        Forge.Command(sky, "CmdJumpOutThePlane");
        Assert.True(f.RunUntil(() => Sky(s).isJumpped && sky.isJumpped && mine.MovementIndex == CharacterSkyDriving.SkydiveState));
        float timeTmp = Sky(s).timeTmp;
        f.Frames(10);
        Forge.Command(mine, "CmdChangeState", (byte)1);
        f.Frames(5);
        Forge.Command(sky, "CmdJumpOutThePlane");
        Forge.Command(sky, "CmdLanded");
        f.Frames(10);
        Assert.Equal(timeTmp, Sky(s).timeTmp);
        Assert.Equal(1, s.MovementIndex); // what the client asked for stays: the jump did not come again
        Assert.False(Sky(s).isGrounded);
        Assert.Equal(4, Sky(s).RefusedRequests);
    }

    [Fact]
    public void A_falling_players_reports_that_arrive_together_are_not_pulled_back()
    {
        var (f, server, owner, s, mine) = Aboard("dedicated");
        using var _f = f;
        var sky = Sky(mine);
        On(owner, sky.GetOut);
        Assert.True(f.RunUntil(() => sky.IsFalling && Sky(s).IsFalling));
        f.Frames(90); // at full speed
        for (int burst = 0; burst < 3; burst++)
        {
            // The network holds the owner's reports back, then hands them over at once.
            for (int i = 0; i < 25; i++) server.World.Tick(1f / 60f);
            for (int i = 0; i < 25; i++) { owner.World.Tick(1f / 60f); if (i % 8 == 0) Thread.Sleep(1); }
            Thread.Sleep(20);
            f.Frames(10);
        }
        Assert.Equal(0, s.Corrections);
        Assert.InRange(mine.Motor!.velocity.Y, -20.01f, -9);
    }
}
