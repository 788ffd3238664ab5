using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Ai;

/// <summary>Thinking on a budget: a full match of fighters thinks at its rate, spread over the frames.</summary>
public class FighterBudgetTests
{
    [Fact]
    public void Ninety_nine_fighters_think_eight_times_a_second_and_never_all_in_one_frame()
    {
        const int Count = 99;
        using var f = new FighterField();
        var brains = new List<AICharacterShooterNav>();
        // All spawned in the same frame, as the battle start does.
        for (int i = 0; i < Count; i++)
            brains.Add(f.Fighter(new Vector3(-45 + i % 10 * 10, 0, -45 + i / 10 * 10), b => b.Fighting = false, starterKit: false));
        var thinking = FighterThinking.Of(f.World);
        int limit = (int)Math.Ceiling(Count * 8 / 60.0) + 1;
        var perFrame = new List<int>();
        f.Frames(30);
        var before = brains.Select(b => b.Thinks).ToArray();
        const int Frames = 60 * 5;
        for (int i = 0; i < Frames; i++)
        {
            f.Tick();
            perFrame.Add(thinking.ThinksThisFrame);
        }
        Assert.Equal(Count, thinking.Count);
        Assert.True(perFrame.Max() <= limit, $"a frame had {perFrame.Max()} thinkers (limit {limit})");
        Assert.InRange(perFrame.Average(), Count * 8 / 60.0 - 0.5, Count * 8 / 60.0 + 0.5);
        Assert.True(perFrame.Min() >= 8, $"a frame had only {perFrame.Min()} thinkers: the thinks bunch up");
        for (int i = 0; i < Count; i++) Assert.InRange(brains[i].Thinks - before[i], 5 * 8 - 1, 5 * 8 + 1);
    }

    [Fact]
    public void A_long_frame_does_not_bring_a_storm_of_thinks()
    {
        using var f = new FighterField();
        var brains = new List<AICharacterShooterNav>();
        for (int i = 0; i < 40; i++) brains.Add(f.Fighter(new Vector3(-40 + i % 8 * 10, 0, -20 + i / 8 * 10), b => b.Fighting = false, starterKit: false));
        f.Frames(60);
        var thinking = FighterThinking.Of(f.World);
        // A half-second hitch: everyone is due at once.
        f.World.Tick(0.5f);
        Assert.True(thinking.ThinksThisFrame <= (int)Math.Ceiling(40 * 8 / 30.0) + 1, $"{thinking.ThinksThisFrame} thinks after the hitch");
        var before = brains.Select(b => b.Thinks).ToArray();
        f.Frames(120);
        for (int i = 0; i < brains.Count; i++) Assert.InRange(brains[i].Thinks - before[i], 14, 18);
    }

    [Fact]
    public void Fighters_seeing_chasing_and_roaming_allocate_nothing_per_frame()
    {
        using var f = new FighterField();
        static Vector3 At(int i) => new(-30 + i % 5 * 12, 0, -30 + i / 5 * 12);
        var standing = new List<PlayerCharacter>();
        for (int i = 0; i < 20; i++) standing.Add(f.Character(At(i), starterKit: false));
        f.Seconds(3);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(600);
        double baseline = (GC.GetAllocatedBytesForCurrentThread() - a0) / 600.0;
        using (f.World.Enter()) foreach (var c in standing) f.Net.Destroy(c.GameObject);

        // Unarmed, so they search, test sight, draw plans and chase each other without firing.
        var brains = new List<AICharacterShooterNav>();
        for (int i = 0; i < 20; i++) brains.Add(f.Fighter(At(i), b => b.PatrolRange = 15, starterKit: false));
        f.Seconds(5);
        int plans = brains.Sum(b => b.Plans);
        a0 = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(1200);
        double fighting = (GC.GetAllocatedBytesForCurrentThread() - a0) / 1200.0;
        Assert.True(brains.Sum(b => b.Plans) - plans > 20, "the fighters did not fight");
        double perFighter = (fighting - baseline) / brains.Count;
        Assert.True(perFighter < 1, $"each fighter allocates {perFighter:F1} B a frame ({fighting:F0} B a frame with 20, {baseline:F0} with 20 standing characters)");
    }
}
