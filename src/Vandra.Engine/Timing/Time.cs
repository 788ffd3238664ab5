namespace Vandra.Engine;

/// <summary>Scaled and unscaled clocks of one world. The host drives them through <see cref="World.Tick"/>.</summary>
public sealed class Time
{
    /// <summary>Scaled seconds since the world started.</summary>
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    /// <summary>Scaled frame time; inside a fixed step it equals <see cref="fixedDeltaTime"/>.</summary>
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 0.25f) : 0.02f;
    }
    private float _fixedDeltaTime = 0.02f;
    /// <summary>Largest scaled time one frame may advance (stops a spiral of fixed steps after a stall).</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float fixedTime { get; internal set; }
    public float timeSinceLevelLoad => time - LevelLoadTime;
    public int frameCount { get; internal set; }
    public bool inFixedStep { get; internal set; }

    private float _timeScale = 1f;
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 1f;
    }

    /// <summary>Real seconds since the process started; for ids and pacing, not for game logic.</summary>
    public static double realtimeSinceStartup => Environment.TickCount64 / 1000.0;

    internal float LevelLoadTime;
}
