using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>Turns the boss to face the character: a mirror and a half turn each time the character changes sides of it.</summary>
public class Boss : Behaviour
{
    public SceneObject? player;

    internal bool isFlipped;

    /// <summary>Faces <see cref="player"/>; compares the x of this object (the boss's home point), not of its body.</summary>
    public void LookAtPlayer()
    {
        if (!player.IsAlive()) return;
        var scale = Transform.LocalScale;
        var flipped = scale with { Z = -scale.Z };
        float x = Transform.Position.X, playerX = player.Transform.Position.X;
        if (x > playerX && isFlipped)
        {
            Transform.LocalScale = flipped;
            Transform.Rotate(0f, 180f, 0f);
            isFlipped = false;
        }
        else if (x < playerX && !isFlipped)
        {
            Transform.LocalScale = flipped;
            Transform.Rotate(0f, 180f, 0f);
            isFlipped = true;
        }
    }
}
