using Vandra.Engine;

namespace Vandra.Game.Content;

public enum WeaponSound { Pistol, Shotgun, SubmachineGun, Rifle, Sniper, Melee }

/// <summary>Every sound of the game, synthesised once at start from fixed seeds.</summary>
public static class SoundBank
{
    public const int Rate = 22050;
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips = new(Make);

    public static AudioClip Get(string name) => Clips.Value.TryGetValue(name, out var c) ? c : Clips.Value["click"];
    public static AudioClip Gunshot(WeaponSound w) => Get("shot_" + w.ToString().ToLowerInvariant());
    public static IEnumerable<string> Names => Clips.Value.Keys;

    private static Dictionary<string, AudioClip> Make()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        void Add(string name, float[] s) => d[name] = new AudioClip(name, s, Rate);
        Add("shot_pistol", Shot(0.18f, 900, 0.55f, 11));
        Add("shot_shotgun", Shot(0.45f, 350, 0.9f, 12));
        Add("shot_submachinegun", Shot(0.12f, 1200, 0.5f, 13));
        Add("shot_rifle", Shot(0.25f, 650, 0.75f, 14));
        Add("shot_sniper", Shot(0.6f, 420, 1f, 15));
        Add("shot_melee", Whoosh(0.2f, 16));
        Add("reload", Clicks(3, 0.09f, 17));
        Add("empty", Clicks(1, 0.05f, 18));
        Add("pain", Pain(0.3f, 19));
        Add("footstep", Thud(0.09f, 120, 20));
        Add("explosion", Shot(1.4f, 90, 1f, 21));
        Add("pickup", Chirp(0.12f, 660, 1320));
        Add("click", Chirp(0.05f, 1400, 900));
        Add("unlock", Chirp(0.25f, 520, 1560));
        Add("plane", Engine(2.0f, 22));
        Add("car_engine", CarEngine(1.0f, 23));
        Add("skid", Whoosh(0.6f, 24));
        Add("clash", Shot(0.35f, 140, 0.9f, 25));
        return d;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Noise burst with a low body and a fast decay: gun shots and explosions.</summary>
    private static float[] Shot(float len, float body, float loud, int seed)
    {
        var s = Buffer(len);
        var rng = new SeededRandom(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * (6f / len)) * (t < 0.004f ? t / 0.004f : 1);
            float noise = rng.Range(-1f, 1f);
            lp += (noise - lp) * 0.35f;
            float thump = MathF.Sin(MathF.Tau * body * t * (1 - t / len * 0.6f)) * MathF.Exp(-t * 18);
            s[i] = Math.Clamp((lp * 0.8f + thump * 0.6f) * env * loud, -1f, 1f);
        }
        return s;
    }

    private static float[] Whoosh(float len, int seed)
    {
        var s = Buffer(len);
        var rng = new SeededRandom(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Sin(MathF.PI * t / len);
            lp += (rng.Range(-1f, 1f) - lp) * 0.08f;
            s[i] = lp * env * 1.4f;
        }
        return s;
    }

    private static float[] Clicks(int n, float gap, int seed)
    {
        var s = Buffer(gap * n + 0.05f);
        var rng = new SeededRandom(seed);
        for (int k = 0; k < n; k++)
        {
            int start = (int)(k * gap * Rate);
            for (int i = 0; i < 400 && start + i < s.Length; i++)
                s[start + i] += rng.Range(-1f, 1f) * MathF.Exp(-i / 60f) * 0.7f + MathF.Sin(i * 0.9f) * MathF.Exp(-i / 90f) * 0.3f;
        }
        return s;
    }

    private static float[] Pain(float len, int seed)
    {
        var s = Buffer(len);
        var rng = new SeededRandom(seed);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 240 - 90 * t / len;
            phase += MathF.Tau * f / Rate;
            float env = MathF.Sin(MathF.PI * t / len);
            float v = MathF.Sin(phase) + 0.5f * MathF.Sin(phase * 2.01f) + 0.25f * MathF.Sin(phase * 3.03f);
            s[i] = (v * 0.35f + rng.Range(-0.05f, 0.05f)) * env;
        }
        return s;
    }

    private static float[] Thud(float len, float f, int seed)
    {
        var s = Buffer(len);
        var rng = new SeededRandom(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(MathF.Tau * f * t) * 0.6f + rng.Range(-0.3f, 0.3f)) * MathF.Exp(-t * 40);
        }
        return s;
    }

    private static float[] Chirp(float len, float f0, float f1)
    {
        var s = Buffer(len);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += MathF.Tau * (f0 + (f1 - f0) * t / len) / Rate;
            s[i] = MathF.Sin(phase) * 0.4f * MathF.Exp(-t * (4f / len));
        }
        return s;
    }

    /// <summary>A loopable propeller drone.</summary>
    /// <summary>A four-stroke rumble of whole cycles (loops cleanly); the pitch follows the engine's revolutions.</summary>
    private static float[] CarEngine(float len, int seed)
    {
        var s = Buffer(len);
        var rng = new SeededRandom(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (rng.Range(-1f, 1f) - lp) * 0.1f;
            float firing = MathF.Pow(MathF.Max(0, MathF.Sin(MathF.Tau * 40 * t)), 6);
            s[i] = Math.Clamp((firing * 0.7f + MathF.Sin(MathF.Tau * 80 * t) * 0.15f + lp * 0.3f) * 0.8f, -1f, 1f);
        }
        return s;
    }

    private static float[] Engine(float len, int seed)
    {
        var s = Buffer(len);
        var rng = new SeededRandom(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (rng.Range(-1f, 1f) - lp) * 0.05f;
            // Whole cycles over the clip so it loops without a click.
            s[i] = (MathF.Sin(MathF.Tau * 60 * t) * 0.3f + MathF.Sin(MathF.Tau * 90 * t) * 0.2f + lp * 0.5f) * 0.6f;
        }
        return s;
    }
}
