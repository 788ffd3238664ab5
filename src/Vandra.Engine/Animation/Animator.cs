namespace Vandra.Engine;

/// <summary>
/// Animation parameters of an object (int, float, bool, trigger) and a timeline of one-shot clips
/// whose events are sent as named messages to the object ("OnAction", "ReloadComplete", ...).
/// Pose drivers on the object read the parameters and the playing clip each frame and pose the joints.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimationClip? _clip;
    private int _nextEvent;

    /// <summary>Playback speed of clips.</summary>
    public float Speed = 1;
    public bool ApplyRootMotion;

    /// <summary>Raised for every clip event, after the named message was sent.</summary>
    public event Action<string>? EventFired;

    public void SetFloat(string name, float value) => _floats[name] = float.IsFinite(value) ? value : 0;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>Sets a trigger; it stays set until a pose driver consumes it or it is reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once for a set trigger, clearing it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>The one-shot clip playing, or null.</summary>
    public AnimationClip? CurrentClip => _clip;
    public float ClipTime { get; private set; }
    /// <summary>0..1 progress of the current clip.</summary>
    public float ClipProgress => _clip == null || _clip.Length <= 0 ? 0 : Math.Clamp(ClipTime / _clip.Length, 0, 1);

    /// <summary>Starts a one-shot clip (replacing the current one); its events fire as its time passes them.</summary>
    public void Play(AnimationClip clip)
    {
        _clip = clip;
        ClipTime = 0;
        _nextEvent = 0;
    }

    public void StopClip() => _clip = null;

    public bool IsPlaying(string clipName) => _clip != null && _clip.Name == clipName;

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the clip on; fires every event whose time was reached.</summary>
    public void Advance(float dt)
    {
        if (_clip == null) return;
        ClipTime += dt * Speed;
        var clip = _clip;
        while (_clip == clip && _nextEvent < clip.Events.Count && clip.Events[_nextEvent].Time <= ClipTime)
        {
            var e = clip.Events[_nextEvent++];
            GameObject.SendMessage(e.Name, e.Argument);
            EventFired?.Invoke(e.Name);
        }
        if (_clip == clip && ClipTime >= clip.Length) _clip = null;
    }
}

/// <summary>A named one-shot pose timeline with events at given times.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params AnimationEvent[] events)
    {
        Name = name;
        Length = Math.Max(0, length);
        Events = events.OrderBy(e => e.Time).ToList();
    }

    public string Name { get; }
    public float Length { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }
}

public readonly record struct AnimationEvent(float Time, string Name, object? Argument = null);
