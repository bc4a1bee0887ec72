namespace Tinderblade.Platform;

/// <summary>
/// Plays an animation controller on its object: keeps the parameter values, the current state
/// and its time, shows the clip's frame on the object's sprite renderer (or UI image), calls
/// the clip's events on the object's behaviours, and follows the transitions. Evaluated after
/// the frame hooks by <see cref="AnimationSystem"/>.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private readonly Dictionary<string, ParameterSlot> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimatorController.AnimationEvent, List<OperationCall.Resolved>> eventCalls = new();
    private AnimatorController.State? state;
    private bool entered;
    private bool eventsChecked;

    [LevelData("controller")]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            ResetParameters();
            state = null;
            entered = false;
            eventsChecked = false;
            eventCalls.Clear();
        }
    }

    /// <summary>Playback speed; multiplies each state's own speed.</summary>
    [LevelData("speed")]
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on unscaled time, so menus animate while the game is paused.</summary>
    [LevelData("unscaledTime")]
    public bool UnscaledTime { get; set; }

    public string? CurrentStateName => state?.Name;

    /// <summary>Seconds of clip time in the current state (grows past the clip's end when it does not loop).</summary>
    public float StateTime { get; private set; }

    /// <summary>Clip time as a fraction of the clip: 1 at its end, 2.5 halfway through a third loop.</summary>
    public float NormalizedTime => state == null ? 0f : state.Clip.Length > 0 ? StateTime / state.Clip.Length : 1f;

    public int CurrentFrameIndex => state == null ? -1 : state.Clip.FrameIndexAt(StateTime);

    public Sprite? CurrentSprite => state is { } s && CurrentFrameIndex >= 0 ? s.Clip.Frames[CurrentFrameIndex] : null;

    public bool IsInState(string name) => state?.Name == name;

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (Check(name, type)) values[name].Value = value;
    }

    private float Get(string name, AnimatorParameterType type) => Check(name, type) ? values[name].Value : 0f;

    /// <summary>
    /// A parameter looked up once, for behaviours that set it every frame: the handle writes its
    /// value without finding the name again. A handle taken before the controller was changed (or
    /// for a name the controller lacks) falls back to the lookup by name, which warns once.
    /// </summary>
    public AnimatorParameter Parameter(string name) =>
        new(name, controller, controller != null && values.TryGetValue(name, out var slot) ? slot : null);

    public void SetBool(in AnimatorParameter p, bool value) => Set(p, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetTrigger(in AnimatorParameter p) => Set(p, AnimatorParameterType.Trigger, 1f);

    public bool GetBool(in AnimatorParameter p) => p.Slot is { } s && p.Controller == controller && s.Type == AnimatorParameterType.Bool ? s.Value != 0f : GetBool(p.Name);

    private void Set(in AnimatorParameter p, AnimatorParameterType type, float value)
    {
        if (p.Slot is { } s && p.Controller == controller && s.Type == type) s.Value = value;
        else Set(p.Name, type, value);
    }

    private bool Check(string name, AnimatorParameterType type)
    {
        if (controller == null)
        {
            Warn("", $"Animator on \"{SceneObject.Path}\" has no controller; parameter \"{name}\" is ignored");
            return false;
        }
        if (!controller.Parameters.TryGetValue(name, out var p))
        {
            Warn(name, $"Animator on \"{SceneObject.Path}\": parameter \"{name}\" does not exist in {controller}");
            return false;
        }
        if (p.Type != type)
        {
            Warn(name, $"Animator on \"{SceneObject.Path}\": parameter \"{name}\" is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return false;
        }
        return true;
    }

    // Once per name: behaviours set parameters every frame, and one line says all there is to say.
    private void Warn(string key, string message)
    {
        if (warned.Add(key)) (SceneObject.Engine ?? Engine.CurrentOrNull)?.Log.Warning(message);
    }

    private void ResetParameters()
    {
        values.Clear();
        if (controller == null) return;
        foreach (var p in controller.Parameters.Values) values[p.Name] = new ParameterSlot(p.Type) { Value = p.Default };
    }

    // ---- playback ----

    /// <summary>Back to the default state at its start (when the object is enabled again, for one).</summary>
    public void Rebind()
    {
        state = null;
        entered = false;
    }

    /// <summary>Jumps to a state at its start, firing its time-0 events.</summary>
    public void Play(string stateName)
    {
        if (controller == null || !controller.States.TryGetValue(stateName, out var s))
        {
            Warn("state:" + stateName, $"Animator on \"{SceneObject.Path}\": no state \"{stateName}\" to play");
            return;
        }
        Enter(s);
    }

    /// <summary>One step of playback: advance the clip, fire the events passed, take at most one transition.</summary>
    internal void Evaluate(float frameDelta)
    {
        if (controller == null) return;
        if (!eventsChecked) CheckEvents();
        if (!entered)
        {
            Enter(controller.States[controller.DefaultState]);
            return;
        }
        var s = state!;
        float before = StateTime;
        float after = before + frameDelta * Speed * s.Speed;
        StateTime = after;
        FireBetween(s, before, after);
        if (state != s || !IsActiveAndEnabled) return; // an event switched the state or the object off

        var t = FindTransition(s);
        if (t != null)
        {
            for (int i = 0; i < t.Conditions.Count; i++)
            {
                var c = t.Conditions[i];
                if (controller.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger) values[c.Parameter].Value = 0f;
            }
            Enter(controller.States[t.To]);
            return;
        }
        ShowFrame();
    }

    // Every animator, every frame: indexed loops, as a foreach over the controller's read-only
    // lists would allocate an enumerator for each.
    private AnimatorController.Transition? FindTransition(AnimatorController.State s)
    {
        var any = controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
            if ((any[i].To != s.Name || any[i].ToSelf) && Passes(any[i])) return any[i];
        var from = controller.From(s.Name);
        for (int i = 0; i < from.Count; i++)
            if (Passes(from[i])) return from[i];
        return null;
    }

    private bool Passes(AnimatorController.Transition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit - 1e-5f) return false;
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var c = t.Conditions[i];
            float v = values[c.Parameter].Value;
            bool ok = c.Mode switch
            {
                ConditionMode.True => v != 0f,
                ConditionMode.False => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorController.State s)
    {
        state = s;
        entered = true;
        StateTime = 0f;
        foreach (var path in s.Show) SetActive(path, true, s);
        foreach (var path in s.Hide) SetActive(path, false, s);
        ShowFrame();
        foreach (var e in s.Clip.Events)
        {
            if (e.Time > 0f) break;
            Fire(e);
            if (state != s) return;
        }
    }

    private void SetActive(string path, bool active, AnimatorController.State s)
    {
        var o = SceneObject.FindChild(path);
        if (o == null)
        {
            Warn("path:" + path, $"{controller}: state \"{s.Name}\" names \"{path}\", which is not a child of \"{SceneObject.Path}\"");
            return;
        }
        o.SetActive(active);
    }

    /// <summary>Fires the events in (before, after]; a looping clip wraps, firing its start again.</summary>
    private void FireBetween(AnimatorController.State s, float before, float after)
    {
        var clip = s.Clip;
        if (clip.Events.Count == 0 || after <= before) return;
        var events = clip.Events;
        if (!clip.Loop || clip.Length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > before && events[i].Time <= after) { Fire(events[i]); if (state != s) return; }
            return;
        }
        float len = clip.Length;
        float cycleStart = MathF.Floor(before / len) * len;
        // Bounded, so a long stall does not replay a clip hundreds of times.
        for (int guard = 0; cycleStart < after && guard < 8; guard++, cycleStart += len)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = cycleStart + events[i].Time;
                if (at > before && at <= after) { Fire(events[i]); if (state != s) return; }
            }
        }
    }

    private void Fire(AnimatorController.AnimationEvent e)
    {
        if (!eventCalls.TryGetValue(e, out var calls) || calls.Any(c => c.Behaviour.IsDestroyed))
        {
            calls = OperationCall.Resolve(SceneObject, e.Operation, e.Argument, out var problem);
            if (calls.Count == 0)
            {
                Error(e, problem!);
                return;
            }
            eventCalls[e] = calls;
        }
        OperationCall.Invoke(calls, null, "animation event");
    }

    private void Error(AnimatorController.AnimationEvent e, string problem)
    {
        if (warned.Add("event:" + e.Operation + ":" + e.Line))
            SceneObject.Engine?.Log.Error($"{controller!.File}:{e.Line}: animation event \"{e.Operation}\" on \"{SceneObject.Path}\": {problem}");
    }

    /// <summary>The first time the controller meets its object: every event must find a behaviour that takes it.</summary>
    private void CheckEvents()
    {
        eventsChecked = true;
        foreach (var s in controller!.States.Values)
            foreach (var e in s.Clip.Events)
            {
                var calls = OperationCall.Resolve(SceneObject, e.Operation, e.Argument, out var problem);
                if (calls.Count == 0) Error(e, $"{problem} (state \"{s.Name}\")");
            }
    }

    private void ShowFrame()
    {
        var sprite = CurrentSprite;
        if (sprite == null) return;
        if (GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
        else if (GetComponent<Image>() is { } i) i.Sprite = sprite;
    }

    protected internal override void OnEnable()
    {
        Rebind();
        Engine.System<AnimationSystem>().Add(this);
    }

    protected internal override void OnDisable() => Engine.GetSystem<AnimationSystem>()?.Remove(this);
}

/// <summary>The current value of one parameter of an animator; shared by the animator and the handles to it.</summary>
public sealed class ParameterSlot
{
    internal ParameterSlot(AnimatorParameterType type) => Type = type;

    public AnimatorParameterType Type { get; }

    public float Value { get; internal set; }
}

/// <summary>A parameter of an animator resolved by name once (see <see cref="Animator.Parameter"/>).</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorController? Controller, ParameterSlot? Slot);
