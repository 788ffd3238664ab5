using System.Numerics;
using Vandra.Engine;
namespace Vandra.Game.Tests.Hud;

[Collection(IslandMatches.Name)]
public sealed class HudAllocationTests : HudMatchTest
{
    /// <summary>Main-thread bytes per frame while the character turns on the spot (the compass and the map markers follow).</summary>
    private double BytesPerFrame(int frames)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Time.frameCount * 0.02f);
            Tick();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - start) / (double)frames;
    }

    /// <summary>
    /// The least of three windows: a steady allocation shows in each, while a one-off (the runtime
    /// recompiling a hot method on this thread under load) lands in one only.
    /// </summary>
    private double SteadyBytesPerFrame(int frames) => Math.Min(BytesPerFrame(frames), Math.Min(BytesPerFrame(frames), BytesPerFrame(frames)));

    [Fact]
    public void The_hud_of_a_running_match_allocates_nothing_per_frame_once_settled()
    {
        StartSinglePlayer();
        TickSeconds(3); // the fade is done, every label has its text
        BytesPerFrame(60);
        double with = SteadyBytesPerFrame(120);
        Hud.GameObject.SetActive(false);
        World.Objects.Find("FadeCanvas")!.SetActive(false);
        BytesPerFrame(60);
        double without = SteadyBytesPerFrame(120);
        Assert.True(with - without < 16, $"the HUD allocates {with - without:F0} B a frame ({with:F0} B with it, {without:F0} B without)");
    }
}
