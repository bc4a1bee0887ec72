using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The sparkle and sound of a pickup being taken. Sits beside the pickup's behaviour on the same
/// trigger and answers the same touch: the character, while its vitals are there, once.
/// </summary>
[Reusable]
public class PickupSparkle : Behaviour
{
    [Required]
    public Template effect = null!;

    /// <summary>
    /// How many sparkles of the kind stand ready from the level's load (the most of any pickup
    /// counts); more are made and kept when more play at once. A row of coins run through plays
    /// several within one sparkle's second.
    /// </summary>
    public int readyCopies = 2;

    private bool played;

    protected override void OnCreate() => Engine.Effects.Prewarm(effect, readyCopies);

    // On a dropped coin from the effect pool: each use sparkles once.
    protected override void OnEnable() => played = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (played || other.SceneObject.Tag != "Player" || !PlayerStats.instance.IsLive()) return;
        played = true;
        Engine.Effects.Spawn(effect, Transform.Position, Quaternion.Identity);
    }
}
