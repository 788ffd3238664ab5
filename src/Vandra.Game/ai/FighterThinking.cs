namespace Vandra.Game.Ai;

/// <summary>
/// The think budget of a world's fighters. Each brain thinks <c>AIUpdateRate</c> times a second on a
/// phase of its own (spread by the golden ratio, so brains that start together think in different
/// frames), and no frame runs more thinks than the rates of all brains ask for in one frame, plus one:
/// a brain over the budget waits a frame and keeps its phase. Does not allocate once its list has grown.
/// </summary>
public sealed class FighterThinking
{
    private const float GoldenFraction = 0.618034f;
    /// <summary>Longest frame the budget is sized for; a longer one (a hitch) does not bring a storm of thinks.</summary>
    private const float LongestFrame = 1f / 30f;

    private readonly World _world;
    private readonly List<AICharacterShooterNav> _brains = new();
    private int _frame = -1;
    private int _budget;
    private int _phases;

    private FighterThinking(World world) => _world = world;

    /// <summary>The budget of a world, made on first use.</summary>
    public static FighterThinking Of(World world)
    {
        var t = world.Services.Get<FighterThinking>();
        if (t == null) { t = new FighterThinking(world); world.Services.Set(t); }
        return t;
    }

    private int _thinks;

    /// <summary>Brains that thought in the current frame.</summary>
    public int ThinksThisFrame => _frame == _world.Time.frameCount ? _thinks : 0;

    /// <summary>Thinks this frame may run at most.</summary>
    public int Budget { get { BeginFrame(); return _budget; } }

    /// <summary>Brains in the budget.</summary>
    public int Count => _brains.Count;

    /// <summary>Takes a brain in, due at once plus its phase within one think interval.</summary>
    internal void Add(AICharacterShooterNav brain, float now)
    {
        if (_brains.Contains(brain)) return;
        _brains.Add(brain);
        float phase = _phases++ * GoldenFraction % 1f;
        brain.timeTmp = now - brain.ThinkInterval * (1f - phase);
    }

    internal void Remove(AICharacterShooterNav brain) => _brains.Remove(brain);

    /// <summary>
    /// Whether <paramref name="brain"/> thinks now: it is due and the frame's budget is not spent. A brain
    /// that thinks moves its clock on by whole think intervals, so it keeps its phase.
    /// </summary>
    internal bool TryThink(AICharacterShooterNav brain, float now)
    {
        float interval = brain.ThinkInterval;
        if (!(now > brain.timeTmp + interval)) return false;
        BeginFrame();
        if (_thinks >= _budget) return false;
        _thinks++;
        float late = now - brain.timeTmp;
        brain.timeTmp += interval * MathF.Max(1f, MathF.Floor(late / interval));
        return true;
    }

    private void BeginFrame()
    {
        int frame = _world.Time.frameCount;
        if (frame == _frame) return;
        _frame = frame;
        _thinks = 0;
        float dt = Math.Clamp(_world.Time.deltaTime, 0f, LongestFrame);
        float rate = 0;
        for (int i = 0; i < _brains.Count; i++) rate += 1f / _brains[i].ThinkInterval;
        _budget = (int)MathF.Ceiling(rate * dt) + 1;
    }
}
