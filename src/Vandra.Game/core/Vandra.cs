namespace Vandra.Game;

/// <summary>
/// Static service hub: references to the long-lived managers. Every slot may be empty and reads as
/// empty once the object behind it is destroyed.
/// </summary>
public static class Vandra
{
    private static IAIManager? _aiManager;
    private static INetworkManager? _gameNetwork;
    private static GameManager? _gameManager;
    private static CharacterManager? _characterManager;
    private static IItemManager? _itemManager;
    private static IItemCrafterManager? _itemCraftManager;
    private static IPlayerManager? _playerManager;
    private static PlayerSave? _playerSave;
    private static LevelManager? _levelManager;
    private static IPlayerHud? _hud;
    private static IMatchManager? _networkGameplay;
    private static IDedicatedManager? _dedicatedManager;
    private static DataManager? _dataManager;

    public static IAIManager? aiManager { get => Live(_aiManager); set => _aiManager = value; }
    public static INetworkManager? gameNetwork { get => Live(_gameNetwork); set => _gameNetwork = value; }
    public static GameManager? gameManager { get => Live(_gameManager); set => _gameManager = value; }
    public static CharacterManager? characterManager { get => Live(_characterManager); set => _characterManager = value; }
    public static IItemManager? itemManager { get => Live(_itemManager); set => _itemManager = value; }
    public static IItemCrafterManager? itemCraftManager { get => Live(_itemCraftManager); set => _itemCraftManager = value; }
    public static IPlayerManager? playerManager { get => Live(_playerManager); set => _playerManager = value; }
    public static PlayerSave? playerSave { get => Live(_playerSave); set => _playerSave = value; }
    public static LevelManager? levelManager { get => Live(_levelManager); set => _levelManager = value; }
    public static IPlayerHud? Hud { get => Live(_hud); set => _hud = value; }
    public static string GameKeyVersion = "";
    public static IMatchManager? NetworkGameplay { get => Live(_networkGameplay); set => _networkGameplay = value; }
    public static IDedicatedManager? dedicatedManager { get => Live(_dedicatedManager); set => _dedicatedManager = value; }
    public static bool IsMobile;
    public static DataManager? dataManager { get => Live(_dataManager); set => _dataManager = value; }

    private static T? Live<T>(T? o) where T : class =>
        o is EngineObject e && e.IsDestroyed ? null : o;

    internal static void ResetStatics()
    {
        _aiManager = null; _gameNetwork = null; _gameManager = null; _characterManager = null;
        _itemManager = null; _itemCraftManager = null; _playerManager = null; _playerSave = null;
        _levelManager = null; _hud = null; _networkGameplay = null; _dedicatedManager = null; _dataManager = null;
        GameKeyVersion = "";
        IsMobile = false;
    }
}
