using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>A marker the level data puts on collider groups; it has no behaviour of its own.</summary>
public class CollidersControll : Behaviour
{
}
