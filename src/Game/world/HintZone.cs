using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A stretch of a level that teaches something: when the character walks into it, the level's
/// hint line changes to <see cref="text"/>. Zones placed one after another walk the player
/// through the moves in order.
/// </summary>
public sealed class HintZone : Behaviour
{
    [Required] public TextLabel? hint;
    public string text = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (hint == null || other.GetComponentInParent<PlayerCombatController>() == null) return;
        hint.Text = text;
    }
}
