using Tinderblade.Platform;

namespace Tinderblade.Game;

internal static class AdRewardPayment
{
    /// <summary>
    /// Starts the player's coin routine (<see cref="PlayerStats.GetCoinsAfterAD"/>) on the live
    /// vitals. With none (the menu, or a character that has died and waits for the reload)
    /// nothing is granted and one line says so.
    /// </summary>
    internal static void Pay(Behaviour payer)
    {
        var stats = PlayerStats.instance;
        if (!stats.IsLive() || !stats.IsActiveAndEnabled)
        {
            payer.Engine.Log.Info($"{payer.GetType().Name}: no player in the scene to pay the advertisement reward to; nothing is granted");
            return;
        }
        stats.StartRoutine(stats.GetCoinsAfterAD());
    }
}
