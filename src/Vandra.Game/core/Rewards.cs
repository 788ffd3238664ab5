namespace Vandra.Game;

/// <summary>Coin rewards of the rewarded adverts.</summary>
public static class Rewards
{
    public const int GoldReward = 200;

    /// <summary>Adds coins to the profile (saturating), logs the new balance and returns it.</summary>
    public static int GiveCoins(DataManager dm, int amount)
    {
        var info = dm.playerInfo.AddCoins(amount);
        Log.Info(info.Coins.ToString(CultureInfo.InvariantCulture));
        dm.playerInfo = info;
        return info.Coins;
    }
}
