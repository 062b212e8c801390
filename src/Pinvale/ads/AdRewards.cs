using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Storage;

namespace Pinvale.Ads;

/// <summary>Pays a watched rewarded video: the coins, stored and flushed at once, and the coin labels.</summary>
public static class AdRewards
{
    /// <summary>Coins a finished rewarded video pays, whatever the network reports.</summary>
    public const int Coins = 10;

    /// <summary>Most coins a purse holds; a reward past it fills the purse to it.</summary>
    public const int CoinLimit = int.MaxValue;

    /// <summary>Adds <see cref="Coins"/> to the purse (saturating), writes "Coins" to disk at once and refreshes the labels; returns what was paid.</summary>
    public static int Pay()
    {
        var manager = GameManager.instance;
        if (manager == null)
        {
            Log.Warning("A reward was earned but there is no game manager to pay it to.");
            return 0;
        }
        int before = manager.coins;
        manager.coins = before > CoinLimit - Coins ? CoinLimit : before + Coins;
        Settings.SetInt("Coins", manager.coins);
        // A crash right after the video must not lose the coins.
        if (!Settings.Save()) Log.Warning("The reward's coins could not be written to disk now; they are kept in memory.");
        manager.UpdateUIValues();
        return manager.coins - before;
    }
}
