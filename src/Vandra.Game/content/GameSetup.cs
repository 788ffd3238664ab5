using Vandra.Game.Ai;
using Vandra.Game.Bridge;
using Vandra.Game.Camera;
using Vandra.Game.Frontend;
using Vandra.Game.Items;
using Vandra.Game.Match;
using Vandra.Game.Network;
namespace Vandra.Game.Content;

/// <summary>Options of a game run.</summary>
public sealed class GameConfig
{
    public bool Headless;
    /// <summary>Host a LAN game on the chosen level as soon as the menu is up.</summary>
    public bool Host;
    /// <summary>Join this address as soon as the menu is up.</summary>
    public string? JoinAddress;
    /// <summary>Port given with the join address.</summary>
    public int? JoinPort;
    /// <summary>Game port (default 7777).</summary>
    public int? Port;
    /// <summary>Player name for this run.</summary>
    public string? PlayerName;
    /// <summary>Address of the match-making service; null for the stored or default one.</summary>
    public string? MatchMakerUrl;
    /// <summary>The fighter brain plays this machine's own character.</summary>
    public bool Autoplay;
    /// <summary>Play as on a phone or tablet: the touch controls drive the character (the mouse works them).</summary>
    public bool Mobile;
    /// <summary>Start a single-player match as soon as the menu is up.</summary>
    public bool Single;
    /// <summary>Index of the level preset for this run; null for the chosen one.</summary>
    public int? Level;
    /// <summary>Fighters for this run; null for the game record's (a single-player start: <see cref="SingleBots"/>).</summary>
    public int? Bots;
    /// <summary>Factor on the zone's stage times of the matches this machine hosts (1: as authored).</summary>
    public float ZoneTimeScale = 1;
    /// <summary>Fighters of a single-player start without <see cref="Bots"/>: 50 participants.</summary>
    public const int SingleBots = 49;
    /// <summary>Set by the game when it ends the run itself: the process's exit status.</summary>
    public int? ExitStatus;
    /// <summary>Run as a dedicated server with these settings; null for a player's game.</summary>
    public DedicatedConfig? Server;
}

/// <summary>How a dedicated server hosts its matches.</summary>
public sealed class DedicatedConfig
{
    public bool Online;
    public string ServerName = "Vandra BG dedicated server";
    public string Password = "";
    public int Level;
    public int Bots = 1;
    public int MinimumPlayers = 1;
    public int MaxPlayers = 100;
    public bool AutoRestart = true;
}

/// <summary>Entry point of the executable: registers the game's scenes and templates with a world.</summary>
public static class GameSetup
{
    public const string BootScene = "boot";
    public const string MainMenuScene = "mainmenu";

    public static void Install(World world, GameConfig config)
    {
        GameInput.Install(world.Input);
        world.Services.GetOrAdd<GameSettings>().DefineActions(GameInput.Actions, GameInput.Reserved);
        Presets.RegisterCharacterTemplates(world);
        RegisterNetworkTemplates(world);
        // Peers compare registries on joining: every template is registered here, none on first use.
        CameraRig.RegisterTemplates(world);
        world.Scenes.Register(BootScene, _ => BuildBoot(world, config));
        world.Scenes.Register(MainMenuScene, _ => MenuScene.Build(world, config));
        LevelScenes.Register(world);
        GameScenarioSteps.Register(world);
        // Content is checked as it loads: bad content stops here with what is wrong.
        ItemCatalogue.CheckTemplates(ItemManager.ItemsList, world.Templates);
    }

    /// <summary>The lobby player and the player connector, the same on every peer.</summary>
    public static void RegisterNetworkTemplates(World world)
    {
        world.Templates.Register(GameNetwork.LobbyPlayerTemplateName, w =>
        {
            var go = new GameObject(w, GameNetwork.LobbyPlayerTemplateName);
            go.AddComponent<Engine.Networking.NetworkIdentity>();
            go.AddComponent<PlayerLobby>();
            return go;
        });
        world.Templates.Register(GameNetwork.ConnectorTemplateName, w =>
        {
            var go = new GameObject(w, GameNetwork.ConnectorTemplateName);
            go.AddComponent<Engine.Networking.NetworkIdentity>();
            go.AddComponent<PlayerConnector>();
            return go;
        });
    }

    /// <summary>The persistent managers on one object named "GameManager", then the step to the main menu.</summary>
    private static void BuildBoot(World world, GameConfig config)
    {
        var go = new GameObject(world, "GameManager");
        go.SetActive(false);
        go.AddComponent<GameManager>();
        go.AddComponent<VandraManager>().IsMobile = config.Mobile;
        go.AddComponent<ADManager>();
        go.AddComponent<DataManager>();
        go.AddComponent<SettingsManager>();
        go.AddComponent<PlayerSave>();
        go.AddComponent<PlayerManager>();
        var levels = go.AddComponent<LevelManager>();
        levels.LevelPresets = Presets.CreateLevelPresets();
        var characters = go.AddComponent<CharacterManager>();
        characters.CharacterPresets = Presets.CreateCharacterPresets(world);
        var console = go.AddComponent<DebugRenderer>();
        console.Enabled = false;
        go.AddComponent<DebugConsoleToggle>().Console = console;
        go.AddComponent<GameNetwork>().Config = config;
        go.AddComponent<NetworkTracer>();
        if (config.Autoplay)
        {
            go.AddComponent<Autopilot>();
            var lobby = go.AddComponent<LobbyAutoplay>();
            lobby.RejoinAddress = config.JoinAddress;
            lobby.RejoinPort = config.JoinPort ?? config.Port ?? GameNetwork.DefaultPort;
        }
        if (config.Server is { } server)
        {
            go.AddComponent<ServerLog>();
            var d = go.AddComponent<DedicatedManager>();
            d.Online = server.Online;
            d.ServerName = server.ServerName;
            d.ServerPassword = server.Password;
            d.SceneStartIndex = server.Level;
            d.BotNumber = server.Bots;
            d.MinimumPlayer = server.MinimumPlayers;
            d.MaxPlayers = server.MaxPlayers;
            d.AutoRestart = server.AutoRestart;
        }
        go.SetActive(true);

        var boot = new GameObject(world, "Boot");
        boot.AddComponent<NextScene>().SceneName = MainMenuScene;
    }
}

/// <summary>F12 shows or hides the on-screen log.</summary>
public sealed class DebugConsoleToggle : Component
{
    public DebugRenderer? Console;

    protected override void Update()
    {
        if (Console != null && World.Input.GetKeyDown(Key.F12)) Console.Enabled = !Console.Enabled;
    }
}
