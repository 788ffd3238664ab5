using System.Globalization;
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Game.Tests.Combat;
using static Vandra.Game.Tests.Match.EndMatchFixture;

namespace Vandra.Game.Tests.Match;

/// <summary>The end-of-match screen on the machines of a hosted match: what it shows, what it credits, and when.</summary>
public sealed class EndMatchTests
{
    private static (string, string, string, string, string) Figures(NetworkManager peer) =>
        (Shown(peer, "RankBigLabel"), Shown(peer, "RankSmallLabel"), Shown(peer, "KillCount"), Shown(peer, "ScoreLabel"), Shown(peer, "BannerLabel"));

    [Fact]
    public void Each_player_is_credited_once_for_its_match_however_often_its_screen_is_shown()
    {
        using var f = new EndMatchFixture();
        var host = f.Host(new PlayerInfo(100, 1, 0));
        var a = f.Client(host, new PlayerInfo(5, 1, 0));
        var b = f.Client(host);
        var coins = new[] { new CoinWatch(host.World), new CoinWatch(a.World), new CoinWatch(b.World) };
        var h = f.Spawn(host, host.LocalConnection!, "胜者", 0, preset: 1);
        var ca = f.Spawn(host, CombatFixture.ServerSideOf(host, a), "先走", 1);
        var cb = f.Spawn(host, CombatFixture.ServerSideOf(host, b), "后走", 2);
        var br = Rules(host)!;
        Assert.True(f.Peers.RunUntil(() => br.IsBattleStart, 10));
        var writes = new[] { host, a, b }.Select(f.ProfileWrites).ToArray();

        // A is out first, at rank 3 with no kills: 10 + 20 = 30. The host's own screen stays shut.
        On(host, () => ca.ApplyDamage(255, Vector3.UnitZ, h.NetID, 0));
        Assert.True(f.Peers.RunUntil(() => IsOpen(a, MatchPanels.GameOverPanel)));
        Assert.Equal(("第3名", "3", "0", "30", EndMatchHUD.LoseText), Figures(a));
        Assert.Equal("先走", Shown(a, "NikeName"));
        Assert.False(IsOpen(host, MatchPanels.GameOverPanel));
        var endA = EndScreen(a);
        Assert.True(endA.SpectreButton!.ActiveSelf);

        // A spectates, comes back to its results, spectates again: shown three times, credited once.
        On(a, () => endA.EnableSpectre(true));
        f.Peers.Frames(3);
        Assert.True(IsOpen(a, MatchPanels.SpectatePanel));
        Assert.True(On(a, () => ((PlayerManager)Vandra.playerManager!).spectreMode));
        On(a, () => endA.EnableSpectre(false));
        f.Peers.Frames(3);
        Assert.True(IsOpen(a, MatchPanels.GameOverPanel));
        On(a, () => endA.EnableSpectre(true));
        f.Peers.Frames(3);

        // B is out at rank 2; the host wins with two kills: 10 + 2 × (5 + 2) + 60 = 84.
        On(host, () => cb.ApplyDamage(255, Vector3.UnitZ, h.NetID, 0));
        Assert.True(f.Peers.RunUntil(() => IsOpen(host, MatchPanels.GameOverPanel) && IsOpen(b, MatchPanels.GameOverPanel)));
        Assert.Equal(("第1名", "1", "2", "84", EndMatchHUD.WinText), Figures(host));
        Assert.Equal(("第2名", "2", "0", "50", EndMatchHUD.LoseText), Figures(b));
        Assert.False(EndScreen(host).SpectreButton!.ActiveSelf);

        // A's spectating follows the match to its end: its results come back, as they were.
        Assert.True(f.Peers.RunUntil(() => IsOpen(a, MatchPanels.GameOverPanel)));
        Assert.Equal(("第3名", "3", "0", "30", EndMatchHUD.LoseText), Figures(a));
        Assert.False(endA.SpectreButton.ActiveSelf);

        // The host shows its screen again (a second end call, a page opened anew): nothing more.
        On(host, () => Rules(host)!.GameOver(true));
        On(host, () => Screens(host)!.OpenPanelByName(MatchPanels.GameOverPanel));
        f.Peers.Frames(5);
        Assert.Equal("84", Shown(host, "ScoreLabel"));

        Assert.Equal([184], coins[0].Balances);
        Assert.Equal([35], coins[1].Balances);
        Assert.Equal([50], coins[2].Balances);
        Assert.Equal("184|1|84", host.World.Prefs.GetString(Common.ST_PlayerInfo));
        Assert.Equal("35|1|30", a.World.Prefs.GetString(Common.ST_PlayerInfo));
        Assert.Equal(writes.Select(n => n + 1), new[] { host, a, b }.Select(f.ProfileWrites));
    }

    [Theory]
    [InlineData(900, 190, 2, true)]     // 900 + 250: one threshold
    [InlineData(900, 1190, 3, true)]    // 900 + 1250: two thresholds, one effect showing the final grade
    [InlineData(0, 10, 1, false)]       // 70: none
    public void The_grade_up_panel_appears_two_point_two_seconds_after_a_credit_that_raises_the_grade(int exp, int primary, int grade, bool raised)
    {
        using var f = new EndMatchFixture();
        var host = f.NewPeer(new PlayerInfo(0, 1, exp));
        On(host, () => Vandra.gameManager!.PrimaryScore = primary);
        Assert.True(host.StartHost(0, 8, Field));
        Assert.True(f.Peers.RunUntil(() => Rules(host) != null));
        f.Spawn(host, host.LocalConnection!, "独行", 0);
        // Alone at the battle start: the winner, at once.
        Assert.True(f.Peers.RunUntil(() => IsOpen(host, MatchPanels.GameOverPanel), 10));
        var end = EndScreen(host);
        var panel = end.GradeUpPanel!;
        int score = primary + 60;
        Assert.Equal(new PlayerInfo(score, grade, exp + score), On(host, () => Vandra.dataManager!.playerInfo));
        Assert.Equal(grade.ToString(CultureInfo.InvariantCulture), Shown(host, "GradeLabel"));
        float next = 1000f * grade;
        Assert.Equal((exp + score) / next, end.expSlider!.Value, 4);
        Assert.True(f.Lines(host).Exists(l => l.Message == $"curExp = {exp + score} | nextExp = {next} | grade = {grade}"));

        f.Peers.Frames(126); // 2.1 s
        Assert.False(panel.ActiveSelf);
        f.Peers.Frames(9);   // 2.25 s
        Assert.Equal(raised, panel.ActiveSelf);
        if (raised) Assert.Equal(grade.ToString(CultureInfo.InvariantCulture), panel.Transform.Find("GradeUpLabel")!.GameObject.GetComponent<Text>()!.text);

        // Shown again later in the match: no second effect.
        if (raised) f.Peers.Frames(200);
        On(host, () => Screens(host)!.OpenPanelByName(MatchPanels.GameOverPanel));
        f.Peers.Frames(150);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_defeat_panel_never_opens_once_the_match_is_over_for_the_player(bool rules)
    {
        using var f = new EndMatchFixture();
        var host = f.Host(field: rules ? Field : NoRulesField);
        var a = rules ? f.Client(host) : null;
        var h = f.Spawn(host, host.LocalConnection!, "主机", 0);
        PlayerCharacter? ca = a != null ? f.Spawn(host, CombatFixture.ServerSideOf(host, a), "对手", 1) : null;
        if (rules) Assert.True(f.Peers.RunUntil(() => Rules(host)!.IsBattleStart, 10));
        // The control: a level without rules, played all the same; nothing there ends the match.
        else On(host, () => Vandra.gameManager!.IsPlaying = true);
        f.Peers.Frames(2);

        On(host, () => h.ApplyDamage(255, Vector3.UnitZ, ca?.NetID ?? -1, 0));
        f.Peers.Frames(60);
        if (!rules)
        {
            // Without match rules nobody ends the match: the dead player gets the defeat panel.
            Assert.True(LoseShown(host) > 0);
            Assert.True(IsOpen(host, MatchPanels.LosePanel));
            return;
        }
        Assert.True(IsOpen(host, MatchPanels.GameOverPanel));
        Assert.True(f.Peers.RunUntil(() => Rules(host)!.IsMatchOver));
        var end = EndScreen(host);
        On(host, () => end.EnableSpectre(true));
        f.Peers.Frames(30);
        On(host, () => end.EnableSpectre(false));
        f.Peers.Frames(30);
        Assert.Equal(0, LoseShown(host));
        Assert.True(IsOpen(host, MatchPanels.GameOverPanel));
    }

    [Theory]
    [InlineData("bad preset")]
    [InlineData("no character manager")]
    [InlineData("grade step of 0")]
    public void A_bad_preset_index_a_missing_character_manager_or_a_zero_grade_step_still_credit_and_show_the_screen(string fault)
    {
        using var f = new EndMatchFixture();
        var host = f.Host(new PlayerInfo(10, 1, 0));
        f.Spawn(host, host.LocalConnection!, "无名", 0);
        On(host, () =>
        {
            var cm = host.World.Services.Get<CharacterManager>()!;
            if (fault == "bad preset") cm.SelectedCharacter = new CharacterSaveData("无名", "key", 99);
            else if (fault == "no character manager") cm.DestroySelf();
            else EndScreen(host).gradeUpScore = 0;
        });
        Assert.True(f.Peers.RunUntil(() => IsOpen(host, MatchPanels.GameOverPanel), 10));
        f.Peers.Frames(3);
        var end = EndScreen(host);
        Assert.Equal("无名", Shown(host, "NikeName"));
        Assert.Equal("70", Shown(host, "ScoreLabel"));
        // A step of 0 counts as 1: a grade for every point of experience.
        Assert.Equal(new PlayerInfo(80, fault == "grade step of 0" ? 71 : 1, 70), On(host, () => Vandra.dataManager!.playerInfo));
        if (fault != "grade step of 0") Assert.Null(end.PlayerShorcut!.Sprite);
        Assert.DoesNotContain(f.Lines(host), l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void The_picture_is_the_chosen_presets_avatar()
    {
        using var f = new EndMatchFixture();
        var host = f.Host();
        f.Spawn(host, host.LocalConnection!, "画像", 0, preset: 2);
        Assert.True(f.Peers.RunUntil(() => IsOpen(host, MatchPanels.GameOverPanel), 10));
        var avatar = On(host, () => host.World.Services.Get<CharacterManager>()!.CharacterPresets[2].Avatar);
        Assert.Same(avatar, EndScreen(host).PlayerShorcut!.Sprite);
    }
}
