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
    /// <summary>Changes the volume of what <paramref name="source"/> is playing now (no-op when it plays nothing).</summary>
    void SetVolume(object source, float volume) { }
}

/// <summary>The mix group a source belongs to; each has its own volume under the master volume.</summary>
public enum AudioChannel { Effects, Music }

public sealed class AudioSystem(IAudioOutput? output)
{
    private float _master = 1, _effects = 1, _music = 1;

    public IAudioOutput? Output { get; set; } = output;
    /// <summary>The listener is paused: nothing starts playing (a dedicated server plays no sound).</summary>
    public bool Paused { get; set; }

    /// <summary>Scales every source, 0..1 (a value out of range or not finite is clamped, NaN reads as 0).</summary>
    public float MasterVolume { get => _master; set => _master = Unit(value); }
    /// <summary>Scales the sources of <see cref="AudioChannel.Effects"/>, 0..1.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Unit(value); }
    /// <summary>Scales the sources of <see cref="AudioChannel.Music"/>, 0..1.</summary>
    public float MusicVolume { get => _music; set => _music = Unit(value); }

    /// <summary>What a source's own volume is multiplied by on <paramref name="channel"/>.</summary>
    public float Gain(AudioChannel channel) => _master * (channel == AudioChannel.Music ? _music : _effects);

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : (float.IsPositiveInfinity(v) ? 1 : 0);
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
    public AudioChannel Channel = AudioChannel.Effects;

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
        World.Audio.Output?.Play(Clip, Volume * World.Audio.Gain(Channel), Pitch, Loop, this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (_mute || !IsActiveAndEnabled || World.Audio.Paused) return;
        PlayCount++;
        World.Audio.Output?.Play(clip, Volume * volumeScale * World.Audio.Gain(Channel), Pitch, false, new object());
    }

    /// <summary>Passes a changed <see cref="Volume"/> or mix volume on to what this source is playing now.</summary>
    public void RefreshVolume()
    {
        if (!_mute) World.Audio.Output?.SetVolume(this, Volume * World.Audio.Gain(Channel));
    }

    public void Stop() => World.Audio.Output?.Stop(this);
}
