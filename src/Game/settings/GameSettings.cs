using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The player's settings: sound, screen, touch buttons, screen shake, the game speed assist,
/// the window's place and the player's own key bindings. Kept in settings.json in the data
/// folder (see <see cref="SettingsFile"/>), apart from the progress store.
/// </summary>
public sealed class GameSettings
{
    public static readonly int[] GameSpeeds = { 100, 90, 80, 70, 60 };

    public const int VolumeStep = 10;

    /// <summary>0 to 100 in steps of 10.</summary>
    public int MasterVolume { get; set; } = 100;

    public int MusicVolume { get; set; } = 80;

    public int EffectsVolume { get; set; } = 100;

    public bool FullScreen { get; set; }

    public TouchButtonsMode TouchButtons { get; set; } = TouchButtonsMode.Auto;

    /// <summary>Off stops the camera's shaking and nothing else.</summary>
    public bool ScreenShake { get; set; } = true;

    /// <summary>Percent of full speed: 100, 90, 80, 70 or 60.</summary>
    public int GameSpeed { get; set; } = 100;

    /// <summary>The window's size when not full screen, in pixels; 0 for the default.</summary>
    public int WindowWidth { get; set; }

    public int WindowHeight { get; set; }

    /// <summary>The display the window was on.</summary>
    public int Display { get; set; }

    /// <summary>The player's bindings over those of content/input.yaml.</summary>
    public BindingOverlay Bindings { get; set; } = new();

    public static bool IsVolume(int v) => v >= 0 && v <= 100 && v % VolumeStep == 0;

    public static bool IsGameSpeed(int v) => Array.IndexOf(GameSpeeds, v) >= 0;

    /// <summary>The sound, screen-shake, touch-button and binding settings an engine carries.</summary>
    public void ApplyTo(Engine engine, InputBindings contentBindings)
    {
        var audio = engine.System<AudioSystem>();
        audio.MasterVolume = MasterVolume / 100f;
        audio.MusicVolume = MusicVolume / 100f;
        audio.EffectsVolume = EffectsVolume / 100f;
        engine.System<CameraSystem>().ScreenShake = ScreenShake;
        engine.System<UISystem>().TouchButtons = TouchButtons;
        Bindings.Over(contentBindings).ApplyTo(engine);
    }

    /// <summary>Puts everything back as a fresh install has it, except the window's place.</summary>
    public void ResetToDefaults()
    {
        var d = new GameSettings();
        MasterVolume = d.MasterVolume;
        MusicVolume = d.MusicVolume;
        EffectsVolume = d.EffectsVolume;
        FullScreen = d.FullScreen;
        TouchButtons = d.TouchButtons;
        ScreenShake = d.ScreenShake;
        GameSpeed = d.GameSpeed;
        Bindings = new BindingOverlay();
    }

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        c.Bindings = Bindings.Clone();
        return c;
    }
}
