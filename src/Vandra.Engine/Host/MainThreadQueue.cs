using System.Collections.Concurrent;

namespace Vandra.Engine;

/// <summary>Runs actions posted from other threads (network, HTTP answers) on the main thread, at the start of a frame.</summary>
public sealed class MainThreadQueue : IWorldSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>The world's queue, added on first use.</summary>
    public static MainThreadQueue Of(World world)
    {
        var q = world.GetSystem<MainThreadQueue>();
        if (q != null) return q;
        q = new MainThreadQueue();
        world.AddSystem(q);
        return q;
    }

    public void Post(Action a) => _queue.Enqueue(a);
    public int Pending => _queue.Count;

    public void EarlyUpdate()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "main-thread callback"); }
        }
    }
}
