namespace Quindle.Engine.Animation;

/// <summary>
/// A read-only state machine shared by every animator that uses it: named states, int
/// parameters and triggers, and instant transitions. Made once in code with
/// <see cref="AnimatorControllerBuilder"/>; each animator keeps its own runtime state.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> stateIndex;
    private readonly Dictionary<string, int> parameterIndex;

    internal AnimatorController(
        string name,
        AnimatorState[] states,
        int defaultState,
        string[] parameterNames,
        AnimatorParameterKind[] parameterKinds,
        int[] parameterDefaults,
        AnimatorTransition[] anyStateTransitions)
    {
        this.name = name;
        States = states;
        DefaultStateIndex = defaultState;
        ParameterNames = parameterNames;
        ParameterKinds = parameterKinds;
        ParameterDefaults = parameterDefaults;
        AnyStateTransitions = anyStateTransitions;
        stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < states.Length; i++)
        {
            stateIndex.Add(states[i].name, i);
        }

        parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < parameterNames.Length; i++)
        {
            parameterIndex.Add(parameterNames[i], i);
        }
    }

    public string name { get; }

    public IReadOnlyList<AnimatorState> states => States;

    public AnimatorState defaultState => States[DefaultStateIndex];

    public IReadOnlyList<string> parameters => ParameterNames;

    internal AnimatorState[] States { get; }

    internal int DefaultStateIndex { get; }

    internal string[] ParameterNames { get; }

    internal AnimatorParameterKind[] ParameterKinds { get; }

    internal int[] ParameterDefaults { get; }

    /// <summary>Checked before the current state's own transitions, in the order they were added.</summary>
    internal AnimatorTransition[] AnyStateTransitions { get; }

    public bool HasState(string stateName) => stateIndex.ContainsKey(stateName);

    public AnimatorState? FindState(string stateName) => stateIndex.TryGetValue(stateName, out var i) ? States[i] : null;

    /// <summary>The kind of a parameter, or null when the controller has none of that name.</summary>
    public AnimatorParameterKind? GetParameterKind(string parameterName) =>
        parameterIndex.TryGetValue(parameterName, out var i) ? ParameterKinds[i] : null;

    internal int StateIndexOf(string stateName) => stateIndex.TryGetValue(stateName, out var i) ? i : -1;

    internal int ParameterIndexOf(string parameterName) => parameterIndex.TryGetValue(parameterName, out var i) ? i : -1;

    public override string ToString() => $"AnimatorController({name})";
}
