using Vandra.Engine.Physics;

namespace Vandra.Engine.Navigation;

/// <summary>
/// How a <see cref="NavGrid"/> is built: the size of the walker it is built for, what it can climb and which
/// colliders count. Only static bodies shape the grid; moving ones (characters, doors) are left to avoidance.
/// </summary>
public sealed record NavigationSettings
{
    /// <summary>Radius of the walker: node centres keep at least this far from obstacles (metres).</summary>
    public float AgentRadius { get; init; } = 0.3f;

    /// <summary>Height of the walker: the free space needed above a floor (metres).</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Tallest ledge stepped up or down between neighbouring floor points (metres).</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>Steepest walkable surface, in degrees from the horizontal (0..89).</summary>
    public float SlopeLimit { get; init; } = 45f;

    /// <summary>Side of a grid column (metres). Doorways narrower than 2 × radius + cell size may close.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Layers of the colliders that make floors and obstacles.</summary>
    public LayerMask Layers { get; init; } = LayerMask.All;

    /// <summary>Layers that block like any solid but are never stood on (water volumes, vehicle roofs).</summary>
    public LayerMask UnwalkableLayers { get; init; } = LayerMask.None;

    /// <summary>Floors below this height are under water and not walkable; none when null.</summary>
    public float? WaterLevel { get; init; }

    /// <summary>Largest number of grid columns a build may make; a level larger than this fails to build.</summary>
    public int MaxColumns { get; init; } = 16 * 1024 * 1024;

    /// <summary>Throws when a value is out of range.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value is not finite or out of its range.</exception>
    public void Validate()
    {
        Positive(AgentRadius, nameof(AgentRadius));
        Positive(AgentHeight, nameof(AgentHeight));
        Positive(CellSize, nameof(CellSize));
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight))
        {
            throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "Step height must be finite and not negative.");
        }

        if (!(SlopeLimit >= 0f && SlopeLimit < 90f))
        {
            throw new ArgumentOutOfRangeException(nameof(SlopeLimit), SlopeLimit, "Slope limit must be in [0, 90) degrees.");
        }

        if (AgentHeight < 2f * StepHeight + 0.01f)
        {
            throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "Agent height must be more than twice the step height.");
        }

        if (WaterLevel is float w && !float.IsFinite(w))
        {
            throw new ArgumentOutOfRangeException(nameof(WaterLevel), w, "Water level must be finite.");
        }

        if (MaxColumns < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxColumns), MaxColumns, "At least one column is needed.");
        }
    }

    private static void Positive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Value must be positive and finite.");
        }
    }
}
