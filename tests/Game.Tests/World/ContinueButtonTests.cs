/*
 * Checks when the menu's Continue button is shown and where it leads. Each case writes a run
 * record, or none, into a new data folder before the engine opens the Menu scene, runs a few
 * frames and compares the button's visibility. Where it is shown, the test also presses on through
 * Continue into the recorded level.
 */
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.World;

public sealed class ContinueButtonTests
{
    [Theory]
    [InlineData(null, false)]                                         // a first run: no record
    [InlineData("""{"checkpointLevel":3,"lastLevel":3}""", true)]      // the second level reached
    [InlineData("""{"checkpointLevel":2,"lastLevel":-1}""", false)]    // the game finished
    [InlineData("""{"checkpointLevel":1,"lastLevel":1}""", false)]     // the menu is no level
    [InlineData("""{"checkpointLevel":99,"lastLevel":99}""", false)]   // a level no longer in the list
    [InlineData("not json", false)]                                   // a damaged record
    public void The_menu_offers_to_continue_only_at_a_recorded_level(string? record, bool shown)
    {
        var data = TempFolder.NewPath();
        Directory.CreateDirectory(data);
        if (record != null) File.WriteAllText(Path.Combine(data, RunRecord.FileName), record);
        using var engine = GameEngines.Create(dataDirectory: data);
        Assert.True(GameStartup.Open(engine, GameEngines.ContentRoot, "Menu"));
        for (var i = 0; i < 3; i++) engine.Frame(1f / 60f);

        var button = engine.FindObject("Menu Canvas")!.FindChild("Buttons/Continue")!;
        Assert.Equal(shown, button.ActiveSelf);
        if (!shown) return;

        button.GetComponent<ContinueButton>()!.Continue();
        // Allows up to 240 frames, four seconds of game time, for the menu to be left; if it never
        // is, the index check below fails instead of the loop hanging.
        for (var i = 0; i < 240 && engine.Scenes.ActiveScene.Name == "Menu"; i++) engine.Frame(1f / 60f);
        Assert.Equal(3, engine.Scenes.ActiveScene.BuildIndex);
    }
}
