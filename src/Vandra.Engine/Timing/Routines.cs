using System.Collections;

namespace Vandra.Engine;

/// <summary>Waits the given scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Waits the given unscaled seconds (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes at the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes once the condition holds (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>A running routine. Yield null for the next frame, a wait object, or another routine to run it to its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal float WakeTime;
    internal bool WakeUnscaled;
    internal Func<bool>? Until;
    internal int Phase; // 0 frame, 1 end of frame, 2 fixed
    /// <summary>First frame whose routine pass may resume it (never the frame it yielded in).</summary>
    internal int ReadyFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines once per frame after the updates, and at end of frame for those that asked.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private List<Routine> _active = new();
    private List<Routine> _next = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endBatch = new();
    private List<Routine> _fixed = new();
    private List<Routine> _fixedBatch = new();

    internal RoutineRunner(World world) { _world = world; }

    public int Count => _active.Count + _endOfFrame.Count + _fixed.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        // Runs to its first yield at once, like a call.
        Advance(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r != null) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        if (Count == 0 && _next.Count == 0 && _endBatch.Count == 0 && _fixedBatch.Count == 0) return;
        foreach (var r in _active) if (r.Owner == (object)owner) r.IsDone = true;
        // While a pass runs, the routines not yet resumed sit in its batch list.
        foreach (var r in _next) if (r.Owner == (object)owner) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner == (object)owner) r.IsDone = true;
        foreach (var r in _endBatch) if (r.Owner == (object)owner) r.IsDone = true;
        foreach (var r in _fixed) if (r.Owner == (object)owner) r.IsDone = true;
        foreach (var r in _fixedBatch) if (r.Owner == (object)owner) r.IsDone = true;
    }

    internal void RunFrame() => RunList(ref _active, 0);

    internal void RunEndOfFrame() => RunBatch(ref _endOfFrame, ref _endBatch);

    internal void RunFixed() => RunBatch(ref _fixed, ref _fixedBatch);

    /// <summary>Resumes the queued routines once; those that wait again queue up for the next pass.</summary>
    private void RunBatch(ref List<Routine> queue, ref List<Routine> batch)
    {
        if (queue.Count == 0) return;
        (queue, batch) = (batch, queue);
        foreach (var r in batch) if (Alive(r)) Advance(r);
        batch.Clear();
    }

    private void RunList(ref List<Routine> list, int phase)
    {
        if (list.Count == 0) return;
        var current = list;
        list = _next;
        _next = current;
        foreach (var r in current)
        {
            if (!Alive(r)) continue;
            if (r.ReadyFrame > _world.Time.frameCount) { list.Add(r); continue; }
            if (r.Until != null)
            {
                bool ok;
                try { ok = r.Until(); }
                catch (Exception ex) { Log.Exception(ex, "routine condition"); r.IsDone = true; continue; }
                if (!ok) { list.Add(r); continue; }
                r.Until = null;
            }
            else if (r.WakeTime > 0)
            {
                float now = r.WakeUnscaled ? _world.Time.unscaledTime : _world.Time.time;
                if (now < r.WakeTime) { list.Add(r); continue; }
                r.WakeTime = 0;
            }
            Advance(r);
        }
        current.Clear();
    }

    private static bool Alive(Routine r)
    {
        if (r.IsDone) return false;
        if (r.Owner is not null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
        {
            r.IsDone = true;
            return false;
        }
        return true;
    }

    private void Advance(Routine r)
    {
        r.ReadyFrame = _world.Time.frameCount + 1;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, r.Owner != null ? $"routine of {r.Owner}" : "routine");
                r.IsDone = true;
                return;
            }
            if (r.IsDone) return;
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _active.Add(r); return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                case Routine other:
                    r.Until = () => other.IsDone; _active.Add(r); return;
                case WaitForSeconds w:
                    r.WakeTime = _world.Time.time + w.Seconds; r.WakeUnscaled = false;
                    if (r.WakeTime <= 0) r.WakeTime = float.Epsilon;
                    _active.Add(r); return;
                case WaitForSecondsRealtime w:
                    r.WakeTime = _world.Time.unscaledTime + w.Seconds; r.WakeUnscaled = true;
                    if (r.WakeTime <= 0) r.WakeTime = float.Epsilon;
                    _active.Add(r); return;
                case WaitForEndOfFrame:
                    _endOfFrame.Add(r); return;
                case WaitForFixedUpdate:
                    _fixed.Add(r); return;
                case WaitUntil u:
                    r.Until = u.Condition; _active.Add(r); return;
                default:
                    _active.Add(r); return;
            }
        }
        r.IsDone = true;
    }
}
