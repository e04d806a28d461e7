/// <summary>Keyframed-curve and animation-controller utilities.</summary>
public static partial class AnimationExtensions
{
    /// <summary>Time of the curve's last key; a curve without keys is an error.</summary>
    public static float GetDuration(this FloatCurve curve)
    {
        if (curve.Length == 0) throw new InvalidOperationException("The curve has no keys.");
        return curve[curve.Length - 1].Time;
    }

    /// <summary>
    /// A new curve mirrored in time over 0 … last key time: each key moves to D − t with its value,
    /// its tangents swapped and negated and its weights swapped. Nothing else is carried over.
    /// </summary>
    public static FloatCurve Reverse(this FloatCurve curve)
    {
        float d = curve.GetDuration();
        var reversed = new FloatCurve();
        foreach (var key in curve.Keys)
        {
            reversed.AddKey(new CurveKey
            {
                Time = d - key.Time,
                Value = key.Value,
                InTangent = -key.OutTangent,
                OutTangent = -key.InTangent,
                InWeight = key.OutWeight,
                OutWeight = key.InWeight,
            });
        }
        return reversed;
    }
}

public static partial class AnimationExtensions
{
    /// <summary>Returns every parameter of the controller to its default (a trigger is set when its default is on and reset otherwise).</summary>
    public static void Reset(this Animator animator) => animator.ResetParameters();

    /// <summary>Returns every parameter of the given kind to its default, in index order.</summary>
    public static void Reset(this Animator animator, AnimatorParameterType kind)
    {
        for (int i = 0; i < animator.ParameterCount; i++)
        {
            var parameter = animator.GetParameter(i);
            if (parameter.Type == kind) animator.ResetParameter(parameter.Name);
        }
    }

    /// <summary>The first state behaviour whose exact type is T (a subtype does not count); none is an error.</summary>
    public static T GetBehaviour<T>(this Animator animator) where T : AnimatorStateBehaviour
    {
        foreach (var behaviour in animator.StateBehaviours)
            if (behaviour.GetType() == typeof(T)) return (T)behaviour;
        throw new InvalidOperationException($"The animator \"{animator.Name}\" has no state behaviour of type {typeof(T).Name}.");
    }
}
