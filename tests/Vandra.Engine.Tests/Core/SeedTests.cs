namespace Vandra.Engine.Tests.Core;

public class SeedTests
{
    private static uint[] Draws(World w, int n = 6) => Enumerable.Range(0, n).Select(_ => w.Random.NextUInt()).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void A_seed_replays_the_world_generator(int seed)
    {
        var a = new World(new WorldOptions { Seed = seed });
        var b = new World(new WorldOptions { Seed = seed });
        Assert.Equal(seed, a.Seed);
        Assert.Equal(Draws(a), Draws(b));
        Assert.NotEqual(Draws(a), Draws(new World(new WorldOptions { Seed = seed ^ 1 })));
        Assert.DoesNotContain(0u, Draws(a, 100)); // seed 0 too: the generator never sticks at zero
    }

    [Fact]
    public void The_generator_is_fixed_by_its_algorithm_not_by_the_platform()
    {
        var r = new SeededRandom(1);
        Assert.Equal(270369u, r.NextUInt()); // xorshift32 (13, 17, 5) from 1
        var w = new World(new WorldOptions { Seed = 1 });
        Assert.Equal(270369u, w.Random.NextUInt());
    }

    [Fact]
    public void Unseeded_worlds_made_in_the_same_instant_get_different_seeds()
    {
        var seeds = Enumerable.Range(0, 8).Select(_ => new World().Seed).ToArray();
        Assert.Equal(seeds.Length, seeds.Distinct().Count());
    }
}
