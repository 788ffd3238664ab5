using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Ai;

/// <summary>Autoplay: the brain plays each machine's own character through that machine's own paths.</summary>
public class AutoplayTests
{
    private static Autopilot Autoplay(NetworkManager peer)
    {
        // What the boot object gets with --autoplay.
        using var _ = peer.World.Enter();
        return peer.World.Find("GameManager")!.AddComponent<Autopilot>();
    }

    [Fact]
    public void On_a_host_and_on_a_client_the_brain_plays_the_own_character_and_fights_through_the_server()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var client = f.Client(host);
        var hostPilot = Autoplay(host);
        var clientPilot = Autoplay(client);
        var theirs = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, client), "guest", 3);
        Assert.True(f.RunUntil(() => clientPilot.Brain != null, 10), "autoplay took no character on the client");
        // Alone, it roams: its own motor walks it, and the server sees it move.
        var guestStart = theirs.Transform.Position;
        Assert.True(f.RunUntil(() => Vector3.Distance(guestStart, theirs.Transform.Position) > 2f, 20), "the guest never moved on the server");

        var mine = f.SpawnPlayer(host, host.Connections.Single(c => c.IsLocal), "host", 0);
        int hostId = mine.NetID, guestId = theirs.NetID;
        Assert.True(f.RunUntil(() => hostPilot.Brain != null, 10), "autoplay took no character on the host");
        // The host's character only roams (its fighting switch off), so the guest's shots decide.
        hostPilot.Brain!.Fighting = false;
        var hostStart = mine.Transform.Position;
        Assert.Same(mine, hostPilot.Brain!.character);
        var guestOnClient = CombatFixture.CopyOn<PlayerCharacter>(client, theirs)!;
        Assert.Same(guestOnClient, clientPilot.Brain!.character);
        Assert.True(clientPilot.Brain.DrivesOwnCharacter);
        // Each machine drives its own only: the guest's copy on the host has no brain, nor the host's on the client.
        Assert.Null(theirs.GetComponent<AICharacterShooterNav>());
        Assert.Null(CombatFixture.CopyOn<PlayerCharacter>(client, mine)!.GetComponent<AICharacterShooterNav>());

        // They fight: the guest's shots are its own commands, checked and traced by the server.
        int guestShotsOnHost = 0;
        CombatEvents.Of(host.World).ShotFired += (w, s) => { if (s.Shooter == theirs) guestShotsOnHost++; };
        Assert.True(f.RunUntil(() => !mine.IsAlive, 40), $"the guest never killed the host (HP {mine.HP}, {guestShotsOnHost} shots)");
        Assert.True(guestShotsOnHost >= 4, "the client's character fired less than a pistol needs");
        Assert.Equal(guestId, mine.LastHitByID);
        Assert.True(Vector3.Distance(hostStart, mine.Transform.Position) > 0.5f, "the host's character never moved");
        Assert.Equal(0, theirs.RefusedShots);
        // They stay players: ids and owners as spawned.
        Assert.Equal(hostId, mine.NetID);
        Assert.Equal(guestId, theirs.NetID);
        Assert.False(mine.isServerControl);
    }
}
