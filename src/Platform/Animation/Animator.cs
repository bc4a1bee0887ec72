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
    private float[] values = Array.Empty<float>();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly HashSet<int> warnedIds = new();
    private readonly Dictionary<AnimatorController.AnimationEvent, List<OperationCall.Resolved>> eventCalls = new(ReferenceEqualityComparer.Instance);
    private AnimatorController.State? state;
    private int stateIndex = -1;
    private bool entered;
    private bool eventsChecked;
    // Set by a frame that left nothing able to happen before the clip's next frame: a state with
    // no events, no transition that could pass until a parameter changes, its frame on the
    // renderer. While it holds, a frame only moves the clip on (see Quiet); anything that could
    // change what a frame does clears it: a parameter written, a state entered, the controller
    // changed, and the renderer's sprite set by anyone else or the renderer destroyed (it holds
    // the resting animator and wakes it).
    private bool quiet;
    private float quietSpeed, quietRate;
    // While it rests, its clip time is kept by the animation system beside the others' (see
    // AnimationSystem.Park), so the frames between two of the clip's read no animator at all.
    private int parkedAt = -1;
    private AnimationSystem? parkedIn;

    /// <summary>Plays every frame in full; for tests comparing the quiet frames with full ones.</summary>
    internal bool NeverRests { get; set; }

    /// <summary>Whether the next frame may be a quiet one; for tests.</summary>
    internal bool IsResting => quiet;

    [LevelData("controller")]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            Wake();
            ResetParameters();
            state = null;
            stateIndex = -1;
            entered = false;
            eventsChecked = false;
            eventCalls.Clear();
        }
    }

    /// <summary>Playback speed; multiplies each state's own speed.</summary>
    [LevelData("speed")]
    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            Wake();
        }
    }

    private float speed = 1f;

    /// <summary>Plays on unscaled time, so menus animate while the game is paused.</summary>
    [LevelData("unscaledTime")]
    public bool UnscaledTime
    {
        get => unscaledTime;
        set
        {
            unscaledTime = value;
            Wake();
        }
    }

    private bool unscaledTime;

    public string? CurrentStateName => state?.Name;

    /// <summary>Seconds of clip time in the current state (grows past the clip's end when it does not loop).</summary>
    public float StateTime
    {
        get => parkedAt >= 0 ? parkedIn!.ParkedTime(parkedAt) : stateTime;
        private set => stateTime = value;
    }

    private float stateTime;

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
        int i = Check(name, type);
        if (i >= 0) SetValue(i, value);
    }

    // Every parameter write goes here: a new value may let a transition pass.
    private void SetValue(int i, float value)
    {
        values[i] = value;
        Wake();
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int i = Check(name, type);
        return i >= 0 ? values[i] : 0f;
    }

    /// <summary>
    /// The id of a parameter name, the same for every controller: take it once (a static field
    /// of the behaviour) and set the parameter by id every frame, with no name to compare.
    /// </summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: stable across runs and processes.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return (int)h;
    }

    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetFloat(int id, float value) => Set(id, AnimatorParameterType.Float, value);

    public void SetInteger(int id, int value) => Set(id, AnimatorParameterType.Int, value);

    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 0f);

    public bool GetBool(int id) => Get(id, AnimatorParameterType.Bool) != 0f;

    public float GetFloat(int id) => Get(id, AnimatorParameterType.Float);

    public int GetInteger(int id) => (int)Get(id, AnimatorParameterType.Int);

    public bool GetTrigger(int id) => Get(id, AnimatorParameterType.Trigger) != 0f;

    private void Set(int id, AnimatorParameterType type, float value)
    {
        int i = CheckId(id, type);
        if (i >= 0) SetValue(i, value);
    }

    private float Get(int id, AnimatorParameterType type)
    {
        int i = CheckId(id, type);
        return i >= 0 ? values[i] : 0f;
    }

    private int CheckId(int id, AnimatorParameterType type)
    {
        int i = controller?.ParameterIndexOfId(id) ?? -1;
        if (i >= 0 && controller!.ParameterList[i].Type == type) return i;
        if (warnedIds.Add(id)) WarnId(id, type, i); // the message is built only the first time
        return -1;
    }

    private void WarnId(int id, AnimatorParameterType type, int index)
    {
        if (controller == null)
            WriteWarning($"Animator on \"{SceneObject.Path}\" has no controller; parameter id {id} is ignored");
        else if (index < 0)
            WriteWarning($"Animator on \"{SceneObject.Path}\": no parameter with id {id} in {controller}");
        else
        {
            var p = controller.ParameterList[index];
            WriteWarning($"Animator on \"{SceneObject.Path}\": parameter \"{p.Name}\" is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
        }
    }

    /// <summary>
    /// A parameter looked up once, for behaviours that set it every frame: the handle writes its
    /// value without finding the name again. A handle taken before the controller was changed (or
    /// for a name the controller lacks) falls back to the lookup by name, which warns once.
    /// </summary>
    public AnimatorParameter Parameter(string name) =>
        new(name, controller, controller?.ParameterIndex(name) ?? -1);

    public void SetBool(in AnimatorParameter p, bool value) => Set(p, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetTrigger(in AnimatorParameter p) => Set(p, AnimatorParameterType.Trigger, 1f);

    public bool GetBool(in AnimatorParameter p) => Resolved(p, AnimatorParameterType.Bool) ? values[p.Index] != 0f : GetBool(p.Name);

    private bool Resolved(in AnimatorParameter p, AnimatorParameterType type) =>
        p.Index >= 0 && controller != null && ReferenceEquals(p.Controller, controller) && controller.ParameterList[p.Index].Type == type;

    private void Set(in AnimatorParameter p, AnimatorParameterType type, float value)
    {
        if (Resolved(p, type)) SetValue(p.Index, value);
        else Set(p.Name, type, value);
    }

    private int Check(string name, AnimatorParameterType type)
    {
        if (controller == null)
        {
            Warn("", $"Animator on \"{SceneObject.Path}\" has no controller; parameter \"{name}\" is ignored");
            return -1;
        }
        int i = controller.ParameterIndex(name);
        if (i < 0)
        {
            Warn(name, $"Animator on \"{SceneObject.Path}\": parameter \"{name}\" does not exist in {controller}");
            return -1;
        }
        var p = controller.ParameterList[i];
        if (p.Type != type)
        {
            Warn(name, $"Animator on \"{SceneObject.Path}\": parameter \"{name}\" is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }

    // Once per name: behaviours set parameters every frame, and one line says all there is to say.
    private void Warn(string key, string message)
    {
        if (warned.Add(key)) WriteWarning(message);
    }

    private void WriteWarning(string message) => (SceneObject.Engine ?? Engine.CurrentOrNull)?.Log.Warning(message);

    private void ResetParameters()
    {
        Wake();
        if (controller == null)
        {
            values = Array.Empty<float>();
            return;
        }
        var list = controller.ParameterList;
        if (values.Length != list.Length) values = new float[list.Length];
        for (int i = 0; i < list.Length; i++) values[i] = list[i].Default;
    }

    // ---- playback ----

    /// <summary>Back to the default state at its start (when the object is enabled again, for one).</summary>
    public void Rebind()
    {
        Wake();
        state = null;
        stateIndex = -1;
        entered = false;
    }

    /// <summary>Jumps to a state at its start, firing its time-0 events.</summary>
    public void Play(string stateName)
    {
        int s = controller?.StateIndex(stateName) ?? -1;
        if (s < 0)
        {
            Warn("state:" + stateName, $"Animator on \"{SceneObject.Path}\": no state \"{stateName}\" to play");
            return;
        }
        Enter(s);
    }

    /// <summary>One step of playback: advance the clip, fire the events passed, take at most one transition.</summary>
    /// <remarks><paramref name="slot"/> is its place in the system's walk, where it is parked if it rests after.</remarks>
    internal void Evaluate(float frameDelta, int slot)
    {
        if (parkedAt >= 0) TakeBack();
        if (!(quiet && Quiet(frameDelta))) Advance(frameDelta);
        if (quiet)
        {
            parkedIn ??= Engine.System<AnimationSystem>();
            parkedAt = slot;
            parkedIn.Park(slot, stateTime, speed, quietSpeed, quietRate, shownStep, unscaledTime);
        }
    }

    /// <summary>The clip time back from the system, where it was kept while resting.</summary>
    internal void TakeBack()
    {
        stateTime = parkedIn!.Unpark(parkedAt);
        parkedAt = -1;
    }

    /// <summary>
    /// A frame of a quiet animator (see <see cref="quiet"/>): the whole of its playback comes to
    /// moving the clip on, worked out exactly as <see cref="Advance"/> does, and, when the clip
    /// reaches its next frame, showing that frame, as ShowFrame would; the animator rests on.
    /// Reads this animator only between two frames of the clip.
    /// </summary>
    private bool Quiet(float frameDelta)
    {
        float after = RestingClock(stateTime, frameDelta, speed, quietSpeed);
        int step = AnimatorController.Clip.StepAt(after, quietRate);
        if (step != shownStep)
        {
            var clip = state!.Clip;
            var index = clip.FrameOfStep(step);
            var sprite = index >= 0 ? clip.Frames[index] : null;
            if (sprite == null)
            {
                quiet = false;
                return false;
            }
            StateTime = after;
            shownStep = step;
            shownSprite = sprite;
            // Setting it wakes this animator, the one resting on the renderer: it rests again.
            frameRenderer!.Sprite = sprite;
            quiet = true;
            return true;
        }
        StateTime = after;
        return true;
    }

    /// <summary>
    /// A resting animator's clip clock one frame on. Its own quiet frame and the animation
    /// system's walk (while it keeps the clock) both move it with this one sum, so the two agree
    /// to the bit whichever of them holds the clock.
    /// </summary>
    internal static float RestingClock(float time, float frameDelta, float speed, float stateSpeed) =>
        time + frameDelta * speed * stateSpeed;

    /// <summary>Something a quiet frame does not look at changed (the renderer's sprite, the renderer itself): play the next frame in full.</summary>
    internal void Wake()
    {
        quiet = false;
        if (parkedAt >= 0) TakeBack();
    }

    private void Advance(float frameDelta)
    {
        if (controller == null) return;
        if (!eventsChecked) CheckEvents();
        if (!entered)
        {
            Enter(controller.DefaultStateIndex);
            return;
        }
        var s = state!;
        float before = StateTime;
        float after = before + frameDelta * Speed * s.Speed;
        StateTime = after;
        // an event switched the state or the object off
        if (FireBetween(s, before, after) && (!ReferenceEquals(state, s) || !IsActiveAndEnabled)) return;

        var t = FindTransition(stateIndex);
        if (t != null)
        {
            var conditions = t.Conditions;
            for (int i = 0; i < conditions.Length; i++)
                if (conditions[i].IsTrigger) values[conditions[i].Parameter] = 0f;
            Enter(t.To);
            return;
        }
        ShowFrame();
        quiet = CanRest(s);
    }

    // Whether the frames until the clip's next one can only move it on: no events to pass, no
    // transition whose conditions hold (those without an exit time were just found failing;
    // one with an exit time whose conditions hold waits on the clock, so it is not quiet), and
    // the frame shown on the renderer the next frames will look at.
    private bool CanRest(AnimatorController.State s)
    {
        if (NeverRests) return false;
        var clip = s.Clip;
        if ((clip.Events is List<AnimatorController.AnimationEvent> list ? list.Count : clip.Events.Count) != 0) return false;
        var r = frameRenderer;
        if (r == null || r.IsDestroyed || r.SceneObject != SceneObject || shownSprite == null || !ReferenceEquals(r.Sprite, shownSprite)) return false;
        // A renderer wakes one animator: a second one playing on it stays awake.
        if (r.Resting is { } other && other != this && other.quiet) return false;
        var any = controller!.ResolvedAny;
        for (int i = 0; i < any.Length; i++)
            if ((any[i].To != stateIndex || any[i].Source.ToSelf) && ConditionsHold(any[i])) return false;
        var from = controller.ResolvedFrom[stateIndex];
        for (int i = 0; i < from.Length; i++)
            if (ConditionsHold(from[i])) return false;
        quietSpeed = s.Speed;
        quietRate = clip.FrameRate;
        if (r.Resting != this) r.Resting = this;
        return true;
    }

    // Every animator, every frame: indexed loops, as a foreach over the controller's read-only
    // lists would allocate an enumerator for each.
    private AnimatorController.ResolvedTransition? FindTransition(int s)
    {
        var any = controller!.ResolvedAny;
        for (int i = 0; i < any.Length; i++)
            if ((any[i].To != s || any[i].Source.ToSelf) && Passes(any[i])) return any[i];
        var from = controller.ResolvedFrom[s];
        for (int i = 0; i < from.Length; i++)
            if (Passes(from[i])) return from[i];
        return null;
    }

    private bool Passes(AnimatorController.ResolvedTransition t) =>
        (t.Source.ExitTime is not { } exit || NormalizedTime >= exit - 1e-5f) && ConditionsHold(t);

    private bool ConditionsHold(AnimatorController.ResolvedTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            ref readonly var c = ref conditions[i];
            float v = values[c.Parameter];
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

    private void Enter(int index)
    {
        var s = controller!.StateList[index];
        Wake();
        state = s;
        stateIndex = index;
        entered = true;
        StateTime = 0f;
        for (int i = 0; i < s.Show.Count; i++) SetActive(s.Show[i], true, s);
        for (int i = 0; i < s.Hide.Count; i++) SetActive(s.Hide[i], false, s);
        ShowFrame();
        var events = s.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > 0f) break;
            Fire(e);
            if (!ReferenceEquals(state, s)) return;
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

    /// <summary>Fires the events in (before, after]; a looping clip wraps, firing its start again. Whether any fired.</summary>
    private bool FireBetween(AnimatorController.State s, float before, float after)
    {
        var clip = s.Clip;
        var events = clip.Events;
        // Most clips have none: the loader's list is asked directly, not through the interface.
        if ((events is List<AnimatorController.AnimationEvent> list ? list.Count : events.Count) == 0 || after <= before) return false;
        var fired = false;
        if (!clip.Loop || clip.Length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > before && events[i].Time <= after)
                {
                    Fire(events[i]);
                    fired = true;
                    if (!ReferenceEquals(state, s)) return true;
                }
            return fired;
        }
        float len = clip.Length;
        float cycleStart = MathF.Floor(before / len) * len;
        // Bounded, so a long stall does not replay a clip hundreds of times.
        for (int guard = 0; cycleStart < after && guard < 8; guard++, cycleStart += len)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = cycleStart + events[i].Time;
                if (at > before && at <= after)
                {
                    Fire(events[i]);
                    fired = true;
                    if (!ReferenceEquals(state, s)) return true;
                }
            }
        }
        return fired;
    }

    private void Fire(AnimatorController.AnimationEvent e)
    {
        if (!eventCalls.TryGetValue(e, out var calls) || AnyDestroyed(calls))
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

    private static bool AnyDestroyed(List<OperationCall.Resolved> calls)
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Behaviour.IsDestroyed) return true;
        return false;
    }

    private void Error(AnimatorController.AnimationEvent e, string problem)
    {
        if (warned.Add("event:" + e.Operation + ":" + e.Line))
            SceneObject.Engine?.Log.Error($"{controller!.File}:{e.Line}: animation event \"{e.Operation}\" on \"{SceneObject.Path}\": {problem}");
    }

    /// <summary>Checks the events and keeps their calls now, if that has not been done (a pooled copy made ahead).</summary>
    internal void MeetObject()
    {
        if (controller != null && !eventsChecked) CheckEvents();
    }

    /// <summary>The first time the controller meets its object: every event must find a behaviour that takes it, and its calls are kept.</summary>
    private void CheckEvents()
    {
        eventsChecked = true;
        // Indexed: a foreach over these read-only views would box an enumerator each.
        var states = controller!.StateList;
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            var events = s.Clip.Events;
            for (int j = 0; j < events.Count; j++)
            {
                var e = events[j];
                var calls = OperationCall.Resolve(SceneObject, e.Operation, e.Argument, out var problem);
                if (calls.Count == 0) Error(e, $"{problem} (state \"{s.Name}\")");
                // Kept for the event's first firing, which then finds its calls made already.
                else eventCalls[e] = calls;
            }
        }
    }

    // The renderer the frames go to, found once: components are only ever added after the
    // others, so the first sprite renderer stays the first until it is destroyed.
    private SpriteRenderer? frameRenderer;
    private AnimatorController.Clip? shownClip;
    private int shownStep;
    private Sprite? shownSprite;

    private void ShowFrame()
    {
        if (state is not { } s) return;
        var clip = s.Clip;
        // The frame changes a few times a second: the sprite of the last step is kept until the
        // clip or the step changes.
        var step = clip.StepAt(StateTime);
        if (!ReferenceEquals(clip, shownClip) || step != shownStep)
        {
            var index = clip.FrameOfStep(step);
            shownSprite = index >= 0 ? clip.Frames[index] : null;
            shownClip = clip;
            shownStep = step;
        }
        var sprite = shownSprite;
        if (sprite == null) return;
        var r = frameRenderer;
        if (r == null || r.IsDestroyed || r.SceneObject != SceneObject) r = frameRenderer = GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = sprite;
        else if (GetComponent<Image>() is { } i) i.Sprite = sprite;
    }

    /// <summary>Back to a template's state, for a pooled effect used again: parameters, state, shown frame, warnings.</summary>
    internal void ResetFrom(Animator prototype)
    {
        Controller = prototype.Controller;
        Speed = prototype.Speed;
        UnscaledTime = prototype.UnscaledTime;
        ResetParameters();
        Rebind();
        StateTime = 0f;
        shownClip = null;
        shownStep = 0;
        shownSprite = null;
        warned.Clear();
        warnedIds.Clear();
    }

    protected internal override void OnEnable()
    {
        Rebind();
        Engine.System<AnimationSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        Wake();
        Engine.GetSystem<AnimationSystem>()?.Remove(this);
    }
}

/// <summary>A parameter of an animator resolved by name once (see <see cref="Animator.Parameter"/>).</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorController? Controller, int Index);
