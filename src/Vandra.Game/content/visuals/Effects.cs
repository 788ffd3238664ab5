using Vandra.Game.Player;
namespace Vandra.Game.Content;

/// <summary>
/// Entry points for the combat effects of a world: shots (muzzle flash, tracers, hit bursts, gunshot sound)
/// and explosions. Everything comes from the world's <see cref="EffectPool"/>; after its warm-up a shot
/// allocates nothing.
/// </summary>
public static class Effects
{
    // The bank looks clips up by a built name; the shot path keeps them at hand instead.
    private static readonly AudioClip?[] Gunshots = new AudioClip?[Enum.GetValues<WeaponSound>().Length];
    private static AudioClip? _explosion;

    private sealed class SoundSwitch { public bool On = true; }

    /// <summary>A world's sound switch (the game sets it from the profile's AudioOn); each pool also has its own <see cref="EffectPool.SoundOn"/>.</summary>
    public static bool SoundEnabled(World world) => world.Services.Get<SoundSwitch>()?.On ?? true;

    public static void SetSoundEnabled(World world, bool on) => world.Services.GetOrAdd<SoundSwitch>().On = on;

    private static AudioClip Gunshot(WeaponSound w)
    {
        int i = (int)w;
        if ((uint)i >= (uint)Gunshots.Length) return SoundBank.Gunshot(WeaponSound.Rifle);
        return Gunshots[i] ??= SoundBank.Gunshot(w);
    }

    /// <summary>The effect pool of a world, made (and warmed up) on first use; it survives scene loads.</summary>
    public static EffectPool Pool(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var pool = world.Services.Get<EffectPool>();
        if (pool != null) return pool;
        var go = new GameObject(world, "EffectPool");
        go.DontDestroyOnLoad();
        pool = go.AddComponent<EffectPool>();
        pool.Warm();
        world.Services.Set(pool);
        return pool;
    }

    /// <summary>
    /// One shot: a flash at the muzzle, and per hit point a tracer and a burst (blood where
    /// <paramref name="hitCharacter"/> says a character was hit, dust otherwise). Non-finite points are skipped.
    /// </summary>
    public static void Shot(World world, Vector3 muzzle, Vector3[] hitPoints, bool[]? hitCharacter, WeaponSound? sound = WeaponSound.Rifle)
    {
        ArgumentNullException.ThrowIfNull(hitPoints);
        if (!Finite(muzzle)) return;
        var pool = Pool(world);
        var aim = Vector3.UnitZ;
        for (int i = 0; i < hitPoints.Length; i++)
            if (Finite(hitPoints[i]) && (hitPoints[i] - muzzle).LengthSquared() > 1e-6f) { aim = Vector3.Normalize(hitPoints[i] - muzzle); break; }
        pool.TakeFlash().Play(muzzle, aim);
        for (int i = 0; i < hitPoints.Length; i++)
        {
            var p = hitPoints[i];
            if (!Finite(p)) continue;
            pool.TakeTracer().Play(muzzle, p);
            var back = muzzle - p;
            var normal = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitY;
            pool.TakeHit().Play(p, normal, hitCharacter != null && i < hitCharacter.Length && hitCharacter[i]);
        }
        if (sound.HasValue) pool.PlaySound(Gunshot(sound.Value), muzzle, 1);
    }

    /// <summary>A fireball of about <paramref name="radius"/> metres with smoke, debris and a flash of light.</summary>
    public static ExplosionEffect? Explosion(World world, Vector3 pos, float radius, bool sound = true)
    {
        if (!Finite(pos) || !float.IsFinite(radius)) return null;
        var pool = Pool(world);
        var e = pool.TakeExplosion();
        e.Play(pos, Math.Clamp(radius, 0.5f, 30f));
        if (sound) pool.PlaySound(_explosion ??= SoundBank.Get("explosion"), pos, 1);
        return e;
    }

    /// <summary>A burst of small bits flying off a surface along <paramref name="normal"/>.</summary>
    public static HitEffect? Hit(World world, Vector3 pos, Vector3 normal, bool character)
    {
        if (!Finite(pos)) return null;
        var e = Pool(world).TakeHit();
        e.Play(pos, Finite(normal) && normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY, character);
        return e;
    }

    public static MuzzleFlash? Flash(World world, Vector3 pos, Vector3 direction)
    {
        if (!Finite(pos)) return null;
        var e = Pool(world).TakeFlash();
        e.Play(pos, Finite(direction) && direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitZ);
        return e;
    }

    public static Tracer? Trace(World world, Vector3 from, Vector3 to)
    {
        if (!Finite(from) || !Finite(to)) return null;
        var e = Pool(world).TakeTracer();
        e.Play(from, to);
        return e;
    }

    /// <summary>Plays a sound-bank clip at a point, unless the pool's sound switch is off.</summary>
    public static void Sound(World world, string clip, Vector3 pos, float volume = 1) =>
        Pool(world).PlaySound(SoundBank.Get(clip), pos, volume);

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Pooled effect objects of one world. Each kind is made in advance; when every one of a kind is busy,
/// the pool grows up to a cap and then reuses the oldest. Live effects are stepped by the pool's update.
/// </summary>
public sealed class EffectPool : Component
{
    public const int WarmFlashes = 6, WarmTracers = 24, WarmHits = 16, WarmExplosions = 3, SoundVoices = 8;
    private const int Cap = 4;

    private readonly List<MuzzleFlash> _flashes = new();
    private readonly List<Tracer> _tracers = new();
    private readonly List<HitEffect> _hits = new();
    private readonly List<ExplosionEffect> _explosions = new();
    private readonly List<AudioSource> _voices = new();
    private int _nextVoice;
    private bool _warm;

    /// <summary>Sounds play only while this says yes (the game hooks it to the profile's sound setting); null plays always.</summary>
    public Func<bool>? SoundOn;

    /// <summary>Effect objects made so far (grows only past the warm-up sizes).</summary>
    public int CreatedCount { get; private set; }
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var e in _flashes) if (e.IsPlaying) n++;
            foreach (var e in _tracers) if (e.IsPlaying) n++;
            foreach (var e in _hits) if (e.IsPlaying) n++;
            foreach (var e in _explosions) if (e.IsPlaying) n++;
            return n;
        }
    }
    public IReadOnlyList<Tracer> Tracers => _tracers;
    public IReadOnlyList<MuzzleFlash> Flashes => _flashes;
    public IReadOnlyList<HitEffect> Hits => _hits;
    public IReadOnlyList<ExplosionEffect> Explosions => _explosions;
    public IReadOnlyList<AudioSource> Voices => _voices;

    internal void Warm()
    {
        if (_warm) return;
        _warm = true;
        for (int i = 0; i < WarmFlashes; i++) _flashes.Add(Make<MuzzleFlash>("MuzzleFlash"));
        for (int i = 0; i < WarmTracers; i++) _tracers.Add(Make<Tracer>("Tracer"));
        for (int i = 0; i < WarmHits; i++) _hits.Add(Make<HitEffect>("HitEffect"));
        for (int i = 0; i < WarmExplosions; i++) _explosions.Add(Make<ExplosionEffect>("Explosion"));
        for (int i = 0; i < SoundVoices; i++)
        {
            var voice = new GameObject(World, "EffectSound", Transform).AddComponent<AudioSource>();
            voice.Spatial = true; // placed where the effect happens
            _voices.Add(voice);
        }
    }

    private T Make<T>(string name) where T : PooledEffect, new()
    {
        var go = new GameObject(World, name, Transform);
        var e = go.AddComponent<T>();
        e.Build();
        CreatedCount++;
        return e;
    }

    internal MuzzleFlash TakeFlash() => Take(_flashes, WarmFlashes, "MuzzleFlash");
    internal Tracer TakeTracer() => Take(_tracers, WarmTracers, "Tracer");
    internal HitEffect TakeHit() => Take(_hits, WarmHits, "HitEffect");
    internal ExplosionEffect TakeExplosion() => Take(_explosions, WarmExplosions, "Explosion");

    private T Take<T>(List<T> list, int warm, string name) where T : PooledEffect, new()
    {
        T? oldest = null;
        foreach (var e in list)
        {
            if (!e.IsPlaying) return e;
            if (oldest == null || e.Age > oldest.Age) oldest = e;
        }
        if (list.Count < warm * Cap || oldest == null)
        {
            var made = Make<T>(name);
            list.Add(made);
            return made;
        }
        oldest.Stop();
        return oldest;
    }

    internal void PlaySound(AudioClip clip, Vector3 pos, float volume)
    {
        if (_voices.Count == 0 || !Effects.SoundEnabled(World) || (SoundOn != null && !SoundOn())) return;
        var v = _voices[_nextVoice];
        _nextVoice = (_nextVoice + 1) % _voices.Count;
        v.Transform.Position = pos;
        v.Stop();
        v.Clip = clip;
        v.Volume = Math.Clamp(volume, 0, 1);
        v.Play();
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Advances every live effect by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) return;
        foreach (var e in _flashes) if (e.IsPlaying) e.Advance(dt);
        foreach (var e in _tracers) if (e.IsPlaying) e.Advance(dt);
        foreach (var e in _hits) if (e.IsPlaying) e.Advance(dt);
        foreach (var e in _explosions) if (e.IsPlaying) e.Advance(dt);
    }
}

/// <summary>An effect the pool owns: built once, played, stepped until done, then hidden.</summary>
public abstract class PooledEffect : Component
{
    public bool IsPlaying { get; private set; }
    public float Age { get; private set; }
    public abstract float Duration { get; }

    internal abstract void Build();
    protected abstract void Show(bool visible);
    protected abstract void Animate(float t);

    protected void Begin()
    {
        IsPlaying = true;
        Age = 0;
        Show(true);
        Animate(0);
    }

    internal void Advance(float dt)
    {
        Age += dt;
        if (Age >= Duration) { Stop(); return; }
        Animate(Age / Duration);
    }

    public void Stop()
    {
        IsPlaying = false;
        Show(false);
    }

    protected MeshRenderer AddRenderer(GameObject go, Mesh mesh, Color32 color, bool transparent, bool unlit)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Transparent = transparent, Unlit = unlit };
        r.CastShadows = false;
        r.Enabled = false;
        return r;
    }

    /// <summary>Deterministic noise in [-1, 1] for the spread of bits.</summary>
    protected static float Noise(int a, int b, int seed) => MeshBuilder.Hash01(a, b, seed) * 2 - 1;
}

/// <summary>A bright star at the muzzle for about 50 ms, with a short point light.</summary>
public sealed class MuzzleFlash : PooledEffect
{
    private MeshRenderer? _r;
    private Light? _light;
    private int _shots;
    public override float Duration => 0.05f;

    internal override void Build()
    {
        _r = AddRenderer(GameObject, EffectMeshes.Flash, new Color32(255, 230, 150), true, true);
        _light = GameObject.AddComponent<Light>();
        _light.Kind = LightKind.Point;
        _light.Color = new Color32(255, 200, 120);
        _light.Range = 5;
        _light.Intensity = 2;
        _light.Enabled = false;
    }

    public void Play(Vector3 pos, Vector3 dir)
    {
        _shots++;
        Transform.Position = pos;
        Transform.Rotation = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _shots * 1.3f);
        Begin();
    }

    protected override void Show(bool visible) { _r!.Enabled = visible; _light!.Enabled = visible; }

    protected override void Animate(float t)
    {
        float s = 0.7f + 0.6f * (1 - t);
        Transform.LocalScale = new Vector3(s, s, s * (0.8f + 0.4f * ((_shots & 1) == 0 ? 1 : 0)));
        _r!.Material.Color = new Color32(255, 230, 150, (byte)(255 * (1 - t * 0.6f)));
    }
}

/// <summary>A thin stretched box from the muzzle to the hit point that fades out over 0.1 s.</summary>
public sealed class Tracer : PooledEffect
{
    public const float Width = 0.025f;
    private MeshRenderer? _r;
    private float _length;
    public override float Duration => 0.1f;
    public Vector3 From { get; private set; }
    public Vector3 To { get; private set; }
    public bool Visible => _r != null && _r.Enabled;

    internal override void Build() => _r = AddRenderer(GameObject, Meshes.UnitCube, new Color32(255, 236, 170, 200), true, true);

    public void Play(Vector3 from, Vector3 to)
    {
        From = from; To = to;
        var d = to - from;
        _length = d.Length();
        Transform.Position = (from + to) * 0.5f;
        if (_length > 1e-5f) Transform.Rotation = MathUtil.LookRotation(d / _length, MathF.Abs(d.Y / _length) > 0.95f ? Vector3.UnitX : Vector3.UnitY);
        Begin();
    }

    protected override void Show(bool visible) => _r!.Enabled = visible && _length > 1e-5f;

    protected override void Animate(float t)
    {
        float w = Width * (1 - 0.5f * t);
        Transform.LocalScale = new Vector3(w, w, _length);
        _r!.Material.Color = new Color32(255, 236, 170, (byte)(200 * (1 - t)));
    }
}

/// <summary>A burst of tiny boxes off a surface: dust, or blood on characters.</summary>
public sealed class HitEffect : PooledEffect
{
    public const int Bits = 8;
    private static readonly Color32 DustColor = new(150, 136, 112), BloodColor = new(150, 18, 20);
    private readonly Transform[] _bits = new Transform[Bits];
    private readonly MeshRenderer[] _renderers = new MeshRenderer[Bits];
    private readonly Vector3[] _vel = new Vector3[Bits];
    private readonly Vector3[] _pos = new Vector3[Bits];
    private Material? _material;
    private int _plays;
    private float _lastT;
    public bool IsBlood { get; private set; }
    public override float Duration => 0.45f;

    internal override void Build()
    {
        _material = new Material(DustColor) { Transparent = true };
        for (int i = 0; i < Bits; i++)
        {
            var go = new GameObject(World, "Bit", Transform);
            _bits[i] = go.Transform;
            _renderers[i] = AddRenderer(go, Meshes.UnitCube, DustColor, true, false);
            _renderers[i].Material = _material;
        }
    }

    public void Play(Vector3 pos, Vector3 normal, bool blood)
    {
        _plays++;
        IsBlood = blood;
        Transform.Position = pos;
        Transform.Rotation = Quaternion.Identity;
        for (int i = 0; i < Bits; i++)
        {
            var r = new Vector3(Noise(i, _plays, 1), Noise(i, _plays, 2), Noise(i, _plays, 3));
            var dir = normal + r * (blood ? 0.6f : 0.9f);
            if (dir.LengthSquared() < 1e-4f) dir = normal;
            float speed = (blood ? 1.5f : 2.2f) + 1.5f * MeshBuilder.Hash01(i, _plays, 4);
            _vel[i] = Vector3.Normalize(dir) * speed;
            _pos[i] = Vector3.Zero;
            float s = (blood ? 0.03f : 0.04f) * (0.6f + 0.8f * MeshBuilder.Hash01(i, _plays, 5));
            _bits[i].LocalScale = new Vector3(s);
            _bits[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.9f, _plays * 0.7f, i);
        }
        _lastT = 0;
        _material!.Color = blood ? BloodColor : DustColor;
        Begin();
    }

    protected override void Show(bool visible)
    {
        foreach (var r in _renderers) r.Enabled = visible;
    }

    protected override void Animate(float t)
    {
        float dt = (t - _lastT) * Duration;
        _lastT = t;
        for (int i = 0; i < Bits; i++)
        {
            _vel[i] += new Vector3(0, -9.8f, 0) * dt;
            _vel[i] *= 1 - 2f * dt;
            _pos[i] += _vel[i] * dt;
            _bits[i].LocalPosition = _pos[i];
        }
        var c = IsBlood ? BloodColor : DustColor;
        _material!.Color = c.WithAlpha((byte)(255 * (1 - t * t)));
    }
}

/// <summary>An expanding, fading fireball with smoke, flying debris and a flash of light.</summary>
public sealed class ExplosionEffect : PooledEffect
{
    public const int DebrisCount = 12;
    private MeshRenderer? _fire, _smoke;
    private Transform? _fireT, _smokeT;
    private Light? _light;
    private readonly Transform[] _debris = new Transform[DebrisCount];
    private readonly MeshRenderer[] _debrisR = new MeshRenderer[DebrisCount];
    private readonly Vector3[] _vel = new Vector3[DebrisCount];
    private readonly Vector3[] _pos = new Vector3[DebrisCount];
    private float _radius = 1, _lastT;
    private int _plays;
    public override float Duration => 1.5f;
    public float Radius => _radius;
    /// <summary>Current fireball radius (metres).</summary>
    public float FireRadius => _fireT == null ? 0 : _fireT.LocalScale.X;

    internal override void Build()
    {
        var fire = new GameObject(World, "Fireball", Transform);
        _fireT = fire.Transform;
        _fire = AddRenderer(fire, EffectMeshes.Fireball, Color32.White, true, true);
        var smoke = new GameObject(World, "Smoke", Transform);
        _smokeT = smoke.Transform;
        _smoke = AddRenderer(smoke, EffectMeshes.Smoke, Color32.White, true, false);
        var debrisMat = new Material(new Color32(60, 52, 44));
        for (int i = 0; i < DebrisCount; i++)
        {
            var go = new GameObject(World, "Debris", Transform);
            _debris[i] = go.Transform;
            _debrisR[i] = AddRenderer(go, Meshes.UnitCube, Color32.White, false, false);
            _debrisR[i].Material = debrisMat;
        }
        _light = GameObject.AddComponent<Light>();
        _light.Kind = LightKind.Point;
        _light.Color = new Color32(255, 170, 90);
        _light.Intensity = 3;
        _light.Enabled = false;
    }

    public void Play(Vector3 pos, float radius)
    {
        _plays++;
        _radius = radius;
        Transform.Position = pos;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _plays * 2.1f);
        for (int i = 0; i < DebrisCount; i++)
        {
            var dir = new Vector3(Noise(i, _plays, 7), 0.6f + 0.4f * MeshBuilder.Hash01(i, _plays, 8), Noise(i, _plays, 9));
            _vel[i] = Vector3.Normalize(dir) * radius * (2.5f + 2.5f * MeshBuilder.Hash01(i, _plays, 10));
            _pos[i] = Vector3.Zero;
            _debris[i].LocalScale = new Vector3(radius * 0.06f * (0.6f + MeshBuilder.Hash01(i, _plays, 11)));
        }
        _light!.Range = radius * 4;
        _lastT = 0;
        Begin();
    }

    protected override void Show(bool visible)
    {
        _fire!.Enabled = visible; _smoke!.Enabled = visible; _light!.Enabled = visible;
        foreach (var r in _debrisR) r.Enabled = visible;
    }

    protected override void Animate(float t)
    {
        float dt = (t - _lastT) * Duration;
        _lastT = t;
        float time = t * Duration;
        // Fireball: grows to full size in 0.35 s, gone by 0.8 s.
        float grow = 1 - MathF.Pow(1 - MathUtil.Clamp01(time / 0.35f), 3);
        float fr = _radius * (0.25f + 0.75f * grow);
        _fireT!.LocalScale = new Vector3(fr);
        float fireA = 1 - MathUtil.Clamp01((time - 0.2f) / 0.6f);
        _fire!.Enabled = fireA > 0;
        _fire.Material.Color = new Color32(255, (byte)(240 - 80 * MathUtil.Clamp01(time / 0.6f)), 200, (byte)(235 * fireA));
        // Smoke: rises and spreads, fading over the whole effect.
        float sr = _radius * (0.5f + 0.8f * MathUtil.Clamp01(time / 1.2f));
        _smokeT!.LocalScale = new Vector3(sr);
        _smokeT.LocalPosition = new Vector3(0, _radius * 0.6f * time, 0);
        _smoke!.Material.Color = new Color32(70, 68, 66, (byte)(170 * MathUtil.Clamp01(time / 0.25f) * (1 - t)));
        _light!.Enabled = time < 0.3f;
        _light.Intensity = 3 * (1 - MathUtil.Clamp01(time / 0.3f));
        var ground = -_radius * 0.05f;
        for (int i = 0; i < DebrisCount; i++)
        {
            if (_pos[i].Y <= ground && _vel[i].Y < 0) { _vel[i] = Vector3.Zero; }
            else
            {
                _vel[i] += new Vector3(0, -9.8f, 0) * dt;
                _pos[i] += _vel[i] * dt;
                if (_pos[i].Y < ground) _pos[i].Y = ground;
            }
            _debris[i].LocalPosition = _pos[i];
            _debris[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(time * (3 + i), time * (2 + i * 0.5f), 0);
        }
    }
}

/// <summary>Meshes of the effects, made once.</summary>
internal static class EffectMeshes
{
    private static Mesh? _flash, _fireball, _smoke;

    /// <summary>A spiky star pointing along +Z, about 0.22 m long.</summary>
    public static Mesh Flash => _flash ??= MakeFlash();
    /// <summary>A unit-radius low-poly ball in fire colours.</summary>
    public static Mesh Fireball => _fireball ??= Ball(new Color32(255, 220, 90), new Color32(255, 120, 30), 31, "fireball");
    public static Mesh Smoke => _smoke ??= Ball(new Color32(200, 200, 200), new Color32(150, 150, 150), 32, "smoke");

    private static Mesh MakeFlash()
    {
        var b = new MeshBuilder();
        var core = new Color32(255, 255, 230); var edge = new Color32(255, 190, 80);
        var tip = new Vector3(0, 0, 0.22f);
        for (int s = 0; s < 6; s++)
        {
            float a0 = s * MathF.Tau / 6, a1 = (s + 1) * MathF.Tau / 6;
            var p0 = new Vector3(MathF.Cos(a0) * 0.04f, MathF.Sin(a0) * 0.04f, 0.015f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.04f, MathF.Sin(a1) * 0.04f, 0.015f);
            b.TriOut(p0, p1, tip, core, new Vector3(0, 0, 0.1f));
            var spike = new Vector3(MathF.Cos(a0 + 0.5f) * 0.1f, MathF.Sin(a0 + 0.5f) * 0.1f, 0.06f);
            b.Triangle(p0, p1, spike, edge);
            b.Triangle(p0, spike, p1, edge);
        }
        return b.ToMesh("muzzle flash");
    }

    private static Mesh Ball(Color32 a, Color32 c, int seed, string name)
    {
        // An icosahedron split once, corners pushed out a little unevenly.
        float t = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] f = [0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1];
        var b = new MeshBuilder();
        Vector3 P(Vector3 p)
        {
            var n = Vector3.Normalize(p);
            float j = 0.9f + 0.2f * MeshBuilder.Hash01((int)(n.X * 1000), (int)(n.Y * 1000) + (int)(n.Z * 7000), seed);
            return n * j;
        }
        for (int i = 0; i < f.Length; i += 3)
        {
            var p0 = v[f[i]]; var p1 = v[f[i + 1]]; var p2 = v[f[i + 2]];
            var m01 = (p0 + p1) / 2; var m12 = (p1 + p2) / 2; var m20 = (p2 + p0) / 2;
            Face(P(p0), P(m01), P(m20)); Face(P(m01), P(p1), P(m12)); Face(P(m20), P(m12), P(p2)); Face(P(m01), P(m12), P(m20));
        }
        return b.ToMesh(name);

        void Face(Vector3 x, Vector3 y, Vector3 z)
        {
            var mid = (x + y + z) / 3;
            var col = Color32.Lerp(a, c, MeshBuilder.Hash01((int)(mid.X * 997), (int)(mid.Y * 991), seed + (int)(mid.Z * 983)));
            b.Tri(x, y, z, col, mid);
        }
    }
}
