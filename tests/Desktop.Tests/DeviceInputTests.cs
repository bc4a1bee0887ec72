using Tinderblade.Platform;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Tinderblade.Desktop.Tests;

/// <summary>The keyboard side of the device reader, fed key events as the window would, on a real engine.</summary>
public class DeviceInputTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { DataDirectory = Path.GetTempPath() });
    private readonly DeviceInput devices;

    public DeviceInputTests() => devices = new DeviceInput(engine.Input, () => PixelViewport.Fit(1280, 720, 640, 360));

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_tap_shorter_than_a_frame_still_reaches_the_game_and_auto_repeat_does_not_press_again()
    {
        devices.OnKey(XKeys.J, true);
        devices.OnKey(XKeys.J, true); // auto-repeat
        devices.OnKey(XKeys.J, false);
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetKeyDown(Key.J));
        Assert.False(engine.Input.GetKey(Key.J));
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetKeyDown(Key.J));
    }

    [Fact]
    public void Alt_enter_is_the_windows_and_the_game_sees_no_enter()
    {
        devices.OnKey(XKeys.LeftAlt, true);
        devices.OnKey(XKeys.Enter, true);
        devices.OnKey(XKeys.Enter, false);
        devices.OnKey(XKeys.LeftAlt, false);
        devices.TakeKeyPresses();
        Assert.True(devices.PressedWithAlt(XKeys.Enter));
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetKeyDown(Key.Enter));
        Assert.True(engine.Input.GetKeyDown(Key.LeftAlt));

        // A plain Enter afterwards is the game's again.
        devices.OnKey(XKeys.Enter, true);
        devices.TakeKeyPresses();
        Assert.False(devices.PressedWithAlt(XKeys.Enter));
        Assert.True(devices.Pressed(XKeys.Enter));
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetKey(Key.Enter));
    }

    [Fact]
    public void Losing_focus_lets_go_of_held_keys_and_a_later_press_counts_anew()
    {
        devices.OnKey(XKeys.Right, true);
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetKey(Key.Right));

        devices.Poll(windowActive: false);
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetKey(Key.Right));
        Assert.True(engine.Input.GetKeyUp(Key.Right));

        // The release happened elsewhere; pressing again after coming back is a fresh press.
        devices.OnKey(XKeys.Right, true);
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetKeyDown(Key.Right));
    }
}
