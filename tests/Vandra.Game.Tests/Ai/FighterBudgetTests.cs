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
}
