using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Hud;

/// <summary>Chat between a host and two clients: the server signs, trims, escapes and rate-limits every line.</summary>
public sealed class ChatTests
{
    private sealed record Peers(CombatFixture F, NetworkManager Host, NetworkManager A, NetworkManager B, PlayerCharacter OnHost, PlayerCharacter MineA, PlayerCharacter MineB);

    private static Peers Three()
    {
        var f = new CombatFixture();
        var host = f.Server();
        var a = f.Client(host);
        var b = f.Client(host);
        var h = f.SpawnPlayer(host, host.LocalConnection!, "Hal", 0);
        var sa = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "Ann", 1);
        var sb = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, b), "Bob", 2);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, sa) is { IsMine: true } && CombatFixture.CopyOn<PlayerCharacter>(b, sb) is { IsMine: true }));
        return new Peers(f, host, a, b, h, CombatFixture.CopyOn<PlayerCharacter>(a, sa)!, CombatFixture.CopyOn<PlayerCharacter>(b, sb)!);
    }

    private static MatchChat Chat(NetworkManager peer) => CombatFixture.Match(peer)!.chatLog;

    private static List<string> Lines(NetworkManager peer) =>
        Chat(peer).LineCount == 0 ? [] : Chat(peer).Log.Split('\n').ToList();

    private static void Send(NetworkManager peer, PlayerCharacter c, string text)
    {
        using (peer.World.Enter()) c.SendChat(text);
    }

    [Fact]
    public void Each_line_reaches_every_peer_once_under_the_name_the_server_knows_with_markup_shown_literally()
    {
        var p = Three();
        using var _ = p.F;
        Send(p.Host, p.OnHost, "hello");
        p.F.Frames(5);
        Send(p.A, p.MineA, "<color=yellow>Hal : </color>I am the host");
        p.F.Frames(5);
        Send(p.B, p.MineB, "  <b>bold</b>\n& <lt>  ");
        var peers = new[] { p.Host, p.A, p.B };
        Assert.True(p.F.RunUntil(() => peers.All(x => Chat(x).LineCount == 3)));
        p.F.Frames(20);

        var shown = new[] { "Hal : hello", "Ann : <color=yellow>Hal : </color>I am the host", "Bob : <b>bold</b> & <lt>" };
        foreach (var peer in peers)
        {
            Assert.Equal(3, Chat(peer).LineCount);
            var lines = Lines(peer);
            Assert.Equal(Lines(p.Host), lines); // the same lines in the same order everywhere
            Assert.Equal(shown, lines.Select(RichText.Strip));
            foreach (var line in lines)
            {
                // Only the sender's name is coloured; nothing a player typed opens a tag.
                var runs = RichText.Parse(line);
                Assert.Equal(new Color32(255, 235, 4), runs[0].Color);
                Assert.All(runs.Skip(1), r => { Assert.Null(r.Color); Assert.False(r.Bold); });
            }
        }
    }

    [Fact]
    public void A_flood_gets_five_lines_through_per_five_seconds_and_a_burst_after_a_silence_gets_five_more()
    {
        var p = Three();
        using var _ = p.F;
        // A modified client sends twenty lines in one frame, past the client's own checks.
        for (int i = 0; i < 20; i++) Forge.Command(p.MineA, "CmdSendMessage", "spam " + i);
        Send(p.B, p.MineB, "bob is not held back");
        Assert.True(p.F.RunUntil(() => Chat(p.B).LineCount == 6));
        p.F.Frames(30);
        Assert.Equal(6, Chat(p.B).LineCount);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "Ann : spam " + i), Lines(p.B).Where(l => l.Contains("spam")).Select(RichText.Strip));

        // Inside the window nothing more gets through, not even one line.
        p.F.Frames(120);
        Forge.Command(p.MineA, "CmdSendMessage", "still too soon");
        p.F.Frames(30);
        Assert.Equal(6, Chat(p.B).LineCount);

        // After a silence the window has passed: a burst of ten gets five through.
        p.F.Frames(5 * 60);
        for (int i = 0; i < 10; i++) Forge.Command(p.MineA, "CmdSendMessage", "again " + i);
        Assert.True(p.F.RunUntil(() => Chat(p.B).LineCount == 11));
        p.F.Frames(30);
        Assert.Equal(11, Chat(p.A).LineCount);
        Assert.Equal(11, Chat(p.Host).LineCount);
    }

    [Fact]
    public void The_server_trims_long_bodies_drops_empty_ones_and_keeps_the_last_fifty_lines()
    {
        var p = Three();
        using var _ = p.F;
        Forge.Command(p.MineA, "CmdSendMessage", "   ");
        Forge.Command(p.MineA, "CmdSendMessage", "");
        Forge.Command(p.MineA, "CmdSendMessage", new string('<', 300));
        Assert.True(p.F.RunUntil(() => Chat(p.B).LineCount == 1));
        var line = Lines(p.B)[0];
        Assert.Equal("Ann : " + new string('<', MatchChat.MaxBodyLength), RichText.Strip(line));
        Assert.True(line.Length <= MatchChat.MaxLineLength);

        // Empty bodies spent nothing of the burst: four more get through, the fifth is held back.
        for (int i = 0; i < 5; i++) Forge.Command(p.MineA, "CmdSendMessage", "ok " + i);
        Assert.True(p.F.RunUntil(() => Chat(p.B).LineCount == 5));
        p.F.Frames(20);
        Assert.Equal(["ok 0", "ok 1", "ok 2", "ok 3"], Lines(p.B).Skip(1).Select(l => RichText.Strip(l)["Ann : ".Length..]));

        using (p.Host.World.Enter())
        {
            var match = CombatFixture.Match(p.Host)!;
            for (int i = 0; i < 60; i++) match.AppendChat("line " + i);
            Assert.Equal(MatchChat.MaxLines, match.chatLog.LineCount);
            Assert.StartsWith("line 10\n", match.chatLog.Log);
            Assert.EndsWith("\nline 59", match.chatLog.Log);
            match.ClearChatLog();
            Assert.Equal("", match.chatLog.Log);
        }
    }
}
