using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>Removes a one-shot effect some game-clock seconds after it starts, so pausing holds it.</summary>
[Reusable]
public class DestroyThisAfter : Behaviour
{
    public float lifetime = 2f;

    protected override void OnStartup() => SceneObject.Destroy(lifetime);
}
