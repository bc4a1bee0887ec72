using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The character's combat behaviour. For now it only carries the invincibility flag that the
/// roll raises and clears; hits consult it before anything else.
/// </summary>
public class PlayerCombatController : Behaviour
{
    public bool isInvincible;
}
