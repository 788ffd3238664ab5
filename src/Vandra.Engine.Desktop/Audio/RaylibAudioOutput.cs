using Raylib_cs;

namespace Vandra.Engine.Desktop.Audio;

/// <summary>
/// Plays engine audio clips through Raylib. Each clip becomes one Raylib sound (16-bit mono made
/// from its samples) plus aliases, so the same clip can overlap up to <see cref="VoicesPerClip"/>
/// times; the oldest voice is taken over beyond that. Looping sounds are restarted when they end
/// (checked every frame by <see cref="Update"/>). Without an audio device every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int VoicesPerClip = 6;
    private const int MaxClipSamples = 22050 * 600;

    private sealed class Voice
    {
        public Sound Sound;
        public bool Alias;
        public object? Owner;
        public bool Loop;
        public long Started;
        public bool Active;
    }

    private sealed class ClipSounds
    {
        public readonly List<Voice> Voices = new();
        public bool Failed;
    }

    private readonly Dictionary<object, Voice> _bySource = new(ReferenceEqualityComparer.Instance);
    private readonly List<ClipSounds> _clips = new();
    private readonly List<Voice> _active = new();
    private long _playCounter;

    internal RaylibAudioOutput(bool deviceReady) { Enabled = deviceReady; }

    /// <summary>False when no audio device could be opened: sounds are silent no-ops.</summary>
    public bool Enabled { get; private set; }

    public void Play(AudioClip clip, float volume, float pitch, bool loop, object source)
    {
        if (!Enabled || clip == null || source == null) return;
        var sounds = SoundsOf(clip);
        if (sounds == null) return;

        if (_bySource.TryGetValue(source, out var current))
        {
            Raylib.StopSound(current.Sound);
            Release(current);
        }
        var v = PickVoice(sounds);
        if (v == null) return;
        if (v.Owner != null) { Raylib.StopSound(v.Sound); Release(v); }

        Raylib.SetSoundVolume(v.Sound, float.IsFinite(volume) ? Math.Clamp(volume, 0, 1) : 0);
        Raylib.SetSoundPitch(v.Sound, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1);
        Raylib.PlaySound(v.Sound);
        v.Owner = source;
        v.Loop = loop;
        v.Started = ++_playCounter;
        _bySource[source] = v;
        if (!v.Active) { v.Active = true; _active.Add(v); }
    }

    public void Stop(object source)
    {
        if (!Enabled || source == null || !_bySource.TryGetValue(source, out var v)) return;
        Raylib.StopSound(v.Sound);
        Release(v);
    }

    public void SetVolume(object source, float volume)
    {
        if (!Enabled || source == null || !_bySource.TryGetValue(source, out var v)) return;
        Raylib.SetSoundVolume(v.Sound, float.IsFinite(volume) ? Math.Clamp(volume, 0, 1) : 0);
    }

    public bool IsPlaying(object source)
    {
        if (!Enabled || source == null || !_bySource.TryGetValue(source, out var v)) return false;
        return v.Loop || Raylib.IsSoundPlaying(v.Sound);
    }

    /// <summary>Per frame: restarts finished loops and frees voices whose sound ended.</summary>
    public void Update()
    {
        if (!Enabled) return;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.Owner != null)
            {
                if (Raylib.IsSoundPlaying(v.Sound)) continue;
                if (v.Loop) { Raylib.PlaySound(v.Sound); continue; }
                _bySource.Remove(v.Owner);
                v.Owner = null;
            }
            v.Active = false;
            _active.RemoveAt(i);
        }
    }

    private void Release(Voice v)
    {
        if (v.Owner != null) _bySource.Remove(v.Owner);
        v.Owner = null;
        v.Loop = false;
    }

    /// <summary>
    /// A free voice of the clip, a new alias while the pool is not full, else the oldest one-shot,
    /// else the oldest non-looping voice. Looping voices are never taken over.
    /// </summary>
    private static Voice? PickVoice(ClipSounds s)
    {
        Voice? oldestShot = null, oldest = null;
        foreach (var v in s.Voices)
        {
            if (v.Owner == null) return v;
            if (v.Loop) continue;
            if (!Raylib.IsSoundPlaying(v.Sound)) return v;
            if (v.Owner is not Component && (oldestShot == null || v.Started < oldestShot.Started)) oldestShot = v;
            if (oldest == null || v.Started < oldest.Started) oldest = v;
        }
        if (s.Voices.Count < VoicesPerClip && s.Voices.Count > 0)
        {
            var alias = new Voice { Sound = Raylib.LoadSoundAlias(s.Voices[0].Sound), Alias = true };
            s.Voices.Add(alias);
            return alias;
        }
        return oldestShot ?? oldest;
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSounds cs) return cs.Failed ? null : cs;
        cs = new ClipSounds();
        clip.BackendHandle = cs;
        var samples = clip.Samples;
        if (samples == null || samples.Length == 0 || samples.Length > MaxClipSamples || clip.SampleRate < 4000 || clip.SampleRate > 192000)
        {
            cs.Failed = true;
            return null;
        }
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            pcm[i] = float.IsFinite(s) ? (short)(Math.Clamp(s, -1f, 1f) * 32767f) : (short)0;
        }
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            cs.Failed = true;
            return null;
        }
        cs.Voices.Add(new Voice { Sound = sound });
        _clips.Add(cs);
        return cs;
    }

    /// <summary>Stops and frees every sound; later calls do nothing.</summary>
    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var c in _clips)
        {
            foreach (var v in c.Voices) Raylib.StopSound(v.Sound);
            for (int i = c.Voices.Count - 1; i >= 0; i--)
            {
                if (c.Voices[i].Alias) Raylib.UnloadSoundAlias(c.Voices[i].Sound);
                else Raylib.UnloadSound(c.Voices[i].Sound);
            }
            c.Voices.Clear();
            c.Failed = true;
        }
        _clips.Clear();
        _bySource.Clear();
        _active.Clear();
        Enabled = false;
    }
}
