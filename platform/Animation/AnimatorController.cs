namespace Tessarim.Animation;

public enum AnimatorParameterType { Trigger, Int, Bool, Float }

public enum Compare { Equals, NotEqual, Greater, Less }

/// <summary>A state machine built in code: parameters, states with clips, and transitions between them.</summary>
public sealed class AnimatorController
{
    internal readonly Dictionary<string, (AnimatorParameterType Type, float Default)> Parameters = new();
    readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>Where the animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public AnimatorController AddFloat(string name, float value = 0) => AddParameter(name, AnimatorParameterType.Float, value);

    AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        Parameters[name] = (type, value);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"The state \"{name}\" exists already.", nameof(name));
        var s = new AnimatorState(name, clip);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.Name == name);

    /// <summary>A transition taken from whatever state is playing, checked before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to, fromAnyState: true);
        AnyStateTransitions.Add(t);
        return t;
    }
}

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }

    public string Name { get; }
    /// <summary>A state without a clip just holds, counting a one-second length.</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    internal readonly List<AnimatorTransition> Transitions = new();
    internal float Length => Clip?.Length ?? 1f;

    /// <summary>Transitions are checked in the order they were added.</summary>
    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to, fromAnyState: false);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Taken at once when every condition holds and, with an exit time, once the state's normalised time reaches it.
/// A transition without conditions needs an exit time. The triggers it tests are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState to, bool fromAnyState) { Destination = to; FromAnyState = fromAnyState; }

    public AnimatorState Destination { get; }
    internal bool FromAnyState { get; }
    internal readonly List<(string Name, AnimatorParameterType Type, Compare Test, float Value)> Conditions = new();
    /// <summary>Normalised time of the source state; below 1 on a looping state it is met once in every loop.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Any-state transitions only: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string name) => Add(name, AnimatorParameterType.Trigger, Compare.Equals, 1);
    public AnimatorTransition WhenInt(string name, Compare test, int value) => Add(name, AnimatorParameterType.Int, test, value);
    public AnimatorTransition WhenBool(string name, bool value) => Add(name, AnimatorParameterType.Bool, Compare.Equals, value ? 1 : 0);
    public AnimatorTransition WhenFloat(string name, Compare test, float value) => Add(name, AnimatorParameterType.Float, test, value);
    public AnimatorTransition AfterExitTime(float normalizedTime) { ExitTime = normalizedTime; return this; }

    AnimatorTransition Add(string name, AnimatorParameterType type, Compare test, float value)
    {
        Conditions.Add((name, type, test, value));
        return this;
    }
}
