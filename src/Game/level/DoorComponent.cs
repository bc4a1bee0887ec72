using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A door key lying in the level (the key, not the door). Sits on the key's trigger child;
/// touching it adds to the keys carried and removes the whole key.
/// </summary>
public class DoorComponent : Behaviour
{
    public int keyValue = 1;

    private bool collected;

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || other.SceneObject.Tag != "Player") return;
        var stats = PlayerStats.instance;
        if (!stats.IsLive()) return;
        collected = true;
        stats.KeyScore(keyValue);
        (SceneObject.Parent ?? SceneObject).Destroy();
    }
}
