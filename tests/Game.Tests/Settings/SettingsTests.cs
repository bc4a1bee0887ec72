/*
 * Covers loading and saving settings.json through SettingsFile, with a temporary SaveDirectory
 * supplying both the folder and a captured log. Loading is forgiving: a missing file gives silent
 * defaults, a bad value falls back alone with one warning, and a file that is no JSON object gives
 * defaults with a single warning. Load also needs the content's bindings, because the file's key
 * entries are checked against the known actions and keys. The tests compare the file before and
 * after loading to show that reading never rewrites it.
 */
using System.Security.Cryptography;
using Tinderblade.Game.Tests.Persistence;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Settings;

public class SettingsTests
{
    private static readonly string ContentInput = Path.Combine(AppContext.BaseDirectory, "content", "input.yaml");

    private static InputBindings Content() => InputBindings.Load(ContentInput);

    [Fact]
    public void No_file_means_the_defaults_and_nothing_is_written()
    {
        using var dir = new SaveDirectory();
        var path = SettingsFile.PathIn(dir.Path);
        var s = SettingsFile.Load(path, Content(), dir.Log);
        Assert.Equal(100, s.MasterVolume);
        Assert.Equal(100, s.GameSpeed);
        Assert.Equal(TouchButtonsMode.Auto, s.TouchButtons);
        Assert.True(s.ScreenShake);
        Assert.True(s.Bindings.IsEmpty);
        Assert.False(File.Exists(path));
        Assert.Empty(dir.Captured.Entries);
    }

    [Fact]
    public void A_file_of_good_and_bad_values_keeps_the_good_ones_logs_each_bad_one_and_is_left_as_it_is()
    {
        using var dir = new SaveDirectory();
        var path = SettingsFile.PathIn(dir.Path);
        // Good and bad entries are mixed on purpose, even inside one object: window keeps its
        // width and height while its display of -1 is rejected, and dash is kept beside three bad
        // bindings.
        const string text = """
            {
              "masterVolume": 40,
              "musicVolume": 45,
              "effectsVolume": "loud",
              "fullScreen": true,
              "screenShake": 0,
              "gameSpeed": 70,
              "touchButtons": "sometimes",
              "colour": "blue",
              "window": {"width": 1600, "height": 900, "display": -1},
              "bindings": {
                "dash": {"keys": ["Q"], "gamepad": ["RightTrigger"]},
                "roll": {"keys": ["Kay"]},
                "fly": {"keys": ["F"]},
                "attack": {"keys": ["F12"]}
              }
            }
            """;
        File.WriteAllText(path, text);
        var before = SHA256.HashData(File.ReadAllBytes(path));

        var s = SettingsFile.Load(path, Content(), dir.Log);

        Assert.Equal((40, true, 70, 1600, 900), (s.MasterVolume, s.FullScreen, s.GameSpeed, s.WindowWidth, s.WindowHeight));
        // These are the defaults the rejected values fall back to; a musicVolume of 45, for
        // instance, becomes 80 and is not rounded to a neighbour.
        Assert.Equal((80, 100, true, TouchButtonsMode.Auto, 0), (s.MusicVolume, s.EffectsVolume, s.ScreenShake, s.TouchButtons, s.Display));
        Assert.Equal(new[] { Key.Q }, s.Bindings.Keys["dash"]);
        Assert.Equal(new[] { GamepadButton.RightTrigger }, s.Bindings.Gamepad["dash"]);
        // A rejected binding leaves no entry at all in the overlay, so the content's own keys
        // remain in force for that action.
        Assert.False(s.Bindings.Keys.ContainsKey("roll"));
        Assert.False(s.Bindings.Keys.ContainsKey("attack"));
        var lines = dir.Captured.Lines(LogLevel.Warning).ToList();
        string[] named = { "\"musicVolume\" 45", "\"effectsVolume\" \"loud\"", "\"screenShake\" 0", "\"touchButtons\" \"sometimes\"",
            "\"colour\"", "\"window.display\" -1", "\"Kay\" is not a key", "\"fly\" is not an action", "F12 is the window's own key" };
        // Each fragment must match exactly one warning, and the count below rules out extras: nine
        // bad values, nine lines.
        foreach (var n in named) Assert.Single(lines, l => l.Contains(n, StringComparison.Ordinal));
        Assert.Equal(named.Length, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("settings.json: ", l));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(path)));
    }

    /// <summary>
    /// The cases are an empty file, an object cut off before its closing brace, and valid JSON
    /// whose root is an array. The cut-off one names a masterVolume of 50, yet 100 is expected:
    /// nothing is salvaged from a file that does not parse.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"masterVolume\": 50")]
    [InlineData("[1, 2]")]
    public void A_file_that_is_not_a_json_object_gives_the_defaults_and_one_line(string text)
    {
        using var dir = new SaveDirectory();
        var path = SettingsFile.PathIn(dir.Path);
        File.WriteAllText(path, text);
        var s = SettingsFile.Load(path, Content(), dir.Log);
        Assert.Equal(100, s.MasterVolume);
        Assert.Single(dir.Captured.Lines(LogLevel.Warning));
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void Saved_settings_read_back_the_same_and_the_store_is_not_touched()
    {
        using var dir = new SaveDirectory();
        var path = SettingsFile.PathIn(dir.Path);
        // The volumes, switches, speed and display all differ from their defaults, so a field lost
        // in writing or reading would come back changed.
        var s = new GameSettings { MasterVolume = 30, MusicVolume = 0, EffectsVolume = 90, FullScreen = true, TouchButtons = TouchButtonsMode.Never, ScreenShake = false, GameSpeed = 60, WindowWidth = 1000, WindowHeight = 600, Display = 1 };
        new Rebinding(Content(), s).AssignKey("attack", 0, Key.Q);
        Assert.True(SettingsFile.Save(path, s, dir.Log));
        var back = SettingsFile.Load(path, Content(), dir.Log);
        Assert.Equal(SettingsFile.Serialize(s), SettingsFile.Serialize(back));
        Assert.Empty(dir.Captured.Entries);
        Assert.False(File.Exists(Path.Combine(dir.Path, "progress.db")));
        // A save must also leave no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }
}
