using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Hud;

/// <summary>A zone as the rules would give it, for the maps to show.</summary>
public sealed class FakeZone : Component, IZoneView
{
    public float Seconds;
    public (Vector3 c, Vector2 d)? Ring, Next;
    public float SecondsToNextStage => Seconds;
    public bool TryGetRing(out Vector3 center, out Vector2 diameter) => Get(Ring, out center, out diameter);
    public bool TryGetNextCircle(out Vector3 center, out Vector2 diameter) => Get(Next, out center, out diameter);
    private static bool Get((Vector3 c, Vector2 d)? z, out Vector3 center, out Vector2 diameter)
    {
        center = z?.c ?? default; diameter = z?.d ?? default;
        return z != null;
    }
}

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
    private FakeZone AddZone()
    {
        var zone = Match.GameObject.AddComponent<FakeZone>();
        Tick(2);
        return zone;
    }

    [Fact]
    public void The_minimap_shows_the_rules_countdown_and_zones_and_nothing_of_a_zone_without_rules()
    {
        StartSinglePlayer();
        var map = Hud.Map!;
        Assert.False(map.TimeText!.GameObject.ActiveSelf);
        Assert.False(map.SafeArea!.GameObject.ActiveSelf);
        Assert.False(map.DeadArea!.GameObject.ActiveSelf);

        var zone = AddZone();
        var rows = new List<string>();
        foreach (var (t, want) in new[] { (125f, "2:05"), (60f, "1:00"), (59.6f, "1:00") })
        {
            zone.Seconds = t;
            Tick();
            if (map.TimeText.text != want) rows.Add($"{t}: {map.TimeText.text}");
        }
        Assert.Empty(rows);
        Assert.True(map.TimeText.GameObject.ActiveSelf);
        Assert.False(map.SafeArea.GameObject.ActiveSelf); // no circle announced yet

        // The island spans its x extent from the origin corner; a circle at the map's centre sits at the picture's centre.
        float extent = map.WorldRealSize.X;
        Assert.Equal(extent, map.WorldRealSize.Y);
        Assert.True(extent > 0);
        var centre = map.OriginOfScenePos + new Vector3(extent / 2, 0, extent / 2);
        zone.Next = (centre, new Vector2(extent / 4, extent / 4));
        zone.Ring = (centre + new Vector3(extent / 4, 0, extent / 8), new Vector2(extent / 2, extent / 2));
        Tick();
        float side = HudScene.MapPictureSize;
        Assert.True(map.SafeArea.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, map.SafeArea.AnchoredPosition);
        Assert.Equal(new Vector2(side / 4, side / 4), map.SafeArea.SizeDelta);
        // East is right, north is up (y down on the screen).
        Assert.Equal(new Vector2(side / 4, -side / 8), map.DeadArea.AnchoredPosition);
        Assert.Equal(new Vector2(side / 2, side / 2), map.DeadArea.SizeDelta);

        // The full-screen map shows the same circles.
        Press(Key.M);
        var big = World.Objects.FindObjectOfType<MiniMapBig>()!;
        Assert.Equal(new Vector2(side / 4, -side / 8), big.DeadArea!.AnchoredPosition);
        Assert.True(big.SafeArea!.GameObject.ActiveSelf);
        Press(Key.M);
        TickSeconds(0.3f);

        // A zone the rules take away hides its marker; rules gone hide both and leave the countdown as it was.
        zone.Next = null;
        Tick();
        Assert.False(map.SafeArea.GameObject.ActiveSelf);
        Assert.True(map.DeadArea.GameObject.ActiveSelf);
        World.Lifecycle.DestroyImmediate(zone);
        Tick();
        Assert.False(map.DeadArea.GameObject.ActiveSelf);
        Assert.Equal("1:00", map.TimeText.text);
    }

    [Fact]
    public void The_minimap_scrolls_under_the_player_and_the_marker_turns_with_the_heading()
    {
        StartSinglePlayer();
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
        var zone = AddZone();
        var map = Hud.Map!;
        zone.Next = (Vector3.Zero, new Vector2(100, 100));
        zone.Ring = (Vector3.Zero, new Vector2(200, 200));
        Tick();
        Assert.True(map.SafeArea!.GameObject.ActiveSelf);
        // Both corners in one place: no size to measure from.
        World.Objects.FindObjectOfType<MaxOfScene>()!.Transform.Position = World.Objects.FindObjectOfType<OriginOfScene>()!.Transform.Position;
        Hud.MiniMap!.SetActive(false);
        Hud.SetMiniMapVisible(false);
        Tick();
        Hud.SetMiniMapVisible(true);
        Tick(2);
        Assert.True(Hud.MiniMap.ActiveSelf);
        Assert.Equal(Vector2.Zero, map.WorldRealSize);
        Assert.False(map.SafeArea.GameObject.ActiveSelf);
        Assert.False(map.DeadArea!.GameObject.ActiveSelf);
        Assert.False(map.PlayerIndicator!.GameObject.ActiveSelf);
        Assert.All(new[] { map.MiniMap!.AnchoredPosition, map.SafeArea.AnchoredPosition }, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
    }
}
