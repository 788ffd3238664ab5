using Vandra.Engine.Networking;

namespace Vandra.Game.Player;

/// <summary>The character's save data: built and written by the server, restored through it.</summary>
public partial class CharacterSystem : ISaveableCharacter
{
    string ISaveableCharacter.CharacterKey => CharacterKey;
    Vector3 ISaveableCharacter.Position { get => Transform.Position; set => PlaceAt(value); }
    byte ISaveableCharacter.HP { get => HP; set => NetworkHP = value; }
    byte ISaveableCharacter.HPmax => HPmax;
    ICharacterInventory? ISaveableCharacter.Inventory => inventory;
    ILivingNeeds? ISaveableCharacter.Needs => null;

    private float _lastSaveTime = float.NegativeInfinity;

    /// <summary>What the server knows of this character, as a save record keyed by its own synchronised fields.</summary>
    public PlayerSaveData BuildSaveData() => new()
    {
        UID = UserID,
        PlayerName = UserName,
        CharacterKey = CharacterKey,
        ItemData = inventory?.GetItemDataText() ?? "",
        EquipData = inventory?.GenStickerTextData() ?? "",
        FPSItemIndex = inventory?.HeldIndex ?? -1,
        Position = PlayerSave.PositionText(Transform.Position),
        LevelName = World.Scenes.ActiveSceneName,
        Health = HP,
    };

    /// <summary>Saves this character: the server writes what it holds; a client asks the server to.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        if (IsServer) ServerSaveCharacterData();
        else SendCommand(nameof(CmdSaveCharacterData), PlayerSave.PlayerSaveDataText(BuildSaveData()));
    }

    [Command]
    private void CmdSaveCharacterData([NetMaxLength(PlayerSave.MaxSaveTextLength)] string savedata)
    {
        if (Time.time - _lastSaveTime < 1f || PlayerSave.GetSaveDataFromText(savedata) == null) return;
        ServerSaveCharacterData();
    }

    /// <summary>Server: writes the save under the key made of the character's own user id, scene, preset key and name.</summary>
    public bool ServerSaveCharacterData()
    {
        var ps = World.FindObjectOfType<PlayerSave>();
        if (!IsServer || ps == null || UserID.Length == 0 || !IsAlive) return false;
        _lastSaveTime = Time.time;
        ps.WriteData(BuildSaveData());
        return true;
    }

    /// <summary>Restores this character's save: through the server, which applies what it stored.</summary>
    public void LoadCharacterData(bool saveToHost) => SendCommand(nameof(CmdGetSaveData));

    /// <summary>Server: the save was asked for (and applied, if there was one) for this spawned character.</summary>
    public bool SaveRequested { get; private set; }

    /// <summary>
    /// Server: a save is applied once per spawned character, at its owner's first request, and answered
    /// with <c>TargetGetData</c>; later requests are refused (a save is where a life resumes, not a refill).
    /// </summary>
    [Command]
    private void CmdGetSaveData(NetworkConnection sender)
    {
        if (SaveRequested || !IsAlive) return;
        SaveRequested = true;
        var ps = World.FindObjectOfType<PlayerSave>();
        if (ps == null || UserID.Length == 0) return;
        var data = ps.ReadData(ps.SaveSuffix(UserID, CharacterKey, UserName));
        if (data.UID != UserID || data.ItemData.Length == 0) return;
        inventory?.SetItemsFromText(data.ItemData);
        if (data.Health > 0) NetworkHP = Math.Min(data.Health, HPmax);
        var p = data.Position.Split(',');
        if (p.Length >= 3 && float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z) && float.IsFinite(x + y + z))
            PlaceAt(new Vector3(x, y, z));
        SendTarget(sender, nameof(TargetGetData), PlayerSave.PlayerSaveDataText(data));
    }

    [TargetRpc]
    private void TargetGetData([NetMaxLength(PlayerSave.MaxSaveTextLength)] string data) => GameObject.SendMessage("OnSaveDataLoaded", data);

    /// <summary>Server: forgets this character's save (its death ends it).</summary>
    public void RemoveCharacterData()
    {
        var ps = World.FindObjectOfType<PlayerSave>();
        if (IsServer && ps != null && UserID.Length > 0) ps.DeleteSave(UserID, CharacterKey, UserName);
    }
}
