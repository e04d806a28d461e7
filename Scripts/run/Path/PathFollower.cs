/*
 * Turns a travelled distance into a position and heading on a chain of sampled paths, and moves an
 * object or its rigidbody there. InitializePath must run before the first advance, because it
 * fills the points, cumulative lengths and distance tables that the lookups index by path number.
 * An engine callback or ManualUpdate, chosen by the update mode, then calls CustomUpdate, which
 * changes the distance, reads position and heading from it, and raises OnPathEnd at the end.
 * PathLinker supplies paths through SetPaths, while AutoScrolling starts, stops and steps its
 * follower by hand.
 */
using Ashgrove.Bezier;

namespace korvane.RNX;

/// <summary>
/// Moves its object along a list of bezier paths, one after another, at a ramped speed. The paths
/// are sampled into evenly spaced points once (<see cref="InitializePath"/>); consecutive paths are
/// joined by the first sample of the next one. Lookups by distance are binary searches over
/// per-path distance tables, so advancing allocates nothing.
/// </summary>
public class PathFollower : Behaviour
{
    public enum UpdateType
    {
        PerFrame = 0,
        PerPhysicsStep = 1,
        LateFrame = 2,
        ManualUpdate = 3,
    }

    [Authored] protected List<BezierPath> m_Paths = new();
    [Authored] protected Rigidbody? m_Body;
    [Authored] protected bool m_ActiveAtStart = true;
    /// <summary>
    /// Authored, so a follower can begin part-way along; sampling or replacing the paths leaves it
    /// as it is.
    /// </summary>
    [Authored] protected float m_DistanceTravelled;
    /// <summary>
    /// Used both to sample the paths and to turn a distance into a sample index, so a change needs
    /// InitializePath before the next heading lookup.
    /// </summary>
    [Authored] protected float m_PointSpace = 0.5f;
    [Authored] protected int m_BezierPathResolution = 20;
    [Authored] protected UpdateType m_UpdateType = UpdateType.PerFrame;
    [Authored] protected float m_ForwardSpeed = 10f;
    [Authored] protected float m_AccelerationSpeed = 5f;
    [Authored] protected float m_DecelerationSpeed = 5f;
    [Authored] protected float m_RotationSpeed = 10f;
    [Authored] protected bool m_ShowPathPoints;
    private const float PATH_POINT_RADIUS = 0.2f;

    /// <summary>Raised once, in the advance that reaches the total length.</summary>
    public event Action? OnPathEnd;

    /// <summary>
    /// One list per path, in the order of m_Paths. All but the last path's list end at the next
    /// path's start, so a gap between two paths counts towards the earlier one's length.
    /// </summary>
    protected List<List<Vector3>> m_PathPoints = new();
    protected List<float> m_PathsLength = new();
    /// <summary>
    /// Running totals: path lengths of 10, 5 and 8 are stored as 10, 15 and 23, the last being
    /// m_PathLength.
    /// </summary>
    protected List<float> m_AdditionalPathsLength = new();
    protected float m_PathLength;
    protected bool m_IsActive;
    protected float m_TargetForwardSpeed;
    protected float m_CurrentForwardSpeed;
    protected float m_CurrentAccelerationSpeed;
    protected float m_CurrentDecelerationSpeed;
    protected Quaternion m_TargetRotation = new(0f, 0f, 0f, 0f);
    protected float m_CurrentBonusSpeed;
    /// <summary>
    /// Latch behind OnPathEnd. Nothing in this class clears it, so moving the distance back or
    /// adding paths does not make the event fire again.
    /// </summary>
    protected bool m_EndPath;
    private readonly List<PathDistanceTable> m_Tables = new();

    public List<BezierPath> Paths => m_Paths;
    public float PathLength => m_PathLength;
    public float DistanceTravelled => m_DistanceTravelled;
    public float CurrentForwardSpeed => m_CurrentForwardSpeed;
    public float TargetForwardSpeed => m_TargetForwardSpeed;
    public float PointSpace { get => m_PointSpace; set => m_PointSpace = value; }
    public int BezierPathResolution { get => m_BezierPathResolution; set => m_BezierPathResolution = value; }
    public UpdateType Update { get => m_UpdateType; set => m_UpdateType = value; }
    public bool ActiveAtStart { get => m_ActiveAtStart; set => m_ActiveAtStart = value; }
    public bool ShowPathPoints { get => m_ShowPathPoints; set => m_ShowPathPoints = value; }
    public float ForwardSpeed { get => m_ForwardSpeed; set => m_ForwardSpeed = value; }
    public float RotationSpeed { get => m_RotationSpeed; set => m_RotationSpeed = value; }
    public Rigidbody? Body { get => m_Body; set => m_Body = value; }
    public bool IsActive => m_IsActive;
    public bool EndPath => m_EndPath;
    public IReadOnlyList<float> AdditionalPathsLength => m_AdditionalPathsLength;
    public IReadOnlyList<float> PathsLength => m_PathsLength;

    /// <summary>
    /// With m_ActiveAtStart off nothing is sampled here; the owner must sample the paths and then
    /// call Active.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (!m_ActiveAtStart) return;
        InitializePath();
        m_IsActive = true;
        m_TargetForwardSpeed = m_ForwardSpeed;
        m_CurrentAccelerationSpeed = m_AccelerationSpeed;
        m_CurrentDecelerationSpeed = m_DecelerationSpeed;
    }

    protected override void OnFrame()
    {
        if (m_UpdateType == UpdateType.PerFrame) CustomUpdate(Time.DeltaTime);
        if (m_ShowPathPoints && Application.IsDebugBuild) DrawPathPoints();
    }

    /// <summary>A sphere of radius 0.2 at every sampled point: magenta for the paths at even positions, red for the odd ones.</summary>
    public void DrawPathPoints()
    {
        for (int i = 0; i < m_PathPoints.Count; i++)
        {
            var color = i % 2 == 0 ? Color.Magenta : Color.Red;
            var points = m_PathPoints[i];
            for (int p = 0; p < points.Count; p++) DebugExtensions.DebugWireSphere(points[p], color, PATH_POINT_RADIUS);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (m_UpdateType == UpdateType.PerPhysicsStep) CustomUpdate(Time.FixedDeltaTime);
    }

    protected override void OnLateFrame()
    {
        if (m_UpdateType == UpdateType.LateFrame) CustomUpdate(Time.DeltaTime);
    }

    /// <summary>
    /// Same setup as the automatic start, but without activating. The target speed goes back to the
    /// authored one, while the current speed and distance are kept.
    /// </summary>
    public void Initialization()
    {
        InitializePath();
        m_TargetForwardSpeed = m_ForwardSpeed;
        m_CurrentAccelerationSpeed = m_AccelerationSpeed;
        m_CurrentDecelerationSpeed = m_DecelerationSpeed;
    }

    /// <summary>
    /// Samples every path and measures the joined polyline. Sampling again (every entry into play)
    /// writes the same points into the lists and tables it made the first time.
    /// </summary>
    public void InitializePath()
    {
        // Surplus entries are dropped from the end, so the lists and tables that remain still
        // match their path index and can be refilled.
        int count = m_Paths.Count;
        while (m_PathPoints.Count > count) m_PathPoints.RemoveAt(m_PathPoints.Count - 1);
        while (m_Tables.Count > count) m_Tables.RemoveAt(m_Tables.Count - 1);
        m_PathsLength.Clear();
        m_AdditionalPathsLength.Clear();
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i == m_PathPoints.Count) m_PathPoints.Add(new List<Vector3>());
            var points = m_PathPoints[i];
            FillPathPoints(i, points);
            // Straight segments are summed, joint included: samples at 0, 0.5 and 1 with the next
            // path starting at 1.2 give a length of 1.2.
            float length = 0f;
            for (int p = 1; p < points.Count; p++) length += (points[p] - points[p - 1]).Magnitude;
            m_PathsLength.Add(length);
            m_AdditionalPathsLength.Add(total + length);
            total += length;
            // A path without samples gets a one-point table, because the position lookup reads a
            // table's first and last entries.
            IReadOnlyList<Vector3> table = points.Count > 0 ? points : s_Origin;
            if (i == m_Tables.Count) m_Tables.Add(new PathDistanceTable(table));
            else m_Tables[i].Reset(table);
        }
        m_PathLength = total;
    }

    private static readonly Vector3[] s_Origin = { Vector3.Zero };

    /// <summary>The evenly spaced world points of a path, ending with the first point of the next path.</summary>
    public List<Vector3> GetPathPoints(int index)
    {
        // A fresh list each call, so the caller can change it without disturbing the cached
        // samples.
        var points = new List<Vector3>();
        FillPathPoints(index, points);
        return points;
    }

    private void FillPathPoints(int index, List<Vector3> points)
    {
        // The list may hold an earlier sampling, so this call has to replace its contents rather
        // than append to them.
        m_Paths[index].CalculateEvenlySpacedPoints(m_PointSpace, m_BezierPathResolution, points);
        if (index + 1 < m_Paths.Count)
        {
            // The next path's samples start at its first point.
            var next = m_Paths[index + 1].FirstSpacedPoint();
            // Skips a joint closer than 0.00001 units (the threshold is squared), which would add
            // a segment with practically no length or direction.
            if (points.Count == 0 || (next - points[^1]).SqrMagnitude >= 1e-10f) points.Add(next);
        }
    }

    public List<List<Vector3>> GetPathsPoints()
    {
        var all = new List<List<Vector3>>(m_Paths.Count);
        for (int i = 0; i < m_Paths.Count; i++) all.Add(GetPathPoints(i));
        return all;
    }

    /// <summary>
    /// Without instant, CustomUpdate ramps towards the new target. m_ForwardSpeed stays unchanged,
    /// so a later Initialization puts the authored target back.
    /// </summary>
    public void SetForwardSpeed(float speed, bool instant)
    {
        m_TargetForwardSpeed = speed;
        if (instant) m_CurrentForwardSpeed = speed;
    }

    public void SetAccelerationSpeed(float speed) => m_CurrentAccelerationSpeed = speed;

    public void SetDecelerationSpeed(float speed) => m_CurrentDecelerationSpeed = speed;

    public void Active() => m_IsActive = true;

    /// <summary>
    /// Distance and speeds are kept, so Active resumes from the same place at the same speed.
    /// </summary>
    public void Stop() => m_IsActive = false;

    /// <summary>
    /// The list is copied, so later changes to the caller's list have no effect. Without
    /// initialize, lengths and tables still describe the old paths until InitializePath runs.
    /// </summary>
    public void SetPaths(List<BezierPath> paths, bool initialize)
    {
        m_Paths = new List<BezierPath>(paths);
        if (initialize) InitializePath();
    }

    /// <summary>
    /// Everything is resampled because the path that used to be last now needs a joint to the first
    /// added one.
    /// </summary>
    public void AddPaths(List<BezierPath> paths)
    {
        m_Paths.AddRange(paths);
        InitializePath();
    }

    /// <summary>
    /// Moves nothing by itself; the pose follows at the next advance or through
    /// SetPositionAndRotation.
    /// </summary>
    public void SetDistanceTravelled(float distanceTravelled) => m_DistanceTravelled = distanceTravelled;

    /// <summary>
    /// Snaps the transform straight to the pose, with no turn smoothing and without going through
    /// m_Body.
    /// </summary>
    public void SetPositionAndRotation()
    {
        var position = GetPositionAtDistance(m_DistanceTravelled);
        m_TargetRotation = GetRotationAtDistance(m_AdditionalPathsLength, m_DistanceTravelled, m_TargetRotation);
        Transform.SetPositionAndRotation(position, m_TargetRotation);
    }

    /// <summary>The point at a distance along the joined paths.</summary>
    public Vector3 GetPositionAtDistance(float distance)
    {
        // A lone path skips the range scan, so a distance outside it goes to the curve lookup
        // unchanged and the stop below does not apply.
        if (m_Paths.Count == 1) return m_Paths[0].Curve.GetPointAtDistance(m_Tables[0], m_PathLength, distance);
        if (distance < 0f) return m_Tables[0][0];
        float start = 0f;
        for (int i = 0; i < m_AdditionalPathsLength.Count; i++)
        {
            float end = m_AdditionalPathsLength[i];
            // Both ends are inclusive, so a boundary belongs to the earlier path: with totals 10
            // and 15, distance 10 is path 0 at 10, and 12 is path 1 at 2.
            if (distance >= start && distance <= end)
                return m_Paths[i].Curve.GetPointAtDistance(m_Tables[i], m_PathsLength[i], distance - start);
            start = end;
        }
        // Beyond the total this lookup also halts the follower. The advance in progress still
        // completes, so its end check can raise OnPathEnd.
        if (m_IsActive)
        {
            m_IsActive = false;
            m_TargetForwardSpeed = 0f;
            m_CurrentForwardSpeed = 0f;
        }
        var last = m_Tables[^1];
        return last[last.Count - 1];
    }

    /// <summary>The heading at a distance: from its sample towards the next one (or the next path's start).</summary>
    public Quaternion GetRotationAtDistance(List<float> additionalPathsLength, float distance, Quaternion lastRotation)
    {
        // At or past the end there is no next sample to face, so the last heading is kept.
        if (additionalPathsLength.Count == 0 || distance >= additionalPathsLength[^1]) return lastRotation;
        if (distance < 0f) distance = 0f;
        int index = GetIndexAtDistance(additionalPathsLength, distance);
        float local = distance - (index > 0 ? additionalPathsLength[index - 1] : 0f);
        var samples = m_PathPoints[index];
        if (samples.Count == 0) return lastRotation;
        // Even spacing makes the index a division: at spacing 0.5, local distance 1.7 gives 3, and
        // the heading runs from sample 3 to sample 4.
        int k = (int)(local / m_PointSpace);
        int current = Math.Clamp(k, 0, samples.Count - 1);
        Vector3 next;
        if (k + 1 < samples.Count) next = samples[k + 1];
        else if (index + 1 < m_Paths.Count) next = m_Paths[index + 1].GetPointPosition(0);
        else return lastRotation;
        var direction = next - samples[current];
        return direction.SqrMagnitude > 0f ? Quaternion.LookRotation(direction, Vector3.Up) : Quaternion.Identity;
    }

    /// <summary>
    /// The strict comparison gives a boundary to the later path, unlike the position lookup. Past
    /// the last total it returns 0, which GetRotationAtDistance avoids by returning earlier.
    /// </summary>
    public int GetIndexAtDistance(List<float> additionalPathsLength, float distance)
    {
        for (int i = 0; i < additionalPathsLength.Count; i++)
            if (additionalPathsLength[i] > distance) return i;
        return 0;
    }

    /// <summary>
    /// Ignored in the other modes, so a follower driven by an engine callback is not advanced
    /// twice.
    /// </summary>
    public void ManualUpdate(float deltaTime)
    {
        if (m_UpdateType == UpdateType.ManualUpdate) CustomUpdate(deltaTime);
    }

    /// <summary>One advance: speed ramp, distance, pose, then the end check.</summary>
    public void CustomUpdate(float deltaTime)
    {
        if (!m_IsActive) return;
        // The ramp is capped at the target: from 3 towards 5 with acceleration 5, a step of 0.5 s
        // would reach 5.5 and gives 5.
        if (m_CurrentForwardSpeed < m_TargetForwardSpeed)
            m_CurrentForwardSpeed = MathF.Min(m_CurrentForwardSpeed + m_CurrentAccelerationSpeed * deltaTime, m_TargetForwardSpeed);
        else if (m_CurrentForwardSpeed > m_TargetForwardSpeed)
            m_CurrentForwardSpeed = MathF.Max(m_CurrentForwardSpeed - m_CurrentDecelerationSpeed * deltaTime, m_TargetForwardSpeed);
        // The bonus is added after the ramp, so it acts at once and does not alter the stored
        // speed.
        m_DistanceTravelled += (m_CurrentForwardSpeed + m_CurrentBonusSpeed) * deltaTime;

        var position = GetPositionAtDistance(m_DistanceTravelled);
        m_TargetRotation = GetRotationAtDistance(m_AdditionalPathsLength, m_DistanceTravelled, m_TargetRotation);
        // Turns by a fraction of the remaining angle: rotation speed 10 with a 0.02 s step covers
        // a fifth of it.
        var rotation = Quaternion.Slerp(Transform.Rotation, m_TargetRotation, m_RotationSpeed * deltaTime);
        if (m_Body != null)
        {
            m_Body.MoveRotation(rotation);
            m_Body.MovePosition(position);
        }
        else
        {
            Transform.Rotation = rotation;
            Transform.Position = position;
        }

        // Checked after the pose is applied, and latched before the event, so a handler that
        // advances the follower again cannot raise it twice.
        if (m_DistanceTravelled >= m_PathLength && !m_EndPath)
        {
            m_EndPath = true;
            OnPathEnd?.Invoke();
        }
    }

    /// <summary>
    /// Copies authored and current speeds, so this follower continues at the other's pace; paths,
    /// distance, bonus speed and active state remain its own.
    /// </summary>
    public void CopyPathFollowerSpeed(PathFollower pathFollower)
    {
        m_ForwardSpeed = pathFollower.m_ForwardSpeed;
        m_AccelerationSpeed = pathFollower.m_AccelerationSpeed;
        m_DecelerationSpeed = pathFollower.m_DecelerationSpeed;
        m_RotationSpeed = pathFollower.m_RotationSpeed;
        m_CurrentAccelerationSpeed = pathFollower.m_CurrentAccelerationSpeed;
        m_CurrentDecelerationSpeed = pathFollower.m_CurrentDecelerationSpeed;
        m_CurrentForwardSpeed = pathFollower.m_CurrentForwardSpeed;
        m_TargetForwardSpeed = pathFollower.m_TargetForwardSpeed;
    }
}
