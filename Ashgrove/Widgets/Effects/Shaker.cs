namespace Ashgrove.Widgets;

/// <summary>The values of one shake, authored on the components that shake something.</summary>
[Serializable]
public class ShakeParameters
{
    public float Strength = 50f;
    public float Duration = 0.5f;
    public FloatCurve StrengthCurve = FloatCurve.Linear(0f, 1f, 1f, 0f);
    public bool AdditiveShake;
}

/// <summary>
/// Shakes a camera (through a lens shift of its projection, so the camera never moves) or any
/// object (through its local position) with random offsets scaled by a strength curve.
/// <para>
/// Life: each shake adds its offset for the frame, the first one as it starts and then every frame
/// until its time is up; after the frame's updates (<see cref="OnLateFrame"/>) the summed offset is
/// applied once and cleared, so offsets never build up. The last shake to end puts the camera or
/// object back. Shakes are kept in a reused list, so a hit's shake builds nothing.
/// </para>
/// </summary>
public class Shaker : Behaviour
{
    public const float CAMERA_TRANSLATION_DAMPING_FACTOR = 0.0002f;

    [Authored] private float m_Strength = 50f;
    [Authored] private float m_Duration = 0.5f;
    [Authored] private bool m_AdditiveShakes;
    [Authored] private FloatCurve m_StrengthCurve = FloatCurve.Linear(0f, 1f, 1f, 0f);
    [Authored] private bool m_UseProjectionMatrix = true;
    private Camera? m_Camera;
    private Vector3 m_CurrentShakeTranslation;
    private Vector3 m_PreviousShakeTranslation;
    private int m_ShakesInProgress;

    // Where the object stood before the shake and where the shake last put it: when nothing else
    // moved it meanwhile, it goes back exactly to rest instead of collecting rounding errors.
    private Vector3 m_RestPosition;
    private Vector3 m_LastWrittenPosition;

    public float Strength { get => m_Strength; set => m_Strength = value; }
    public float Duration { get => m_Duration; set => m_Duration = value; }
    public bool AdditiveShakes { get => m_AdditiveShakes; set => m_AdditiveShakes = value; }
    public FloatCurve StrengthCurve { get => m_StrengthCurve; set => m_StrengthCurve = value; }
    public bool UseProjectionMatrix { get => m_UseProjectionMatrix; set => m_UseProjectionMatrix = value; }

    public int ShakesInProgress => m_ShakesInProgress;

    /// <summary>The offset applied last.</summary>
    public Vector3 AppliedOffset => m_PreviousShakeTranslation;

    private bool UsesProjection => m_Camera != null && m_UseProjectionMatrix;

    protected override void OnCreated() => m_Camera = GetComponent<Camera>();

    public void Shake(float? duration = null, float? strength = null, FloatCurve? strengthCurve = null, bool? additiveShakes = null)
    {
        bool additive = additiveShakes ?? m_AdditiveShakes;
        if (!additive && m_ShakesInProgress > 0)
        {
            m_ShakesInProgress = 0;
            m_Shakes.Clear();
            ResetPosition();
        }
        m_ShakesInProgress++;
        var shake = new RunningShake(duration ?? m_Duration, strength ?? m_Strength, strengthCurve ?? m_StrengthCurve, Time.FrameCount);
        // The first frame's offset comes with the call, as the shakes after it come with their frames.
        if (Advance(ref shake)) m_Shakes.Add(shake);
    }

    public void Shake(ShakeParameters parameters) =>
        Shake(parameters.Duration, parameters.Strength, parameters.StrengthCurve, parameters.AdditiveShake);

    public void SimpleShake() => Shake();

    private struct RunningShake(float duration, float strength, FloatCurve curve, int startFrame)
    {
        public readonly float Duration = duration, Strength = strength;
        public readonly FloatCurve Curve = curve;
        // The frame it started in has had its offset already.
        public readonly int StartFrame = startFrame;
        public float Clock;
    }

    private readonly List<RunningShake> m_Shakes = new();

    // One frame of a shake: its offset while its time runs, or its end (false) once the time is up.
    private bool Advance(ref RunningShake shake)
    {
        if (shake.Clock >= shake.Duration)
        {
            if (m_ShakesInProgress > 0 && --m_ShakesInProgress == 0) ResetPosition();
            return false;
        }
        float r1 = RandomSource.Value;
        float r2 = RandomSource.Value;
        float c = shake.Curve.Evaluate(shake.Clock / shake.Duration);
        m_CurrentShakeTranslation += new Vector3((r1 - 0.5f) * shake.Strength * c, (r2 - 0.5f) * shake.Strength * c, 0f);
        shake.Clock += Time.DeltaTime;
        return true;
    }

    protected override void OnFrame()
    {
        int write = 0;
        for (int read = 0; read < m_Shakes.Count; read++)
        {
            var shake = m_Shakes[read];
            if (shake.StartFrame == Time.FrameCount || Advance(ref shake)) m_Shakes[write++] = shake;
        }
        if (write < m_Shakes.Count) m_Shakes.RemoveRange(write, m_Shakes.Count - write);
    }

    protected override void OnLateFrame()
    {
        if (m_CurrentShakeTranslation.SqrMagnitude == 0f) return;
        if (UsesProjection)
            OffsetCameraObliqueness(m_Camera!, m_CurrentShakeTranslation.x * CAMERA_TRANSLATION_DAMPING_FACTOR, m_CurrentShakeTranslation.y * CAMERA_TRANSLATION_DAMPING_FACTOR);
        else
        {
            var p = Transform.LocalPosition;
            if (m_PreviousShakeTranslation == Vector3.Zero) m_RestPosition = p;
            Transform.LocalPosition = p + (m_CurrentShakeTranslation - m_PreviousShakeTranslation);
            m_LastWrittenPosition = Transform.LocalPosition;
        }
        m_PreviousShakeTranslation = m_CurrentShakeTranslation;
        m_CurrentShakeTranslation = Vector3.Zero;
    }

    /// <summary>Takes the applied offset away and clears both offsets.</summary>
    public void ResetPosition()
    {
        if (UsesProjection) m_Camera!.ResetProjectionMatrix();
        else if (m_PreviousShakeTranslation != Vector3.Zero)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p == m_LastWrittenPosition ? m_RestPosition : p - m_PreviousShakeTranslation;
        }
        m_CurrentShakeTranslation = Vector3.Zero;
        m_PreviousShakeTranslation = Vector3.Zero;
    }

    /// <summary>Shifts the camera's image sideways (a lens shift) without moving the camera.</summary>
    public static void OffsetCameraObliqueness(Camera camera, float xOffset, float yOffset)
    {
        float h = 2f * camera.NearClipPlane * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float w = h * camera.Aspect;
        var m = camera.ProjectionMatrix;
        m[0, 2] = 2f * xOffset / w;
        m[1, 2] = 2f * yOffset / h;
        camera.ProjectionMatrix = m;
    }
}
