using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// The UI of the running scene: its canvases, the draw list the window reads, and, at the start
/// of every frame, the dispatch of pointers and of key and gamepad bindings to the buttons.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Button> buttons = new();
    // Room from the start for a screen's worth of buttons, pointers and held keys, so the first
    // presses of a level (or of a menu shown in it) grow none of these.
    private List<Button> notYetChecked = new(32);
    private List<Button> spareChecked = new(32);
    private readonly List<string> problems = new();
    private readonly Dictionary<int, Button> pointerPresses = new(16);
    private readonly Dictionary<int, Button> bindingPresses = new(16);
    private List<(string Action, bool Down)> queuedActions = new(8);
    private List<(string Action, bool Down)> spareActions = new(8);
    // The event object lent to each press or release in turn (see PointerEventData); one set off
    // from inside another's operations finds it lent and gets a new one.
    private PointerEventData? spareData = new();
    private readonly List<Graphic> drawList = new(128);
    private readonly List<Component> hitOrder = new(128);
    private readonly Dictionary<string, int> scriptSources = new(16);
    private readonly List<Canvas> sortedCanvases = new(16);
    private readonly List<Button> hiddenButtons = new(32);
    private TouchButtonsMode touchButtons = TouchButtonsMode.Always;
    private readonly List<FocusScope> scopes = new();
    private readonly List<Button> scopeButtons = new(32);
    private FocusScope? focusedScope;
    private Button? focusedButton;
    private Button? navigationPress;
    private int navigationSource;
    private Key navigationKey;
    private GamepadButton navigationPad;

    /// <summary>Key and gamepad sources that press the focused button or go back; negative like the other binding sources.</summary>
    private const int SubmitSource = -200_000;
    private const int BackSource = -200_001;

    /// <summary>Window size in pixels; the headless default equals the reference resolution, so pointers are in canvas units.</summary>
    public Vector2 ScreenSize { get; set; } = new(640, 360);

    /// <summary>Which keys and gamepad buttons press which on-screen button actions.</summary>
    public InputBindings Bindings { get; set; } = new();

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// When the on-screen touch buttons (buttons with an action) are shown. Hidden ones are
    /// neither drawn nor touched, but their keys and gamepad buttons still press them, so the
    /// game plays the same with them out of sight.
    /// </summary>
    public TouchButtonsMode TouchButtons
    {
        get => touchButtons;
        set
        {
            touchButtons = value;
            if (value != TouchButtonsMode.Auto) ShowTouchButtons(value == TouchButtonsMode.Always);
        }
    }

    /// <summary>Whether the touch buttons are drawn and take pointers now.</summary>
    public bool TouchButtonsShown { get; private set; } = true;

    private int drawListVersion = -1;
    private bool drawListTouchShown;

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        Hierarchy.Changed();
    }

    internal void Remove(Canvas c)
    {
        canvases.Remove(c);
        Hierarchy.Changed();
    }

    internal void Add(FocusScope s)
    {
        scopes.Remove(s);
        // The most recently shown scope has the focus, unless a scope drawn over it is shown:
        // a test advertisement keeps the focus when a menu appears behind it.
        s.DrawOrder = s.GetComponentInParent<Canvas>()?.SortOrder ?? 0;
        var at = scopes.Count;
        while (at > 0 && scopes[at - 1].DrawOrder > s.DrawOrder) at--;
        scopes.Insert(at, s);
        BlockGameInput();
    }

    internal void Remove(FocusScope s)
    {
        scopes.Remove(s);
        BlockGameInput();
    }

    private void BlockGameInput() => Engine.Input.GameInputBlocked = ActiveScope is { BlocksGameInput: true };

    /// <summary>The menu or panel that has the input now, or null in play.</summary>
    public FocusScope? ActiveScope
    {
        get
        {
            for (var i = scopes.Count - 1; i >= 0; i--)
                if (scopes[i].IsActiveAndEnabled) return scopes[i];
            return null;
        }
    }

    /// <summary>The button that Enter, Space and the gamepad's A press; drawn with a focus frame.</summary>
    public Button? Focused => focusedButton is { Accepts: true } b && focusedScope != null ? b : null;

    /// <summary>Moves the focus to a button of the active scope.</summary>
    public void Focus(Button? button)
    {
        if (button == null || focusedScope == null || !focusedScope.Contains(button)) return;
        focusedButton = button;
    }

    internal void Add(Button b)
    {
        if (buttons.Contains(b)) return;
        buttons.Add(b);
        notYetChecked.Add(b);
    }

    internal void Remove(Button b)
    {
        buttons.Remove(b);
        notYetChecked.Remove(b);
        Forget(pointerPresses, b);
        Forget(bindingPresses, b);
    }

    private readonly List<int> forgotten = new(16);

    private void Forget(Dictionary<int, Button> presses, Button b)
    {
        foreach (var (id, held) in presses)
            if (held == b) forgotten.Add(id);
        for (int i = 0; i < forgotten.Count; i++) presses.Remove(forgotten[i]);
        forgotten.Clear();
    }

    /// <summary>Presses or releases an action's button at the start of the next frame, as its key would (input scripts).</summary>
    public void QueueAction(string action, bool down) => queuedActions.Add((action, down));

    public override void BeforeFrame()
    {
        if (notYetChecked.Count > 0)
        {
            // A broken binding is a content error: say so as soon as the button appears, not at the first tap.
            // The list changes places with a spare one, as logging may let buttons come or go.
            var checking = notYetChecked;
            notYetChecked = spareChecked;
            spareChecked = checking;
            for (int i = 0; i < checking.Count; i++)
            {
                var b = checking[i];
                if (b.SceneObject.Engine != Engine || b.IsDestroyed) continue;
                b.Validate(problems);
                for (int p = 0; p < problems.Count; p++) Engine.Log.Error(problems[p]);
                problems.Clear();
            }
            checking.Clear();
        }
        var input = Engine.Input;
        if (touchButtons == TouchButtonsMode.Auto) FollowLastDevice(input);
        UpdateScope(input);
        var pointers = input.PointerEvents;
        if (pointers.Count > 0)
        {
            BuildHitOrder();
            for (int i = 0; i < pointers.Count; i++) Dispatch(pointers[i]);
        }
        ApplyBindings(input);
        if (queuedActions.Count > 0)
        {
            // Actions queued by these presses wait for the next frame, as they did when queued
            // during it: the two lists change places and the one taken is emptied after.
            var actions = queuedActions;
            queuedActions = spareActions;
            spareActions = actions;
            try
            {
                for (int i = 0; i < actions.Count; i++)
                {
                    var (action, down) = actions[i];
                    int source = ScriptSource(action);
                    if (down) PressAction(action, source);
                    else ReleaseAction(source);
                }
            }
            finally
            {
                actions.Clear();
            }
        }
    }

    private PointerEventData Lend(int pointerId, Vector2 position, Vector2 canvasPosition, PointerPhase phase, Button button, bool fromBinding)
    {
        var data = spareData ?? new PointerEventData();
        spareData = null;
        return data.Fill(pointerId, position, canvasPosition, phase, button, fromBinding);
    }

    private void GiveBack(PointerEventData data)
    {
        data.Clear();
        spareData = data;
    }

    private bool Press(Button b, int source, PointerEventData data)
    {
        var pressed = b.Press(source, data);
        GiveBack(data);
        return pressed;
    }

    private bool Release(Button b, int source, PointerEventData data, bool click)
    {
        var released = b.Release(source, data, click);
        GiveBack(data);
        return released;
    }

    // Shown while fingers or the mouse play, hidden once a key or a gamepad button is pressed.
    private void FollowLastDevice(InputState input)
    {
        var edges = input.Edges;
        for (int i = 0; i < edges.Count; i++)
            if (edges[i].Down)
            {
                ShowTouchButtons(false);
                break;
            }
        var pointers = input.PointerEvents;
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase == PointerPhase.Down)
            {
                ShowTouchButtons(true);
                break;
            }
    }

    private void ShowTouchButtons(bool shown)
    {
        if (TouchButtonsShown == shown) return;
        TouchButtonsShown = shown;
        if (shown || pointerPresses.Count == 0) return;
        // A finger on a button that disappears lets go of it; keys keep holding theirs.
        var held = CopyPresses(pointerPresses);
        try
        {
            foreach (var (id, b) in held)
                if (b.IsTouchButton)
                {
                    pointerPresses.Remove(id);
                    Release(b, id, Lend(id, Vector2.Zero, b.Rect.Center, PointerPhase.Up, b, fromBinding: false), click: false);
                }
        }
        finally
        {
            KeepCopy(held);
        }
    }

    // The presses copied before letting go of some (a release may change them), into a kept list;
    // a release that lets go of more meanwhile gets a list of its own.
    private List<KeyValuePair<int, Button>>? sparePresses = new(16);

    private List<KeyValuePair<int, Button>> CopyPresses(Dictionary<int, Button> presses)
    {
        var copy = sparePresses ?? new List<KeyValuePair<int, Button>>(presses.Count);
        sparePresses = null;
        foreach (var press in presses) copy.Add(press);
        return copy;
    }

    private void KeepCopy(List<KeyValuePair<int, Button>> copy)
    {
        copy.Clear();
        sparePresses = copy;
    }

    private void Dispatch(PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (HitTest(e.Position) is { } hit && InScope(hit) && Press(hit, e.Id, Data(e, hit)))
                {
                    pointerPresses[e.Id] = hit;
                    if (focusedScope != null) focusedButton = hit;
                }
                break;
            case PointerPhase.Move:
                if (pointerPresses.TryGetValue(e.Id, out var held) && !Over(held, e.Position))
                {
                    pointerPresses.Remove(e.Id);
                    Release(held, e.Id, Data(e, held), click: false);
                }
                break;
            case PointerPhase.Up:
                if (pointerPresses.Remove(e.Id, out var pressed))
                    Release(pressed, e.Id, Data(e, pressed), click: Over(pressed, e.Position));
                break;
        }
    }

    private static bool Over(Button b, Vector2 screen) =>
        b.Accepts && b.Canvas is { } c && b.Rect.Contains(c.ScreenToCanvas(screen));

    private PointerEventData Data(PointerEvent e, Button b) =>
        Lend(e.Id, e.Position, b.Canvas?.ScreenToCanvas(e.Position) ?? e.Position, e.Phase, b, fromBinding: false);

    // Runs every frame: indexed loops, as a foreach over these read-only lists allocates an
    // enumerator each. Edges go in the order they happened, so a tap shorter than a frame is a
    // press and then a release.
    private void ApplyBindings(InputState input)
    {
        var edges = input.Edges;
        var actions = Bindings.Actions;
        for (int e = 0; e < edges.Count; e++)
        {
            var edge = edges[e];
            int source = edge.Key != Key.None ? KeySource(edge.Key) : PadSource(edge.Pad);
            if (!edge.Down)
            {
                ReleaseAction(source);
                continue;
            }
            for (int a = 0; a < actions.Count; a++)
            {
                var action = actions[a];
                if (edge.Key != Key.None ? Contains(action.Keys, edge.Key) : Contains(action.Gamepad, edge.Pad))
                {
                    PressAction(action.Name, source);
                    break;
                }
            }
        }
        if (focusedScope != null) Navigate(input);
    }

    // ---- focus ----

    private bool InScope(Button b) => focusedScope == null || focusedScope.Contains(b);

    /// <summary>Follows the scope shown on top: taking the input lets go of everything held outside it.</summary>
    private void UpdateScope(InputState input)
    {
        var scope = ActiveScope;
        if (scope != focusedScope)
        {
            focusedScope = scope;
            focusedButton = null;
            ReleaseNavigation();
            if (scope != null) ReleaseOutside(scope);
        }
        BlockGameInput();
        if (scope == null) return;
        if (focusedButton is { Accepts: true } f && scope.Contains(f)) return;
        scope.CollectButtons(scopeButtons);
        focusedButton = scope.FirstSelected is { Accepts: true } first && scope.Contains(first) ? first
            : scopeButtons.Count > 0 ? scopeButtons[0] : null;
    }

    private void ReleaseOutside(FocusScope scope)
    {
        ReleaseOutside(scope, bindingPresses);
        ReleaseOutside(scope, pointerPresses);
    }

    private void ReleaseOutside(FocusScope scope, Dictionary<int, Button> presses)
    {
        if (presses.Count == 0) return;
        var held = CopyPresses(presses);
        try
        {
            foreach (var (source, b) in held)
                if (!scope.Contains(b)) ReleaseWithoutClick(source, b, presses);
        }
        finally
        {
            KeepCopy(held);
        }
    }

    private void ReleaseWithoutClick(int source, Button b, Dictionary<int, Button> from)
    {
        from.Remove(source);
        Release(b, source, Lend(source, Vector2.Zero, Vector2.Zero, PointerPhase.Up, b, fromBinding: true), click: false);
    }

    // Keys that an action of the scope's own buttons uses are left to that button.
    private bool BoundInScope(Key key)
    {
        var actions = Bindings.Actions;
        for (int a = 0; a < actions.Count; a++)
        {
            var keys = actions[a].Keys;
            for (int i = 0; i < keys.Count; i++)
                if (keys[i] == key && TopButtonFor(actions[a].Name) != null) return true;
        }
        return false;
    }

    private bool BoundInScope(GamepadButton pad)
    {
        var actions = Bindings.Actions;
        for (int a = 0; a < actions.Count; a++)
        {
            var pads = actions[a].Gamepad;
            for (int i = 0; i < pads.Count; i++)
                if (pads[i] == pad && TopButtonFor(actions[a].Name) != null) return true;
        }
        return false;
    }

    private bool KeyDown(InputState input, Key key) => input.RawKeyDown(key) && !BoundInScope(key);

    private bool PadDown(InputState input, GamepadButton pad) => input.RawPadDown(pad) && !BoundInScope(pad);

    private void Navigate(InputState input)
    {
        var scope = focusedScope!;
        bool shift = input.RawKeyHeld(Key.LeftShift) || input.RawKeyHeld(Key.RightShift);
        if (KeyDown(input, Key.Tab)) MoveFocus(scope, shift ? -1 : 1);
        if (KeyDown(input, Key.Down) || KeyDown(input, Key.Right) || PadDown(input, GamepadButton.DPadDown) || PadDown(input, GamepadButton.DPadRight)
            || PadDown(input, GamepadButton.LeftStickDown) || PadDown(input, GamepadButton.LeftStickRight)) MoveFocus(scope, 1);
        if (KeyDown(input, Key.Up) || KeyDown(input, Key.Left) || PadDown(input, GamepadButton.DPadUp) || PadDown(input, GamepadButton.DPadLeft)
            || PadDown(input, GamepadButton.LeftStickUp) || PadDown(input, GamepadButton.LeftStickLeft)) MoveFocus(scope, -1);

        if (navigationPress == null)
        {
            var back = scope.BackButton is { Accepts: true } b && scope.Contains(b) ? b : null;
            if (NavigationEdge(input, out var key, out var pad, Key.Enter, Key.Space, GamepadButton.A, null)) PressNavigation(Focused, SubmitSource, key, pad);
            else if (back != null && NavigationEdge(input, out key, out pad, Key.Escape, Key.Escape, GamepadButton.B, scope.BackAction)) PressNavigation(back, BackSource, key, pad);
        }
        else if (navigationKey != Key.None ? !input.RawKeyHeld(navigationKey) : !input.GetRawPad(navigationPad))
        {
            var b = navigationPress;
            navigationPress = null;
            Release(b, navigationSource, NavigationData(b, PointerPhase.Up), click: true);
        }
    }

    /// <summary>The first key or gamepad button of this frame that submits (or goes back): the standard ones, and those of an action.</summary>
    private bool NavigationEdge(InputState input, out Key key, out GamepadButton pad, Key k1, Key k2, GamepadButton p1, string? actionName)
    {
        var edges = input.Edges;
        InputBindings.Action? action = null;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (!e.Down) continue;
            if (action == null && !string.IsNullOrEmpty(actionName)) action = Bindings.Find(actionName);
            var standard = e.Key != Key.None ? (e.Key == k1 || e.Key == k2) && !BoundInScope(e.Key) : e.Pad == p1 && !BoundInScope(e.Pad);
            var ofAction = action != null && (e.Key != Key.None ? Contains(action.Keys, e.Key) : Contains(action.Gamepad, e.Pad));
            if (!standard && !ofAction) continue;
            key = e.Key;
            pad = e.Pad;
            return true;
        }
        key = Key.None;
        pad = GamepadButton.None;
        return false;
    }

    private void PressNavigation(Button? b, int source, Key key, GamepadButton pad)
    {
        if (b == null || !Press(b, source, NavigationData(b, PointerPhase.Down))) return;
        navigationPress = b;
        navigationSource = source;
        navigationKey = key;
        navigationPad = pad;
    }

    private void ReleaseNavigation()
    {
        if (navigationPress is not { } b) return;
        navigationPress = null;
        Release(b, navigationSource, NavigationData(b, PointerPhase.Up), click: false);
    }

    private PointerEventData NavigationData(Button b, PointerPhase phase) =>
        Lend(SubmitSource, b.Canvas is { } c ? c.CanvasToScreen(b.Rect.Center) : b.Rect.Center, b.Rect.Center, phase, b, fromBinding: true);

    private void MoveFocus(FocusScope scope, int step)
    {
        scope.CollectButtons(scopeButtons);
        if (scopeButtons.Count == 0) return;
        var at = focusedButton == null ? -1 : scopeButtons.IndexOf(focusedButton);
        at = at < 0 ? (step > 0 ? 0 : scopeButtons.Count - 1) : (at + step + scopeButtons.Count) % scopeButtons.Count;
        focusedButton = scopeButtons[at];
    }

    private static bool Contains<T>(IReadOnlyList<T> list, T item) where T : struct, Enum
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], item)) return true;
        return false;
    }

    // Binding sources are negative so they never clash with pointer ids.
    private static int KeySource(Key key) => -1 - (int)key;

    private static int PadSource(GamepadButton pad) => -1000 - (int)pad;

    private int ScriptSource(string action)
    {
        if (!scriptSources.TryGetValue(action, out var id)) scriptSources[action] = id = -100_000 - scriptSources.Count;
        return id;
    }

    /// <summary>Holds the top-most live button of an action, as a key bound to it does.</summary>
    public bool PressAction(string action, int source)
    {
        if (bindingPresses.ContainsKey(source)) return false;
        var button = TopButtonFor(action);
        if (button == null) return false;
        var center = button.Rect.Center;
        var data = Lend(source, button.Canvas is { } c ? c.CanvasToScreen(center) : center, center, PointerPhase.Down, button, fromBinding: true);
        if (!Press(button, source, data)) return false;
        bindingPresses[source] = button;
        return true;
    }

    public bool ReleaseAction(int source)
    {
        if (!bindingPresses.Remove(source, out var button)) return false;
        var data = Lend(source, Vector2.Zero, button.Rect.Center, PointerPhase.Up, button, fromBinding: true);
        // A key release is a completed press: the click runs as for a pointer lifted over the button.
        return Release(button, source, data, click: true);
    }

    /// <summary>
    /// The button that stands for an action and can be pressed now: the top-most shown one,
    /// else the top-most of the hidden touch buttons.
    /// </summary>
    public Button? TopButtonFor(string action)
    {
        BuildHitOrder();
        foreach (var c in hitOrder)
            if (c is Button b && b.Action == action && b.Accepts && InScope(b)) return b;
        foreach (var b in hiddenButtons)
            if (b.Action == action && b.Accepts && InScope(b)) return b;
        return null;
    }

    /// <summary>The button a pointer at a screen position presses, or null when nothing, or something that is not a button, is on top there.</summary>
    public Button? HitTest(Vector2 screen)
    {
        BuildHitOrder();
        foreach (var c in hitOrder)
        {
            var canvas = c.SceneObject.GetComponentInParent<Canvas>();
            // Canvases in the world (health bars over heads) show; they take no pointers.
            if (canvas == null || canvas.WorldSpace) continue;
            var p = canvas.ScreenToCanvas(screen);
            switch (c)
            {
                case Button b when b.Accepts && b.Rect.Contains(p):
                    return b;
                case Graphic g when g.RaycastTarget && g.IsActiveAndEnabled && g.Rect.Contains(p):
                    // A child graphic of a button (its icon, its label) presses that button.
                    var owner = g.SceneObject.GetComponentInParent<Button>();
                    return owner is { Accepts: true } ? owner : null;
            }
        }
        return null;
    }

    /// <summary>Buttons and pointer-catching graphics, top-most first.</summary>
    private void BuildHitOrder()
    {
        hitOrder.Clear();
        hiddenButtons.Clear();
        foreach (var canvas in SortedCanvases()) Walk(canvas.SceneObject, canvas, forHits: true);
        hitOrder.Reverse();
        hiddenButtons.Reverse();
    }

    /// <summary>The graphics to draw now, back to front: canvases by sort order, then each canvas's objects depth first.</summary>
    public IReadOnlyList<Graphic> BuildDrawList()
    {
        // What the list holds changes only with the hierarchy; what each graphic shows is read from it when drawn.
        int version = Hierarchy.Version;
        if (drawListVersion == version && drawListTouchShown == TouchButtonsShown) return drawList;
        drawListVersion = version;
        drawListTouchShown = TouchButtonsShown;
        drawList.Clear();
        foreach (var canvas in SortedCanvases()) Walk(canvas.SceneObject, canvas, forHits: false);
        return drawList;
    }

    private List<Canvas> SortedCanvases()
    {
        sortedCanvases.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled) sortedCanvases.Add(c);
        // Insertion sort keeps equal sort orders in the order the canvases appeared; there are only a few.
        for (int i = 1; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && sortedCanvases[j].SortOrder > c.SortOrder)
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }
            sortedCanvases[j + 1] = c;
        }
        return sortedCanvases;
    }

    // Every frame for the draw list: the object's own lists, with no delegate or enumerator to allocate.
    private void Walk(SceneObject o, Canvas canvas, bool forHits)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.ComponentList;
        // One look along the components for the first canvas and the first button, as GetComponent finds them.
        Canvas? nested = null;
        Button? button = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas cv) nested ??= cv;
            else if (c is Button b) button ??= b;
        }
        if (nested != null && nested != canvas && nested.Enabled) return; // drawn as its own canvas
        if (!TouchButtonsShown && button is { IsTouchButton: true } touch)
        {
            // Out of sight and out of reach of pointers; its keys still find it.
            if (forHits) hiddenButtons.Add(touch);
            return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (forHits)
            {
                if (comp is Button or Graphic) hitOrder.Add(comp);
            }
            // The walk comes down from an active canvas through active objects only: enabled is enough.
            else if (comp is Graphic { Enabled: true, IsDestroyed: false } g) drawList.Add(g);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, forHits);
    }
}
