using System.Diagnostics;
using Vandra.Engine;

namespace Vandra.Game.Tests;

/// <summary>Ticks several worlds in turn at 60 frames per second, sleeping between frames so sockets deliver.</summary>
internal static class WorldPump
{
    public static void Tick(List<World> worlds)
    {
        foreach (var w in worlds) w.Tick(1f / 60f);
    }

    /// <summary>
    /// Wall-clock allowance per second asked for: tests run in parallel with many peers on loopback, and a
    /// loaded machine delivers late. A condition that holds ends the wait at once, so only failures pay it.
    /// </summary>
    public const double Slack = 3;

    /// <summary>Ticks until the condition holds (true) or the wall-clock time runs out (false).</summary>
    public static bool RunUntil(List<World> worlds, Func<bool> condition, double seconds)
    {
        seconds *= Slack;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Tick(worlds);
            if (condition()) return true;
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
        }
    }

    public static void RunFor(List<World> worlds, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Tick(worlds);
            Thread.Sleep(1);
        }
    }
}
