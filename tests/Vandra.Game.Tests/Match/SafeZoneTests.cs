using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Match;

public class SafeZoneTests
{
    [Theory]
    [InlineData(30, 0, 0, true)]
    [InlineData(20, 0, 0, false)]
    [InlineData(20, 500, 0, false)]   // height does not matter
    [InlineData(30, -80, 0, true)]
    [InlineData(0, 0, 25, false)]     // on the ring itself
    [InlineData(0, 0, 25.01f, true)]
    [InlineData(-21.3f, 0, -15.1f, true)]
    public void Outside_a_ring_of_scale_50_is_a_horizontal_distance_over_25(float x, float y, float z, bool outside)
    {
        var centre = new Vector3(100, 7, -40);
        Assert.Equal(outside, SafeZone.IsOutside(centre + new Vector3(x, y, z), centre, 50));
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(5, 10, 0.5f)]
    [InlineData(12, 10, 1)]      // past the closing: stays closed
    [InlineData(-3, 10, 0)]
    [InlineData(0, 0, 1)]        // no closing time: closed at once
    [InlineData(3, -1, 1)]
    public void The_closing_progress_stays_within_zero_and_one(float elapsed, float escape, float expected)
    {
        Assert.Equal(expected, SafeZone.Closing(elapsed, escape), 5);
    }

    [Theory]
    [InlineData(59.98f, "安全区在 60 秒后开始缩小")]
    [InlineData(50, "安全区在 50 秒后开始缩小")]
    [InlineData(0.2f, "安全区在 1 秒后开始缩小")]
    public void Warnings_round_the_seconds_up(float remaining, string text) => Assert.Equal(text, SafeZone.WarningText(remaining));

    [Fact]
    public void Next_centres_spread_over_the_whole_disc_and_keep_the_next_circle_inside()
    {
        var rng = new SeededRandom(3);
        var centre = new Vector3(40, 2, -10);
        int inner = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = SafeZone.GetArea(rng, centre, 150 - 90);
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z));
            Assert.True(d + 90 <= 150 + 1e-3f);
            Assert.Equal(centre.Y, p.Y);
            if (d < 60 / MathF.Sqrt(2)) inner++;
        }
        // Uniform over the area: half the points lie within 1/sqrt(2) of the radius.
        Assert.InRange(inner, 1800, 2200);
        Assert.Equal(centre, SafeZone.GetArea(rng, centre, 0));
    }

    [Theory]
    [InlineData(float.NaN, 1, 10, "Time")]
    [InlineData(-1, 1, 10, "Time")]
    [InlineData(1, float.PositiveInfinity, 10, "EscapeTime")]
    [InlineData(1, 1, 0, "Radius")]
    [InlineData(1, 1, 60, "larger than the stage before")]
    public void A_bad_stage_stops_the_level_with_its_name(float time, float escape, float radius, string fault)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => SafeZone.Check("test", [new DeadArea(10, 10, 50, 1), new DeadArea(time, escape, radius, 2)]));
        Assert.Contains("test: zone stage 1", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void The_island_closes_from_the_whole_island_to_ten_units_within_twelve_to_twenty_minutes()
    {
        var s = ZoneStages.Island;
        Assert.InRange(s.Count, 6, 7);
        Assert.InRange(s[0].Radius, 430, 470);
        Assert.InRange(s[^1].Radius, 8, 12);
        // The first circle covers the island's land: where the players start, nearly all loot and dry ground.
        var layout = LevelScenes.Layout(LevelKind.Island);
        bool Inside(Vector3 p) => new Vector2(p.X, p.Z).Length() < s[0].Radius;
        Assert.All(layout.SpawnPoints, p => Assert.True(Inside(p)));
        Assert.True(layout.LootPoints.Count(Inside) >= layout.LootPoints.Count * 0.99);
        var t = layout.Terrain;
        int land = 0, covered = 0;
        for (int x = 0; x <= t.Size; x++)
            for (int z = 0; z <= t.Size; z++)
            {
                var p = t.GridToWorld(x, z);
                if (p.Y <= layout.WaterLevel) continue;
                land++;
                if (Inside(p)) covered++;
            }
        Assert.True(covered >= land * 0.95, $"{covered} of {land} land points inside the first circle");
        float total = 20 + s.Sum(x => x.Time + x.EscapeTime);
        Assert.InRange(total, 12 * 60, 20 * 60);
        Assert.Contains(s, x => x.AirDrop);
        Assert.False(s[0].AirDrop); // the battle start's plane carries the players
        for (int i = 1; i < s.Count; i++) Assert.True(s[i].Damage >= s[i - 1].Damage);
        Assert.Empty(ZoneStages.For(LevelKind.Desert));
    }
}
