/*
 * Checks that input queued on an InputState takes effect at BeginFrame, and that a down edge is
 * gone by the following BeginFrame. The tests queue changes, call BeginFrame, then read the state.
 */
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

public class InputTests
{
    [Fact]
    public void Key_and_named_button_edges_last_one_frame_and_sources_share_a_button()
    {
        var input = new InputState();
        input.BindButton("Jump", Key.Space);
        input.QueueKey(Key.Space, true);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));

        input.QueueButton("Jump", true); // a gamepad joins while the key is held
        input.BeginFrame();
        Assert.False(input.GetButtonDown("Jump"));
        input.QueueKey(Key.Space, false);
        input.BeginFrame();
        Assert.True(input.GetKeyUp(Key.Space));
        // The key is up but the gamepad still holds Jump, so the button stays held and gives no up
        // edge until its last source lets go.
        Assert.True(input.GetButton("Jump"));
        Assert.False(input.GetButtonUp("Jump"));
        input.QueueButton("Jump", false);
        input.BeginFrame();
        Assert.True(input.GetButtonUp("Jump"));
        Assert.False(input.GetButton("Jump"));
    }

    [Fact]
    public void Release_all_lets_go_of_keys_and_buttons()
    {
        var input = new InputState();
        input.QueueKey(Key.S, true);
        input.QueueButton("Jump", true);
        input.BeginFrame();
        input.ReleaseAll();
        // The release is read after a BeginFrame like any queued change, and S then shows an
        // ordinary up edge.
        input.BeginFrame();
        Assert.False(input.GetKey(Key.S));
        Assert.True(input.GetKeyUp(Key.S));
        Assert.False(input.GetButton("Jump"));
    }
}
