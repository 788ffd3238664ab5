using System.Numerics;

namespace Vandra.Engine.Networking;

/// <summary>
/// Synchronises the position and rotation of its object over the unreliable sequenced channel.
/// The server drives it, or with <see cref="ClientAuthority"/> the owning client does (the server
/// checks the sender and relays). Other peers interpolate between the received snapshots.
/// </summary>
public class NetworkTransform : NetworkBehaviour
{
    private const int BufferSize = 16;
    private readonly Snapshot[] _snapshots = new Snapshot[BufferSize];
    private int _first;
    private int _count;
    private double _playClock;
    private bool _clockSet;
    internal double NextSendTime;
    internal bool SentOnce;
    internal Vector3 LastSentPosition;
    internal Quaternion LastSentRotation;
    internal bool RelayPending;
    internal Vector3 RelayPosition;
    internal Quaternion RelayRotation;
    internal int Registered;

    private struct Snapshot
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Seconds between two sends.</summary>
    public float SendInterval { get; set; } = 1f / 30f;
    /// <summary>The owning client drives the object instead of the server.</summary>
    public bool ClientAuthority { get; set; }
    /// <summary>How far behind the newest snapshot others display the object; negative: 2.5 send intervals.</summary>
    public float InterpolationDelay { get; set; } = -1;
    /// <summary>Smallest movement that is sent.</summary>
    public float PositionThreshold { get; set; } = 0.001f;
    /// <summary>Smallest rotation (radians) that is sent.</summary>
    public float RotationThreshold { get; set; } = 0.001f;
    /// <summary>A jump longer than this between snapshots is not interpolated.</summary>
    public float SnapDistance { get; set; } = 10f;
    /// <summary>Largest coordinate accepted from a client.</summary>
    public float MaxCoordinate { get; set; } = 1_000_000f;

    /// <summary>True where this machine drives the object.</summary>
    public bool IsDriver
    {
        get
        {
            var id = IdentityInternal;
            if (id == null || !id.IsSpawned) return false;
            if (!ClientAuthority || (id.IsServer && id.Owner == null)) return id.IsServer;
            return id.IsServer ? id.Owner!.IsLocal : id.HasAuthority;
        }
    }

    internal bool Changed(Vector3 p, Quaternion q)
    {
        if (!SentOnce) return true;
        if (Vector3.DistanceSquared(p, LastSentPosition) > PositionThreshold * PositionThreshold) return true;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, LastSentRotation)));
        return 2f * MathF.Acos(dot) > RotationThreshold;
    }

    internal void MarkSent(double now, Vector3 p, Quaternion q)
    {
        SentOnce = true;
        LastSentPosition = p;
        LastSentRotation = q;
        NextSendTime = now + Math.Max(0.001, SendInterval);
    }

    internal void AddSnapshot(double time, Vector3 p, Quaternion q, bool immediate)
    {
        if (immediate)
        {
            Transform.Position = p;
            Transform.Rotation = q;
            return;
        }
        if (_count > 0 && time <= _snapshots[(_first + _count - 1) % BufferSize].Time) return; // older than what we have
        if (_count == BufferSize) { _first = (_first + 1) % BufferSize; _count--; }
        _snapshots[(_first + _count) % BufferSize] = new Snapshot { Time = time, Position = p, Rotation = q };
        _count++;
    }

    internal void ClearSnapshots()
    {
        _count = 0;
        _first = 0;
        _clockSet = false;
        SentOnce = false;
        RelayPending = false;
    }

    protected internal override void Update()
    {
        if (_count == 0 || IsDriver) return;
        ref var newest = ref _snapshots[(_first + _count - 1) % BufferSize];
        double delay = InterpolationDelay >= 0 ? InterpolationDelay : SendInterval * 2.5;
        double target = newest.Time - delay;
        if (!_clockSet || Math.Abs(_playClock - target) > 1.0)
        {
            _playClock = target;
            _clockSet = true;
        }
        else
        {
            _playClock += Time.unscaledDeltaTime;
            _playClock += (target - _playClock) * 0.05;
        }

        ref var oldest = ref _snapshots[_first];
        if (_playClock <= oldest.Time || _count == 1) { Apply(oldest.Position, oldest.Rotation); return; }
        if (_playClock >= newest.Time) { Apply(newest.Position, newest.Rotation); return; }
        for (int i = 0; i < _count - 1; i++)
        {
            ref var a = ref _snapshots[(_first + i) % BufferSize];
            ref var b = ref _snapshots[(_first + i + 1) % BufferSize];
            if (_playClock > b.Time) continue;
            float f = (float)((_playClock - a.Time) / Math.Max(1e-6, b.Time - a.Time));
            if (Vector3.Distance(a.Position, b.Position) > SnapDistance) Apply(b.Position, b.Rotation);
            else Apply(Vector3.Lerp(a.Position, b.Position, f), Quaternion.Slerp(a.Rotation, b.Rotation, f));
            return;
        }
    }

    private void Apply(Vector3 p, Quaternion q)
    {
        Transform.Position = p;
        Transform.Rotation = q;
    }
}
