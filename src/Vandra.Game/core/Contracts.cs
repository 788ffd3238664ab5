namespace Vandra.Game;

// What the core and the front end need from managers that other subsystems provide.
// A component implementing one of these is found by VandraManager and put in its hub slot.

/// <summary>Hosting, joining and leaving network games.</summary>
public interface INetworkManager
{
    /// <summary>Hosts the level with that index; false when nothing was started (for example an invalid level).</summary>
    bool HostGame(int levelindex, bool online);
    /// <summary>Hosts the level for this machine alone (single player): no public address, no fixed port, nobody else joins.</summary>
    bool HostSingleGame(int levelindex);
    void JoinGame();
    /// <summary>Starts the match countdown when every lobby player is ready; returns whether all were.</summary>
    bool StartServerGame();
    void Disconnect();
    void StartMatchMaker();
    void StopMatchMaker();
}

/// <summary>Registry of target objects used by the computer-controlled fighters.</summary>
public interface IAIManager
{
    /// <summary>Empties the target registry.</summary>
    void Clear();
}

/// <summary>The local player's character, respawn and saving.</summary>
public interface IPlayerManager
{
    /// <summary>Restores the respawn and save switches taken at start.</summary>
    void Reset();
}

/// <summary>Rules object of the match being played.</summary>
public interface IMatchManager
{
    void ClearChatLog();

    /// <summary>Server: the team a spawning player gets for the team it asked for; false when the match refuses that choice.</summary>
    bool TryGiveTeam(byte asked, out byte team);
}

/// <summary>The in-match HUD.</summary>
public interface IPlayerHud
{
    /// <summary>Resets the equipment strips and closes every HUD panel.</summary>
    void ResetAllHud();

    /// <summary>Whether this frame's Escape is the HUD's own (it closes a HUD panel instead of opening the menu).</summary>
    bool TakesCancel(int frame) => false;

    /// <summary>Shows <paramref name="text"/> on the broadcast line for <paramref name="time"/> seconds, replacing what it showed.</summary>
    void BroadcastingText(string text, float time);

    /// <summary>The match rules' say on the minimap: false keeps it hidden whatever else holds (the countdown before the plane).</summary>
    void SetMiniMapVisible(bool visible);
}

/// <summary>Item catalogue.</summary>
public interface IItemManager { }

/// <summary>Crafting recipes.</summary>
public interface IItemCrafterManager { }

/// <summary>Dedicated-server loop.</summary>
public interface IDedicatedManager { }

/// <summary>
/// A part of a playable character that acts in a match (motor, character logic, inventory, animation
/// driver, footsteps, vehicle driver, first-person controller, item dropper). The menu's 3D preview
/// switches every such part off.
/// </summary>
public interface ICharacterGameplayPart { }

/// <summary>A living character whose state can be saved and restored.</summary>
public interface ISaveableCharacter
{
    string CharacterKey { get; }
    Vector3 Position { get; set; }
    byte HP { get; set; }
    byte HPmax { get; }
    /// <summary>Null when the character carries no inventory.</summary>
    ICharacterInventory? Inventory { get; }
    /// <summary>Null when the character has no living needs.</summary>
    ILivingNeeds? Needs { get; }
}

public interface ICharacterInventory
{
    string ItemText { get; }
    string EquipText { get; }
    int FPSItemIndex { get; }
    int ItemCount { get; }
    void ApplyStarterItems();
    void SetItemsFromText(string text);
    void SetEquipFromText(string text);
    void EquipItem(int index);
}

public interface ILivingNeeds
{
    byte Hunger { get; set; }
    byte Water { get; set; }
    byte HungerMax { get; }
    byte WaterMax { get; }
}

/// <summary>The rewarded adverts the boot object asks for (the bridge implements it).</summary>
public interface IAdverts
{
    void ShowVideo(string name, string receiverObject, string rewardMethod);
}

/// <summary>A page that shows the coin balance (the home page).</summary>
public interface ICoinDisplay
{
    void ShowCoins(int coins);
}
