using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vandra.Engine;

/// <summary>
/// Waits for a frame's start without spinning. On Linux the thread sleeps until an absolute time on the
/// monotonic clock the stopwatch reads (clock_nanosleep), so it wakes within the kernel's timer slack (some
/// tens of microseconds) of the deadline, and a late wake never adds up across frames. Elsewhere it sleeps
/// whole milliseconds, rounded up, so it never wakes early.
/// </summary>
public static partial class FrameTimer
{
    private const int ClockMonotonic = 1, TimerAbsolute = 1, Interrupted = 4;
    private const long NanosPerSecond = 1_000_000_000;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);

    // The stopwatch counts nanoseconds of CLOCK_MONOTONIC on Linux; only then are its readings the kernel's times.
    private static bool _absolute = OperatingSystem.IsLinux() && Stopwatch.Frequency == NanosPerSecond;

    /// <summary>Sleeps until <see cref="Stopwatch.GetTimestamp"/> reaches <paramref name="deadline"/>; returns at once when it has.</summary>
    public static void SleepUntil(long deadline)
    {
        if (deadline <= Stopwatch.GetTimestamp()) return;
        if (_absolute)
        {
            try
            {
                var at = new TimeSpec { Seconds = deadline / NanosPerSecond, Nanoseconds = deadline % NanosPerSecond };
                int r;
                do r = ClockNanosleep(ClockMonotonic, TimerAbsolute, at, IntPtr.Zero);
                while (r == Interrupted);
                if (r == 0) return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
            _absolute = false;
        }
        long left = deadline - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        long ms = (left * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency;
        Thread.Sleep((int)Math.Min(ms, int.MaxValue));
    }

    /// <summary>Stopwatch ticks in <paramref name="seconds"/>.</summary>
    public static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);
}
