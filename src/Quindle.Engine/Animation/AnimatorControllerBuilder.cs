/*
 * Collects states, parameters and transitions by name, then resolves those names to array
 * positions so that the finished controller can work with indices. The Add methods reject bad
 * arguments and duplicate names at once, while references between parts stay unresolved strings
 * until Build. Build fixes the state and parameter arrays first, because transitions are resolved
 * against them, and attaches each state's own transitions last. Order of adding matters: it sets
 * the indices and the order in which transitions are stored.
 */
namespace Quindle.Engine.Animation;

/// <summary>
/// Builds an <see cref="AnimatorController"/>. States and parameters may be referred to by
/// transitions before they are added; everything is checked by <see cref="Build"/>.
/// The default state is the first one added unless <see cref="SetDefaultState"/> says otherwise.
/// </summary>
public sealed class AnimatorControllerBuilder
{
    private readonly string name;
    /// <summary>
    /// A state's position in this list becomes its index in the built controller, so entries must
    /// stay in the order they were added.
    /// </summary>
    private readonly List<(string Name, AnimationClip Clip, float Speed)> states = [];
    private readonly List<(string Name, AnimatorParameterKind Kind, int Default)> parameters = [];
    /// <summary>
    /// Holds the same builder objects that callers receive, so conditions or exit times set on them
    /// up to the call to Build are still picked up.
    /// </summary>
    private readonly List<AnimatorTransitionBuilder> transitions = [];
    private string? defaultState;

    public AnimatorControllerBuilder(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    /// <param name="speed">Multiplies the animator's speed while in this state.</param>
    public AnimatorControllerBuilder AddState(string stateName, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        ArgumentNullException.ThrowIfNull(clip);
        // Rejects NaN and both infinities; zero and negative speeds pass.
        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed must be finite.");
        }

        // The comparison is ordinal, matching the controller's name dictionary, whose Add would
        // throw on a duplicate key. Names differing only in case are separate states.
        foreach (var s in states)
        {
            if (s.Name == stateName)
            {
                throw new ArgumentException($"Controller '{name}' already has a state '{stateName}'.", nameof(stateName));
            }
        }

        states.Add((stateName, clip, speed));
        return this;
    }

    public AnimatorControllerBuilder SetDefaultState(string stateName)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        // Only the name is stored, so the state may be added later; a second call replaces the
        // first.
        defaultState = stateName;
        return this;
    }

    public AnimatorControllerBuilder AddInteger(string parameterName, int defaultValue = 0) =>
        AddParameter(parameterName, AnimatorParameterKind.Int, defaultValue);

    public AnimatorControllerBuilder AddTrigger(string parameterName) =>
        AddParameter(parameterName, AnimatorParameterKind.Trigger, 0);

    /// <summary>A transition from one state to another; configure it on the returned builder.</summary>
    public AnimatorTransitionBuilder AddTransition(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        ArgumentException.ThrowIfNullOrEmpty(to);
        var t = new AnimatorTransitionBuilder(from, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition from whichever state is playing; these are checked before the state's own.</summary>
    public AnimatorTransitionBuilder AddAnyStateTransition(string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        // The null source marks a transition from any state; Build turns it into index -1.
        var t = new AnimatorTransitionBuilder(null, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>Checks the description and makes the controller.</summary>
    /// <exception cref="InvalidOperationException">A state, parameter or transition is wrong; the message says which.</exception>
    public AnimatorController Build()
    {
        if (states.Count == 0)
        {
            throw new InvalidOperationException($"Controller '{name}' has no states.");
        }

        var stateArray = new AnimatorState[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            stateArray[i] = new AnimatorState(i, states[i].Name, states[i].Clip, states[i].Speed);
        }

        // An unset default means index 0, which exists because the empty case was rejected above.
        // With states Idle and Run, SetDefaultState("Run") gives 1.
        var defaultIndex = defaultState is null ? 0 : StateIndex(defaultState, "default state");
        var names = new string[parameters.Count];
        var kinds = new AnimatorParameterKind[parameters.Count];
        var defaults = new int[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            (names[i], kinds[i], defaults[i]) = parameters[i];
        }

        var any = new List<AnimatorTransition>();
        // Slots stay null until a state gets its first outgoing transition.
        var own = new List<AnimatorTransition>[states.Count];
        foreach (var t in transitions)
        {
            var label = t.From is null ? $"transition from any state to '{t.To}'" : $"transition '{t.From}' -> '{t.To}'";
            var from = t.From is null ? -1 : StateIndex(t.From, label);
            var to = StateIndex(t.To, label);
            // The exit time is tested for null, so an explicit exit time of 0 is enough. With
            // neither part, CanFire would find nothing to hold the transition back.
            if (t.Conditions.Count == 0 && t.ExitTime is null)
            {
                throw new InvalidOperationException($"Controller '{name}': {label} has neither a condition nor an exit time.");
            }

            var conditions = new AnimatorCondition[t.Conditions.Count];
            for (var i = 0; i < conditions.Length; i++)
            {
                var (mode, parameter, threshold) = t.Conditions[i];
                // The position found here also indexes names, kinds and defaults, since all three
                // were filled in the order of this list.
                var p = parameters.FindIndex(x => x.Name == parameter);
                if (p < 0)
                {
                    throw new InvalidOperationException($"Controller '{name}': {label} tests an unknown parameter '{parameter}'.");
                }

                // Every mode except Trigger needs an int parameter, so WhenEquals on a name added
                // with AddTrigger is refused here.
                var wanted = mode == AnimatorConditionMode.Trigger ? AnimatorParameterKind.Trigger : AnimatorParameterKind.Int;
                if (kinds[p] != wanted)
                {
                    throw new InvalidOperationException(
                        $"Controller '{name}': {label} tests '{parameter}' as {(wanted == AnimatorParameterKind.Trigger ? "a trigger" : "an int")}, but it is {(kinds[p] == AnimatorParameterKind.Trigger ? "a trigger" : "an int")}.");
                }

                conditions[i] = new AnimatorCondition(mode, p, threshold);
            }

            // CanFire consults the self-transition flag only when the source is -1, so a state's
            // own transition back to itself may fire without AllowTransitionToSelf.
            var resolved = new AnimatorTransition(from, to, conditions, t.ExitTime, t.CanTransitionToSelf);
            if (from < 0)
            {
                any.Add(resolved);
            }
            else
            {
                (own[from] ??= []).Add(resolved);
            }
        }

        // Replaces each state's transitions with an array in the order of adding; a state without
        // any gets an empty array, not null.
        for (var i = 0; i < stateArray.Length; i++)
        {
            stateArray[i].Transitions = own[i] is { } list ? [.. list] : [];
        }

        return new AnimatorController(name, stateArray, defaultIndex, names, kinds, defaults, [.. any]);
    }

    /// <summary>
    /// Ints and triggers share one list and one set of names, so an int and a trigger cannot have
    /// the same name.
    /// </summary>
    private AnimatorControllerBuilder AddParameter(string parameterName, AnimatorParameterKind kind, int defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        foreach (var p in parameters)
        {
            if (p.Name == parameterName)
            {
                throw new ArgumentException($"Controller '{name}' already has a parameter '{parameterName}'.", nameof(parameterName));
            }
        }

        parameters.Add((parameterName, kind, defaultValue));
        return this;
    }

    /// <summary>
    /// Finds the position by an ordinal search. The usedBy text goes into the exception, so the
    /// caller can tell which transition or default refers to the missing state.
    /// </summary>
    private int StateIndex(string stateName, string usedBy)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Name == stateName)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"Controller '{name}': {usedBy} names an unknown state '{stateName}'.");
    }
}
