/*
 * Checks PauseMenu in a hand-built level: pausing, leaving for the main menu, the loading bar and
 * the notices. The constructor loads "Cave", whose HUD carries the animator and the menu with its
 * panels, and runs one frame so that PauseMenu.instance is set. The level "Forest" comes from
 * ChunkedSource, which reports the fractions in levelChunks one after another and so fixes what
 * the loading bar shows. That list is shared with the source, and a test changes it in place
 * before starting the load.
 */
using System.Globalization;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Flow;

public sealed class PauseMenuTests : IDisposable
{
    private readonly FlowRig rig = new();
    /// <summary>
    /// The source keeps a reference to this same list. By default it ends at 0.5, so the load
    /// finishes without a report of full progress.
    /// </summary>
    private readonly List<float> levelChunks = new() { 0f, 0.5f };

    public PauseMenuTests()
    {
        rig.Scenes.Add("Cave", Level).Add(PauseMenu.MenuScene, (_, roots) => roots.Add(new SceneObject("Menu")));
        var source = new ChunkedSource(rig.Scenes, "Forest", levelChunks);
        // Wraps the rig's own source, which still builds the menu scene and "Cave"; only "Forest"
        // is built in chunks.
        rig.Engine.Scenes.Source = source;
        // The order matters: StartGame(2) in the tests means the third entry, "Forest".
        rig.Engine.Scenes.SetBuildList(new[] { PauseMenu.MenuScene, "Cave", "Forest" });
        rig.Engine.Scenes.LoadSceneNow("Cave");
        rig.Frames(1);
    }

    public void Dispose() => rig.Dispose();

    private static PauseMenu Menu => PauseMenu.instance!;

    private static void Level(Engine e, List<SceneObject> roots)
    {
        var hud = new SceneObject("HUD");
        var controller = AnimatorControllerLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", "animations", "notices.yaml"), _ => null);
        // Unscaled time lets the banners play while the pause holds the time scale at 0.
        hud.AddComponent<Animator>(a => { a.Controller = controller; a.UnscaledTime = true; });
        foreach (var notice in new[] { "Notice Attack", "Notice Health", "Notice Agility", "Notice Saved" }) new SceneObject(notice).SetParent(hud);
        var menu = new SceneObject("Pause Menu");
        menu.SetParent(hud);
        var panel = new SceneObject("Panel");
        panel.SetParent(menu);
        panel.SetActive(false);
        var loading = new SceneObject("Loading");
        loading.SetParent(menu);
        loading.SetActive(false);
        var slider = loading.AddComponent<Slider>();
        var text = loading.AddComponent<TextLabel>();
        // Added after the panels it points to. Its animator is not set here, so the component has
        // to find the HUD's by itself.
        menu.AddComponent<PauseMenu>(p =>
        {
            p.pauseMenuUI = panel;
            p.LoadSlider = loading;
            p.slider = slider;
            p.progressText = text;
        });
        roots.Add(hud);
    }

    [Fact]
    public void Pause_and_resume_set_the_panel_the_clock_and_the_flag_outright()
    {
        Assert.False(PauseMenu.GameIsPaused);
        Menu.Resume(); // without a pause first
        Assert.False(Menu.pauseMenuUI!.ActiveSelf);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);

        Menu.Pause();
        Assert.True(Menu.pauseMenuUI!.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);
        Assert.True(PauseMenu.GameIsPaused);
        // At time scale 0 the frames still run, but the game clock must stand still.
        var time = rig.Engine.Clock.Time;
        rig.Frames(10);
        Assert.Equal(time, rig.Engine.Clock.Time);

        Menu.Resume();
        Assert.False(Menu.pauseMenuUI!.ActiveSelf);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// Leaving through the button restores the time scale but not GameIsPaused, which stays true in
    /// the menu scene. Code that reads the flag there cannot take it as a sign of a stopped clock.
    /// </summary>
    [Fact]
    public void Pause_then_the_main_menu_button_starts_the_menu_at_time_scale_one_and_keeps_the_flag()
    {
        Menu.Pause();
        Menu.LoadScene();
        rig.Frames(1);
        Assert.Equal(PauseMenu.MenuScene, rig.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.True(PauseMenu.GameIsPaused);
    }

    [Fact]
    public void The_instance_is_the_live_menu_of_the_scene_from_its_first_frame()
    {
        var old = Menu;
        rig.Engine.Scenes.LoadScene("Cave");
        rig.Frames(1); // the reload, at the end of this frame
        Assert.False(old.IsLive());
        // After the reload the static may still point to the destroyed menu. The expression gives
        // null both for that and for an empty static, so either state passes.
        Assert.Null(PauseMenu.instance.IsLive() ? PauseMenu.instance : null);
        rig.Frames(1); // the new menu's first frame
        Assert.True(PauseMenu.instance.IsLive());
        Assert.NotSame(old, PauseMenu.instance);
    }

    [Fact]
    public void Starting_a_level_shows_the_loading_panel_at_once_and_real_progress_frame_by_frame()
    {
        // Refilled in place; a new list would not reach the source, which holds this one.
        levelChunks.Clear();
        levelChunks.AddRange(new[] { 0.1f, 0.25f, 0.5f, 0.75f, 1f });
        var menu = Menu;
        menu.SceneObject.Root.KeepAcrossSceneLoads(); // to watch the panel after the load
        var texts = new List<string>();
        menu.StartGame(2);
        Assert.True(menu.LoadSlider!.ActiveSelf);
        // The first text is read before any frame has run, which shows that the panel opens and
        // reads 0% within the call itself.
        texts.Add(menu.progressText!.Text);
        // The limit of 20 texts ends the loop should the level never arrive; the comparison below
        // then fails.
        while (rig.Engine.Scenes.ActiveScene.Name != "Forest" && texts.Count < 20)
        {
            rig.Frames(1);
            texts.Add(menu.progressText!.Text);
        }

        // The first report comes before the load's first chunk; three quarters read through
        // 32-bit floats (0.9 x 0.75 / 0.9) as 74.99999; the last frame is the new scene's.
        Assert.Equal(new[] { "0%", "0%", "10%", "25%", "50%", "74.99999%", "100%" }, texts);
        Assert.Equal(1f, menu.slider!.Value);
    }

    /// <summary>
    /// The default chunks are 0 and 0.5. Half of the load's 0.9 is 0.45, and 0.45 / 0.9 gives the
    /// 50% that must still stand after the switch to "Forest".
    /// </summary>
    [Fact]
    public void The_frame_in_which_the_load_completes_changes_neither_the_bar_nor_the_text()
    {
        // The last chunk reports 0.45 of 0.9: the scene then activates without a further report.
        var menu = Menu;
        menu.SceneObject.Root.KeepAcrossSceneLoads();
        menu.StartGame(2);
        rig.Frames(5);
        Assert.Equal("Forest", rig.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("50%", menu.progressText!.Text);
        Assert.Equal(0.5f, menu.slider!.Value);
    }

    /// <summary>
    /// The load advances by frames and not by game time, and the new level begins with the time
    /// scale still at 0, since nothing has resumed the game.
    /// </summary>
    [Fact]
    public void The_load_goes_on_while_the_game_is_paused()
    {
        Menu.Pause();
        Menu.StartGame(2);
        rig.Frames(4);
        Assert.Equal("Forest", rig.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// An empty culture name selects the invariant culture, with a decimal point. German writes a
    /// comma, so 0.125 reads "12,5%".
    /// </summary>
    [Theory]
    [InlineData(0f, "", "0%")]
    [InlineData(0.5f, "", "50%")]
    [InlineData(1f, "", "100%")]
    [InlineData(1f / 3f, "", "33.33334%")]
    [InlineData(0.125f, "de-DE", "12,5%")]
    public void Progress_reads_as_a_percentage_of_at_most_seven_digits_in_the_players_culture(float p, string culture, string text)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(text, PauseMenu.ProgressText(p));
        }
        finally
        {
            // Put back even when the assertion fails, or the German comma would leak into later
            // code on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The trigger names must match the controller's spelling, "AddAtack" included. Exactly one of
    /// the four may be set by a notice.
    /// </summary>
    [Theory]
    [InlineData("AttackPoint", "AddAtack", "Notice Attack")]
    [InlineData("HealthPoint", "AddHealth", "Notice Health")]
    [InlineData("AgilityPoint", "AddAgility", "Notice Agility")]
    [InlineData("GameSaved", "GameSaved", "Notice Saved")]
    public void Each_notice_sets_its_one_trigger_and_shows_its_banner_also_while_paused(string operation, string trigger, string banner)
    {
        Menu.Pause();
        var anim = Menu.anim!;
        Assert.Equal(1, Menu.SceneObject.SendMessage(operation));
        // Read before the next frame, in which the animator acts on the trigger and the banner
        // appears.
        foreach (var t in new[] { "AddAtack", "AddHealth", "AddAgility", "GameSaved" }) Assert.Equal(t == trigger, anim.GetTrigger(t));

        rig.Frames(1);
        var hud = Menu.SceneObject.Parent!;
        Assert.True(hud.FindChild(banner)!.ActiveSelf);
        rig.Frames(100); // 2 s of real time: the banner has gone
        Assert.False(hud.FindChild(banner)!.ActiveSelf);
    }

    /// <summary>
    /// The object stands alone, with no animator around it, and serves as its own panel and loading
    /// panel. Two different notices are sent, yet only one log line may result.
    /// </summary>
    [Fact]
    public void A_notice_without_an_animator_does_nothing_and_says_so_once()
    {
        var bare = rig.Engine.CreateObject("Bare");
        var menu = bare.AddComponent<PauseMenu>(p =>
        {
            p.pauseMenuUI = bare;
            p.LoadSlider = bare;
        });
        rig.Frames(1);
        menu.AttackPoint();
        menu.GameSaved();
        Assert.Single(rig.Log.Lines(LogLevel.Information), l => l.Contains("no animator for its notices"));
    }

    /// <summary>
    /// The reference is kept across the scene change, so the call lands on a destroyed menu. It
    /// must return quietly and name the notice it dropped.
    /// </summary>
    [Fact]
    public void A_notice_sent_to_a_menu_whose_scene_has_gone_does_nothing_and_says_so()
    {
        var old = Menu;
        rig.Engine.Scenes.LoadScene(PauseMenu.MenuScene);
        rig.Frames(1);
        old.HealthPoint();
        Assert.Single(rig.Log.Lines(LogLevel.Information), l => l == "There is no live pause menu to show the notice \"AddHealth\"; nothing is shown");
    }

    /// <summary>One scene built over several chunks, as a level of many objects is.</summary>
    private sealed class ChunkedSource(CodeSceneSource others, string name, List<float> chunks) : ISceneSource
    {
        public bool Contains(string sceneName) => sceneName == name || others.Contains(sceneName);

        public IEnumerable<float> Build(string sceneName, Engine engine, List<SceneObject> roots)
        {
            // Kept apart from Chunks because a method that yields cannot also return another
            // sequence.
            if (sceneName != name) return others.Build(sceneName, engine, roots);
            return Chunks(roots);
        }

        private IEnumerable<float> Chunks(List<SceneObject> roots)
        {
            // Runs lazily, one step per value asked for, so the list is read during the load. The
            // root object is added only once the last fraction has been consumed.
            foreach (var c in chunks) yield return c;
            roots.Add(new SceneObject(name));
        }
    }
}
