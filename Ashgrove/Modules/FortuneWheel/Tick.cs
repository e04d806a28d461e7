using Ashgrove.Audio;

namespace Ashgrove.FortuneWheel;

/// <summary>
/// The wheel's pointer: a small pendulum the knobs push aside as they pass (away from the wheel's
/// direction of turn) and that falls back to rest by itself. Each new knob contact plays a sound.
/// </summary>
public class Tick : Behaviour
{
    public const float MAX_TILT = 45f;

    [Authored] private FortuneWheel? m_Wheel;
    [Authored] private float m_KnobSize = 10f;
    [Authored] private float m_GravityForce = 350f;
    [Authored] private int m_HitSoundEvent;
    private float m_Angle;
    private bool m_CollidesWithKnob;
    private Action<float>? m_OnRotating;

    public FortuneWheel? Wheel { get => m_Wheel; set => m_Wheel = value; }
    public float KnobSize { get => m_KnobSize; set => m_KnobSize = value; }
    public float GravityForce { get => m_GravityForce; set => m_GravityForce = value; }
    public int HitSoundEvent { get => m_HitSoundEvent; set => m_HitSoundEvent = value; }
    public float Angle => m_Angle;
    public bool CollidesWithKnob => m_CollidesWithKnob;

    /// <summary>How many knob contacts began (each played the hit sound once).</summary>
    public int HitCount { get; private set; }

    protected override void OnCreated()
    {
        m_OnRotating = ManageKnobCollision;
        if (m_Wheel != null) m_Wheel.OnWheelRotating += m_OnRotating;
    }

    protected override void OnDestroyed()
    {
        if (m_Wheel.IsAlive() && m_OnRotating != null) m_Wheel!.OnWheelRotating -= m_OnRotating;
    }

    /// <summary>The signed distance in degrees from the tick to the nearest knob, in (−w/2, w/2].</summary>
    public float KnobDistance()
    {
        if (m_Wheel == null) return float.MaxValue;
        float w = m_Wheel.SectorAngle;
        float a = m_Wheel.WorldAngle % w;
        if (a > w / 2f) a -= w;
        return a;
    }

    public bool KnobTouches() => MathF.Abs(KnobDistance()) < m_KnobSize;

    private void ManageKnobCollision(float rotation)
    {
        float a = KnobDistance();
        float k = m_KnobSize;
        if (MathF.Abs(a) >= k) return;
        float t = Mathf.Clamp01((a + k) / (2f * k));
        float s = rotation < 0f ? -1f : 1f;
        if (s > 0f) SetAngle(m_Angle <= 0f ? -MAX_TILT * t : MAX_TILT * (1f - t));
        else SetAngle(m_Angle >= 0f ? MAX_TILT * (1f - t) : -MAX_TILT * t);
    }

    protected override void OnFrame()
    {
        if (KnobTouches())
        {
            if (!m_CollidesWithKnob)
            {
                HitCount++;
                if (AudioManager.IntToMainEnum(m_HitSoundEvent) is { } sound) AudioManager.Play(sound);
            }
            m_CollidesWithKnob = true;
            return;
        }
        m_CollidesWithKnob = false;
        SetAngle(Mathf.MoveTowards(m_Angle, 0f, m_GravityForce * Time.DeltaTime));
    }

    public void SetAngle(float angle)
    {
        m_Angle = angle;
        Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
    }
}
