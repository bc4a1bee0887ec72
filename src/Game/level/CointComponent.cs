using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>A coin lying in the level: the character touching it banks its value, and it is gone.</summary>
[Reusable]
public class CointComponent : Behaviour
{
    public int coinValue = 10;

    // Two colliders of the character can enter in one step, before the removal at the end of the frame.
    private bool collected;

    // A dropped coin comes from the effect pool: each use starts untaken.
    protected override void OnEnable() => collected = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || other.SceneObject.Tag != "Player") return;
        var stats = PlayerStats.instance;
        if (!stats.IsLive()) return;
        collected = true;
        stats.ChangeScore(coinValue);
        SceneObject.Destroy();
    }
}
