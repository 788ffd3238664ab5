namespace Vandra.Game;

/// <summary>
/// Service hub: the long-lived managers of the current world (<see cref="World.Current"/>), kept in
/// that world's service registry, so worlds side by side share nothing. Every slot may be empty and
/// reads as empty once the object behind it is destroyed, or when no world is current.
/// </summary>
public static class Vandra
{
    private static ServiceRegistry? Services => World.Current?.Services;

    private static ServiceRegistry Writable =>
        World.Current?.Services ?? throw new InvalidOperationException("no world is current: enter a world before filling the hub");

    /// <summary>The current world's service of type <typeparamref name="T"/>; the slots of other folders are built on it.</summary>
    public static T? Get<T>() where T : class => Services?.Get<T>();

    public static void Set<T>(T? value) where T : class => Writable.Set(value);

    public static IAIManager? aiManager { get => Get<IAIManager>(); set => Set(value); }
    public static INetworkManager? gameNetwork { get => Get<INetworkManager>(); set => Set(value); }
    public static GameManager? gameManager { get => Get<GameManager>(); set => Set(value); }
    public static IItemManager? itemManager { get => Get<IItemManager>(); set => Set(value); }
    public static IItemCrafterManager? itemCraftManager { get => Get<IItemCrafterManager>(); set => Set(value); }
    public static IPlayerManager? playerManager { get => Get<IPlayerManager>(); set => Set(value); }
    public static PlayerSave? playerSave { get => Get<PlayerSave>(); set => Set(value); }
    public static IPlayerHud? Hud { get => Get<IPlayerHud>(); set => Set(value); }
    public static string GameKeyVersion { get => Services?.Get<HubValues>()?.GameKeyVersion ?? ""; set => Writable.GetOrAdd<HubValues>().GameKeyVersion = value ?? ""; }
    public static IMatchManager? NetworkGameplay { get => Get<IMatchManager>(); set => Set(value); }
    public static IDedicatedManager? dedicatedManager { get => Get<IDedicatedManager>(); set => Set(value); }
    public static bool IsMobile { get => Services?.Get<HubValues>()?.IsMobile ?? false; set => Writable.GetOrAdd<HubValues>().IsMobile = value; }
    public static DataManager? dataManager { get => Get<DataManager>(); set => Set(value); }

    /// <summary>The plain values of the hub, per world.</summary>
    private sealed class HubValues
    {
        public string GameKeyVersion = "";
        public bool IsMobile;
    }
}
