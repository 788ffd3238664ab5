using System.Globalization;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Hud;

public sealed class CountdownTextTests
{
    [Theory]
    [InlineData(125f, "2:05")]
    [InlineData(60f, "1:00")]
    [InlineData(59.6f, "1:00")]
    [InlineData(59.4f, "0:59")]
    [InlineData(0.4f, "0:00")]
    [InlineData(0f, "0:00")]
    [InlineData(-3f, "0:00")]
    [InlineData(float.NaN, "0:00")]
    [InlineData(3600f, "60:00")]
    [InlineData(599.5f, "10:00")]
    public void The_countdown_rounds_the_whole_seconds_then_splits_them(float seconds, string text) =>
        Assert.Equal(text, Minimap.CountdownText(seconds));
}

[Collection(IslandMatches.Name)]
public sealed class MapTests : HudMatchTest
{
    private BattleRoyaleGamePlay Rules => (BattleRoyaleGamePlay)Match;

    [Fact]
    public void The_minimap_shows_the_zone_of_the_battle_royale_rules_where_it_is_and_the_time_to_its_next_change()
    {
        StartSinglePlayer();
        var map = Hud.Map!;
        var rules = Rules;
        // The first stage waits with no ring yet: the time shows, the markers do not.
        Assert.Equal(0, rules.currentArea);
        Assert.True(map.TimeText!.GameObject.ActiveSelf);
        Assert.Equal(Minimap.CountdownText(rules.SecondsToNextStage), map.TimeText.text);
        Assert.Equal("2:00", map.TimeText.text); // the island's first 120 s, less a few frames, rounded
        Assert.False(map.SafeArea!.GameObject.ActiveSelf);
        Assert.False(map.DeadArea!.GameObject.ActiveSelf);

        // The server starts the second stage: a ring of 500 across a quarter east and an eighth north of the
        // map's middle, the circle it closes onto around the battle centre.
        float extent = map.WorldRealSize.X, side = HudScene.MapPictureSize;
        Assert.Equal(extent, map.WorldRealSize.Y);
        var middle = map.OriginOfScenePos + new Vector3(extent / 2, 0, extent / 2);
        rules.CmdStartNewArea(middle + new Vector3(extent / 4, 0, extent / 8), new Vector3(500, 1, 500), 1);
        Tick(2);
        Assert.True(map.DeadArea.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(side / 4, -side / 8), map.DeadArea.AnchoredPosition); // east is right, north up (y down)
        Assert.Equal(new Vector2(500 * side / extent, 500 * side / extent), map.DeadArea.SizeDelta);
        Assert.True(map.SafeArea.GameObject.ActiveSelf);
        var circle = rules.CentreArea - middle;
        Assert.Equal(new Vector2(circle.X * side / extent, -circle.Z * side / extent), map.SafeArea.AnchoredPosition);
        Assert.Equal(2 * rules.Radius * side / extent, map.SafeArea.SizeDelta.X, 3);
        Assert.Equal(Minimap.CountdownText(rules.SecondsToNextStage), map.TimeText.text);
        Assert.Equal("1:40", map.TimeText.text); // the second stage waits 100 s

        // The full-screen map shows the same zone.
        Press(Key.M);
        var big = World.Objects.FindObjectOfType<MiniMapBig>()!;
        Assert.Equal(map.DeadArea.AnchoredPosition, big.DeadArea!.AnchoredPosition);
        Assert.Equal(map.SafeArea.SizeDelta, big.SafeArea!.SizeDelta);
        Assert.True(big.SafeArea.GameObject.ActiveSelf);
    }

    [Fact]
    public void Before_the_battle_the_minimap_hides_and_the_countdown_and_its_broadcast_show()
    {
        StartSinglePlayer(battle: false);
        Assert.False(Rules.IsBattleStart);
        Tick(2);
        Assert.True(Hud.Free);
        Assert.False(Hud.MiniMap!.ActiveSelf);
        Assert.Equal(Rules.CountdownText, Hud.CountdownText!.text);
        Assert.NotEqual("", Hud.CountdownText.text);
        Assert.Equal(BattleRoyaleGamePlay.BattleSoonText, Hud.BroadcastText!.text);
        Assert.False(Hud.MatchStatus!.ActiveSelf); // nobody is counted before the battle
        Rules.CountdownToPlane = 0;
        for (int i = 0; i < 120 && !Rules.IsBattleStart; i++) Tick();
        TickSeconds(0.6f); // the last "soon" line lives half a second
        Assert.True(Hud.MiniMap.ActiveSelf);
        Assert.Equal("", Hud.CountdownText.text);
        Assert.Equal("", Hud.BroadcastText.text);
        // The living count and this player's kills from the rules and the players list.
        Assert.Equal(Rules.PlayersAlive.ToString(CultureInfo.InvariantCulture), Hud.AliveText!.text);
        Assert.Equal("0", Hud.KillCountLabel!.text);
        Assert.True(Hud.MatchStatus.ActiveSelf);
    }

    [Fact]
    public void The_minimap_scrolls_under_the_player_and_the_marker_turns_with_the_heading()
    {
        StartSinglePlayer();
        // Out of the plane and down on the island, where the test can place the character.
        var sky = Me.GetComponent<CharacterSkyDriving>()!;
        sky.GetOut();
        for (int i = 0; i < 6000 && (sky.InPlane || sky.IsFalling); i++) Tick();
        Assert.False(sky.InPlane || sky.IsFalling, "the character did not land");
        var map = Hud.Map!;
        var big = World.Objects.FindObjectOfType<MiniMapBig>(true)!;
        float side = HudScene.MapPictureSize, extent = map.WorldRealSize.X;
        // On the origin corner the picture's lower-left corner is under the middle of the view.
        Me.Transform.Position = map.OriginOfScenePos;
        Me.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        Tick();
        Assert.Equal(new Vector2(HudScene.MiniMapView / 2, -HudScene.MiniMapView / 2), map.MiniMap!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, map.PlayerIndicator!.AnchoredPosition);
        Assert.Equal(90, map.PlayerIndicator.GetComponent<Image>()!.Rotation, 3);
        // A quarter of the way east and half way north.
        Me.Transform.Position = map.OriginOfScenePos + new Vector3(extent / 4, 0, extent / 2);
        Tick();
        Assert.Equal(new Vector2(HudScene.MiniMapView / 2 - side / 4, -(HudScene.MiniMapView / 2 - side / 2)), map.MiniMap.AnchoredPosition);
        Press(Key.M);
        Assert.Equal(new Vector2(-side / 4, 0), big.PlayerIndicator!.AnchoredPosition);
        Assert.Equal(90, big.PlayerIndicator.GetComponent<Image>()!.Rotation, 3);
    }

    [Fact]
    public void A_level_without_extent_shows_no_markers()
    {
        StartSinglePlayer();
        var map = Hud.Map!;
        Rules.CmdStartNewArea(Vector3.Zero, new Vector3(400, 1, 400), 1);
        Tick(2);
        Assert.True(map.DeadArea!.GameObject.ActiveSelf);
        // Both corners in one place: no size to measure from.
        World.Objects.FindObjectOfType<MaxOfScene>()!.Transform.Position = World.Objects.FindObjectOfType<OriginOfScene>()!.Transform.Position;
        Hud.SetMiniMapVisible(false);
        Tick();
        Hud.SetMiniMapVisible(true);
        Tick(2);
        Assert.True(Hud.MiniMap!.ActiveSelf);
        Assert.Equal(Vector2.Zero, map.WorldRealSize);
        Assert.False(map.SafeArea!.GameObject.ActiveSelf);
        Assert.False(map.DeadArea.GameObject.ActiveSelf);
        Assert.False(map.PlayerIndicator!.GameObject.ActiveSelf);
        Assert.All(new[] { map.MiniMap!.AnchoredPosition, map.SafeArea.AnchoredPosition }, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
    }
}
