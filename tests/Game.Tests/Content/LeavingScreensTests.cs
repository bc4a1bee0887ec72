using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Content;

/// <summary>
/// Every panel of every shipped scene that takes the input has a way back that Escape and the
/// gamepad's B press, a button of its own; the few that have none end by themselves.
/// </summary>
public class LeavingScreensTests
{
    /// <summary>Scopes with no way back, and why they need none.</summary>
    private static readonly Dictionary<string, string> EndOnTheirOwn = new()
    {
        ["Menu Canvas"] = "the first screen: QUIT is its way out, and Escape must not close the game",
        ["Loading"] = "gone when the scene it loads opens",
        ["Respawn Offer/Panel"] = "gone when the level starts again 2.5 s after the death",
        ["Controls Page/Capture"] = "waiting for a key: Escape cancels it in the settings screen itself",
    };

    /// <summary>The build list and the settings screen; the advertising room is a tool, not a screen a player meets.</summary>
    public static TheoryData<string> PlayersScenes
    {
        get
        {
            var library = new ContentLibrary(GameEngines.ContentRoot);
            return new TheoryData<string>(library.BuildList.Append("settings"));
        }
    }

    [Theory]
    [MemberData(nameof(PlayersScenes))]
    public void Every_panel_that_takes_the_input_can_be_left_with_escape_and_b(string scene)
    {
        using var engine = GameEngines.WithContent();
        PlayerSettings.Open(engine);
        engine.Scenes.LoadSceneNow(scene);
        for (var i = 0; i < 3; i++) engine.Frame(1f / 60f);

        var faults = new List<string>();
        foreach (var root in engine.RootObjects)
            foreach (var scope in root.GetComponentsInChildren<FocusScope>(includeInactive: true))
            {
                var path = scope.SceneObject.Path;
                if (EndOnTheirOwn.Keys.Any(k => path == k || path.EndsWith("/" + k, StringComparison.Ordinal))) continue;
                if (scope.BackButton is not { } back) faults.Add($"{path}: no back button");
                else if (!scope.Contains(back)) faults.Add($"{path}: its back button {back.SceneObject.Path} lies outside it");
                else if (!back.Interactable) faults.Add($"{path}: its back button {back.SceneObject.Path} cannot be pressed");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

/// <summary>Each level's pause panel opens the settings screen, and its BACK (Escape, B) goes back to the panel.</summary>
public class PauseSettingsTests
{
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void The_pause_panels_settings_open_over_it_and_go_back_to_it(string scene)
    {
        using var engine = GameEngines.WithContent();
        PlayerSettings.Open(engine);
        var capture = engine.Log.Capture();
        engine.Scenes.LoadSceneNow(scene);
        for (var i = 0; i < 3; i++) engine.Frame(1f / 60f);
        engine.FindObject("Pause Menu")!.GetComponent<PauseMenu>()!.Pause();
        engine.Frame(1f / 60f);
        var panel = ScenePath.Find(engine, "Pause Menu/Panel")!;
        Assert.True(panel.ActiveInHierarchy);

        Click(ScenePath.Find(engine, "Pause Menu/Panel/Box/Settings")!.GetComponent<Button>()!);
        engine.Frame(1f / 60f);
        var page = ScenePath.Find(engine, "Settings Page");
        Assert.NotNull(page);
        Assert.True(page!.ActiveInHierarchy);

        Click(page.GetComponent<FocusScope>()!.BackButton!);
        engine.Frame(1f / 60f);
        Assert.False(page.ActiveInHierarchy);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Empty(capture.Lines(LogLevel.Error));
    }

    private static void Click(Button b)
    {
        Assert.True(b.Press(0, new PointerEventData()));
        b.Release(0, new PointerEventData(), click: true);
    }
}
