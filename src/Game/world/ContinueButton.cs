using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The main menu's continue button: shown only when "run.json" records a level the player
/// reached, it starts that level behind the loading panel, where the character resumes at its
/// checkpoint. A finished game (the last level's exit clears the record) shows no button.
/// </summary>
public sealed class ContinueButton : Behaviour
{
    /// <summary>The menu's loader: its loading panel shows the level coming in.</summary>
    [Required] public PauseMenu? loader;

    /// <summary>The build index of the first level; anything below is the intro or the menu.</summary>
    public int firstLevel = 2;

    private int level = RunRecord.NoLevel;

    /// <summary>The level the button resumes; <see cref="RunRecord.NoLevel"/> when it is hidden.</summary>
    public int Level => level;

    protected override void OnStartup()
    {
        var recorded = RunRecord.Load().lastLevel;
        level = recorded >= firstLevel && recorded < Engine.Scenes.BuildList.Count ? recorded : RunRecord.NoLevel;
        SceneObject.SetActive(level != RunRecord.NoLevel);
    }

    public void Continue()
    {
        if (level == RunRecord.NoLevel || !loader.IsLive()) return;
        loader!.StartGame(level);
    }
}
