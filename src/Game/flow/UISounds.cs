using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The menus' sounds: a click when any button of the scene's menus and panels is pressed (by
/// mouse, touch, Enter or the gamepad), a tick when the keyboard or gamepad moves the focus.
/// The on-screen game controls (buttons with an action) stay silent. The buttons are gathered
/// once at start-up, hidden panels included; a frame then only compares counters.
/// </summary>
public class UISounds : Behaviour
{
    public AudioSource? clickSound;
    public AudioSource? focusSound;

    private readonly List<Button> buttons = new();
    private int[] presses = [];
    private UISystem? ui;
    private Button? lastFocused;
    private int framesSinceClick = int.MaxValue / 2;

    // a press opens or closes panels a frame or two later; the focus they move is not a move
    private const int ClickSettleFrames = 10;

    protected override void OnStartup()
    {
        ui = Engine.System<UISystem>();
        var roots = Engine.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            foreach (var b in roots[i].GetComponentsInChildren<Button>(includeInactive: true))
                if (!b.IsTouchButton) buttons.Add(b);
        presses = new int[buttons.Count];
        for (int i = 0; i < buttons.Count; i++) presses[i] = buttons[i].PressCount;
        lastFocused = ui.Focused;
    }

    protected override void OnFrame()
    {
        bool clicked = false;
        for (int i = 0; i < buttons.Count; i++)
        {
            int n = buttons[i].PressCount;
            if (n == presses[i]) continue;
            presses[i] = n;
            clicked = true;
        }
        if (clicked)
        {
            framesSinceClick = 0;
            if (clickSound.IsAlive()) clickSound.Play();
        }
        else if (framesSinceClick < ClickSettleFrames) framesSinceClick++;

        var focused = ui?.Focused;
        if (focused == lastFocused) return;
        // a panel that opens focuses its first button by itself: only a move between buttons ticks
        bool moved = focused != null && lastFocused != null && framesSinceClick >= ClickSettleFrames;
        lastFocused = focused;
        if (moved && focusSound.IsAlive()) focusSound.Play();
    }
}
