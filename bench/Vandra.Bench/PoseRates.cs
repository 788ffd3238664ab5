using System.Globalization;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game.Player;

namespace Vandra.Bench;

/// <summary>
/// Counts, per character of one world, the pose updates that took effect there (changes of its
/// synchronised position): on a client the updates that arrived, on the server the reports it accepted.
/// Sampled once a frame, so it counts at most one update per frame.
/// </summary>
internal sealed class PoseRates
{
    private readonly Dictionary<CharacterSystem, (Vector3 Last, int Count)> _seen = new();
    private long _t0;

    public void Reset()
    {
        _seen.Clear();
        _t0 = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void Sample(World world)
    {
        var all = CharacterSystem.All(world);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsAlive) continue;
            if (_seen.TryGetValue(c, out var s)) { if (s.Last != c.positionSync) _seen[c] = (c.positionSync, s.Count + 1); }
            else _seen[c] = (c.positionSync, 0);
        }
    }

    /// <summary>Updates per second of the characters that <paramref name="which"/> picks, sorted.</summary>
    public double[] Rates(Func<CharacterSystem, bool> which)
    {
        double secs = System.Diagnostics.Stopwatch.GetElapsedTime(_t0).TotalSeconds;
        var r = _seen.Where(kv => kv.Key && which(kv.Key)).Select(kv => kv.Value.Count / secs).ToArray();
        Array.Sort(r);
        return r;
    }

    /// <summary>"median (min–max), n" of a sorted set of rates, or "-" when empty.</summary>
    public static string Describe(double[] sorted) => sorted.Length == 0 ? "-"
        : string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Length / 2]:0.0} ({sorted[0]:0.0}-{sorted[^1]:0.0}) of {sorted.Length}");

    /// <summary>Fighters (server-controlled) carry no player id; players do.</summary>
    public static bool IsFighter(CharacterSystem c) => c.NetID == -1;
}
