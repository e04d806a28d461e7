namespace Ashgrove.QuickAccess;

// Each proxy keeps only its target: every get reads the live value and every set writes the whole
// value back with one component replaced, so two proxies over one target never disagree.

/// <summary>The x, y and z of a three-component value read and written whole through <see cref="Value"/>.</summary>
public abstract class QuickVector3Proxy
{
    protected abstract Vector3 Value { get; set; }

    public float x { get => Value.x; set => Value = Value.SetX(value); }

    public float y { get => Value.y; set => Value = Value.SetY(value); }

    public float z { get => Value.z; set => Value = Value.SetZ(value); }
}

/// <summary>One axis of a transform's world position as a plain float.</summary>
public sealed class QuickTransformPosition : QuickVector3Proxy
{
    private readonly Transform m_Transform;

    public QuickTransformPosition(Transform transform) => m_Transform = transform;

    protected override Vector3 Value { get => m_Transform.Position; set => m_Transform.Position = value; }
}

/// <summary>One axis of a transform's local position as a plain float.</summary>
public sealed class QuickTransformLocalPosition : QuickVector3Proxy
{
    private readonly Transform m_Transform;

    public QuickTransformLocalPosition(Transform transform) => m_Transform = transform;

    protected override Vector3 Value { get => m_Transform.LocalPosition; set => m_Transform.LocalPosition = value; }
}

/// <summary>One axis of a transform's local scale as a plain float.</summary>
public sealed class QuickTransformLocalScale : QuickVector3Proxy
{
    private readonly Transform m_Transform;

    public QuickTransformLocalScale(Transform transform) => m_Transform = transform;

    protected override Vector3 Value { get => m_Transform.LocalScale; set => m_Transform.LocalScale = value; }
}

/// <summary>
/// One Euler angle (degrees, read back in [0, 360)) of a transform's world rotation. Reading goes
/// through the rotation, so some orientations read back as an equivalent triple.
/// </summary>
public sealed class QuickTransformRotation : QuickVector3Proxy
{
    private readonly Transform m_Transform;

    public QuickTransformRotation(Transform transform) => m_Transform = transform;

    protected override Vector3 Value { get => m_Transform.EulerAngles; set => m_Transform.EulerAngles = value; }
}

/// <summary>One Euler angle (degrees, read back in [0, 360)) of a transform's local rotation.</summary>
public sealed class QuickTransformLocalRotation : QuickVector3Proxy
{
    private readonly Transform m_Transform;

    public QuickTransformLocalRotation(Transform transform) => m_Transform = transform;

    protected override Vector3 Value { get => m_Transform.LocalEulerAngles; set => m_Transform.LocalEulerAngles = value; }
}

/// <summary>One axis of a rect transform's anchored position as a plain float.</summary>
public sealed class QuickTransformAnchoredPosition
{
    private readonly RectTransform m_Transform;

    public QuickTransformAnchoredPosition(RectTransform transform) => m_Transform = transform;

    public float x { get => m_Transform.AnchoredPosition.x; set => m_Transform.AnchoredPosition = m_Transform.AnchoredPosition.SetX(value); }

    public float y { get => m_Transform.AnchoredPosition.y; set => m_Transform.AnchoredPosition = m_Transform.AnchoredPosition.SetY(value); }
}
