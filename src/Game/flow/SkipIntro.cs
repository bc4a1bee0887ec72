using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Lets the player cut the intro short: any key, gamepad button, click or touch loads the
/// scene with build index 1 at once, as the end of the intro's wait does.
/// </summary>
public class SkipIntro : Behaviour
{
    private bool skipped;

    protected override void OnFrame()
    {
        if (skipped || !AnythingPressed()) return;
        skipped = true;
        Engine.Scenes.LoadScene(1);
    }

    private bool AnythingPressed()
    {
        var edges = Input.Edges;
        for (var i = 0; i < edges.Count; i++)
            if (edges[i].Down) return true;
        var pointers = Input.PointerEvents;
        for (var i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase == PointerPhase.Down) return true;
        return false;
    }
}
