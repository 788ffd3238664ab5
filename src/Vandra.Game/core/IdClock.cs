using System.Diagnostics;

namespace Vandra.Game;

/// <summary>
/// The clock unique ids are made from: the time now (UTC) and how long the application has run.
/// <see cref="Real"/> reads the real clocks; a test sets its own.
/// </summary>
public class IdClock
{
    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();

    /// <summary>The real clocks; it holds no state of its own.</summary>
    public static readonly IdClock Real = new();

    public virtual DateTime UtcNow => DateTime.UtcNow;
    public virtual TimeSpan Running => Stopwatch.GetElapsedTime(StartTimestamp);
}
