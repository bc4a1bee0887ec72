/*
 * Runs the shipped content on a real engine, without FlowRig, and drives it through queued keys
 * and gamepad buttons as a player would. The constructor opens the game from the content folder,
 * which puts the intro on screen; tests then either play on from there or jump straight to the
 * scene "movement". Frames steps the engine and Tap spends two frames on a press and its release.
 * What happened is read from the active scene, the focused button, the panels and the captured
 * log.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Flow;

/// <summary>The shipped intro, menu and movement level played with the keys of content/input.yaml.</summary>
public sealed class ShippedFlowTests : IDisposable
{
    /// <summary>
    /// Sixty frames make one second here, so the frame counts below differ from those of the tests
    /// on FlowRig.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly Engine engine;
    private readonly LogCapture log;

    public ShippedFlowTests()
    {
        var debugLog = new DebugLog();
        // Capturing starts before the engine exists, so messages from its creation and start-up
        // are included.
        log = debugLog.Capture();
        engine = new Engine(new EngineOptions
        {
            GameAssemblies = GameAssembly.All,
            DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
            Log = debugLog,
            RandomSeed = 1,
        });
        Assert.True(GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content")));
    }

    public void Dispose() => engine.Dispose();

    private string Scene => engine.Scenes.ActiveScene.Name;

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) engine.Frame(Dt);
    }

    /// <summary>
    /// Press and release go into separate frames, since a focused button acts when the key comes
    /// up. A tap therefore takes two frames, which counts where timing matters.
    /// </summary>
    private void Tap(Key key)
    {
        engine.Input.QueueKey(key, true);
        Frames(1);
        engine.Input.QueueKey(key, false);
        Frames(1);
    }

    private void Tap(GamepadButton pad)
    {
        engine.Input.QueueGamepadButton(pad, true);
        Frames(1);
        engine.Input.QueueGamepadButton(pad, false);
        Frames(1);
    }

    private Button? Focused => engine.GetSystem<UISystem>()!.Focused;

    [Fact]
    public void The_game_opens_on_the_intro_which_hands_over_to_the_menu_after_its_wait()
    {
        Assert.Equal("Intro", Scene);
        Assert.Equal(0, engine.Scenes.ActiveScene.BuildIndex);
        // 299 frames are about 4.98 s, just short of the intro's five seconds; two more bring it
        // to 5.02 s and over the edge.
        Frames(299);
        Assert.Equal("Intro", Scene);
        Frames(2);
        Assert.Equal("Menu", Scene);
        Assert.Equal(1, engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Play_from_the_menu_loads_the_first_level_behind_a_bar_that_moves_over_many_frames()
    {
        Frames(2);
        Tap(Key.Space); // skips the intro
        // One more frame lets the new menu give its first button the focus.
        Frames(1);
        Assert.Equal("Menu", Scene);
        Assert.Equal("Play", Focused!.Name);

        var texts = new List<string>();
        engine.Input.QueueKey(Key.Enter, true);
        Frames(1);
        engine.Input.QueueKey(Key.Enter, false);
        Frames(1); // the press completes as the key comes up
        var loading = engine.FindObject("Loading");
        var percent = loading!.FindChild("Box/Percent")!.GetComponent<TextLabel>()!;
        // Gives up after 2000 distinct texts at the latest.
        while (Scene == "Menu" && texts.Count < 2000)
        {
            Frames(1);
            // A text is kept only when it differs from the previous one, so the count tells how
            // often the bar moved and not how many frames passed.
            if (texts.Count == 0 || texts[^1] != percent.Text) texts.Add(percent.Text);
            if (Scene == "Menu") Assert.True(loading.ActiveInHierarchy);
        }

        Assert.Equal("Level1", Scene);
        Assert.Equal(2, engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(texts.Count > 10, string.Join(" ", texts));
        // Parsed in the current culture because the percentages are written in it.
        var values = texts.Select(t => float.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.CurrentCulture)).ToList();
        // Sorting must change nothing: the progress may never step back.
        Assert.Equal(values.Order(), values);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void In_the_level_escape_pauses_p_start_and_escape_resume_and_nothing_reaches_the_character_meanwhile()
    {
        engine.Scenes.LoadSceneNow("movement");
        Frames(30);
        var player = engine.FindObject("Player")!;
        var panel = engine.FindObject("Pause Menu")!.FindChild("Panel")!;

        // Four ways out of the pause are tried in turn, the gamepad's B among them, and each round
        // pauses anew with Escape.
        foreach (var resume in new Action[] { () => Tap(Key.Escape), () => Tap(Key.P), () => Tap(GamepadButton.Start), () => Tap(GamepadButton.B) })
        {
            Tap(Key.Escape);
            Frames(1); // the panel takes the focus
            Assert.True(panel.ActiveSelf);
            Assert.True(PauseMenu.GameIsPaused);
            Assert.Equal(0f, engine.Clock.TimeScale);
            Assert.Equal("Resume", Focused!.Name);

            var x = player.Transform.Position.X;
            // D is held for a third of a second while paused and let go before resuming, so
            // neither the held key nor its release may move the character.
            engine.Input.QueueKey(Key.D, true);
            Frames(20);
            engine.Input.QueueKey(Key.D, false);
            Frames(1);
            Assert.Equal(x, player.Transform.Position.X);

            resume();
            Assert.False(panel.ActiveSelf);
            Assert.False(PauseMenu.GameIsPaused);
            Assert.Equal(1f, engine.Clock.TimeScale);
        }

        // Running again after the pause: the key was let go, nothing stays held.
        var before = player.Transform.Position.X;
        Frames(30);
        // Compared to two decimals, which leaves room for tiny settling but not for half a second
        // of running.
        Assert.Equal(before, player.Transform.Position.X, 2);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_pause_panels_main_menu_button_goes_to_the_menu_running_at_full_speed()
    {
        engine.Scenes.LoadSceneNow("movement");
        Frames(10);
        Tap(Key.Escape);
        Frames(1);
        // The panel opens with "Resume" focused, and three steps down reach "Main Menu".
        for (var i = 0; i < 3; i++) Tap(Key.Down);
        Assert.Equal("Main Menu", Focused!.Name);
        Tap(Key.Enter);
        Frames(1);
        // The button also shows an interstitial over the menu once one has loaded.
        PlatformServices.Of(engine).Adverts.Skip();
        Frames(1);
        Assert.Equal("Menu", Scene);
        Assert.Equal(1f, engine.Clock.TimeScale);
        // The focus has moved to the menu's own button, so the pause panel no longer holds it.
        Assert.Equal("Play", Focused!.Name);
    }
}
