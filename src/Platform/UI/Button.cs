namespace Tinderblade.Platform;

/// <summary>
/// An on-screen button. Pressing it (the first pointer, key or gamepad source to hold it) calls
/// its pointer-down bindings; letting go (the last source) calls its pointer-up bindings, and
/// a click when a pointer lifts over it. A pointer that slides off releases it. Several buttons
/// can be held at once by several pointers.
/// </summary>
public sealed class Button : Component
{
    // Room for a few sources from the start: a button's first press grows nothing.
    private readonly HashSet<int> pressedBy = new(4);
    private readonly HashSet<string> reported = new();
    private List<ButtonBinding> onPointerDown = new();
    private bool validated;
    private readonly HashSet<ButtonBinding> reportedAtValidation = new();
    private List<ButtonBinding> onPointerUp = new();
    private List<ButtonBinding> onClick = new();
    // The calls of one binding at a time, kept between presses; a press set off from inside
    // another's operations finds it taken and uses a new one.
    private List<OperationCall.Resolved>? spareCalls = new();
    // The bindings of one run, copied: kept the same way, made as the button is validated (it
    // appears), so that its first press lends nothing from a shared pool in the middle of play.
    private ButtonBinding[]? spareBindings;

    [LevelData("onPointerDown")]
    public List<ButtonBinding> OnPointerDown { get => onPointerDown; set => onPointerDown = value ?? new(); }

    [LevelData("onPointerUp")]
    public List<ButtonBinding> OnPointerUp { get => onPointerUp; set => onPointerUp = value ?? new(); }

    /// <summary>Called when a pointer that pressed the button lifts while still over it.</summary>
    [LevelData("onClick")]
    public List<ButtonBinding> OnClick { get => onClick; set => onClick = value ?? new(); }

    /// <summary>The input action ("left", "jump", "pause"...) whose keys and gamepad buttons press this button.</summary>
    [LevelData("action")]
    public string? Action
    {
        get => action;
        set
        {
            action = value;
            Hierarchy.Changed(); // a touch button or not: the player may hide those
        }
    }

    private string? action;

    /// <summary>A button with an action is one of the on-screen touch controls, which the player may hide.</summary>
    public bool IsTouchButton => !string.IsNullOrEmpty(Action);

    [LevelData("interactable")]
    public bool Interactable { get; set; } = true;

    /// <summary>Multiplies the colour of the graphics on this object while the button is held.</summary>
    [LevelData("pressedTint")]
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    public bool IsPressed => pressedBy.Count > 0;

    /// <summary>The pointer ids (and binding sources, which are negative) holding the button.</summary>
    public IReadOnlyCollection<int> PressedBy => pressedBy;

    /// <summary>Times the pointer-down bindings have run, for tests and tools.</summary>
    public int PressCount { get; private set; }

    public Rect Rect => GetComponent<RectTransform>()?.Rect ?? Canvas?.Rect ?? default;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Whether the button can be pressed now.</summary>
    public bool Accepts => Interactable && IsActiveAndEnabled;

    /// <summary>A source starts holding the button; the bindings run when it is the first.</summary>
    public bool Press(int source, PointerEventData data)
    {
        if (!Accepts || !pressedBy.Add(source)) return false;
        if (pressedBy.Count == 1)
        {
            PressCount++;
            Run(onPointerDown, "onPointerDown", data);
        }
        return true;
    }

    /// <summary>A source lets go; the up bindings run when it was the last; a click follows when asked.</summary>
    public bool Release(int source, PointerEventData data, bool click)
    {
        if (!pressedBy.Remove(source)) return false;
        if (pressedBy.Count == 0) Run(onPointerUp, "onPointerUp", data);
        if (click && Accepts) Run(onClick, "onClick", data);
        return true;
    }

    /// <summary>Lets go of every source at once (the button was hidden while held).</summary>
    public void ReleaseAll()
    {
        if (pressedBy.Count == 0) return;
        var data = new PointerEventData { PointerId = pressedBy.First(), Phase = PointerPhase.Up, Button = this, FromBinding = true };
        pressedBy.Clear();
        Run(onPointerUp, "onPointerUp", data);
    }

    /// <summary>Checks that every binding finds its object and operation; returns the problems found.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        Validate(problems);
        return problems;
    }

    /// <summary><see cref="Validate()"/> into a list the caller keeps (added to): a button appearing in play makes nothing when its bindings are sound.</summary>
    internal void Validate(List<string> problems)
    {
        validated = true;
        var most = Math.Max(onPointerDown.Count, Math.Max(onPointerUp.Count, onClick.Count));
        if (most > 0 && (spareBindings == null || spareBindings.Length < most)) spareBindings = new ButtonBinding[most];
        Validate(onPointerDown, "onPointerDown", problems);
        Validate(onPointerUp, "onPointerUp", problems);
        Validate(onClick, "onClick", problems);
    }

    private void Validate(List<ButtonBinding> bindings, string kind, List<string> problems)
    {
        var calls = spareCalls ?? new List<OperationCall.Resolved>();
        spareCalls = null;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            calls.Clear();
            Resolve(b, calls, out var problem, out _);
            if (calls.Count > 0) continue;
            problems.Add(Describe(kind, b, problem!));
            reportedAtValidation.Add(b);
        }
        calls.Clear();
        spareCalls = calls;
    }

    private void Resolve(ButtonBinding b, List<OperationCall.Resolved> calls, out string? problem, out bool targetGone)
    {
        targetGone = false;
        var engine = SceneObject.Engine;
        if (engine == null) { problem = "the button is not in a running scene"; return; }
        var target = string.IsNullOrEmpty(b.target) ? SceneObject : ScenePath.Find(engine, b.target);
        if (target == null)
        {
            targetGone = true;
            problem = $"no object \"{b.target}\" in the scene";
            return;
        }
        OperationCall.Resolve(target, b.operation, b.argument, calls, out problem);
    }

    private string Describe(string kind, ButtonBinding b, string problem) =>
        $"Button \"{SceneObject.Path}\" {kind} {b}: {problem}";

    private void Run(List<ButtonBinding> bindings, string kind, PointerEventData data)
    {
        var count = bindings.Count;
        if (count == 0) return;
        // The operations may change the bindings: the ones there now run, copied into the kept
        // array (a press set off from inside these operations finds it taken and copies into a new one).
        var snapshot = spareBindings is { } kept && kept.Length >= count ? kept : new ButtonBinding[count];
        if (snapshot == spareBindings) spareBindings = null;
        bindings.CopyTo(snapshot);
        var calls = spareCalls ?? new List<OperationCall.Resolved>();
        spareCalls = null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = snapshot[i];
                calls.Clear();
                Resolve(b, calls, out var problem, out var targetGone);
                // A target that was there when the button appeared and is gone now (the character
                // died and the level waits to reload) is no content error: the tap does nothing.
                if (calls.Count == 0 && targetGone && validated && !reportedAtValidation.Contains(b)) continue;
                if (calls.Count == 0)
                {
                    // Reported once per binding: a broken binding should not flood the log on every tap.
                    var message = Describe(kind, b, problem!);
                    if (reported.Add(message)) SceneObject.Engine?.Log.Error(message);
                    continue;
                }
                OperationCall.Invoke(calls, data, kind);
            }
        }
        finally
        {
            // Nothing of this press is held on to: not the behaviours called, not the bindings.
            calls.Clear();
            spareCalls = calls;
            Array.Clear(snapshot, 0, count);
            if (spareBindings == null || spareBindings.Length < snapshot.Length) spareBindings = snapshot;
        }
    }

    protected internal override void OnEnable() => Engine.System<UISystem>().Add(this);

    protected internal override void OnDisable()
    {
        // A button hidden while held lets go, or "left" would stay held for ever.
        if (!SceneObject.IsDestroyed) ReleaseAll();
        else pressedBy.Clear();
        Engine.GetSystem<UISystem>()?.Remove(this);
    }
}
