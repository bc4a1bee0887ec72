namespace Tinderblade.Platform;

/// <summary>
/// A menu or panel that takes the input while it is shown: the main menu, the pause panel,
/// the loading panel, a test advertisement. While the most recently shown scope is active,
/// only its own buttons can be pressed (by pointer or by their action's keys); the arrow
/// keys, Tab and the gamepad's d-pad move the focus between its buttons, Enter, Space and the
/// gamepad's A press the focused one, Escape and the gamepad's B press <see cref="BackButton"/>,
/// and no key, gamepad button or named button reaches the game's behaviours.
/// </summary>
/// <remarks>
/// Buttons are visited in the order they appear under the scope (depth first), so adding a
/// button to a menu is adding an object where it should come in that order.
/// </remarks>
public sealed class FocusScope : Component
{
    /// <summary>The button focused when the scope is shown; the first button under it when empty.</summary>
    [LevelData("firstSelected")]
    public Button? FirstSelected { get; set; }

    /// <summary>What Escape and the gamepad's B press ("Resume", "Back"); nothing when empty.</summary>
    [LevelData("backButton")]
    public Button? BackButton { get; set; }

    /// <summary>An input action whose keys and gamepad buttons also press <see cref="BackButton"/> ("pause": P and Start resume).</summary>
    [LevelData("backAction")]
    public string? BackAction { get; set; }

    /// <summary>When false the scope only steers focus; the game's keys keep working (a panel that overlays play).</summary>
    [LevelData("blocksGameInput")]
    public bool BlocksGameInput { get; set; } = true;

    /// <summary>The sort order of the canvas it is drawn on, taken when it is shown.</summary>
    internal int DrawOrder { get; set; }

    /// <summary>Whether a button belongs to this scope.</summary>
    public bool Contains(Button b) => b.SceneObject == SceneObject || b.SceneObject.IsDescendantOf(SceneObject);

    /// <summary>The scope's buttons that can be pressed now, in order.</summary>
    public void CollectButtons(List<Button> into)
    {
        into.Clear();
        Collect(SceneObject, into);
    }

    private static void Collect(SceneObject o, List<Button> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.ComponentList)
            if (c is Button { Accepts: true } b) into.Add(b);
        foreach (var child in o.ChildList) Collect(child, into);
    }

    // The game's input is blocked or given back at once, not at the next frame, so the press
    // that opened or closed a panel is never half the game's.
    protected internal override void OnEnable() => Engine.System<UISystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<UISystem>()?.Remove(this);
}
