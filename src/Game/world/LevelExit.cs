using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The way out at the end of a level: touched by the character, it loads the next level
/// through the pause menu's loading panel and records it in "run.json" as the level reached,
/// so the menu's continue button resumes there. The last level has no next level
/// (<see cref="nextLevel"/> below 0): its exit shows the end card with the coins and the best
/// balance for <see cref="endCardSeconds"/> (or until its <see cref="menuButton"/> is pressed:
/// Enter, Escape or the gamepad's A or B), clears the level reached (the game is finished) and
/// returns to the menu.
/// </summary>
public sealed class LevelExit : Behaviour
{
    /// <summary>The build index of the level after this one; below 0 on the last level.</summary>
    public int nextLevel = -1;

    /// <summary>Shown when the last level is left; hidden until then.</summary>
    public SceneObject? endCard;

    public TextLabel? coinsText;
    public TextLabel? bestText;

    /// <summary>The end card's way out before its time is up; its focus scope also presses it for Escape and B.</summary>
    public Button? menuButton;

    /// <summary>How long the end card stays before the menu, in seconds of game time.</summary>
    public float endCardSeconds = 4f;

    /// <summary>Where the end card leads.</summary>
    public string menuScene = PauseMenu.MenuScene;

    /// <summary>Played as the character steps through.</summary>
    public AudioSource? exitSound;

    private bool used;

    /// <summary>True once the character has stepped through: the exit works once.</summary>
    public bool Used => used;

    // The end card's routine, made with the level: the exit works once, and its moment makes nothing.
    private IEnumerator? endCardRoutine;

    protected override void OnStartup()
    {
        endCard?.SetActive(false);
        endCardRoutine = ShowEndCard();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (used || other.GetComponentInParent<PlayerCombatController>() == null) return;
        used = true;
        exitSound?.Play();
        if (nextLevel >= 0)
        {
            RunRecord.RecordLast(nextLevel);
            if (PauseMenu.instance is { } menu && menu.IsLive()) menu.StartGame(nextLevel);
            else Engine.Scenes.LoadSceneAsync(nextLevel);
            return;
        }
        RunRecord.RecordLast(RunRecord.NoLevel);
        RunRoutine(endCardRoutine ?? ShowEndCard());
    }

    private IEnumerator ShowEndCard()
    {
        var stats = PlayerStats.instance;
        if (stats.IsLive())
        {
            stats!.UpdateHighScore();
            coinsText?.SetText("Coins collected: ", stats.coinscore);
            bestText?.SetText("Best balance: ", stats.highScore);
        }
        endCard?.SetActive(true);
        var presses = menuButton?.PressCount ?? 0;
        var leaveAt = Clock.TimeAsDouble + endCardSeconds;
        while (!Clock.HasReached(leaveAt) && (menuButton == null || menuButton.PressCount == presses))
            yield return Wait.NextFrame;
        Clock.TimeScale = 1f;
        Engine.Scenes.LoadScene(menuScene);
    }
}
