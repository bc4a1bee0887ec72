namespace Tinderblade.Platform;

public enum AnimatorParameterType { Bool, Float, Int, Trigger }

public enum ConditionMode { True, False, Greater, Less, Equals, NotEquals }

/// <summary>
/// A state machine of sprite clips, shared by every animator that plays it. Loaded from
/// content/animations/NAME.yaml by <see cref="AnimatorControllerLoader"/>.
/// </summary>
public sealed class AnimatorController
{
    public sealed record Parameter(string Name, AnimatorParameterType Type, float Default);

    public sealed record Condition(string Parameter, ConditionMode Mode, float Threshold)
    {
        public override string ToString() => Mode switch
        {
            ConditionMode.True => Parameter,
            ConditionMode.False => "!" + Parameter,
            ConditionMode.Greater => $"{Parameter} > {Threshold}",
            ConditionMode.Less => $"{Parameter} < {Threshold}",
            ConditionMode.Equals => $"{Parameter} == {Threshold}",
            _ => $"{Parameter} != {Threshold}",
        };
    }

    /// <summary>A named operation called on the object's behaviours when the clip reaches <see cref="Time"/> seconds.</summary>
    public sealed record AnimationEvent(float Time, string Operation, object? Argument, int Line);

    public sealed record Clip(IReadOnlyList<Sprite> Frames, float FrameRate, bool Loop, float Length, IReadOnlyList<AnimationEvent> Events)
    {
        /// <summary>The frame shown at a time into the clip: looping wraps, otherwise the last frame holds.</summary>
        public int FrameIndexAt(float time) => FrameOfStep(StepAt(time));

        /// <summary>How many frame lengths into the clip a time is: the frame shown before wrapping or holding.</summary>
        internal int StepAt(float time) => StepAt(time, FrameRate);

        internal static int StepAt(float time, float frameRate) => (int)MathF.Floor(time * frameRate + 1e-4f);

        /// <summary>The frame shown <paramref name="step"/> frame lengths into the clip.</summary>
        internal int FrameOfStep(int step)
        {
            var count = Frames.Count;
            if (count == 0) return -1;
            if (Loop) return step >= 0 ? step % count : ((step % count) + count) % count;
            return Math.Clamp(step, 0, count - 1);
        }
    }

    public sealed record State(string Name, Clip Clip, float Speed, IReadOnlyList<string> Show, IReadOnlyList<string> Hide);

    /// <summary>From a state, or from any state when <see cref="From"/> is null.</summary>
    public sealed record Transition(string? From, string To, IReadOnlyList<Condition> Conditions, float? ExitTime, bool ToSelf, int Line);

    public AnimatorController(string name, string file, IEnumerable<Parameter> parameters, IEnumerable<State> states, IEnumerable<Transition> transitions, string defaultState)
    {
        Name = name;
        File = file;
        Parameters = parameters.ToDictionary(p => p.Name, StringComparer.Ordinal);
        States = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var all = transitions.ToList();
        AnyStateTransitions = all.Where(t => t.From == null).ToList();
        TransitionsFrom = all.Where(t => t.From != null).GroupBy(t => t.From!)
            .ToDictionary(g => g.Key, g => (IReadOnlyList<Transition>)g.ToList(), StringComparer.Ordinal);
        DefaultState = defaultState;

        // Resolved once here, so an animator's frame compares no names: parameters become
        // indices into the animator's value array, transitions point at their target state.
        ParameterList = Parameters.Values.ToArray();
        for (int i = 0; i < ParameterList.Length; i++)
        {
            var p = ParameterList[i];
            int hash = Animator.StringToHash(p.Name);
            if (!byHash.TryAdd(hash, i))
                throw new ArgumentException($"{this}: parameters \"{ParameterList[byHash[hash]].Name}\" and \"{p.Name}\" have the same id; rename one");
            byName[p.Name] = i;
        }
        StateList = States.Values.ToArray();
        for (int i = 0; i < StateList.Length; i++) stateIndex[StateList[i].Name] = i;
        DefaultStateIndex = stateIndex[defaultState];
        ResolvedAny = AnyStateTransitions.Select(Resolve).ToArray();
        ResolvedFrom = new ResolvedTransition[StateList.Length][];
        for (int i = 0; i < StateList.Length; i++) ResolvedFrom[i] = From(StateList[i].Name).Select(Resolve).ToArray();
    }

    private readonly Dictionary<int, int> byHash = new();
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);

    /// <summary>The parameters in index order: an animator keeps one value per entry.</summary>
    internal AnimatorController.Parameter[] ParameterList { get; }

    internal State[] StateList { get; }

    internal int DefaultStateIndex { get; }

    internal ResolvedTransition[] ResolvedAny { get; }

    /// <summary>Per state index, the transitions out of it.</summary>
    internal ResolvedTransition[][] ResolvedFrom { get; }

    /// <summary>The index of a parameter by name, or -1.</summary>
    public int ParameterIndex(string name) => byName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The index of a parameter by its id (<see cref="Animator.StringToHash"/>), or -1.</summary>
    public int ParameterIndexOfId(int id) => byHash.TryGetValue(id, out var i) ? i : -1;

    internal int StateIndex(string name) => stateIndex.TryGetValue(name, out var i) ? i : -1;

    private ResolvedTransition Resolve(Transition t)
    {
        var conditions = new ResolvedCondition[t.Conditions.Count];
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = t.Conditions[i];
            int index = byName[c.Parameter];
            conditions[i] = new ResolvedCondition(index, c.Mode, c.Threshold, ParameterList[index].Type == AnimatorParameterType.Trigger);
        }
        int to = stateIndex[t.To];
        int from = t.From == null ? -1 : stateIndex[t.From];
        return new ResolvedTransition(t, from, to, conditions);
    }

    internal readonly record struct ResolvedCondition(int Parameter, ConditionMode Mode, float Threshold, bool IsTrigger);

    internal sealed record ResolvedTransition(Transition Source, int From, int To, ResolvedCondition[] Conditions);

    public string Name { get; }

    /// <summary>The content file, for messages.</summary>
    public string File { get; }

    public IReadOnlyDictionary<string, Parameter> Parameters { get; }

    public IReadOnlyDictionary<string, State> States { get; }

    public string DefaultState { get; }

    public IReadOnlyList<Transition> AnyStateTransitions { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<Transition>> TransitionsFrom { get; }

    public IReadOnlyList<Transition> From(string state) =>
        TransitionsFrom.TryGetValue(state, out var list) ? list : Array.Empty<Transition>();

    public override string ToString() => $"animation controller \"{Name}\"";
}
