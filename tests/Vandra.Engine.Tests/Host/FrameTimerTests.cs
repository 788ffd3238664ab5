using System.Diagnostics;
using Vandra.Engine;

namespace Vandra.Engine.Tests.Host;

public class FrameTimerTests
{
    [Fact]
    public void It_never_wakes_before_the_deadline_and_a_passed_deadline_does_not_wait()
    {
        // Deadlines at and off whole milliseconds: a rounded-down sleep would wake early on some.
        foreach (double ms in new[] { 0.3, 1, 1.7, 4.2, 16.6 })
        {
            long deadline = Stopwatch.GetTimestamp() + FrameTimer.Ticks(ms / 1000);
            FrameTimer.SleepUntil(deadline);
            Assert.True(Stopwatch.GetTimestamp() >= deadline, $"woke before a deadline {ms} ms ahead");
        }
        var sw = Stopwatch.StartNew();
        FrameTimer.SleepUntil(Stopwatch.GetTimestamp() - FrameTimer.Ticks(1));
        FrameTimer.SleepUntil(0);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), "a deadline in the past slept");
    }
}
