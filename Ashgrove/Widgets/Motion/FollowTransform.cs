/*
 * Moves objects and fits cameras through five independent behaviours. FollowTransform and
 * SmoothFollow chase a target, the first by damping in a chosen engine pass or a manual step, the
 * second at a fixed speed every frame. HorizontalFOVLock sets up its camera on creation and again
 * whenever Refresh runs. MoveForward and MoveLateral do nothing until StartMove, and then advance
 * only when their owner calls ManualUpdate. In MoveLateral, drags and animations change a stored
 * target that the manual step writes to the transform.
 */
using Ashgrove.Core.Commons;

namespace Ashgrove.Widgets;

/// <summary>
/// Makes its object follow a target with a per-axis mask, position and rotation offsets (in the
/// target's frame), an axis divider and critically damped smoothing, in the pass its
/// <see cref="UpdateType"/> names (or only through <see cref="ManualUpdate"/>).
/// </summary>
public class FollowTransform : Behaviour
{
    [Authored] private Transform? m_Target;
    [Authored] private UpdateType m_UpdateType = UpdateType.Late;
    /// <summary>
    /// Indexed x, y, z. The setters and GetTargetPosition read or write indices 0 to 2 without a
    /// length check, so an authored array needs at least three entries.
    /// </summary>
    [Authored] private bool[] m_FollowXYZ = { true, true, true };
    [Authored] private float m_SmoothPosition;
    [Authored] private float m_SmoothRotation;
    [Authored] private Vector3 m_OffsetPosition;
    [Authored] private Vector3 m_OffsetRotation;
    [Authored] private Vector3 m_OffsetDivider = Vector3.One;
    /// <summary>
    /// The target's position when SetTarget last ran. Axes that are not followed hold this value,
    /// not the object's own position.
    /// </summary>
    private Vector3 m_ReferencePosition;
    /// <summary>
    /// Carried from step to step by the damping. SetTarget does not clear it, so a change of target
    /// continues from the present motion.
    /// </summary>
    private Vector3 m_CurrentMoveVelocity;
    private Quaternion m_CurrentAngularVelocity = new(0f, 0f, 0f, 0f);

    public Transform? Target => m_Target;
    public Vector3 OffsetPosition => m_OffsetPosition;
    public float SmoothPosition => m_SmoothPosition;
    public float SmoothRotation => m_SmoothRotation;

    public UpdateType UpdateType { get => m_UpdateType; set => m_UpdateType = value; }

    /// <summary>The followed coordinates of the target are divided by this; no component may be 0.</summary>
    public Vector3 OffsetDivider
    {
        get => m_OffsetDivider;
        set
        {
            // Checked before the assignment, so a refused value leaves the previous divider in
            // force.
            CheckDivider(value);
            m_OffsetDivider = value;
        }
    }

    /// <summary>The velocity state of the position smoothing.</summary>
    public Vector3 CurrentMoveVelocity => m_CurrentMoveVelocity;

    protected override void OnCreated()
    {
        try
        {
            // An authored divider does not pass through the property's setter, so it is checked
            // here as well.
            CheckDivider(m_OffsetDivider);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Refused rather than followed with divisions by zero.
            Debug.LogError(e.Message, this);
            // Returning here also skips SetTarget, so no offset or reference position is captured
            // for the refused setup.
            Enabled = false;
            return;
        }
        // Passing true takes the offsets from where the object stands now, which replaces the
        // authored offsets whenever a target is authored.
        if (m_Target != null) SetTarget(m_Target, true);
    }

    private static void CheckDivider(Vector3 divider)
    {
        if (divider.x == 0f || divider.y == 0f || divider.z == 0f)
            throw new ArgumentOutOfRangeException(nameof(OffsetDivider), divider,
                "[FollowTransform] The offset divider has a component of 0; every axis needs a divider other than 0.");
    }

    public void SetTarget(Transform? target, bool useCurrentOffset)
    {
        m_Target = target;
        if (target == null) return;
        m_ReferencePosition = target.Position;
        if (useCurrentOffset)
        {
            m_OffsetPosition = Transform.Position - target.Position;
            m_OffsetRotation = Transform.EulerAngles - target.EulerAngles;
        }
    }

    public void SetOffsetPosition(Vector3 offset) => m_OffsetPosition = offset;

    public void SetOffsetRotation(Vector3 euler) => m_OffsetRotation = euler;

    public void SetOffsetRotation(Quaternion rotation) => m_OffsetRotation = rotation.EulerAngles;

    public void SetFollow(bool x, bool y, bool z)
    {
        m_FollowXYZ[0] = x;
        m_FollowXYZ[1] = y;
        m_FollowXYZ[2] = z;
    }

    public void SetFollowX(bool follow) => m_FollowXYZ[0] = follow;
    public void SetFollowY(bool follow) => m_FollowXYZ[1] = follow;
    public void SetFollowZ(bool follow) => m_FollowXYZ[2] = follow;

    public void SetSmoothPosition(float smoothValue) => m_SmoothPosition = smoothValue;

    public void SetSmoothRotation(float smoothValue) => m_SmoothRotation = smoothValue;

    /// <summary>
    /// Needs a target, as does GetTargetRotation; callers have to check Target first, as
    /// UpdatePositionAndRotation does.
    /// </summary>
    public Vector3 GetTargetPosition()
    {
        var t = m_Target!.Position;
        // For a target at (4, 2, 6), a divider of (2, 1, 1), y not followed and a reference y of
        // 1, this gives (2, 1, 6) before the offset.
        var p = new Vector3(
            m_FollowXYZ[0] ? t.x / m_OffsetDivider.x : m_ReferencePosition.x,
            m_FollowXYZ[1] ? t.y / m_OffsetDivider.y : m_ReferencePosition.y,
            m_FollowXYZ[2] ? t.z / m_OffsetDivider.z : m_ReferencePosition.z);
        // The offset turns with the target and is added on all three axes, so a rotating target
        // can still shift the object along an axis that is not followed.
        return p + m_Target.Rotation * m_OffsetPosition;
    }

    /// <summary>
    /// The offset is multiplied on the right, so it is a turn about the target's own axes.
    /// </summary>
    public Quaternion GetTargetRotation() => m_Target!.Rotation * Quaternion.Euler(m_OffsetRotation);

    protected override void OnFrame()
    {
        if (m_UpdateType == UpdateType.Normal) UpdatePositionAndRotation();
    }

    protected override void OnLateFrame()
    {
        if (m_UpdateType == UpdateType.Late) UpdatePositionAndRotation();
    }

    protected override void OnPhysicsStep()
    {
        if (m_UpdateType == UpdateType.Fixed) UpdatePositionAndRotation();
    }

    /// <summary>The step for a follower of type <see cref="UpdateType.Manual"/>; does nothing for the other types.</summary>
    public void ManualUpdate()
    {
        if (m_UpdateType == UpdateType.Manual) UpdatePositionAndRotation();
    }

    private void UpdatePositionAndRotation()
    {
        if (m_Target == null) return;
        float dt = Time.DeltaTime;
        var current = Transform.Position;
        var target = GetTargetPosition();
        // A working copy, so that each axis can update its own component by reference; it is
        // stored back once all three are done.
        var v = m_CurrentMoveVelocity;
        // Each axis is damped on its own with the same smoothing time, and the infinite limit
        // means that no maximum speed applies.
        var p = new Vector3(
            Mathf.SmoothDamp(current.x, target.x, ref v.x, m_SmoothPosition, float.PositiveInfinity, dt),
            Mathf.SmoothDamp(current.y, target.y, ref v.y, m_SmoothPosition, float.PositiveInfinity, dt),
            Mathf.SmoothDamp(current.z, target.z, ref v.z, m_SmoothPosition, float.PositiveInfinity, dt));
        m_CurrentMoveVelocity = v;
        Transform.Position = p;
        Transform.Rotation = Transform.Rotation.SmoothDamp(GetTargetRotation(), ref m_CurrentAngularVelocity, m_SmoothRotation);
    }
}

/// <summary>A simple follower moving at a fixed speed towards its target, on all axes or on x, y, or x and z only.</summary>
public class SmoothFollow : Behaviour
{
    [Authored] private Transform? m_Target;
    /// <summary>
    /// A speed in units per second, so a larger value follows faster. At 0.125, a frame of 0.02 s
    /// moves the object by at most 0.0025 units.
    /// </summary>
    [Authored] private float m_SmoothPosition = 0.125f;
    /// <summary>
    /// The share of the remaining turn covered in one frame: at 0.125, a gap of 80 degrees closes
    /// by 10 in the first frame.
    /// </summary>
    [Authored] private float m_SmoothRotation = 0.125f;
    [Authored] private Vector3 m_Offset;
    [Authored] private bool m_OnlyY;
    [Authored] private bool m_OnlyX;
    [Authored] private bool m_Follow_X_and_Z;

    public float SmoothPosition { get => m_SmoothPosition; set => m_SmoothPosition = value; }
    public float SmoothRotation { get => m_SmoothRotation; set => m_SmoothRotation = value; }
    public Vector3 Offset { get => m_Offset; set => m_Offset = value; }
    public bool OnlyY { get => m_OnlyY; set => m_OnlyY = value; }
    public bool OnlyX { get => m_OnlyX; set => m_OnlyX = value; }
    public bool FollowXAndZ { get => m_Follow_X_and_Z; set => m_Follow_X_and_Z = value; }

    /// <summary>
    /// A null target stops the following, because OnFrame then skips Move.
    /// </summary>
    public void SetTarget(Transform? target) => m_Target = target;

    /// <summary>
    /// Returns to the world origin, not to the target; with a target set, the next frame starts
    /// moving from there.
    /// </summary>
    public void ResetPosition()
    {
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }

    protected override void OnFrame()
    {
        if (m_Target != null) Move();
    }

    private void Move()
    {
        var own = Transform.Position;
        var t = m_Target!.Position;
        Vector3 point;
        bool allAxes = false;
        // The flags have a fixed priority: x and z first, then x only, then y only. With both
        // m_OnlyX and m_OnlyY set, only x is followed. Axes left out take the object's own
        // coordinate, so the step has no distance to cover on them.
        if (m_Follow_X_and_Z) point = new Vector3(t.x + m_Offset.x, own.y, t.z + m_Offset.z);
        else if (m_OnlyX) point = new Vector3(t.x + m_Offset.x, own.y, own.z);
        else if (m_OnlyY) point = new Vector3(own.x, t.y + m_Offset.y, own.z);
        else
        {
            point = t + m_Offset;
            allAxes = true;
        }
        // MoveTowards stops at the point when the step is longer than the distance, so the object
        // does not overshoot.
        Transform.Position = Vector3.MoveTowards(own, point, m_SmoothPosition * Time.DeltaTime);
        // The restricted modes leave the rotation alone; only following on all axes turns the
        // object as well.
        if (allAxes) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, m_Target.Rotation, m_SmoothRotation);
    }
}

/// <summary>
/// Keeps a camera's horizontal field of view (perspective) or horizontal size (orthographic) the
/// same across screen shapes, optionally capped at a reference screen ratio.
/// </summary>
public class HorizontalFOVLock : Behaviour
{
    [Authored] private float m_HorizontalFoV = 45f;
    [Authored] private float m_HorizontalSize = 10f;
    [Authored] private bool m_UseReferenceRatio;
    [Authored] private Vector2 m_ReferenceRatio = new(1080f, 1920f);

    /// <summary>
    /// Setting this, UseReferenceRatio or ReferenceRatio changes nothing on the camera until
    /// Refresh runs, unlike HorizontalSize, which refreshes by itself.
    /// </summary>
    public float HorizontalFoV { get => m_HorizontalFoV; set => m_HorizontalFoV = value; }
    public bool UseReferenceRatio { get => m_UseReferenceRatio; set => m_UseReferenceRatio = value; }
    public Vector2 ReferenceRatio { get => m_ReferenceRatio; set => m_ReferenceRatio = value; }

    public float HorizontalSize
    {
        get => m_HorizontalSize;
        set
        {
            m_HorizontalSize = value;
            Refresh();
        }
    }

    protected override void OnCreated() => Refresh();

    /// <summary>
    /// Works from the camera's aspect at the time of the call, so it has to be called again after
    /// the screen changes shape.
    /// </summary>
    public void Refresh()
    {
        var camera = GetComponent<Camera>() ?? throw new InvalidOperationException($"[HorizontalFOVLock] \"{Name}\" has no camera.");
        float a = camera.Aspect;
        float r = m_ReferenceRatio.x / m_ReferenceRatio.y;
        // The default ratio is 1080 / 1920 = 0.5625. A wider screen is capped: it keeps the
        // vertical extent of the reference screen and shows more at the sides. Narrower screens
        // keep the full horizontal lock.
        bool capped = m_UseReferenceRatio && a > r;
        if (camera.Orthographic)
        {
            // A horizontal size of 10 at the ratio 0.5625 gives an orthographic size of about
            // 17.8.
            if (capped) camera.OrthographicSize = m_HorizontalSize / r;
            else camera.SetHorizontalOrthographicSize(m_HorizontalSize);
        }
        else
        {
            // The ratio applies to the tangent of the half angle, not to the angle: for 45 degrees
            // at 0.5625, tan 22.5 is 0.414, divided by the ratio 0.736, which gives about 72.7
            // degrees vertically.
            if (capped) camera.FieldOfView = VerticalFieldOfView(m_HorizontalFoV, r);
            else camera.SetHorizontalFOV(m_HorizontalFoV);
        }
    }

    /// <summary>The vertical view, in degrees, that gives <paramref name="horizontal"/> degrees across a screen of ratio <paramref name="ratio"/>.</summary>
    public static float VerticalFieldOfView(float horizontal, float ratio) =>
        2f * MathF.Atan(MathF.Tan(horizontal * Mathf.Deg2Rad / 2f) / ratio) * Mathf.Rad2Deg;
}

/// <summary>Moves its object along its forward axis, speeding up and slowing down towards a target speed. Its owner steps it.</summary>
public class MoveForward : Behaviour
{
    /// <summary>
    /// Speed differences below this are ignored, so a change of the target speed from 10 to 10.005
    /// leaves the current speed at 10.
    /// </summary>
    public const float TOLERANCE = 0.01f;

    [Authored] private float m_ForwardSpeed = 10f;
    [Authored] private float m_AccelerationSpeed = 1f;
    [Authored] private float m_DecelerationSpeed = 1f;
    [Authored] private bool m_CanMove;
    private float m_CurrentForwardSpeed;

    public float CurrentForwardSpeed => m_CurrentForwardSpeed;
    public float ForwardSpeed => m_ForwardSpeed;
    public bool CanMove => m_CanMove;

    public void StartMove() => m_CanMove = true;

    /// <summary>
    /// Drops the speed to zero at once, without the deceleration, so a later StartMove speeds up
    /// from rest unless an instant speed is set in between.
    /// </summary>
    public void StopMove()
    {
        m_CurrentForwardSpeed = 0f;
        m_CanMove = false;
    }

    public void SetForwardSpeed(float speed, bool instant)
    {
        m_ForwardSpeed = speed;
        // Applies even while stopped, so the object sets off at full speed on the next StartMove.
        if (instant) m_CurrentForwardSpeed = speed;
    }

    public void SetAccelerationSpeed(float speed) => m_AccelerationSpeed = speed;

    public void SetDecelerationSpeed(float speed) => m_DecelerationSpeed = speed;

    public void ManualUpdate(float deltaTime)
    {
        if (!m_CanMove) return;
        // The speed is updated before the move, so the first step already covers ground: from rest
        // with an acceleration of 1 and 0.02 s, the speed becomes 0.02 and the object moves 0.0004
        // units.
        UpdateForwardSpeed(deltaTime);
        Move(deltaTime);
    }

    private void UpdateForwardSpeed(float dt)
    {
        if (MathF.Abs(m_CurrentForwardSpeed - m_ForwardSpeed) < TOLERANCE) return;
        // Min and Max stop the change exactly at the target speed, so a large time step cannot
        // make the speed swing around it.
        if (m_CurrentForwardSpeed < m_ForwardSpeed)
            m_CurrentForwardSpeed = MathF.Min(m_CurrentForwardSpeed + m_AccelerationSpeed * dt, m_ForwardSpeed);
        else
            m_CurrentForwardSpeed = MathF.Max(m_CurrentForwardSpeed - m_DecelerationSpeed * dt, m_ForwardSpeed);
    }

    private void Move(float dt) => Transform.Position += Transform.Forward * (m_CurrentForwardSpeed * dt);

    /// <summary>The current speed over the target speed, for an animation's playback speed.</summary>
    public float GetCurrentAnimationSpeed() => m_CurrentForwardSpeed / m_ForwardSpeed;
}

/// <summary>
/// Moves its object sideways (its local x) to a target driven by screen drags, within clamps that
/// can be animated. Its owner steps it; the animations and the step both work in local x.
/// </summary>
public class MoveLateral : Behaviour
{
    public static readonly string TWEEN_LATERAL_POSITION_ID = "MoveLateral_LateralPosition";
    public static readonly string TWEEN_CLAMP_ID = "MoveLateral_Clamp";

    [Authored] private float m_Multiplier = 2f;
    [Authored] private Vector2 m_ClampValue = new(-3f, 3f);
    [Authored] private Camera? m_Camera;
    /// <summary>
    /// Captured by StartMove and used by ResetClamp, so StartMove has to run before the clamp is
    /// first animated or reset.
    /// </summary>
    private Vector2 m_DefaultClampValue;
    private float m_TargetPosition;
    [Authored] private bool m_CanMove;
    private string? m_LateralId, m_ClampId;

    public float TargetPosition => m_TargetPosition;
    public float Multiplier { get => m_Multiplier; set => m_Multiplier = value; }
    public Vector2 ClampValue { get => m_ClampValue; set => m_ClampValue = value; }
    public bool CanMove => m_CanMove;

    public void SetCamera(Camera? camera) => m_Camera = camera;

    public void StartMove()
    {
        m_DefaultClampValue = m_ClampValue;
        // Starting from the present local x keeps the first ManualUpdate from making the object
        // jump.
        m_TargetPosition = Transform.LocalPosition.x;
        m_CanMove = true;
    }

    public void StopMove() => m_CanMove = false;

    public void UpdateTargetPosition(Vector2 delta)
    {
        // Tested before m_CanMove, so a missing camera is logged even while the movement is
        // stopped.
        if (m_Camera == null)
        {
            Debug.LogError("You need a referenced <b>Camera</b> to update the target position!", this);
            return;
        }
        if (!m_CanMove) return;
        // At 0.01 units per pixel and a multiplier of 2, a drag of 50 pixels adds 1 unit; from 2.5
        // with an upper clamp of 3, the target stops at 3.
        m_TargetPosition = Mathf.Clamp(m_TargetPosition + delta.x * ComputeRatio() * m_Multiplier, m_ClampValue.x, m_ClampValue.y);
    }

    public void ManualUpdate()
    {
        if (m_CanMove) Transform.SetPositionX(m_TargetPosition, Engine.Space.Self);
    }

    /// <summary>World units per screen pixel along the clamp range.</summary>
    public float ComputeRatio()
    {
        var basePoint = Transform.Position - new Vector3(Transform.LocalPosition.x, 0f, 0f);
        var right = Transform.Right;
        var p1 = basePoint + right * m_ClampValue.x;
        var p2 = basePoint + right * m_ClampValue.y;
        // A range of 6 units that spans 600 pixels gives 0.01. The difference is signed: seen from
        // the other side the ratio is negative, so a drag to the right still moves the object to
        // the right on the screen.
        float screen = m_Camera!.WorldToScreenPoint(p2).x - m_Camera.WorldToScreenPoint(p1).x;
        return Vector3.Distance(p1, p2) / screen;
    }

    /// <summary>
    /// Only computes a value for the caller; the stored target stays as it is.
    /// </summary>
    public float ClampPosition(float position) => Mathf.Clamp(position, m_ClampValue.x, m_ClampValue.y);

    public void StartLateralPositionAnimation(float position, float duration)
    {
        // Ends a running animation first, since two pairs of tweens would otherwise write the same
        // values.
        StopLateralPositionAnimation();
        var id = GetLateralPositionAnimationID();
        // Local x, as the manual step writes, so a moved parent does not make the object jump.
        Transform.TweenLocalPositionX(position, duration).SetId(id);
        // Moves the stored target along with the transform, because ManualUpdate writes that
        // target and would pull the object back. Both tweens share one id, so a single Kill ends
        // them together. The given position is not clamped here; ClampPosition can be applied
        // first.
        Tweens.To(() => m_TargetPosition, v => m_TargetPosition = v, position, duration).SetId(id).SetTarget(this);
    }

    public void StopLateralPositionAnimation() => Tweens.Kill(GetLateralPositionAnimationID());

    public void StartClampAnimation(Vector2 newClamp, float duration)
    {
        StopClampAnimation();
        // Only the range is animated. The stored target is clamped again at the next
        // UpdateTargetPosition, so a shrinking range does not move the object by itself.
        Tweens.To(() => m_ClampValue, v => m_ClampValue = v, newClamp, duration).SetId(GetClampAnimationID()).SetTarget(this);
    }

    public void StopClampAnimation() => Tweens.Kill(GetClampAnimationID());

    public void ResetClamp(float duration) => StartClampAnimation(m_DefaultClampValue, duration);

    /// <summary>
    /// The instance id limits a Kill to this object's tweens, so other movers keep theirs. The
    /// string is built on first use and then reused. Two MoveLateral components on one object would
    /// share it.
    /// </summary>
    public string GetLateralPositionAnimationID() =>
        m_LateralId ??= TWEEN_LATERAL_POSITION_ID + SceneObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string GetClampAnimationID() =>
        m_ClampId ??= TWEEN_CLAMP_ID + SceneObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
