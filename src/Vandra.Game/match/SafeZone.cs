namespace Vandra.Game.Match;

/// <summary>
/// One stage of the safe zone, authored with the level: the stage waits <see cref="Time"/> seconds,
/// then the ring closes onto the stage's circle during <see cref="EscapeTime"/> seconds; whoever is
/// outside the ring loses <see cref="Damage"/> hit points a second.
/// </summary>
/// <param name="Time">seconds from the start of the stage until the ring begins to close</param>
/// <param name="EscapeTime">seconds the ring takes to close onto the stage's circle (0: at once)</param>
/// <param name="Radius">radius of the stage's safe circle, world units</param>
/// <param name="Damage">hit points taken per damage tick outside the ring</param>
/// <param name="AirDrop">a supply plane flies over the stage's circle when the stage begins</param>
public sealed record DeadArea(float Time, float EscapeTime, float Radius, byte Damage, bool AirDrop = false);

/// <summary>The zone's arithmetic: stage checks, next centres, closing progress, the outside test and warning texts.</summary>
public static class SafeZone
{
    /// <summary>Seconds before the ring closes during which the warning is broadcast, and between two warnings.</summary>
    public const float WarningWindow = 60, WarningInterval = 10, WarningSeconds = 3;

    /// <summary>Range of the factor on the stage times: a tenth of a second's wait at the least scale still makes a stage.</summary>
    public const float MinTimeScale = 0.01f, MaxTimeScale = 10;

    public static bool IsTimeScale(float scale) => float.IsFinite(scale) && scale >= MinTimeScale && scale <= MaxTimeScale;

    /// <summary>The stages with every wait and closing multiplied by <paramref name="scale"/>.</summary>
    public static DeadArea[] Scaled(IReadOnlyList<DeadArea> stages, float scale)
    {
        var scaled = new DeadArea[stages.Count];
        for (int i = 0; i < scaled.Length; i++)
            scaled[i] = stages[i] with { Time = stages[i].Time * scale, EscapeTime = stages[i].EscapeTime * scale };
        return scaled;
    }

    /// <summary>
    /// Checks a level's stages once when the level is built: finite, non-negative times, a positive
    /// radius that never grows from one stage to the next. Throws naming the level and the stage.
    /// </summary>
    public static IReadOnlyList<DeadArea> Check(string level, IReadOnlyList<DeadArea> stages)
    {
        for (int i = 0; i < stages.Count; i++)
        {
            var s = stages[i] ?? throw new InvalidOperationException($"{level}: zone stage {i} is missing");
            string at = $"{level}: zone stage {i.ToString(CultureInfo.InvariantCulture)}";
            if (!float.IsFinite(s.Time) || s.Time < 0) throw new InvalidOperationException($"{at}: Time must be a finite number of seconds, not {s.Time}");
            if (!float.IsFinite(s.EscapeTime) || s.EscapeTime < 0) throw new InvalidOperationException($"{at}: EscapeTime must be a finite number of seconds, not {s.EscapeTime}");
            if (!float.IsFinite(s.Radius) || s.Radius <= 0) throw new InvalidOperationException($"{at}: Radius must be positive, not {s.Radius}");
            if (i > 0 && s.Radius > stages[i - 1].Radius) throw new InvalidOperationException($"{at}: Radius {s.Radius} is larger than the stage before ({stages[i - 1].Radius})");
        }
        return stages;
    }

    /// <summary><paramref name="pos"/> plus a point drawn uniformly inside the horizontal circle of <paramref name="radius"/>.</summary>
    public static Vector3 GetArea(SeededRandom random, Vector3 pos, float radius)
    {
        // The square root of a uniform draw spreads the points evenly over the disc's area.
        float r = MathF.Sqrt(random.NextFloat()) * radius;
        float a = random.NextFloat() * MathF.Tau;
        return pos + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    /// <summary>How far the ring has closed, 0 to 1, <paramref name="elapsed"/> seconds into a closing of <paramref name="escapeTime"/> seconds.</summary>
    public static float Closing(float elapsed, float escapeTime) =>
        escapeTime <= 0 ? 1 : Math.Clamp(elapsed / escapeTime, 0, 1);

    /// <summary>The scale of a circle's visual: twice the radius across, the template's own height.</summary>
    public static Vector3 CircleScale(float radius, float height) => new(radius * 2, height, radius * 2);

    /// <summary>Outside a ring of that x scale: the horizontal distance (height ignored) to its centre is more than half the scale.</summary>
    public static bool IsOutside(Vector3 position, Vector3 ringCentre, float ringScaleX)
    {
        float dx = position.X - ringCentre.X, dz = position.Z - ringCentre.Z;
        float half = ringScaleX * 0.5f;
        return dx * dx + dz * dz > half * half;
    }

    /// <summary>The warning for <paramref name="remaining"/> seconds before the ring closes, rounded up.</summary>
    public static string WarningText(float remaining) =>
        "安全区在 " + ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture) + " 秒后开始缩小";

    /// <summary>Game time as minutes and seconds, "M:SS".</summary>
    public static string Clock(float seconds)
    {
        int s = float.IsFinite(seconds) ? Math.Max(0, (int)seconds) : 0;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
