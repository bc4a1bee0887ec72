/*
 * Drives the settings screen of the shipped content through its menu methods, queued key presses
 * and a recorded input script, then checks the stored values, the saved file and the engine
 * systems that follow them. Each SettingsMenuTests case has its own engine and temporary data
 * directory, opened on the settings scene by the constructor. The tests reach the stored values
 * through the static PlayerSettings.Current, which the constructor sets up by calling
 * PlayerSettings.Open. DevicePromptTests covers the hint texts, whose {action} placeholders are
 * filled from the bindings for the device in use.
 */
using System.Text.Json;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Settings;

/// <summary>The settings screen of the shipped content, driven as a player drives it, headless.</summary>
public sealed class SettingsMenuTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-settings-").FullName;
    private readonly Engine engine;
    private readonly SettingsMenu menu;

    public SettingsMenuTests()
    {
        engine = GameEngines.Create(dataDirectory: dir);
        Assert.True(GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content"), "settings"));
        PlayerSettings.Open(engine);
        // One frame runs before the menu is looked up, and the IsOpen check below keeps a test
        // from starting on a closed screen.
        engine.Frame(1 / 60f);
        menu = engine.FindObject("Settings")!.GetComponent<SettingsMenu>()!;
        Assert.True(menu.IsOpen);
    }

    public void Dispose()
    {
        // The engine goes first because dir is its data directory, which should not vanish under a
        // running engine.
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Maps each serialized field to its raw JSON text, so settings of different types compare as
    /// plain strings. A string value keeps its quotes, which is why the table below expects
    /// "\"always\"" but a bare 90. The raw texts are strings of their own and outlive the disposed
    /// document.
    /// </summary>
    private static Dictionary<string, string> Fields(GameSettings s)
    {
        using var doc = JsonDocument.Parse(SettingsFile.Serialize(s));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>
    /// Each row gives the menu method, its argument, the field it should change and that field's
    /// new raw JSON. One step is worth 10: musicVolume goes up from 80 to 90, the other stepped
    /// rows go down from 100 to 90.
    /// </summary>
    public static TheoryData<string, string, string, string> Operations => new()
    {
        { "Step", "masterVolume:-1", "masterVolume", "90" },
        { "Step", "musicVolume:1", "musicVolume", "90" },
        { "Step", "effectsVolume:-1", "effectsVolume", "90" },
        { "Toggle", "fullScreen", "fullScreen", "true" },
        { "Toggle", "touchButtons", "touchButtons", "\"always\"" },
        { "Toggle", "screenShake", "screenShake", "false" },
        { "Step", "gameSpeed:-1", "gameSpeed", "90" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_row_changes_its_setting_and_nothing_else_and_the_change_is_written(string operation, string argument, string field, string value)
    {
        var settings = PlayerSettings.Current!;
        var before = Fields(settings.Values);
        // The method is found by name so one theory can cover both Step and Toggle; each must stay
        // public and take a single string.
        typeof(SettingsMenu).GetMethod(operation)!.Invoke(menu, new object[] { argument });
        var after = Fields(settings.Values);
        Assert.Equal(value, after[field]);
        Assert.Equal(before.Where(p => p.Key != field), after.Where(p => p.Key != field));
        // Reading the file back without any explicit commit shows that the menu operation itself
        // did the writing.
        Assert.Equal(after, Fields(SettingsFile.Load(settings.FilePath, settings.ContentBindings, new DebugLog())));

        // And the engine follows the one setting.
        var audio = engine.System<AudioSystem>();
        // A changed volume is expected at 0.9 on the engine's 0 to 1 scale, and the untouched ones
        // at their defaults of 1, 0.8 and 1.
        Assert.Equal((field == "masterVolume" ? 0.9f : 1f, field == "musicVolume" ? 0.9f : 0.8f, field == "effectsVolume" ? 0.9f : 1f),
            (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
        Assert.Equal(field != "screenShake", engine.System<CameraSystem>().ScreenShake);
        Assert.Equal(field == "touchButtons" ? TouchButtonsMode.Always : TouchButtonsMode.Auto, engine.System<UISystem>().TouchButtons);
        // Holds for the gameSpeed row too: the stored speed becomes 90 while the clock stays at 1
        // on this screen.
        Assert.Equal(1f, engine.Clock.TimeScale);
    }

    [Fact]
    public void Volumes_and_speed_stop_at_their_ends()
    {
        for (int i = 0; i < 3; i++) menu.Step("masterVolume:1");
        // Seven steps down from 100 would reach 30, but the speed stops at 60; the volume already
        // starts at its top of 100.
        for (int i = 0; i < 7; i++) menu.Step("gameSpeed:-1");
        Assert.Equal((100, 60), (PlayerSettings.Current!.Values.MasterVolume, PlayerSettings.Current.Values.GameSpeed));
    }

    /// <summary>
    /// Press and release go into separate frames, so the press is seen on its own and a later tap
    /// of the same key counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        engine.Input.QueueKey(key, true);
        engine.Frame(1 / 60f);
        engine.Input.QueueKey(key, false);
        engine.Frame(1 / 60f);
    }

    [Fact]
    public void A_slot_captures_the_next_key_refuses_the_windows_own_and_escape_cancels()
    {
        menu.ShowControls();
        menu.Capture("dash:key:1");
        engine.Frame(1 / 60f);
        Tap(Key.F12);
        Assert.Equal("dash:key:1", menu.Capturing); // refused, still waiting
        Assert.Contains("F12 is the window's own key", menu.Message);
        Tap(Key.J); // attack's: swapped with dash's K
        Assert.Null(menu.Capturing);
        Assert.Equal("J now does dash; attack takes K", menu.Message);
        var page = PlayerSettings.Current!.Rebinding();
        Assert.Equal(new[] { Key.LeftShift, Key.J }, page.KeysOf("dash"));
        Assert.Equal(new[] { Key.K, Key.Enter }, page.KeysOf("attack"));

        menu.Capture("roll:pad:0");
        engine.Frame(1 / 60f);
        Tap(Key.Q); // a key while a gamepad button is asked for is no answer
        Assert.Equal("roll:pad:0", menu.Capturing);
        Tap(Key.Escape);
        Assert.Null(menu.Capturing);
        Assert.True(menu.ControlsShown); // Escape cancelled the capture, it did not leave the page
        Assert.Equal(new[] { GamepadButton.B }, PlayerSettings.Current.Rebinding().GamepadOf("roll"));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the input script is read from the
    /// source folder, not from the test output.
    /// </summary>
    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    [Fact]
    public void The_keyboard_alone_reaches_the_controls_page_and_a_capture_and_escape_backs_out_to_the_settings()
    {
        // The script CI takes the controls screenshot with: arrows and Enter only.
        var player = new InputScriptPlayer(InputScript.Load(Path.Combine(SourceFolder(), "controls_capture.txt")));
        // Runs two frames past the script's last one, giving its final input time to take effect.
        while (engine.Clock.FrameCount <= player.LastFrame + 2)
        {
            player.Apply(engine);
            engine.Frame(1 / 60f);
        }
        Assert.True(menu.ControlsShown);
        Assert.Equal("dash:key:0", menu.Capturing);
        Tap(Key.Escape); // cancels the capture
        Tap(Key.Escape); // leaves the page
        Assert.True(menu.IsOpen);
        Assert.False(menu.ControlsShown);
        Tap(Key.Escape); // closes the screen
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void Reset_to_defaults_puts_back_every_setting_and_the_games_keys()
    {
        menu.Step("masterVolume:-1");
        menu.Toggle("screenShake");
        PlayerSettings.Current!.Rebinding().AssignKey("left", 0, Key.Q);
        PlayerSettings.Current.Commit();
        menu.ResetToDefaults();
        // Comparing with a fresh GameSettings covers every serialized field, including the
        // bindings that held the reassigned key.
        Assert.Equal(Fields(new GameSettings()), Fields(PlayerSettings.Current.Values));
        Assert.True(engine.System<CameraSystem>().ScreenShake);
    }
}

public class DevicePromptTests
{
    [Fact]
    public void A_hint_names_the_players_own_keys_or_pad_buttons_and_keeps_unknown_names()
    {
        var content = InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content", "input.yaml"));
        const string template = "{left} runs  {Jump} jumps  {fly} flies";
        // No action is called fly, so its placeholder stays in the text, braces included.
        Assert.Equal("Left runs  Space jumps  {fly} flies", DevicePrompt.Fill(template, content, gamepad: false));
        Assert.Equal("DPadLeft runs  A jumps  {fly} flies", DevicePrompt.Fill(template, content, gamepad: true));
        var settings = new GameSettings();
        new Rebinding(content, settings).AssignKey("Jump", 0, Key.G);
        // Over lays the player's bindings on the content's: Jump now shows G, while left, which
        // was not rebound, still shows the content's key.
        Assert.Equal("Left runs  G jumps  {fly} flies", DevicePrompt.Fill(template, settings.Bindings.Over(content), gamepad: false));
    }

    [Fact]
    public void The_hint_follows_the_device_last_pressed()
    {
        using var engine = GameEngines.Create();
        InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content", "input.yaml")).ApplyTo(engine);
        var o = engine.CreateObject("Hint");
        var label = o.AddComponent<TextLabel>();
        // Both templates are the same, so a change in the label can come only from the device
        // whose button name is filled in.
        o.AddComponent<DevicePrompt>(p => { p.keyboard = "{pause} pauses"; p.gamepad = "{pause} pauses"; });
        engine.Frame(1 / 60f);
        Assert.Equal("Escape pauses", label.Text);
        // X is not the pause button; pressing any button on the pad is enough to switch the hint,
        // just as Q switches it back below.
        engine.Input.QueueGamepadButton(GamepadButton.X, true);
        engine.Frame(1 / 60f);
        Assert.Equal("Start pauses", label.Text);
        engine.Input.QueueKey(Key.Q, true);
        engine.Frame(1 / 60f);
        Assert.Equal("Escape pauses", label.Text);
    }
}
