using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>An effect whose animation decides its length: the clip's last event removes the object.</summary>
[Reusable]
public class ParticleController : Behaviour
{
    public void FinishAnim() => SceneObject.Destroy();
}
