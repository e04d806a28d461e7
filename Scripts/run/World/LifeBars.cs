/*
 * Shows an entity's remaining life as a fill with a slower trailing fill behind it, through two
 * independent behaviours. One sets the FillAmount of Images from 0 to 1; the other scales and
 * slides mesh quads by weights from 0 to 100. Both look up their BaseEntity through the parents in
 * OnCreated, then poll its life in OnFrame, so damage code need not notify them. The mesh bar also
 * listens to the GameManager from its first frame until it is destroyed, and shrinks away when the
 * level ends.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>A screen-space life bar: the fill follows the life, the trailing fill drops behind it.</summary>
public class LifeBarBehaviour : Behaviour
{
    /// <summary>
    /// Share of the whole bar lost per second: a drop from 1 to 0.4 takes 1.2 s to catch up.
    /// </summary>
    public const float FALSE_FILL_SPEED = 0.5f;

    [Authored] protected Image? m_FalseFilledImage;
    [Authored] protected Image? m_FilledImage;
    [Authored] protected Image? m_ImageBackground;
    protected BaseEntity? m_Entity;
    private bool m_Stopped;

    public void Setup(Image filled, Image falseFilled, Image background)
    {
        m_FilledImage = filled;
        m_FalseFilledImage = falseFilled;
        m_ImageBackground = background;
    }

    protected override void OnCreated() => m_Entity = GetComponentInParent<BaseEntity>();

    /// <summary>
    /// Hides the images and sets the stop flag, so OnFrame returns early and no longer reaches its
    /// Destroy call.
    /// </summary>
    public void Disable()
    {
        m_FalseFilledImage?.SceneObject.SetActive(false);
        m_FilledImage?.SceneObject.SetActive(false);
        m_ImageBackground?.SceneObject.SetActive(false);
        m_Stopped = true;
    }

    protected override void OnFrame()
    {
        if (m_Stopped || m_Entity == null || m_FilledImage == null || m_FalseFilledImage == null) return;
        // A maximum of zero counts as an empty bar, which also avoids dividing by zero.
        float fill = m_Entity.MaxLifePoint > 0f ? Mathf.Clamp01(m_Entity.LifePoints / m_Entity.MaxLifePoint) : 0f;
        m_FilledImage.FillAmount = fill;
        float trailing = m_FalseFilledImage.FillAmount;
        // Only a loss is trailed; after healing the trailing fill jumps straight to the new value.
        m_FalseFilledImage.FillAmount = trailing > fill ? MathF.Max(fill, trailing - FALSE_FILL_SPEED * Time.DeltaTime) : fill;
        // The trailing fill never drops below the real one, so zero here means that life is gone
        // and the trail has drained too.
        if (m_FalseFilledImage.FillAmount <= 0f) Destroy(SceneObject);
    }
}

/// <summary>
/// The life bar standing above an entity in the scene. The engine has no blend shapes, so the fill
/// and the trailing fill are quads scaled along x from the bar's left edge by their weight (0 to 100).
/// The tick strip repeats one tick per <see cref="m_LifeIndicatorTreshold"/> life points.
/// </summary>
public class LifeBarBehaviour3D : Behaviour
{
    /// <summary>
    /// Weight points per second, so a full bar of 100 drains in 2 s.
    /// </summary>
    public const float TRAILING_SPEED = 50f;

    [Authored] protected MeshRenderer? m_LifeBar;
    [Authored] protected MeshRenderer? m_FalseLifeBar;
    [Authored] protected MeshRenderer? m_BarIndicator;
    [Authored] protected MeshRenderer? m_BarOutline;
    [Authored] protected float m_LifeIndicatorTreshold = 65f;
    [Authored] protected float m_Width = 1.2f;
    protected BaseEntity? m_Entity;
    private float m_FillWeight = 100f;
    private float m_TrailingWeight = 100f;
    private GameManager? m_Game;

    public float FillWeight => m_FillWeight;
    public float TrailingWeight => m_TrailingWeight;
    public bool TrailingShown => m_FalseLifeBar != null && m_FalseLifeBar.Enabled;
    public MeshRenderer? BarIndicator => m_BarIndicator;

    public void Setup(MeshRenderer fill, MeshRenderer trailing, MeshRenderer ticks, MeshRenderer outline, float width)
    {
        m_LifeBar = fill;
        m_FalseLifeBar = trailing;
        m_BarIndicator = ticks;
        m_BarOutline = outline;
        m_Width = width;
    }

    protected override void OnCreated()
    {
        m_Entity = GetComponentInParent<BaseEntity>();
        // Starts invisible, then pops in after the 1.5 s delay.
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetDelay(1.5f).SetTarget(Transform);
    }

    protected override void OnFirstFrame()
    {
        // The reference is kept so that OnDestroyed unsubscribes from the same object.
        m_Game = GameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += FadeOut;
        if (m_FalseLifeBar != null) m_FalseLifeBar.Enabled = false;
        UpdateLifeIndicator();
    }

    protected override void OnDestroyed()
    {
        if (SceneInfoManager.LeavingForHome || !m_Game.IsAlive()) return;
        m_Game!.OnStateChanged -= FadeOut;
    }

    public void EnableLifeBar(bool enabled)
    {
        if (m_LifeBar != null) m_LifeBar.Enabled = enabled;
        if (m_FalseLifeBar != null) m_FalseLifeBar.Enabled = enabled;
        if (m_BarIndicator != null) m_BarIndicator.Enabled = enabled;
        if (m_BarOutline != null) m_BarOutline.Enabled = enabled;
        SceneObject.SetActive(enabled);
    }

    /// <summary>One tick per threshold of maximum life: the tick texture's x scale.</summary>
    public void UpdateLifeIndicator()
    {
        // Runs once from OnFirstFrame, so a later change of maximum life needs another call. With
        // the default threshold, 650 life gives a scale of 10.
        if (m_BarIndicator?.SharedMaterial is not { } material || m_Entity == null) return;
        var scale = material.MainTextureScale;
        material.MainTextureScale = new Vector2(m_Entity.MaxLifePoint / m_LifeIndicatorTreshold, scale.y);
    }

    public void FadeOut(State state)
    {
        if (state != State.END_LEVEL) return;
        Transform.TweenScale(0f, 0.3f).SetEase(Ease.InBack).SetDelay(0.5f).SetTarget(Transform);
    }

    protected override void OnFrame()
    {
        if (m_Entity == null) return;
        m_FillWeight = (m_Entity.MaxLifePoint > 0f ? Mathf.Clamp01(m_Entity.LifePoints / m_Entity.MaxLifePoint) : 0f) * 100f;
        if (m_FillWeight < m_TrailingWeight)
        {
            if (m_FalseLifeBar != null) m_FalseLifeBar.Enabled = true;
            m_TrailingWeight = MathF.Max(m_FillWeight, m_TrailingWeight - TRAILING_SPEED * Time.DeltaTime);
        }
        else
        {
            m_TrailingWeight = m_FillWeight;
            if (m_FalseLifeBar != null) m_FalseLifeBar.Enabled = false;
        }
        Apply(m_LifeBar, m_FillWeight);
        Apply(m_FalseLifeBar, m_TrailingWeight);
        // Unlike the image bar, this one goes as soon as life is empty, without waiting for the
        // trail.
        if (m_FillWeight <= 0f) EnableLifeBar(false);
    }

    // The quad's pivot is its centre: scaled by the weight, it is slid so that its left edge stays put.
    private void Apply(MeshRenderer? bar, float weight)
    {
        if (bar == null) return;
        float share = weight / 100f;
        var t = bar.Transform;
        var scale = t.LocalScale;
        // At width 1.2 and weight 50 the quad is 0.6 wide and centred at -0.3, so its left edge
        // stays at -0.6, as on a full bar.
        t.LocalScale = new Vector3(m_Width * share, scale.y, scale.z);
        var position = t.LocalPosition;
        t.LocalPosition = new Vector3(-m_Width * 0.5f * (1f - share), position.y, position.z);
    }
}
