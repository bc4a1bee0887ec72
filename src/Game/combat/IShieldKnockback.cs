namespace Tinderblade.Game;

/// <summary>
/// An attacker that the raised shield throws back: the ground enemy. A blocked blow finds it on
/// the attacker's object or an ancestor; bosses and hazards have none and are not pushed.
/// </summary>
public interface IShieldKnockback
{
    /// <summary>Pushes the attacker away; <paramref name="direction"/> is the character's facing (1 right, -1 left).</summary>
    void ShieldKnockback(int direction);
}
