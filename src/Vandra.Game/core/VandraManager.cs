namespace Vandra.Game;

/// <summary>Boot component: fills the hub when created and sets the frame rate when it starts.</summary>
public sealed class VandraManager : Component
{
    public int TargetFrameRate = 60;
    public bool IsMobile;

    protected override void Awake()
    {
        var o = World.Objects;
        Vandra.gameNetwork = o.FindObjectOfType<INetworkManager>();
        Vandra.gameManager = o.FindObjectOfType<GameManager>();
        Vandra.itemManager = o.FindObjectOfType<IItemManager>();
        Vandra.itemCraftManager = o.FindObjectOfType<IItemCrafterManager>();
        Vandra.playerManager = o.FindObjectOfType<IPlayerManager>();
        Vandra.playerSave = o.FindObjectOfType<PlayerSave>();
        Vandra.aiManager = o.FindObjectOfType<IAIManager>();
        Vandra.Hud = o.FindObjectOfType<IPlayerHud>();
        Vandra.dedicatedManager = o.FindObjectOfType<IDedicatedManager>();
        Vandra.GameKeyVersion = World.Platform.ApplicationVersion;
        Vandra.IsMobile = IsMobile;
        Vandra.dataManager = o.FindObjectOfType<DataManager>();
    }

    protected override void Start() => World.Platform.TargetFrameRate = TargetFrameRate;

    /// <summary>Asks the host for the coin-reward advert; the host answers with <see cref="GiftGold"/> on this object.</summary>
    public void AddMoney() => World.Services.Get<IAdverts>()?.ShowVideo("GoldAD", "GameManager", "GiftGold");

    /// <summary>Reward of the coin advert: 200 coins.</summary>
    public void GiftGold()
    {
        var dm = Vandra.dataManager;
        if (dm == null) return;
        int coins = Rewards.GiveCoins(dm, Rewards.GoldReward);
        World.Objects.Find("Home")?.GetComponent<ICoinDisplay>()?.ShowCoins(coins);
    }
}
