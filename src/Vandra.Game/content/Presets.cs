using Vandra.Game.Frontend;
namespace Vandra.Game.Content;

/// <summary>The six character presets and the four levels.</summary>
internal static class Presets
{
    private sealed record CharacterDef(string Key, string Name, string Description, int Price, FigureColors Colors);

    private static readonly CharacterDef[] CharacterDefs =
    [
        new("recruit", "新兵", "刚入伍的新兵，装备简单，适应力强。", 0,
            new(new(232, 190, 158), new(104, 118, 74), new(74, 80, 62), new(86, 102, 64), new(54, 44, 34), new(128, 104, 70))),
        new("scout", "侦察兵", "行动敏捷的侦察兵，擅长隐蔽与侦查。", 500,
            new(new(214, 170, 136), new(62, 96, 74), new(52, 70, 58), new(40, 60, 46), new(40, 36, 30), new(96, 120, 84))),
        new("assault", "突击手", "火力凶猛的突击手，总是冲锋在前。", 800,
            new(new(240, 200, 170), new(164, 62, 46), new(58, 58, 66), new(38, 38, 44), new(30, 30, 34), new(210, 150, 60))),
        new("sniper", "狙击手", "冷静的狙击手，远距离一击致命。", 1200,
            new(new(196, 150, 116), new(116, 124, 82), new(96, 100, 66), new(84, 96, 58), new(60, 52, 40), new(70, 80, 50))),
        new("medic", "医疗兵", "战地医疗兵，守护每一位队友的生命。", 1500,
            new(new(236, 196, 164), new(226, 226, 220), new(86, 108, 136), new(220, 220, 214), new(60, 60, 70), new(206, 44, 44))),
        new("special", "特种兵", "精英特种兵，全副武装，身经百战。", 2000,
            new(new(170, 126, 96), new(44, 48, 56), new(36, 38, 44), new(26, 28, 32), new(20, 20, 24), new(214, 160, 46))),
    ];

    public static int CharacterCount => CharacterDefs.Length;

    /// <summary>Most participants of a desert match.</summary>
    public const int DesertParticipants = 40;

    public static string TemplateName(int index) => "character/" + CharacterDefs[index].Key;

    /// <summary>
    /// Checks the character keys (each names two templates and the saved characters): a key that is
    /// empty or used twice stops the load with <see cref="InvalidDataException"/>.
    /// </summary>
    public static void CheckCharacterKeys(IReadOnlyList<string> keys)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(keys[i])) throw new InvalidDataException($"character presets: entry {i} has no key");
            for (int j = 0; j < i; j++)
                if (keys[j] == keys[i]) throw new InvalidDataException($"character presets: entries {j} and {i} both have the key '{keys[i]}'");
        }
    }

    /// <summary>Registers the playable, networked character templates, their dead bodies, the fighters made like them, the transport plane and the match's shared templates (cars among them).</summary>
    public static void RegisterCharacterTemplates(World world)
    {
        CheckCharacterKeys(Array.ConvertAll(CharacterDefs, d => d.Key));
        CharacterTemplates.RegisterShared(world);
        VehicleTemplates.Register(world);
        CombatVisuals.Hook(world);
        foreach (var d in CharacterDefs)
        {
            var def = d;
            CharacterTemplates.RegisterDeadBody(world, def.Key, def.Name, def.Colors);
            world.Templates.Register("character/" + def.Key, w => CombatVisuals.Dress(CharacterTemplates.BuildCharacter(w, "Character(" + def.Name + ")", def.Key, def.Colors)));
            PlaneTemplates.RegisterFighter(world, def.Key, def.Name, def.Colors);
        }
        PlaneTemplates.Register(world);
    }

    public static CharacterPreset[] CreateCharacterPresets(World world)
    {
        var list = new CharacterPreset[CharacterDefs.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var d = CharacterDefs[i];
            var top = Painter.Shade(d.Colors.Shirt, 0.55f).WithAlpha(255);
            var bottom = new Color32(18, 22, 30);
            list[i] = new CharacterPreset
            {
                CharacterTemplate = world.Templates.Get(TemplateName(i)),
                Name = d.Name,
                Description = d.Description,
                Price = d.Price,
                Icon = Figures.Picture(d.Colors, 160, 200, -0.05f, 1.95f, top, bottom, d.Key + " icon"),
                Avatar = Figures.Picture(d.Colors, 64, 64, 1.05f, 1.92f, top, bottom, d.Key + " avatar"),
            };
        }
        return list;
    }

    public static LevelPreset[] CreateLevelPresets() =>
    [
        new LevelPreset
        {
            LevelName = "海岛", Detail = "乘飞机跳伞登岛，搜集武器与物资，在缩小的安全区中成为最后的幸存者。",
            minCount = 1, maxCount = ZoneStages.IslandParticipants, price = 0, SceneName = "island", Type = LevelType.BattleRoyale,
            Icon = LevelPictures.Island(), WorldRealSize = new Vector2(1000, 1000),
        },
        new LevelPreset
        {
            LevelName = "训练场", Detail = "没有对手的自由训练：练习射击、驾驶和搜集物资。",
            minCount = 1, maxCount = 1, price = 300, SceneName = "training", Type = LevelType.Sandbox,
            Icon = LevelPictures.Training(), WorldRealSize = new Vector2(400, 400),
        },
        new LevelPreset
        {
            LevelName = "竞技场", Detail = "两队在封闭的竞技场中对抗，击杀数多的一方获胜。",
            minCount = 2, maxCount = 10, price = 600, SceneName = "arena", Type = LevelType.TeamDeathmatch,
            Icon = LevelPictures.Arena(), WorldRealSize = new Vector2(300, 300),
        },
        new LevelPreset
        {
            LevelName = "沙漠", Detail = "烈日下的广阔沙漠，物资稀少，只有最顽强的人能活到最后。",
            minCount = 1, maxCount = DesertParticipants, price = 1000, SceneName = "desert", Type = LevelType.BattleRoyale,
            Icon = LevelPictures.Desert(), WorldRealSize = new Vector2(1200, 1200),
        },
    ];

    public static string TypeName(LevelType t) => t switch
    {
        LevelType.BattleRoyale => "大逃杀",
        LevelType.Sandbox => "自由训练",
        LevelType.TeamDeathmatch => "团队竞技",
        _ => "",
    };
}

/// <summary>The level pictures, drawn as small stylised maps.</summary>
internal static class LevelPictures
{
    private const int W = 256, H = 144;

    public static Texture2D Island()
    {
        var t = new Texture2D(W, H, "island");
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = (x - W * 0.5f) / (W * 0.36f), dy = (y - H * 0.52f) / (H * 0.38f);
                float r = MathF.Sqrt(dx * dx + dy * dy) + (Painter.Noise(x * 0.06f, y * 0.06f, 3) - 0.5f) * 0.45f;
                Color32 c = r > 1.08f ? Painter.Rgb(40, 110, 170) : r > 1.0f ? Painter.Rgb(70, 160, 200)
                    : r > 0.9f ? Painter.Rgb(230, 212, 160)
                    : Painter.Shade(new Color32(92, 150, 70), 0.85f + 0.3f * Painter.Noise(x * 0.12f, y * 0.12f, 5));
                t.Pixels[y * W + x] = c;
            }
        var rng = new SeededRandom(11);
        for (int i = 0; i < 40; i++)
        {
            float x = W * 0.5f + (float)(rng.NextDouble() - 0.5) * W * 0.5f, y = H * 0.52f + (float)(rng.NextDouble() - 0.5) * H * 0.5f;
            Painter.FillCircle(t, x, y, 3.5f, Painter.Rgb(46, 96, 44));
        }
        for (int i = 0; i < 14; i++) Painter.FillRect(t, 10 + i * 18, 18 + i * 3, 20 + i * 18, 20 + i * 3, Painter.Rgb(255, 255, 255, 200));
        Painter.FillRect(t, 150, 70, 158, 78, Painter.Rgb(150, 100, 60));
        t.Apply();
        return t;
    }

    public static Texture2D Training()
    {
        var t = new Texture2D(W, H, "training");
        Painter.VerticalGradient(t, Painter.Rgb(128, 146, 100), Painter.Rgb(104, 124, 84));
        for (int x = 0; x < W; x += 16) Painter.FillRect(t, x, 0, x + 1, H, Painter.Rgb(255, 255, 255, 40));
        for (int y = 0; y < H; y += 16) Painter.FillRect(t, 0, y, W, y + 1, Painter.Rgb(255, 255, 255, 40));
        for (int i = 0; i < 5; i++)
        {
            float x = 36 + i * 46, y = 38;
            Painter.FillCircle(t, x, y, 13, Painter.Rgb(240, 240, 240));
            Painter.FillCircle(t, x, y, 9, Painter.Rgb(210, 50, 40));
            Painter.FillCircle(t, x, y, 4, Painter.Rgb(240, 240, 240));
        }
        for (int i = 0; i < 6; i++) Painter.FillRect(t, 30 + i * 36, 92, 50 + i * 36, 112, Painter.Rgb(150, 110, 60));
        Painter.FillRect(t, 0, 124, W, 130, Painter.Rgb(90, 90, 96));
        t.Apply();
        return t;
    }

    public static Texture2D Arena()
    {
        var t = new Texture2D(W, H, "arena");
        Painter.VerticalGradient(t, Painter.Rgb(46, 48, 60), Painter.Rgb(30, 32, 40));
        Painter.FillCircle(t, W / 2f, H / 2f, 62, Painter.Rgb(120, 116, 104));
        Painter.FillCircle(t, W / 2f, H / 2f, 56, Painter.Rgb(176, 164, 136));
        Painter.Ring(t, W / 2f, H / 2f, 30, 3, Painter.Rgb(120, 110, 90));
        Painter.FillCircle(t, W / 2f - 38, H / 2f, 9, Painter.Rgb(210, 60, 50));
        Painter.FillCircle(t, W / 2f + 38, H / 2f, 9, Painter.Rgb(60, 110, 220));
        for (int i = 0; i < 4; i++) Painter.FillRect(t, W / 2f - 6 + (i - 1.5f) * 24, H / 2f - 26 + (i % 2) * 40, W / 2f + 6 + (i - 1.5f) * 24, H / 2f - 14 + (i % 2) * 40, Painter.Rgb(96, 90, 80));
        t.Apply();
        return t;
    }

    public static Texture2D Desert()
    {
        var t = new Texture2D(W, H, "desert");
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dune = MathF.Sin(x * 0.05f + MathF.Sin(y * 0.04f) * 2 + y * 0.09f);
                float n = Painter.Noise(x * 0.05f, y * 0.05f, 9);
                t.Pixels[y * W + x] = Painter.Shade(new Color32(226, 186, 120), 0.86f + 0.1f * dune + 0.08f * n);
            }
        var rng = new SeededRandom(5);
        for (int i = 0; i < 12; i++)
            Painter.FillCircle(t, (float)rng.NextDouble() * W, (float)rng.NextDouble() * H, 3 + (float)rng.NextDouble() * 4, Painter.Rgb(150, 120, 90));
        for (int i = 0; i < 5; i++)
        {
            float x = 30 + i * 48, y = 40 + (i % 2) * 50;
            Painter.FillRect(t, x - 2, y - 10, x + 2, y + 10, Painter.Rgb(70, 120, 60));
            Painter.FillRect(t, x - 7, y - 4, x - 2, y - 1, Painter.Rgb(70, 120, 60));
            Painter.FillRect(t, x + 2, y - 6, x + 7, y - 3, Painter.Rgb(70, 120, 60));
        }
        t.Apply();
        return t;
    }
}
