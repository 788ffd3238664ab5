namespace Vandra.Engine;

/// <summary>
/// Steps a game adds to its scenario scripts, kept in the world's services. A step has a verb,
/// may need an argument, and runs with that argument and a way to advance frames; it returns null
/// on success or why it failed. The parser accepts the verbs registered here besides its own
/// (a built-in step of the same name wins).
/// </summary>
public sealed class ScenarioSteps
{
    /// <summary>What a game step does: the argument, the runner's frame advance; null or the failure.</summary>
    public delegate string? Handler(string argument, Action advanceFrame);

    public sealed record Step(string Verb, bool NeedsArgument, Handler Run);

    private readonly Dictionary<string, Step> _steps = new(StringComparer.Ordinal);

    /// <summary>The game steps of <paramref name="world"/>, made on first use.</summary>
    public static ScenarioSteps Of(World world) => world.Services.GetOrAdd<ScenarioSteps>();

    /// <summary>Adds or replaces the step <paramref name="verb"/>.</summary>
    /// <exception cref="ArgumentException">The verb is empty or has white space.</exception>
    public void Add(string verb, bool needsArgument, Handler run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (string.IsNullOrEmpty(verb) || verb.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{verb}' can't be a step's verb", nameof(verb));
        _steps[verb] = new Step(verb, needsArgument, run);
    }

    public bool TryGet(string verb, out Step step) => _steps.TryGetValue(verb, out step!);
}
