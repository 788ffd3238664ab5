using System.Numerics;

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

/// <summary>
/// The ear a world's spatial sources are heard from. Several may exist (one per camera); the one heard through
/// is the enabled listener on the main camera's object, else the first enabled one on an active object.
/// </summary>
public sealed class AudioListener : Component
{
    [ThreadStatic] private static List<AudioListener>? _scratch;

    /// <summary>The listener in use now, or null when there is none (spatial sources then play at full volume).</summary>
    public static AudioListener? Current(World w)
    {
        var main = Camera.Main(w);
        var onMain = main != null ? main.GetComponent<AudioListener>() : null;
        if (onMain != null && onMain.IsActiveAndEnabled) return onMain;
        var list = _scratch ??= new List<AudioListener>();
        w.Objects.FindObjectsOfType(list);
        foreach (var l in list)
            if (l.IsActiveAndEnabled) return l;
        return null;
    }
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
    /// <summary>Heard from the world's <see cref="AudioListener"/>: full within <see cref="MinDistance"/>, fading linearly to silence at <see cref="MaxDistance"/>.</summary>
    public bool Spatial;
    public float MinDistance = 5;
    public float MaxDistance = 150;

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
        float heard = Heard();
        if (heard <= 0) return;
        PlayCount++;
        World.Audio.Output?.Play(Clip, Volume * heard * World.Audio.Gain(Channel), Pitch, Loop, this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (_mute || !IsActiveAndEnabled || World.Audio.Paused) return;
        float heard = Heard();
        if (heard <= 0) return;
        PlayCount++;
        World.Audio.Output?.Play(clip, Volume * volumeScale * heard * World.Audio.Gain(Channel), Pitch, false, new object());
    }

    /// <summary>Passes a changed <see cref="Volume"/> or mix volume on to what this source is playing now.</summary>
    public void RefreshVolume()
    {
        if (!_mute) World.Audio.Output?.SetVolume(this, Volume * Heard() * World.Audio.Gain(Channel));
    }

    /// <summary>How loud this source is at the listener, 0..1 (1 when not spatial or with no listener).</summary>
    public float Heard()
    {
        if (!Spatial || AudioListener.Current(World) is not { } ear) return 1;
        float d = Vector3.Distance(ear.Transform.Position, Transform.Position);
        if (!float.IsFinite(d)) return 0;
        float near = MathF.Max(0, MinDistance), far = MathF.Max(near, MaxDistance);
        if (d <= near) return 1;
        if (d >= far) return 0;
        return 1 - (d - near) / (far - near);
    }

    public void Stop() => World.Audio.Output?.Stop(this);
}
