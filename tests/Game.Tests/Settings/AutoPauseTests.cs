/*
 * Checks that losing the player's device pauses a level but leaves the menu scene running. The
 * constructor loads a Cave scene whose builder, Level, wires a PauseMenu to its panel and loading
 * parts. Each test then calls AutoPause.DeviceLost, advances frames and reads the pause state
 * through PauseMenu's static members and the engine's clock.
 */
using Tinderblade.Game.Tests.Flow;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Settings;

public sealed class AutoPauseTests : IDisposable
{
    private readonly FlowRig rig = new();

    public AutoPauseTests()
    {
        rig.Scenes.Add("Cave", Level).Add(PauseMenu.MenuScene, (_, roots) => roots.Add(new SceneObject("Menu")));
        rig.Engine.Scenes.LoadSceneNow("Cave");
        rig.Frames(1);
    }

    public void Dispose() => rig.Dispose();

    private static void Level(Engine e, List<SceneObject> roots)
    {
        var menu = new SceneObject("Pause Menu");
        var panel = new SceneObject("Panel");
        panel.SetParent(menu);
        // The panel starts inactive, so the later ActiveSelf check passes only if pausing switched
        // it on.
        panel.SetActive(false);
        var loading = new SceneObject("Loading");
        loading.SetParent(menu);
        menu.AddComponent<PauseMenu>(p =>
        {
            p.pauseMenuUI = panel;
            p.LoadSlider = loading;
            p.slider = loading.AddComponent<Slider>();
            p.progressText = loading.AddComponent<TextLabel>();
        });
        roots.Add(menu);
    }

    // The window calls the same entry for a lost focus and for a gamepad pulled out.
    [Theory]
    [InlineData("focus lost")]
    [InlineData("gamepad removed")]
    public void The_player_going_away_in_a_level_opens_the_pause_panel_and_it_stays_open(string _)
    {
        AutoPause.DeviceLost(rig.Engine);
        rig.Frames(1);
        Assert.True(PauseMenu.GameIsPaused);
        Assert.True(PauseMenu.instance!.pauseMenuUI!.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);

        AutoPause.DeviceLost(rig.Engine); // focus comes and goes again: still just paused
        rig.Frames(30);
        Assert.True(PauseMenu.GameIsPaused);
        // Two losses need just one Resume: the time scale is back at 1 a frame later, so pauses do
        // not stack up.
        PauseMenu.instance!.Resume(); // the player's own resume
        rig.Frames(1);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Outside_a_level_nothing_pauses()
    {
        // This scene holds a bare Menu object with no PauseMenu.
        rig.Engine.Scenes.LoadSceneNow(PauseMenu.MenuScene);
        rig.Frames(1);
        AutoPause.DeviceLost(rig.Engine);
        rig.Frames(1);
        Assert.False(PauseMenu.GameIsPaused);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
    }
}
