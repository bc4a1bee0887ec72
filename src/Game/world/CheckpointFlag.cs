using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The look of a checkpoint: unlit until the character first touches it, then lit (its own
/// animation and chime on the lit part). The saving itself is the character's: its trigger hook
/// saves at anything tagged "CheckPoint".
/// </summary>
public sealed class CheckpointFlag : Behaviour
{
    public SceneObject? unlit;
    public SceneObject? lit;

    private bool reached;

    public bool Reached => reached;

    protected override void OnStartup()
    {
        unlit?.SetActive(true);
        lit?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (reached || other.GetComponentInParent<PlayerCombatController>() == null) return;
        reached = true;
        unlit?.SetActive(false);
        lit?.SetActive(true);
    }
}
