using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A key-locked door: the character walking in with a key uses the key up and the door's
/// animation ("DoorOpen") opens it. Once open it stays open for the rest of the scene.
/// </summary>
public class OpenTheDoor : Behaviour
{
    private PlayerStats? playerstats;
    private Animator? anim;
    private int keyValue = 1;

    // Open for good: later entries, with keys or without, change nothing.
    private bool opened;

    private AnimatorParameter doorOpen;

    protected override void OnStartup()
    {
        anim = GetComponent<Animator>();
        if (anim == null) Log.Error($"OpenTheDoor on \"{SceneObject.Path}\": the door has no Animator with \"DoorOpen\"");
        else doorOpen = anim.Parameter("DoorOpen");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the character opens the door: an enemy or a dropped coin falling in uses up no key.
        if (other.SceneObject.Tag != "Player") return;
        Log.Info("PlayerEnter DoorOpen");
        if (opened) return;

        playerstats = FindObject("Player")?.GetComponent<PlayerStats>();
        if (playerstats == null || anim == null) return;
        // The flag is brought up to date in the vitals' frame step, so a key picked up in this
        // same frame does not count yet: the next entry opens the door.
        if (playerstats.keyscore)
        {
            var stats = PlayerStats.instance;
            if (stats.IsLive()) stats.MinusKeyValue(keyValue);
            anim.SetBool(doorOpen, true);
            opened = true;
        }
        if (!playerstats.keyscore) anim.SetBool(doorOpen, false);
    }
}
