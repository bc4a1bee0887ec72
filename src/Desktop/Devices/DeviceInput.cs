using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// Reads the devices once per window update and queues what changed into the game's input;
/// the engine applies it at the start of its next frame.
/// </summary>
public sealed class DeviceInput
{
    private readonly InputState input;
    private readonly Func<PixelViewport> viewport;
    private readonly GameWindow window;
    private KeyboardState keyboard;
    private KeyboardState previousKeyboard;
    private bool wasActive = true;

    public DeviceInput(InputState input, Func<PixelViewport> viewport, GameWindow window)
    {
        this.input = input;
        this.viewport = viewport;
        this.window = window;
    }

    public void Poll(bool windowActive)
    {
        previousKeyboard = keyboard;
        if (!windowActive)
        {
            // Keys released while another window had focus never reach us: let go of everything.
            if (wasActive) input.ReleaseAll();
            wasActive = false;
            keyboard = default;
            return;
        }
        keyboard = Keyboard.GetState();
        if (!wasActive)
        {
            // Coming back: keys still held from before count as new presses only after a release.
            previousKeyboard = keyboard;
            wasActive = true;
            return;
        }
        PollKeyboard();
    }

    /// <summary>Went down since the last poll (window keys: F1, F11, F12, Alt+Enter).</summary>
    public bool Pressed(Keys key) => keyboard.IsKeyDown(key) && !previousKeyboard.IsKeyDown(key);

    public bool AltHeld => keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);

    private void PollKeyboard()
    {
        foreach (var k in KeyMapping.Mapped)
        {
            bool now = keyboard.IsKeyDown(k), before = previousKeyboard.IsKeyDown(k);
            if (now != before) input.QueueKey(KeyMapping.ToGame(k), now);
        }
    }
}
