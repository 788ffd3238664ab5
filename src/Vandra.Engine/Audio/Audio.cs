namespace Vandra.Engine;

/// <summary>Mono PCM samples made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public object? BackendHandle { get; set; }
}

/// <summary>Plays clips; the desktop backend implements it, headless runs use none.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume, float pitch, bool loop, object source);
    void Stop(object source);
    bool IsPlaying(object source);
}

public sealed class AudioSystem(IAudioOutput? output)
{
    public IAudioOutput? Output { get; set; } = output;
    /// <summary>The listener is paused: nothing starts playing (a dedicated server plays no sound).</summary>
    public bool Paused { get; set; }
}

/// <summary>A sound emitter on an object. A muted source plays nothing.</summary>
public sealed class AudioSource : Component
{
    private bool _mute;
    public AudioClip? Clip;
    public float Volume = 1;
    public float Pitch = 1;
    public bool Loop;
    public bool PlayOnEnable;

    /// <summary>Number of plays asked for (a muted source counts none); for tests and diagnostics.</summary>
    public int PlayCount { get; private set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (value) World.Audio.Output?.Stop(this);
        }
    }

    public bool IsPlaying => World.Audio.Output?.IsPlaying(this) ?? false;

    protected internal override void OnEnable() { if (PlayOnEnable) Play(); }
    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        if (Clip == null || _mute || !IsActiveAndEnabled || World.Audio.Paused) return;
        PlayCount++;
        World.Audio.Output?.Play(Clip, Volume, Pitch, Loop, this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (_mute || !IsActiveAndEnabled || World.Audio.Paused) return;
        PlayCount++;
        World.Audio.Output?.Play(clip, Volume * volumeScale, Pitch, false, new object());
    }

    public void Stop() => World.Audio.Output?.Stop(this);
}
