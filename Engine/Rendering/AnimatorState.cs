namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A condition on a parameter that lets a transition fire.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A switch from one state (or from any state) to another when all conditions hold (and, with an exit time, once the clip got that far).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination) { Destination = destination; }

    public AnimatorState Destination { get; }

    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>When set, the transition waits until the source state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>A named state playing one clip.</summary>
/// <summary>A parameter of an animator: its name, kind and default (bools and triggers as 0 or 1).</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue)
{
    public float DefaultFloat => DefaultValue;
    public int DefaultInt => (int)DefaultValue;
    public bool DefaultBool => DefaultValue != 0f;
}

/// <summary>Code attached to an animator state, told when the state is entered and left.</summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }

    public string Name { get; }

    private AnimationClip? m_Clip;
    private float m_Speed = 1f;

    public AnimationClip? Clip
    {
        get => m_Clip;
        set
        {
            m_Clip = value;
            AnimationClip.s_Edits++;
        }
    }

    public float Speed
    {
        get => m_Speed;
        set
        {
            m_Speed = value;
            AnimationClip.s_Edits++;
        }
    }

    public List<AnimatorTransition> Transitions { get; } = new();

    public List<AnimatorStateBehaviour> Behaviours { get; } = new();

    public T AddBehaviour<T>() where T : AnimatorStateBehaviour, new()
    {
        var behaviour = new T();
        Behaviours.Add(behaviour);
        return behaviour;
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
