using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>The advertisement paths that end in the 100 coins paid through the player's vitals.</summary>
public static class CoinRewards
{
    /// <summary>
    /// Starts <see cref="PlayerStats.GetCoinsAfterAD"/> on the live <see cref="PlayerStats.instance"/>.
    /// Without one (the character has died and the level waits to reload, or the scene has no
    /// character) nothing is granted, one line says so, and nothing throws.
    /// </summary>
    public static bool Pay(Engine engine, string from)
    {
        if (PlayerStats.instance is not { IsActiveAndEnabled: true } stats || !stats.IsLive())
        {
            engine.Log.Info($"{from}: there are no player stats in the scene to pay the advertisement reward to; nothing is granted");
            return false;
        }
        stats.StartRoutine(stats.GetCoinsAfterAD());
        return true;
    }
}
