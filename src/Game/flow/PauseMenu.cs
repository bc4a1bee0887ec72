using System.Collections;
using System.Globalization;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The in-level menu: pauses and resumes the game (the pause panel and the time scale), goes
/// back to the main menu, quits, starts a level with an asynchronous load behind a progress bar,
/// and plays the heads-up display's short notices of bought upgrades and saved checkpoints.
/// </summary>
public class PauseMenu : Behaviour
{
    public const string MenuScene = "Menu";

    public static PauseMenu? instance
    {
        get => Singleton<PauseMenu>.Value;
        set => Singleton<PauseMenu>.Value = value;
    }

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>; false when the run starts.</summary>
    public static bool GameIsPaused
    {
        get => Singleton<PausedFlag>.Value?.Value ?? false;
        set => (Singleton<PausedFlag>.Value ??= new PausedFlag()).Value = value;
    }

    // Each may be left empty where its panel is not used (the main menu has no pause panel).
    public SceneObject? pauseMenuUI;
    public SceneObject? LoadSlider;
    public Slider? slider;
    public TextLabel? progressText;
    internal Animator? anim;

    private bool reportedNoAnimator;

    protected override void OnStartup() => anim = GetComponentInParent<Animator>();

    protected override void OnFrame()
    {
        if (!instance.IsLive()) instance = this;
    }

    public void Resume()
    {
        pauseMenuUI?.SetActive(false);
        Clock.TimeScale = 1f;
        GameIsPaused = false;
    }

    public void Pause()
    {
        pauseMenuUI?.SetActive(true);
        Clock.TimeScale = 0f;
        GameIsPaused = true;
    }

    public void LoadScene()
    {
        Clock.TimeScale = 1f;
        Engine.Scenes.LoadScene(MenuScene);
    }

    public void StartGame(int sceneIndex)
    {
        LoadSlider?.SetActive(true);
        StartRoutine(LoadAsynchronously(sceneIndex));
    }

    internal IEnumerator LoadAsynchronously(int sceneIndex)
    {
        var operation = Engine.Scenes.LoadSceneAsync(sceneIndex);
        if (operation == null) yield break; // the scene manager has said why
        var shown = float.NaN;
        while (!operation.IsDone)
        {
            var progress = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (progress != shown)
            {
                shown = progress;
                if (slider != null) slider.Value = progress;
                if (progressText != null) progressText.Text = ProgressText(progress);
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The load progress as the loading panel shows it: "0%", "50%", "100%".</summary>
    public static string ProgressText(float progress) =>
        (progress * 100f).ToString("G7", CultureInfo.CurrentCulture) + "%";

    public void Quit() => Engine.Quit();

    public void AttackPoint() => Notice("AddAtack");

    public void HealthPoint() => Notice("AddHealth");

    public void AgilityPoint() => Notice("AddAgility");

    public void GameSaved() => Notice("GameSaved");

    private void Notice(string trigger)
    {
        // A caller may hold a menu whose scene has gone: that menu counts as none.
        if (!this.IsLive())
        {
            Engine.CurrentOrNull?.Log.Info($"There is no live pause menu to show the notice \"{trigger}\"; nothing is shown");
            return;
        }
        if (anim.IsAlive())
        {
            anim.SetTrigger(trigger);
            return;
        }
        if (reportedNoAnimator) return;
        reportedNoAnimator = true;
        Log.Info($"PauseMenu on \"{SceneObject.Path}\" has no animator for its notices; \"{trigger}\" is not shown");
    }

    private sealed class PausedFlag
    {
        public bool Value;
    }
}
