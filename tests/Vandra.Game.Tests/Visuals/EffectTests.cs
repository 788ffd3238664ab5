using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Visuals;

public sealed class EffectTests : IDisposable
{
    public void Dispose() { _world.Dispose(); _scope.Dispose(); }

    private const float Dt = 1f / 60f;
    private readonly World _world = new();

    public EffectTests() => _scope = _world.Enter();
    private readonly World.Scope _scope;

    private void Tick(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) _world.Tick(Dt);
    }

    private static readonly Vector3 Muzzle = new(0, 1.5f, 0);

    [Fact]
    public void Shots_reuse_the_pool_with_no_growth_and_no_allocation_after_warm_up()
    {
        var pool = Effects.Pool(_world);
        int made = pool.CreatedCount;
        Assert.True(made >= EffectPool.WarmTracers);
        // A rifle at ten shots a second fits in the pool as made.
        for (int i = 0; i < 30; i++) { Effects.Shot(_world, Muzzle, [new Vector3(i, 1, 20)], [i % 2 == 0]); Tick(0.1f); }
        Assert.Equal(made, pool.CreatedCount);

        // Three hits per shot, faster than bursts fade: the pool grows while warming up, then holds.
        var hits = new[] { new Vector3(0, 1, 20), new Vector3(1, 1, 20), new Vector3(-1, 1, 20) };
        var character = new[] { true, false, false };
        for (int i = 0; i < 300; i++) { Effects.Shot(_world, Muzzle, hits, character, WeaponSound.SubmachineGun); pool.Step(0.1f); }
        int warmed = pool.CreatedCount;
        // Rounds, so a one-off allocation of the runtime itself is not taken for one per shot.
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                Effects.Shot(_world, Muzzle, hits, character, WeaponSound.SubmachineGun);
                pool.Step(0.1f);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        Assert.Equal(warmed, pool.CreatedCount);
        Tick(2);
        Assert.Equal(0, pool.LiveCount);
        Assert.Same(pool, Effects.Pool(_world));
    }

    [Fact]
    public void A_burst_larger_than_the_pool_grows_it_to_a_cap_then_recycles_the_oldest()
    {
        var pool = Effects.Pool(_world);
        var hits = new Vector3[12];
        for (int i = 0; i < hits.Length; i++) hits[i] = new Vector3(i, 1, 30);
        for (int i = 0; i < 100; i++) Effects.Shot(_world, Muzzle, hits, null);
        int afterBurst = pool.CreatedCount;
        Assert.True(pool.Tracers.Count <= EffectPool.WarmTracers * 4);
        Assert.True(pool.Hits.Count <= EffectPool.WarmHits * 4);
        for (int i = 0; i < 100; i++) Effects.Shot(_world, Muzzle, hits, null);
        Assert.Equal(afterBurst, pool.CreatedCount);
        Assert.All(pool.Tracers, t => Assert.True(t.IsPlaying));
    }

    [Fact]
    public void A_tracer_runs_from_the_muzzle_to_the_hit_point_fades_and_disappears()
    {
        var hit = new Vector3(3, 0.5f, 25);
        Effects.Shot(_world, Muzzle, [hit], [false]);
        var pool = Effects.Pool(_world);
        var tracer = Assert.Single(pool.Tracers, t => t.IsPlaying);
        var tt = tracer.Transform;
        Assert.True(Vector3.Distance(tt.TransformPoint(new Vector3(0, 0, 0.5f)), hit) < 1e-3f);
        Assert.True(Vector3.Distance(tt.TransformPoint(new Vector3(0, 0, -0.5f)), Muzzle) < 1e-3f);
        Assert.True(tt.LossyScale.X < 0.05f, "thin");
        Assert.True(tracer.Visible);
        var renderer = tracer.GameObject.GetComponent<MeshRenderer>()!;
        byte alpha0 = renderer.Material.Color.A;
        Tick(0.05f);
        Assert.True(tracer.Visible);
        Assert.True(renderer.Material.Color.A < alpha0, "fading");
        Tick(0.07f);
        Assert.False(tracer.Visible);
        Assert.False(tracer.IsPlaying);
    }

    [Fact]
    public void The_muzzle_flash_is_unlit_points_at_the_target_and_lasts_about_50_ms()
    {
        Effects.Shot(_world, Muzzle, [new Vector3(0, 1.5f, -10)], null);
        var flash = Assert.Single(Effects.Pool(_world).Flashes, f => f.IsPlaying);
        var r = flash.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(r.Enabled && r.Material.Unlit);
        Assert.True(Vector3.Dot(flash.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        Tick(0.03f);
        Assert.True(r.Enabled);
        Tick(0.04f);
        Assert.False(r.Enabled);
        Assert.False(flash.GameObject.GetComponent<Light>()!.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hit_bursts_fly_back_off_the_surface_in_blood_or_dust(bool character)
    {
        var hit = new Vector3(0, 1.5f, 10);
        Effects.Shot(_world, Muzzle, [hit], [character]);
        var burst = Assert.Single(Effects.Pool(_world).Hits, h => h.IsPlaying);
        Assert.Equal(character, burst.IsBlood);
        var color = burst.GetComponentsInChildren<MeshRenderer>()[0].Material.Color;
        if (character) Assert.True(color.R > 2 * color.G);
        else Assert.True(color.G > color.R / 2);
        Tick(0.15f);
        var bits = burst.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(HitEffect.Bits, bits.Length);
        float meanZ = bits.Average(b => b.Transform.Position.Z);
        Assert.True(meanZ < hit.Z - 0.05f, "towards the shooter");
        Tick(0.4f);
        Assert.All(bits, b => Assert.False(b.Enabled));
    }

    [Fact]
    public void An_explosion_grows_to_its_radius_throws_debris_and_clears()
    {
        var e = Effects.Explosion(_world, new Vector3(5, 0, 5), 3)!;
        Assert.True(e.FireRadius < 1.5f);
        Tick(0.4f);
        Assert.InRange(e.FireRadius, 2.7f, 3.1f);
        var debris = e.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Debris").ToArray();
        Assert.Equal(ExplosionEffect.DebrisCount, debris.Length);
        Assert.All(debris, d => Assert.True(Vector3.Distance(d.Transform.Position, new Vector3(5, 0, 5)) > 0.5f));
        Tick(1.2f);
        Assert.False(e.IsPlaying);
        Assert.All(e.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.Equal(30f, Effects.Explosion(_world, Vector3.Zero, 1e6f)!.Radius);
    }

    [Fact]
    public void Bad_numbers_make_no_effects()
    {
        var pool = Effects.Pool(_world);
        Assert.Null(Effects.Explosion(_world, new Vector3(float.NaN, 0, 0), 2));
        Assert.Null(Effects.Explosion(_world, Vector3.Zero, float.PositiveInfinity));
        Effects.Shot(_world, new Vector3(0, float.NaN, 0), [Vector3.One], null);
        Assert.Equal(0, pool.LiveCount);
        Effects.Shot(_world, Muzzle, [new Vector3(float.NaN, 0, 0), new Vector3(0, 1, 5)], [true]);
        Assert.Single(pool.Tracers, t => t.IsPlaying);
        Assert.Single(pool.Hits, t => t.IsPlaying);
        Assert.All(pool.Tracers.Where(t => t.IsPlaying), t => Assert.True(Effects.Finite(t.Transform.Position)));
    }

    [Fact]
    public void Sounds_follow_the_sound_switch()
    {
        var pool = Effects.Pool(_world);
        bool on = false;
        pool.SoundOn = () => on;
        Effects.Shot(_world, Muzzle, [Vector3.UnitZ * 5], null, WeaponSound.Pistol);
        Effects.Explosion(_world, Vector3.Zero, 2);
        Assert.Equal(0, pool.Voices.Sum(v => v.PlayCount));
        on = true;
        Effects.Shot(_world, Muzzle, [Vector3.UnitZ * 5], null, WeaponSound.Pistol);
        Effects.Explosion(_world, Vector3.Zero, 2);
        Assert.Equal(2, pool.Voices.Sum(v => v.PlayCount));
        Assert.Contains(pool.Voices, v => v.Clip == SoundBank.Get("explosion"));
        Assert.Contains(pool.Voices, v => v.Clip == SoundBank.Gunshot(WeaponSound.Pistol));
        Effects.Shot(_world, Muzzle, [Vector3.UnitZ * 5], null, sound: null);
        Assert.Equal(2, pool.Voices.Sum(v => v.PlayCount));
        Effects.SetSoundEnabled(_world, false);
        Effects.Explosion(_world, Vector3.Zero, 2);
        Assert.Equal(2, pool.Voices.Sum(v => v.PlayCount));
    }

    [Fact]
    public void Each_world_has_its_own_pool_which_outlives_scene_changes()
    {
        using var other = new World();
        Assert.NotSame(Effects.Pool(_world), Effects.Pool(other));
        var pool = Effects.Pool(_world);
        Assert.Same(_world.Scenes.Persistent, pool.GameObject.Scene);
        _world.Lifecycle.DestroyImmediate(pool.GameObject);
        var again = Effects.Pool(_world);
        Assert.NotSame(pool, again);
        Assert.False(again.IsDestroyed);
    }
}
