using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The direction circle under the hero: its sprites fade in a little after the run starts and fade
/// out when the stage ends; while the run plays it turns to the hero's way of travel.
/// <para>Life: at its start it captures its sprites' opacities and listens to the game state; it stops listening when destroyed.</para>
/// </summary>
public class CircleTarget : Behaviour
{
    public const float FADE_DURATION = 0.3f;
    public const float FADE_IN_DELAY = 2f;

    [Authored] protected SpriteRenderer[] m_Renderers = Array.Empty<SpriteRenderer>();
    protected float[] m_Alpha = Array.Empty<float>();
    private BaseGameManager? m_Game;

    public SpriteRenderer[] Renderers { get => m_Renderers; set => m_Renderers = value ?? Array.Empty<SpriteRenderer>(); }

    protected override void OnFirstFrame()
    {
        m_Alpha = new float[m_Renderers.Length];
        for (int i = 0; i < m_Renderers.Length; i++)
        {
            var renderer = m_Renderers[i];
            m_Alpha[i] = renderer.Color.a;
            renderer.Color = renderer.Color.SetAlpha(0f);
            renderer.TweenFade(m_Alpha[i], FADE_DURATION).SetDelay(FADE_IN_DELAY);
        }
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
        m_Game = null;
    }

    private void OnStateChanged(State state)
    {
        if (!this.IsAlive() || state != State.END_LEVEL) return;
        foreach (var renderer in m_Renderers)
        {
            if (!renderer.IsAlive()) continue;
            Tweens.Kill(renderer);
            renderer.TweenFade(0f, FADE_DURATION);
        }
    }

    protected override void OnLateFrame()
    {
        if (m_Game == null || m_Game.CurrentState != State.INGAME || PlayerController.Instance is not { } hero) return;
        var direction = hero.TargetDirection;
        if (direction != Vector3.Zero) Transform.Rotation = Quaternion.LookRotation(direction, Vector3.Up);
    }
}

/// <summary>The circle's generated sprites: a soft ring and a rounded pointer, white to be tinted.</summary>
public static class CircleSprites
{
    private const int SIZE = 128;
    private static Sprite? s_Ring;
    private static Sprite? s_Pointer;

    static CircleSprites() => EngineRuntime.Resetting += () => s_Ring = s_Pointer = null;

    public static Sprite Ring() => s_Ring ??= Make("CircleRing", static (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        // A bright rim fading inwards into a faint disc.
        float rim = Mathf.Clamp01((1f - r) * 24f) * Mathf.Clamp01((r - 0.78f) * 14f);
        float fill = Mathf.Clamp01((1f - r) * 24f) * 0.25f;
        return MathF.Max(rim, fill);
    });

    public static Sprite Pointer() => s_Pointer ??= Make("CirclePointer", static (u, v) =>
    {
        // A chevron pointing up the sprite (the circle's forward once laid flat).
        float edge = 0.9f - MathF.Abs(u) * 1.4f - (1f - v) * 0.35f;
        float notch = (v + 0.2f) - MathF.Abs(u) * 1.1f;
        return Mathf.Clamp01(edge * 10f) * Mathf.Clamp01(-notch * 10f + 1f) * Mathf.Clamp01((v + 0.7f) * 10f);
    });

    private static Sprite Make(string name, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(SIZE, SIZE) { Name = name };
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float u = (x + 0.5f) / SIZE * 2f - 1f;
                float v = (y + 0.5f) / SIZE * 2f - 1f;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(u, v)));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, SIZE, SIZE), new Vector2(0.5f, 0.5f), SIZE, default, name);
    }
}
