/*
 * Floats pooled texts and shows a toast banner. Spawn takes a text from the pool, colours and
 * places it, then hands it to FloatingText.Float with FreeText as its end; FreeText returns the
 * text and spawns the oldest waiting one, so the queue moves on by one text per ended float.
 * OnCreated must have run first, since it makes the pool. The banner works apart from the spawner:
 * ShowMessage starts three tweens on its image and label, and the end of the label's fade sends it
 * back to rest.
 */
using Ashgrove.Core.Singletons;
using Ashgrove.Pooling;

namespace Ashgrove.Widgets;

/// <summary>
/// Shows pooled <see cref="FloatingText"/>s; when texts may not stack, later ones wait in a queue
/// and follow one another in the order of their calls.
/// <para>Life: when created it adds its pool on this object, so the texts are its children.</para>
/// </summary>
public class FloatingTextSpawner : Behaviour
{
    /// <summary>
    /// A waiting text keeps no target, so once its turn comes it floats from the spawner's own
    /// transform.
    /// </summary>
    public readonly record struct FloatingTextData(string Text, Color? Color, Space Space);

    [Authored] private SceneObject? m_TextTemplate;
    [Authored] private int m_PoolCount = 5;
    [Authored] private bool m_AllowStack;
    [Authored] private float m_Duration = 1f;
    [Authored] private float m_XTranslation;
    /// <summary>
    /// Multiplied by the y curve and the text's canvas scale: with the default curve and a scale of
    /// 1, half the duration gives 50 of these 100.
    /// </summary>
    [Authored] private float m_YTranslation = 100f;
    [Authored] private Vector2 m_PositionRandomness;
    [Authored] private Vector2 m_TranslationRandomness;
    [Authored] private FloatCurve m_AlphaCurve = FloatCurve.Linear(0f, 1f, 1f, 0f);
    [Authored] private FloatCurve m_ScaleCurve = FloatCurve.Linear(0f, 1f, 1f, 1f);
    [Authored] private FloatCurve m_XCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] private FloatCurve m_YCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    private ObjectPool? m_Pool;
    private Queue<FloatingTextData> m_TextWaitingRoom = new();
    private Action<FloatingText>? m_FreeText;

    public SceneObject? TextTemplate { get => m_TextTemplate; set => m_TextTemplate = value; }
    public int PoolCount { get => m_PoolCount; set => m_PoolCount = value; }
    public bool AllowStack { get => m_AllowStack; set => m_AllowStack = value; }
    public float Duration { get => m_Duration; set => m_Duration = value; }
    public float XTranslation { get => m_XTranslation; set => m_XTranslation = value; }
    public float YTranslation { get => m_YTranslation; set => m_YTranslation = value; }
    public Vector2 PositionRandomness { get => m_PositionRandomness; set => m_PositionRandomness = value; }
    public Vector2 TranslationRandomness { get => m_TranslationRandomness; set => m_TranslationRandomness = value; }
    public FloatCurve AlphaCurve { get => m_AlphaCurve; set => m_AlphaCurve = value; }
    public FloatCurve ScaleCurve { get => m_ScaleCurve; set => m_ScaleCurve = value; }
    public FloatCurve XCurve { get => m_XCurve; set => m_XCurve = value; }
    public FloatCurve YCurve { get => m_YCurve; set => m_YCurve = value; }

    public ObjectPool? Pool => m_Pool;
    public int WaitingCount => m_TextWaitingRoom.Count;

    protected override void OnCreated()
    {
        m_Pool = SceneObject.AddComponent<ObjectPool>();
        m_Pool.SetPoolData(m_TextTemplate, m_PoolCount, ObjectPool.ExtensionMethod.Add);
        m_TextWaitingRoom = new Queue<FloatingTextData>();
        // Kept in a field because passing the method itself would create a new delegate for each
        // text.
        m_FreeText = FreeText;
    }

    public void Spawn(string text) => Spawn(text, null, Space.World, null);

    public void Spawn(string text, Color? color, Space space, Transform? target = null)
    {
        if (m_Pool == null) throw new InvalidOperationException("[FloatingTextSpawner] The spawner on " + Name + " has not been created yet.");
        if (!m_AllowStack && m_Pool.BusyCount != 0)
        {
            m_TextWaitingRoom.Enqueue(new FloatingTextData(text, color, space));
            return;
        }
        var o = m_Pool.PoolTake();
        var floating = o.GetComponent<FloatingText>()
            ?? throw new InvalidOperationException("[FloatingTextSpawner] The text template of " + Name + " has no FloatingText.");
        // The float changes only the alpha of this colour, and the text takes its authored colour
        // back when disabled, so a tint does not carry over to the object's next use.
        if (color.HasValue) floating.SetColor(color.Value);

        Transform parent = Transform;
        if (target != null)
        {
            // The float writes only x and y, so the text gets its depth from here.
            o.Transform.Position = target.Position;
            parent = target;
        }
        // The randomness is the full width of a spread centred on the authored travel: a draw of
        // 0.75 with a randomness of 20 turns 100 into 105.
        float x = m_XTranslation + (RandomSource.Value - 0.5f) * m_TranslationRandomness.x;
        float y = m_YTranslation + (RandomSource.Value - 0.5f) * m_TranslationRandomness.y;
        // With a duration of zero or less the text ends inside this call, so FreeText may already
        // have returned it and reused it for a waiting text; leave it alone afterwards.
        floating.Float(parent, m_PositionRandomness, text, m_Duration, x, y, m_AlphaCurve, m_ScaleCurve, m_XCurve, m_YCurve, m_FreeText, space);
    }

    /// <summary>The end of every text: back to the pool, then the oldest waiting text shows.</summary>
    public void FreeText(FloatingText t)
    {
        // The return comes first: while this text still counted as busy, Spawn would put the
        // dequeued one back at the end of the queue.
        m_Pool!.PoolReturn(t.SceneObject);
        if (m_TextWaitingRoom.Count > 0)
        {
            var next = m_TextWaitingRoom.Dequeue();
            Spawn(next.Text, next.Color, next.Space, null);
        }
    }

    /// <summary>Drops the waiting texts and takes every text still out back.</summary>
    public void Clear()
    {
        m_TextWaitingRoom.Clear();
        m_Pool?.Clear();
    }
}

/// <summary>
/// The scene's toast banner: slides in, waits, fades ("Not enough coin"). A message sent while one
/// shows is dropped, unless the banner is set to restart with the new one.
/// </summary>
public class CanvasBannerMessage : SceneSingleton<CanvasBannerMessage>
{
    /// <summary>The local y of the banner at rest, below the screen.</summary>
    public const float REST_Y = -1600f;

    [Authored] private bool m_ResetAnimationOnStart;
    [Authored] private float m_MoveDuration = 0.375f;
    [Authored] private FloatCurve m_MoveCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] private float m_FadeDelay = 1f;
    [Authored] private float m_FadeDuration = 0.75f;
    private Label? m_Text;
    private Image? m_Image;
    private Action? m_ResetPosition;

    public bool ResetAnimationOnStart { get => m_ResetAnimationOnStart; set => m_ResetAnimationOnStart = value; }
    public float MoveDuration { get => m_MoveDuration; set => m_MoveDuration = value; }
    public FloatCurve MoveCurve { get => m_MoveCurve; set => m_MoveCurve = value; }
    public float FadeDelay { get => m_FadeDelay; set => m_FadeDelay = value; }
    public float FadeDuration { get => m_FadeDuration; set => m_FadeDuration = value; }

    public Label? Text => m_Text;
    public Image? Image => m_Image;

    protected override void OnCreated()
    {
        m_Text = GetComponentInChildren<Label>(true);
        m_Image = GetComponentInChildren<Image>(true);
        m_ResetPosition = ResetPosition;
    }

    public void ShowMessage(string text, float? fadeDuration = null)
    {
        if (m_Text == null || m_Image == null) throw new InvalidOperationException("[CanvasBannerMessage] \"" + Name + "\" needs a text and an image.");
        if (m_ResetAnimationOnStart)
        {
            // Killed before the resets, or the running tweens would go on writing over the
            // restored colour and position.
            ResetTween();
            ResetColor();
            ResetPosition();
        }
        else if (Tweens.IsTweening(m_Image.Transform) || Tweens.IsTweening(m_Image)) return;
        m_Text.Text = text;
        // The previous fade left both alphas at 0, so without this the new message would be
        // invisible.
        ResetColor();
        PlayTween(fadeDuration ?? m_FadeDuration);
    }

    public void PlayTween(float fadeDuration)
    {
        // The slide starts from wherever the image stands, which is why each showing ends at
        // REST_Y. All three tweens start together, so the fade delay includes the slide: by
        // default it arrives at 0.375 s, starts fading at 1 s and is gone at 1.75 s.
        m_Image!.Transform.TweenLocalPositionY(0f, m_MoveDuration).SetEase(m_MoveCurve);
        m_Image.TweenFade(0f, fadeDuration).SetDelay(m_FadeDelay);
        m_Text!.TweenFade(0f, fadeDuration).SetDelay(m_FadeDelay).OnComplete(m_ResetPosition);
    }

    public void ResetTween()
    {
        if (m_Image != null)
        {
            // The slide belongs to the transform and the fade to the image, so each needs its own
            // kill.
            Tweens.Kill(m_Image.Transform);
            Tweens.Kill(m_Image);
        }
        if (m_Text != null) Tweens.Kill(m_Text);
    }

    public void ResetColor()
    {
        SetAlpha(m_Text, 1f);
        SetAlpha(m_Image, 0.5f);
    }

    public void ResetPosition()
    {
        if (m_Image == null) return;
        var p = m_Image.Transform.LocalPosition;
        m_Image.Transform.LocalPosition = new Vector3(p.x, REST_Y, p.z);
    }

    private static void SetAlpha(Graphic? g, float a)
    {
        if (g == null) return;
        var c = g.Color;
        c.a = a;
        g.Color = c;
    }
}
