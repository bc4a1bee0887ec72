using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Starts a shake of the object's <see cref="Camerashake"/> when called: from an animation event
/// (a door shuddering as it swings open) or from a button bound in the level.
/// </summary>
public class ShakeStarter : Behaviour
{
    public float shakeDuration = 0.3f;
    public float shakeMagnitude = 0.06f;

    /// <summary>A rattle played with the shake; may be left empty.</summary>
    public AudioSource? audioSource;

    private Camerashake? shaker;

    protected override void OnStartup()
    {
        shaker = GetComponent<Camerashake>();
        if (shaker == null) Log.Error($"ShakeStarter on \"{SceneObject.Path}\": the object has no Camerashake to start");
    }

    public void StartShake()
    {
        if (shaker.IsAlive()) shaker.StartShake(shakeDuration, shakeMagnitude);
        if (audioSource.IsAlive()) audioSource.Play();
    }
}
