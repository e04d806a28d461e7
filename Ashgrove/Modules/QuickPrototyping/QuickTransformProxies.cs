namespace Ashgrove.QuickAccess;

// Each proxy keeps only its target: every get reads the live value and every set writes the whole
// value back with one component replaced, so two proxies over one target never disagree.

/// <summary>One axis of a transform's world position as a plain float.</summary>
public sealed class QuickTransformPosition
{
    private readonly Transform m_Transform;

    public QuickTransformPosition(Transform transform) => m_Transform = transform;

    public float x { get => m_Transform.Position.x; set => m_Transform.Position = m_Transform.Position.SetX(value); }

    public float y { get => m_Transform.Position.y; set => m_Transform.Position = m_Transform.Position.SetY(value); }

    public float z { get => m_Transform.Position.z; set => m_Transform.Position = m_Transform.Position.SetZ(value); }
}

/// <summary>One axis of a transform's local position as a plain float.</summary>
public sealed class QuickTransformLocalPosition
{
    private readonly Transform m_Transform;

    public QuickTransformLocalPosition(Transform transform) => m_Transform = transform;

    public float x { get => m_Transform.LocalPosition.x; set => m_Transform.LocalPosition = m_Transform.LocalPosition.SetX(value); }

    public float y { get => m_Transform.LocalPosition.y; set => m_Transform.LocalPosition = m_Transform.LocalPosition.SetY(value); }

    public float z { get => m_Transform.LocalPosition.z; set => m_Transform.LocalPosition = m_Transform.LocalPosition.SetZ(value); }
}

/// <summary>One axis of a transform's local scale as a plain float.</summary>
public sealed class QuickTransformLocalScale
{
    private readonly Transform m_Transform;

    public QuickTransformLocalScale(Transform transform) => m_Transform = transform;

    public float x { get => m_Transform.LocalScale.x; set => m_Transform.LocalScale = m_Transform.LocalScale.SetX(value); }

    public float y { get => m_Transform.LocalScale.y; set => m_Transform.LocalScale = m_Transform.LocalScale.SetY(value); }

    public float z { get => m_Transform.LocalScale.z; set => m_Transform.LocalScale = m_Transform.LocalScale.SetZ(value); }
}

/// <summary>
/// One Euler angle (degrees, read back in [0, 360)) of a transform's world rotation. Reading goes
/// through the rotation, so some orientations read back as an equivalent triple.
/// </summary>
public sealed class QuickTransformRotation
{
    private readonly Transform m_Transform;

    public QuickTransformRotation(Transform transform) => m_Transform = transform;

    public float x { get => m_Transform.EulerAngles.x; set => m_Transform.EulerAngles = m_Transform.EulerAngles.SetX(value); }

    public float y { get => m_Transform.EulerAngles.y; set => m_Transform.EulerAngles = m_Transform.EulerAngles.SetY(value); }

    public float z { get => m_Transform.EulerAngles.z; set => m_Transform.EulerAngles = m_Transform.EulerAngles.SetZ(value); }
}

/// <summary>One Euler angle (degrees, read back in [0, 360)) of a transform's local rotation.</summary>
public sealed class QuickTransformLocalRotation
{
    private readonly Transform m_Transform;

    public QuickTransformLocalRotation(Transform transform) => m_Transform = transform;

    public float x { get => m_Transform.LocalEulerAngles.x; set => m_Transform.LocalEulerAngles = m_Transform.LocalEulerAngles.SetX(value); }

    public float y { get => m_Transform.LocalEulerAngles.y; set => m_Transform.LocalEulerAngles = m_Transform.LocalEulerAngles.SetY(value); }

    public float z { get => m_Transform.LocalEulerAngles.z; set => m_Transform.LocalEulerAngles = m_Transform.LocalEulerAngles.SetZ(value); }
}

/// <summary>One axis of a rect transform's anchored position as a plain float.</summary>
public sealed class QuickTransformAnchoredPosition
{
    private readonly RectTransform m_Transform;

    public QuickTransformAnchoredPosition(RectTransform transform) => m_Transform = transform;

    public float x { get => m_Transform.AnchoredPosition.x; set => m_Transform.AnchoredPosition = m_Transform.AnchoredPosition.SetX(value); }

    public float y { get => m_Transform.AnchoredPosition.y; set => m_Transform.AnchoredPosition = m_Transform.AnchoredPosition.SetY(value); }
}
