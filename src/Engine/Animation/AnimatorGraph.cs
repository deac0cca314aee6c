namespace Rivoreva.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it sets back to false.</summary>
    Trigger,
}

/// <summary>A named controller parameter and its starting value.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float Float;
    public int Int;
    public bool Bool;
}

/// <summary>A clip of a blend state and the parameter value at which it has full weight.</summary>
[Serializable]
public sealed class BlendMotion
{
    public string Clip = "";
    public float Threshold;
}

/// <summary>
/// A state of the controller: a clip played at a speed (times an optional float parameter),
/// looping or holding its last frame, with events at normalized times. With
/// <see cref="BlendParameter"/> and <see cref="Blend"/>, the state mixes several clips by that
/// parameter instead (a walk-run blend by speed, say).
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public string Clip = "";
    public float Speed = 1f;
    public string SpeedParameter = "";
    public bool Loop;
    public AnimationEvent[] Events = Array.Empty<AnimationEvent>();
    public string BlendParameter = "";
    public BlendMotion[] Blend = Array.Empty<BlendMotion>();
}

public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,

    /// <summary>Bool is clear.</summary>
    IfNot,

    Greater,
    Less,
    Equals,
    NotEqual,

    /// <summary>Same as <see cref="If"/>; reads better on triggers.</summary>
    Trigger,
}

[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode;
    public float Threshold;
}

/// <summary>
/// A way from one state (or from any state: "Any" or "") to another when all conditions hold
/// and, with <see cref="HasExitTime"/>, once the source state has played to
/// <see cref="ExitTime"/> (normalized; below 1 on a looping state it is checked every loop).
/// <see cref="Duration"/> is the cross-fade in seconds; <see cref="Offset"/> the normalized
/// time the destination starts at.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string From = "";
    public string To = "";
    public AnimatorCondition[] Conditions = Array.Empty<AnimatorCondition>();
    public bool HasExitTime;
    public float ExitTime = 1f;
    public float Duration = 0.1f;
    public float Offset;

    /// <summary>For transitions from any state: also when the destination is already playing.</summary>
    public bool CanTransitionToSelf;
}

/// <summary>
/// A controller description as designers write it: parameters, states, transitions and the
/// clips the states name (clips not listed here are looked up as shared clip assets).
/// The first state, or <see cref="DefaultState"/>, plays at start.
/// </summary>
[Serializable]
public sealed class AnimatorGraph
{
    public string DefaultState = "";
    public AnimatorParameter[] Parameters = Array.Empty<AnimatorParameter>();
    public AnimatorState[] States = Array.Empty<AnimatorState>();
    public AnimatorTransition[] Transitions = Array.Empty<AnimatorTransition>();
    public AnimationClip[] Clips = Array.Empty<AnimationClip>();

    public AnimatorGraph AddParameter(string name, AnimatorParameterType type)
    {
        Parameters = Append(Parameters, new AnimatorParameter { Name = name, Type = type });
        return this;
    }

    public AnimatorGraph AddState(AnimatorState state)
    {
        States = Append(States, state);
        return this;
    }

    public AnimatorGraph AddState(string name, string clip, bool loop = false, float speed = 1f)
        => AddState(new AnimatorState { Name = name, Clip = clip, Loop = loop, Speed = speed });

    public AnimatorGraph AddTransition(AnimatorTransition transition)
    {
        Transitions = Append(Transitions, transition);
        return this;
    }

    public AnimatorGraph AddClip(AnimationClip clip)
    {
        Clips = Append(Clips, clip);
        return this;
    }

    private static T[] Append<T>(T[]? array, T item)
    {
        var list = new List<T>(array ?? Array.Empty<T>()) { item };
        return list.ToArray();
    }
}

/// <summary>A controller shared by name: many animators (every door, every enemy) can use one description.</summary>
public sealed class AnimatorController : Asset
{
    public AnimatorGraph Graph { get; }

    public AnimatorController(AnimatorGraph graph)
    {
        Graph = graph ?? throw new ArgumentNullException(nameof(graph));
    }

    public static AnimatorController Register(string name, AnimatorGraph graph)
    {
        var c = new AnimatorController(graph);
        Assets.Register(name, c);
        return c;
    }
}
