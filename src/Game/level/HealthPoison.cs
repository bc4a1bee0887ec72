using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A health potion. Sits on the potion's trigger child; touching it heals the character, with no
/// cap at the maximum, and removes the whole potion.
/// </summary>
public class HealthPoison : Behaviour
{
    public int healthValue = 10;

    private bool collected;

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || other.SceneObject.Tag != "Player") return;
        var stats = PlayerStats.instance;
        if (!stats.IsLive()) return;
        collected = true;
        stats.RecoveryHealth(healthValue);
        (SceneObject.Parent ?? SceneObject).Destroy();
    }
}
