using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A trigger under a level's pits. The character falling in loses its whole health through
/// <see cref="PlayerStats"/>, shield and roll notwithstanding, and so dies and respawns at its
/// checkpoint instead of falling forever. Anything else with a body (an enemy, a dropped coin)
/// that falls in is removed: a ground enemy whole, root and all, since its body is only its
/// "Alive" part and the behaviour on the root would otherwise walk on for ever with nothing to move.
/// </summary>
public sealed class KillZone : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<PlayerCombatController>() != null)
        {
            if (PlayerStats.instance is { } stats && stats.IsLive())
                stats.DecreaseHealth(MathF.Max(stats.currentHealth, 0f) + stats.maxHealth + 1f);
            return;
        }
        if (other.GetComponentInParent<BasicEnemyController>() is { } enemy && enemy.IsLive())
            enemy.SceneObject.Destroy();
        else if (other.GetComponentInParent<Rigidbody2D>() is { } body && body.IsLive())
            body.SceneObject.Destroy();
    }
}
