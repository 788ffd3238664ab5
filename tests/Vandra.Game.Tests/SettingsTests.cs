using Vandra.Engine;
using System.Globalization;

namespace Vandra.Game.Tests;

/// <summary>The settings page: where it opens, what it stores, what it applies, and key rebinding.</summary>
public sealed class SettingsTests : MenuTest
{
    private GameSettings Settings => World.Services.Get<GameSettings>()!;

    private SettingsPanel OpenFromHome()
    {
        BootAndCreateFirstCharacter();
        Click("Button(Settings)");
        Settle();
        Assert.Equal(SettingsPanel.PageName, CurrentPage);
        return PageComponent<SettingsPanel>(SettingsPanel.PageName);
    }

    [Fact]
    public void The_page_opens_from_home_and_from_the_in_match_menu_and_escape_goes_back()
    {
        OpenFromHome();
        foreach (var caption in new[] { "视野", "鼠标灵敏度", "反转Y轴", "主音量", "音效", "音乐", "窗口模式", "分辨率", "按键设置", "恢复默认" })
            Assert.True(Shows(caption), caption);
        var failures = UiContrast.Failures(World).Where(f => f.Contains("Settings", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, string.Join('\n', failures));
        Press(Key.Escape);
        Settle();
        Assert.Equal("Home", CurrentPage);

        Click("Button(Start)");
        TickSeconds(3.5f);
        Assert.Equal("island", World.Scenes.ActiveSceneName);
        var menu = InGameMenu.Current!;
        Press(Key.Escape);
        Settle();
        Click("Button(GameSettings)");
        Settle();
        Assert.True(menu.IsPanelOpened(SettingsPanel.PageName));
        Assert.True(menu.IsOpen);
        Assert.Equal(0, World.Time.timeScale);
        Assert.True(Shows("按键设置"));

        // Escape during a rebind only cancels the rebind; the next one goes back to the menu, the third resumes.
        Click("Key(Jump)");
        Press(Key.Escape);
        Settle();
        Assert.True(menu.IsPanelOpened(SettingsPanel.PageName));
        Assert.Equal(Key.Space, Settings.KeyOf(GameInput.Jump));
        // So does Escape on the swap question.
        Click("Key(Jump)");
        Press(Key.M);
        Assert.True(Shows("「M」已用于「地图」。\n交换这两个按键吗？"));
        Press(Key.Escape);
        Settle();
        Assert.True(menu.IsPanelOpened(SettingsPanel.PageName));
        Assert.False(Shows("「M」已用于「地图」。\n交换这两个按键吗？"));
        Press(Key.Escape);
        Settle();
        Assert.True(menu.IsPanelOpened(InGameMenu.PageName));
        Assert.Equal(0, World.Time.timeScale);
        Press(Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.Equal(1, World.Time.timeScale);
        Assert.True(Shows("M 地图    N 计分板    Enter 聊天    Esc 菜单"));

        // A key rebound in the match works at once, and the HUD's hints say so.
        Press(Key.Escape);
        Settle();
        Click("Button(GameSettings)");
        Click("Key(Map)");
        Press(Key.K);
        Press(Key.Escape);
        Press(Key.Escape);
        Settle();
        Assert.False(menu.IsOpen);
        Assert.True(Shows("K 地图    N 计分板    Enter 聊天    Esc 菜单"));
        Press(Key.K);
        Assert.True(((PlayerHUDCanvas)Vandra.Hud!).IsPanelOpened(PlayerHUDCanvas.MapPanel));
    }

    [Fact]
    public void Values_set_on_the_page_apply_at_once_and_are_read_back_after_a_restart()
    {
        var page = OpenFromHome();
        page.FieldOfView!.Value = 95;
        page.Sensitivity!.Value = 150;
        Click("InvertY");
        page.Master!.Value = 50;
        page.Effects!.Value = 40;
        page.Music!.Value = 30;
        page.WindowMode!.Value = (int)WindowMode.Fullscreen;
        page.Resolution!.Value = 3;
        Tick();

        var s = Settings;
        Assert.Equal((95, 150, true), (s.FieldOfView, s.SensitivityPercent, s.InvertY));
        Assert.Equal(1.5f, s.MouseSensitivity);
        Assert.Equal((0.5f, 0.4f, 0.3f), (World.Audio.MasterVolume, World.Audio.EffectsVolume, World.Audio.MusicVolume));
        Assert.Equal(new WindowRequest(WindowMode.Fullscreen, 1920, 1080), World.Screen.PendingRequest);
        Assert.True(Shows("95°") && Shows("1.5") && Shows("全屏") && Shows("1920 × 1080"));

        // A restart: the same profile, a fresh world booting from it.
        using var again = new RestartedGame(Prefs);
        var r = again.Settings;
        Assert.Equal((95, 150, true, 50, 40, 30), (r.FieldOfView, r.SensitivityPercent, r.InvertY, r.MasterVolume, r.EffectsVolume, r.MusicVolume));
        Assert.Equal((WindowMode.Fullscreen, 3), (r.WindowMode, r.ResolutionIndex));
        Assert.Equal(0.5f, again.World.Audio.MasterVolume);
        // The player's window choice is asked for at boot.
        Assert.Equal(new WindowRequest(WindowMode.Fullscreen, 1920, 1080), again.World.Screen.PendingRequest);

        // "恢复默认" puts everything back, stored.
        Click("Button(RestoreDefaults)");
        Assert.Equal((GameSettings.DefaultFieldOfView, 100, false, 100), (s.FieldOfView, s.SensitivityPercent, s.InvertY, s.MasterVolume));
        Assert.Equal(new WindowRequest(WindowMode.Windowed, 1280, 720), World.Screen.PendingRequest);
        Assert.Equal(GameSettings.DefaultFieldOfView, Prefs.GetInt(Common.ST_FieldOfView));
    }

    [Fact]
    public void A_fresh_profile_leaves_the_window_as_it_started()
    {
        Boot();
        Assert.Null(World.Screen.PendingRequest);
        Assert.Equal(GameSettings.DefaultFieldOfView, Settings.FieldOfView);
        Assert.Equal(1f, World.Audio.MasterVolume);
    }

    public static TheoryData<string, object, string> StoredValues => new()
    {
        { Common.ST_FieldOfView, 59, "65" },
        { Common.ST_FieldOfView, 111, "65" },
        { Common.ST_FieldOfView, 60, "60" },
        { Common.ST_FieldOfView, 110, "110" },
        { Common.ST_FieldOfView, "ninety", "65" },
        { Common.ST_MouseSensitivity, 9, "100" },
        { Common.ST_MouseSensitivity, 301, "100" },
        { Common.ST_MouseSensitivity, 300, "300" },
        { Common.ST_InvertY, 2, "False" },
        { Common.ST_InvertY, 1, "True" },
        { Common.ST_MasterVolume, -1, "100" },
        { Common.ST_MasterVolume, 101, "100" },
        { Common.ST_MasterVolume, 0, "0" },
        { Common.ST_EffectsVolume, int.MinValue, "100" },
        { Common.ST_MusicVolume, "50", "50" },
        { Common.ST_WindowMode, 3, "Windowed" },
        { Common.ST_WindowMode, -1, "Windowed" },
        { Common.ST_WindowMode, 1, "Borderless" },
        { Common.ST_Resolution, "1024x768", "1280x720" },
        { Common.ST_Resolution, "1920x1080 ", "1280x720" },
        { Common.ST_Resolution, "1600x900", "1600x900" },
        // Key bindings: the whole table as read, in the page's order.
        { Common.ST_KeyBindings, "Jump=K", "MoveForward=W;MoveBack=S;MoveLeft=A;MoveRight=D;Jump=K;Map=M;Scoreboard=N" },
        { Common.ST_KeyBindings, "Jump=Escape;Map=Return;Scoreboard=F12", "MoveForward=W;MoveBack=S;MoveLeft=A;MoveRight=D;Jump=Space;Map=M;Scoreboard=N" },
        { Common.ST_KeyBindings, "Jump=Up", "MoveForward=W;MoveBack=S;MoveLeft=A;MoveRight=D;Jump=Space;Map=M;Scoreboard=N" },
        { Common.ST_KeyBindings, "Jump=5;Map=Count;Scoreboard=None;Fly=F", "MoveForward=W;MoveBack=S;MoveLeft=A;MoveRight=D;Jump=Space;Map=M;Scoreboard=N" },
        // One key for two actions: every action on its default.
        { Common.ST_KeyBindings, "Jump=W;Map=K", "MoveForward=W;MoveBack=S;MoveLeft=A;MoveRight=D;Jump=Space;Map=M;Scoreboard=N" },
        { Common.ST_KeyBindings, "Jump=W;MoveForward=Space", "MoveForward=Space;MoveBack=S;MoveLeft=A;MoveRight=D;Jump=W;Map=M;Scoreboard=N" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Stored_values_out_of_range_or_unreadable_fall_back_to_their_default(string key, object stored, string expected)
    {
        if (stored is int i) Prefs.SetInt(key, i); else Prefs.SetString(key, (string)stored);
        var s = new GameSettings();
        s.DefineActions(GameInput.Actions, GameInput.Reserved);
        s.Load(Prefs);
        string read = key switch
        {
            Common.ST_FieldOfView => s.FieldOfView.ToString(CultureInfo.InvariantCulture),
            Common.ST_MouseSensitivity => s.SensitivityPercent.ToString(CultureInfo.InvariantCulture),
            Common.ST_InvertY => s.InvertY.ToString(),
            Common.ST_MasterVolume => s.MasterVolume.ToString(CultureInfo.InvariantCulture),
            Common.ST_EffectsVolume => s.EffectsVolume.ToString(CultureInfo.InvariantCulture),
            Common.ST_MusicVolume => s.MusicVolume.ToString(CultureInfo.InvariantCulture),
            Common.ST_WindowMode => s.WindowMode.ToString(),
            Common.ST_Resolution => GameSettings.ResolutionText(s.ResolutionIndex),
            _ => s.BindingsText(),
        };
        Assert.Equal(expected, read);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<(string Clip, float Volume)> Plays = new();
        public readonly Dictionary<object, float> Volumes = new(ReferenceEqualityComparer.Instance);
        public void Play(AudioClip clip, float volume, float pitch, bool loop, object source) { Plays.Add((clip.Name, volume)); Volumes[source] = volume; }
        public void Stop(object source) => Volumes.Remove(source);
        public bool IsPlaying(object source) => Volumes.ContainsKey(source);
        public void SetVolume(object source, float volume) { if (Volumes.ContainsKey(source)) Volumes[source] = volume; }
    }

    [Fact]
    public void Volumes_scale_what_plays_under_the_mute_switch_and_follow_changes_at_once()
    {
        var output = new RecordingOutput();
        World.Audio.Output = output;
        World.Services.GetOrAdd<GameSettings>().DefineActions(GameInput.Actions, GameInput.Reserved);
        Prefs.SetInt(Common.ST_FirstGame, 1);
        Prefs.SetInt(Common.ST_MasterVolume, 50);
        Prefs.SetInt(Common.ST_EffectsVolume, 40);
        Prefs.SetInt(Common.ST_MusicVolume, 80);
        CreateCoreManagers(go => go.AddComponent<SettingsManager>());
        var dm = Vandra.dataManager!;

        var clip = new AudioClip("hum", new float[100]);
        var engine = new GameObject(World, "Engine").AddComponent<AudioSource>();
        engine.Clip = clip;
        engine.Volume = 0.5f;
        engine.Loop = true;
        var music = new GameObject(World, "Music").AddComponent<AudioSource>();
        music.Clip = clip;
        music.Channel = AudioChannel.Music;
        engine.Play();
        music.Play();
        Assert.Equal(0.5f * 0.5f * 0.4f, output.Volumes[engine], 5);
        Assert.Equal(0.5f * 0.8f, output.Volumes[music], 5);

        // A change reaches the loop already playing.
        Settings.EffectsVolume = 100;
        Assert.Equal(0.25f, output.Volumes[engine], 5);

        // Muted: nothing plays, whatever the volumes; the volumes stay as they were.
        dm.AudioOn = false;
        Assert.Empty(output.Volumes);
        int plays = output.Plays.Count;
        Settings.MasterVolume = 100;
        engine.Play();
        engine.PlayOneShot(clip);
        Assert.Equal(plays, output.Plays.Count);
        Assert.Empty(output.Volumes);
        Assert.Equal(100, Settings.MasterVolume);

        dm.AudioOn = true;
        engine.Play();
        Assert.Equal(0.5f, output.Volumes[engine], 5);
        // Zero volume still counts as playing at zero, not as muted: the mute switch is AudioOn alone.
        Settings.MasterVolume = 0;
        Assert.Equal(0f, output.Volumes[engine]);
        Assert.True(dm.AudioOn);
    }

    [Fact]
    public void A_rebind_refuses_a_taken_key_until_the_swap_is_confirmed()
    {
        var page = OpenFromHome();
        var s = Settings;
        Click("Key(Jump)");
        Assert.Equal(GameInput.Jump, page.WaitingFor);
        Assert.True(Shows(SettingsPanel.WaitingText));
        Press(Key.W);
        Assert.True(page.ConfirmOpen);
        Assert.True(Shows("「W」已用于「前进」。\n交换这两个按键吗？"));
        Assert.Equal((Key.Space, Key.W), (s.KeyOf(GameInput.Jump), s.KeyOf(GameInput.MoveForward)));

        // "取消" keeps both.
        Click("Button(SwapCancel)");
        Assert.False(page.ConfirmOpen);
        Assert.Equal((Key.Space, Key.W), (s.KeyOf(GameInput.Jump), s.KeyOf(GameInput.MoveForward)));

        // Escape on the question is a "取消" too, and leaves the page open.
        Click("Key(Jump)");
        Press(Key.W);
        Assert.True(page.ConfirmOpen);
        Press(Key.Escape);
        Settle();
        Assert.False(page.ConfirmOpen);
        Assert.Equal(SettingsPanel.PageName, CurrentPage);
        Assert.Equal(Key.Space, s.KeyOf(GameInput.Jump));

        Click("Key(Jump)");
        Press(Key.W);
        Click("Button(Swap)");
        Assert.Equal((Key.W, Key.Space), (s.KeyOf(GameInput.Jump), s.KeyOf(GameInput.MoveForward)));
        Assert.Equal("MoveForward=Space;MoveBack=S;MoveLeft=A;MoveRight=D;Jump=W;Map=M;Scoreboard=N", Prefs.GetString(Common.ST_KeyBindings));
        Assert.True(Shows("W") && Shows("空格"));

        // The game's input follows at once.
        World.Input.InjectKey(Key.W, true);
        World.Input.InjectKey(Key.Space, true);
        Tick();
        Assert.True(World.Input.GetButton(GameInput.Jump));
        Assert.Equal(1f, World.Input.GetAxis(GameInput.Vertical));
        World.Input.InjectKey(Key.W, false);
        Tick();
        Assert.False(World.Input.GetButton(GameInput.Jump));
        World.Input.InjectKey(Key.Space, false);
        Tick();
        Assert.Equal(0f, World.Input.GetAxis(GameInput.Vertical));
    }

    [Fact]
    public void Escape_cancels_a_rebind_and_reserved_keys_are_refused()
    {
        var page = OpenFromHome();
        var s = Settings;
        Click("Key(Map)");
        Press(Key.Escape);
        Settle();
        Assert.Null(page.WaitingFor);
        Assert.Equal(Key.M, s.KeyOf(GameInput.Map));
        Assert.Equal(SettingsPanel.PageName, CurrentPage);
        Assert.True(Shows(SettingsPanel.CancelledHint) && Shows("M"));

        // While waiting, the pressed key acts nowhere else; Return and F12 are refused and it keeps waiting.
        Click("Key(Map)");
        foreach (var reserved in new[] { Key.Return, Key.F12, Key.Up })
        {
            Press(reserved);
            Assert.Equal(GameInput.Map, page.WaitingFor);
        }
        Assert.True(Shows("「F12」不能设置，请换一个按键") || Shows("「Up」不能设置，请换一个按键"));
        Assert.Equal(Key.M, s.KeyOf(GameInput.Map));
        Press(Key.K);
        Assert.Null(page.WaitingFor);
        Assert.Equal(Key.K, s.KeyOf(GameInput.Map));
        Assert.True(Shows("K"));

        // A click elsewhere cancels too (here on another key, which then waits in its turn).
        Click("Key(Scoreboard)");
        Click("Key(Jump)");
        Assert.Equal(GameInput.Jump, page.WaitingFor);
        Assert.Equal(Key.N, s.KeyOf(GameInput.Scoreboard));
        Assert.Equal("N", page.KeyLabels[GameInput.Scoreboard].text);
        Press(Key.Escape);
        Assert.Null(page.WaitingFor);

        Press(Key.Escape);
        Settle();
        Assert.Equal("Home", CurrentPage);
    }

    /// <summary>A second world booting from the same profile, as the next run of the game would.</summary>
    private sealed class RestartedGame : IDisposable
    {
        public readonly World World;

        public RestartedGame(PreferenceStore prefs)
        {
            World = new World(new WorldOptions { Prefs = prefs });
            using (World.Enter())
            {
                GameSetup.Install(World, new GameConfig { Headless = true, Port = 0 });
                World.Scenes.LoadScene(GameSetup.BootScene);
                for (int i = 0; i < 3; i++) World.Tick(Frame);
            }
        }

        public GameSettings Settings => World.Services.Get<GameSettings>()!;

        public void Dispose()
        {
            using (World.Enter()) World.Dispose();
        }
    }
}
