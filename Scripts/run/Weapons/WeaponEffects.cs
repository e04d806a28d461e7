namespace korvane.RNX
{
    /// <summary>Placing the weapons' pooled effects.</summary>
    public static class WeaponEffects
    {
        /// <summary>An effect at a point offset by the template's own position, unrotated.</summary>
        public static SceneObject? AtTemplateOffset(TemplateBuilder? template, Vector3 point)
        {
            if (template == null) return null;
            var source = WeaponPools.Get().SourceOf(template);
            return WeaponPools.Spawn(template, point + source.LocalPosition, Quaternion.Identity);
        }

        /// <summary>A decal at a point offset by the template's own position, with the template's own rotation.</summary>
        public static SceneObject? Decal(TemplateBuilder? template, Vector3 point)
        {
            if (template == null) return null;
            var source = WeaponPools.Get().SourceOf(template);
            return WeaponPools.Spawn(template, point + source.LocalPosition, source.LocalRotation);
        }

        /// <summary>A decal at a point with a rotation of its own.</summary>
        public static SceneObject? Decal(TemplateBuilder? template, Vector3 point, Quaternion rotation)
            => template == null ? null : WeaponPools.Spawn(template, point, rotation);
    }

    /// <summary>
    /// A blast's flash: its object grows from a small size to its full size while its colour fades,
    /// in real time, each time it is taken from its pool.
    /// </summary>
    public class BlastFlash : Behaviour
    {
        [Authored] protected float m_Duration = 0.35f;
        [Authored] protected float m_StartScale = 0.2f;
        [Authored] protected float m_EndScale = 1f;
        [Authored] protected Color m_Color = Color.White;
        [Authored] protected bool m_Flat;
        private MeshRenderer? m_Renderer;
        private Material? m_Material;
        private float m_Time;

        public float Duration { get => m_Duration; set => m_Duration = value; }
        public float StartScale { get => m_StartScale; set => m_StartScale = value; }
        public float EndScale { get => m_EndScale; set => m_EndScale = value; }
        public Color Color { get => m_Color; set => m_Color = value; }
        public bool Flat { get => m_Flat; set => m_Flat = value; }

        protected override void OnCreated()
        {
            m_Renderer = GetComponent<MeshRenderer>();
            // Each pooled copy fades its own material.
            m_Material = m_Renderer?.Material;
        }

        protected override void OnEnabled()
        {
            m_Time = 0f;
            Apply(0f);
        }

        protected override void OnFrame()
        {
            if (m_Time > m_Duration) return;
            m_Time += PooledEffect.FrameTime;
            Apply(Math.Clamp(m_Time / m_Duration, 0f, 1f));
        }

        private void Apply(float t)
        {
            float eased = 1f - (1f - t) * (1f - t);
            float s = Mathf.LerpUnclamped(m_StartScale, m_EndScale, eased);
            Transform.LocalScale = m_Flat ? new Vector3(s, 1f, s) : new Vector3(s, s, s);
            if (m_Renderer == null || m_Material == null) return;
            m_Material.Color = new Color(m_Color.r, m_Color.g, m_Color.b, m_Color.a * (1f - t) * (1f - t));
            m_Renderer.Enabled = t < 1f;
        }
    }

    /// <summary>
    /// The bolt of a chain-lightning strike: a jagged line from the previous strike to this one that
    /// flickers and fades. Its points are kept in a fixed array, so a strike allocates nothing.
    /// </summary>
    public class LightningBolt : Behaviour
    {
        public const int SEGMENTS = 8;
        public const float DURATION = 0.25f;
        public const float JITTER = 0.35f;

        private LineRenderer? m_Line;
        private Vector3 m_From;
        private Vector3 m_To;
        private float m_Time;
        private float m_Flicker;

        protected override void OnCreated()
        {
            m_Line = GetComponent<LineRenderer>();
            if (m_Line != null) m_Line.PositionCount = SEGMENTS + 1;
        }

        /// <summary>Draws the bolt between two points.</summary>
        public void Strike(Vector3 from, Vector3 to)
        {
            m_From = from;
            m_To = to;
            m_Time = 0f;
            m_Flicker = 0f;
            Shape();
        }

        protected override void OnFrame()
        {
            if (m_Line == null) return;
            m_Time += PooledEffect.FrameTime;
            m_Flicker += PooledEffect.FrameTime;
            if (m_Flicker >= 0.05f)
            {
                m_Flicker = 0f;
                Shape();
            }
            float a = Math.Clamp(1f - m_Time / DURATION, 0f, 1f);
            m_Line.WidthMultiplier = 0.15f + 0.1f * a;
            m_Line.Enabled = a > 0f;
        }

        private void Shape()
        {
            if (m_Line == null) return;
            var side = Vector3.Cross(Vector3.Up, m_To - m_From);
            side = side.SqrMagnitude > 1e-6f ? side.Normalized : Vector3.Right;
            for (int i = 0; i <= SEGMENTS; i++)
            {
                float t = i / (float)SEGMENTS;
                var p = Vector3.LerpUnclamped(m_From, m_To, t);
                if (i > 0 && i < SEGMENTS) p += side * RandomSource.Range(-JITTER, JITTER) + Vector3.Up * RandomSource.Range(-JITTER, JITTER) * 0.5f;
                m_Line.SetPosition(i, p);
            }
            m_Line.Enabled = true;
        }
    }

    /// <summary>A lure's pull, shown: a ring on the ground that pulses in and out while the decoy lives.</summary>
    public class LurePulse : Behaviour
    {
        [Authored] protected float m_Radius = 1.5f;
        private float m_Time;

        public float Radius { get => m_Radius; set => m_Radius = value; }

        protected override void OnEnabled() => m_Time = 0f;

        protected override void OnFrame()
        {
            m_Time += Time.DeltaTime;
            float phase = m_Time * 2.5f % 1f;
            float s = m_Radius * 2f * (1.2f - 0.5f * phase);
            Transform.LocalScale = new Vector3(s, 1f, s);
        }
    }
}

/// <summary>
/// The shock wave's visual: grows from its start scale to its final scale along its curve after a
/// delay, while a property of its own material (a colour's alpha or a float) fades; it deactivates
/// when faded and is back at full strength the next time it is shown.
/// </summary>
public class ShockwaveApparition : Behaviour
{
    [Authored] protected string m_VariableToFade = "placeholder";
    [Authored] protected Renderer? m_Renderer;
    [Authored] protected bool m_TheVariableIsAColor = true;
    [Authored] protected float m_FadeSpeed = 0.5f;
    [Authored] protected float m_Duration = 0.15f;
    [Authored] protected float m_Delay;
    [Authored] protected Vector3 m_FinalScale = Vector3.One;
    [Authored] protected Vector3 m_StartScale = Vector3.One;
    [Authored] protected FloatCurve? m_ScaleCurve;
    protected Material? m_MaterialToChange;
    protected float m_ValueToSet;
    protected float m_OriginalValue;
    private float m_Time;
    private int m_Property;

    public string VariableToFade { get => m_VariableToFade; set => m_VariableToFade = value; }
    public Renderer? Renderer { get => m_Renderer; set => m_Renderer = value; }
    public bool TheVariableIsAColor { get => m_TheVariableIsAColor; set => m_TheVariableIsAColor = value; }
    public float FadeSpeed { get => m_FadeSpeed; set => m_FadeSpeed = value; }
    public float Duration { get => m_Duration; set => m_Duration = value; }
    public float Delay { get => m_Delay; set => m_Delay = value; }
    public Vector3 FinalScale { get => m_FinalScale; set => m_FinalScale = value; }
    public Vector3 StartScale { get => m_StartScale; set => m_StartScale = value; }
    public FloatCurve? ScaleCurve { get => m_ScaleCurve; set => m_ScaleCurve = value; }
    public float ValueToSet => m_ValueToSet;

    /// <summary>The blast radius the ring grows to (a flat ring of diameter 1 at scale 1).</summary>
    public float Radius
    {
        set => m_FinalScale = new Vector3(value * 2f, m_FinalScale.y, value * 2f);
    }

    protected override void OnEnabled()
    {
        m_Renderer ??= GetComponent<Renderer>();
        if (m_Renderer != null) m_MaterialToChange ??= m_Renderer.Material;
        m_Property = Shader.PropertyToID(m_VariableToFade);
        m_OriginalValue = Read();
        m_ValueToSet = m_OriginalValue;
        m_Time = -m_Delay;
        Transform.LocalScale = m_StartScale;
    }

    protected override void OnFrame()
    {
        m_Time += Time.DeltaTime;
        if (m_Time >= 0f)
        {
            float x = m_Duration <= 0f ? 1f : Math.Clamp(m_Time / m_Duration, 0f, 1f);
            float t = m_ScaleCurve != null && m_ScaleCurve.Length > 0 ? m_ScaleCurve.Evaluate(x) : 1f - (1f - x) * (1f - x);
            Transform.LocalScale = Vector3.LerpUnclamped(m_StartScale, m_FinalScale, t);
        }
        m_ValueToSet -= Time.DeltaTime * m_FadeSpeed;
        Write(m_ValueToSet);
        if (m_ValueToSet <= 0f) SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        m_ValueToSet = m_OriginalValue;
        Write(m_OriginalValue);
    }

    private float Read()
    {
        if (m_MaterialToChange == null || !m_MaterialToChange.HasProperty(m_Property)) return 1f;
        return m_TheVariableIsAColor ? m_MaterialToChange.GetColor(m_Property).a : m_MaterialToChange.GetFloat(m_Property);
    }

    private void Write(float value)
    {
        if (m_MaterialToChange == null || !m_MaterialToChange.HasProperty(m_Property)) return;
        if (m_TheVariableIsAColor)
        {
            var c = m_MaterialToChange.GetColor(m_Property);
            m_MaterialToChange.SetColor(m_Property, new Color(c.r, c.g, c.b, Math.Max(0f, value)));
        }
        else m_MaterialToChange.SetFloat(m_Property, value);
    }
}
