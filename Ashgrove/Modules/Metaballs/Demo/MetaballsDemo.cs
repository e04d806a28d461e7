/*
 * Runs a small image pipeline on the processor once a frame: move the balls, add them into the
 * source image, blur it, threshold it and upload the result. OnCreated reads the size, palette,
 * ball count and screen once to build the textures and balls, so they must be set before it runs.
 * Ball positions are in image pixels, not screen pixels. The alpha channel carries summed coverage
 * from Draw to the threshold pass, which makes neighbouring balls merge.
 */
using NVector4 = System.Numerics.Vector4;

namespace Ashgrove.Metaballs.Demo;

/// <summary>
/// The metaball demo's compositor: soft coloured circles drift about (one follows the mouse while it
/// is held), are drawn into a source image each frame, blurred by the camera's
/// <see cref="MetaballBlur"/>, cut by the threshold pass into merging blobs, and uploaded for the screen.
/// </summary>
public class MetaballsDemo : Behaviour
{
    /// <summary>
    /// Distances are in image pixels and Speed is in pixels per second. Colour must keep W = 1,
    /// since Draw scales all four channels together and W thereby becomes the coverage.
    /// </summary>
    private struct Ball
    {
        public Vector2 Centre;
        public Vector2 Speed;
        public float Radius;
        public NVector4 Colour;
    }

    [Authored] private MetaballBlur? m_Blur;
    [Authored] private int m_Width = 540;
    [Authored] private int m_Height = 960;
    [Authored] private Color m_Background = Theme.BACKGROUND;
    [Authored] private Color[] m_Palette = Array.Empty<Color>();
    [Authored] private int m_BallCount = 12;
    [Authored] private RawImage? m_Screen;
    private Ball[] m_Balls = Array.Empty<Ball>();
    private ComputeTexture? m_Source;
    private ComputeTexture? m_Blurred;
    private ComputeTexture? m_Shown;
    private Texture2D? m_Texture;
    private BlitMaterial? m_Threshold;
    /// <summary>
    /// The fixed seed gives the same starting layout on every run.
    /// </summary>
    private readonly Random m_Random = new(7);

    public MetaballBlur? Blur { get => m_Blur; set => m_Blur = value; }
    public Color[] Palette { get => m_Palette; set => m_Palette = value; }
    public int BallCount { get => m_BallCount; set => m_BallCount = value; }

    /// <summary>The full-screen image that shows the result.</summary>
    public RawImage? Screen { get => m_Screen; set => m_Screen = value; }

    /// <summary>The finished image, refreshed every frame.</summary>
    public Texture2D? Output => m_Texture;

    /// <summary>
    /// Only stores the numbers. The textures keep the size they were made with, while Move and Draw
    /// use these fields, so call it before OnCreated.
    /// </summary>
    public void SetSize(int width, int height)
    {
        m_Width = width;
        m_Height = height;
    }

    protected override void OnCreated()
    {
        m_Source = Make("Metaballs Source");
        m_Blurred = Make("Metaballs Blurred");
        m_Shown = Make("Metaballs Shown");
        m_Texture = new Texture2D(m_Width, m_Height) { Name = "Metaballs" };
        if (m_Screen != null) m_Screen.Texture = m_Texture;
        m_Threshold = new BlitMaterial(MetaballShaders.CreateThresholdShader());
        m_Threshold.SetColor(MetaballShaders.BACKGROUND, m_Background);
        m_Threshold.SetFloat(MetaballShaders.CUTOFF, 0.45f);
        m_Balls = new Ball[m_BallCount];
        for (int i = 0; i < m_Balls.Length; i++)
        {
            // Colours repeat when there are more balls than entries: with five colours, ball 5
            // takes colour 0 again. An empty palette gives white.
            var c = m_Palette.Length > 0 ? m_Palette[i % m_Palette.Length] : Color.White;
            m_Balls[i] = new Ball
            {
                Centre = new Vector2(Next(0.15f, 0.85f) * m_Width, Next(0.15f, 0.85f) * m_Height),
                Speed = new Vector2(Next(-1f, 1f), Next(-1f, 1f)) * 90f,
                Radius = Next(55f, 95f),
                Colour = new NVector4(c.r, c.g, c.b, 1f),
            };
        }
    }

    private float Next(float min, float max) => min + (float)m_Random.NextDouble() * (max - min);

    private ComputeTexture Make(string name)
    {
        // Half-float channels leave room for overlapping balls whose sums exceed 1.
        var t = new ComputeTexture(m_Width, m_Height, ComputeTextureFormat.ARGBHalf) { Name = name, EnableRandomWrite = true };
        t.Create();
        return t;
    }

    protected override void OnFrame()
    {
        if (m_Source == null || m_Blurred == null || m_Shown == null || m_Texture == null || m_Threshold == null) return;
        Move(Time.DeltaTime);
        Draw(m_Source);
        // Without a live, enabled blur the source is copied across, so the threshold pass still
        // gets this frame's image.
        if (m_Blur.IsAlive() && m_Blur!.Enabled) m_Blur.OnRenderImage(m_Source, m_Blurred);
        else ComputeDevice.Blit(m_Source, m_Blurred);
        ComputeDevice.Blit(m_Blurred, m_Shown, m_Threshold, 0);
        ComputeDevice.Upload(m_Shown, m_Texture);
    }

    private void Move(float dt)
    {
        for (int i = 0; i < m_Balls.Length; i++)
        {
            // Ball is a struct, so the ref is needed for the changes to reach the array.
            ref var b = ref m_Balls[i];
            b.Centre += b.Speed * dt;
            if (b.Centre.x < b.Radius || b.Centre.x > m_Width - b.Radius) b.Speed.x = -b.Speed.x;
            if (b.Centre.y < b.Radius || b.Centre.y > m_Height - b.Radius) b.Speed.y = -b.Speed.y;
            // Puts a ball that overshot back on the limit; left outside, it could reverse again on
            // the next frame and stick there. With radius 60 and width 540, a centre at 482.5
            // returns to 480. Clamp throws when its limits cross, so both image sides must be at
            // least twice the radius.
            b.Centre = new Vector2(System.Math.Clamp(b.Centre.x, b.Radius, m_Width - b.Radius), System.Math.Clamp(b.Centre.y, b.Radius, m_Height - b.Radius));
        }
        // Runs after the movement so the pointer wins. The ball keeps its speed and drifts on when
        // the button is released.
        if (Input.GetMouseButton(0) && m_Balls.Length > 0)
        {
            var m = Input.MousePosition;
            // The screen may differ from the image; the first ball follows the pointer across it.
            m_Balls[0].Centre = new Vector2(m.x * m_Width / Engine.Screen.Width, m.y * m_Height / Engine.Screen.Height);
        }
    }

    /// <summary>Each ball adds premultiplied colour and coverage (1 - r²/R²)² inside its radius.</summary>
    private void Draw(ComputeTexture target)
    {
        // The balls are added to what is there, so last frame's image must go first.
        target.Clear();
        var texels = target.Texels4;
        for (int i = 0; i < m_Balls.Length; i++)
        {
            var b = m_Balls[i];
            // Limits the loops to the ball's bounding square, cut to the image. A ball dragged
            // fully outside gives an empty range, such as x from 0 to -40.
            int x0 = System.Math.Max(0, (int)(b.Centre.x - b.Radius)), x1 = System.Math.Min(m_Width - 1, (int)(b.Centre.x + b.Radius));
            int y0 = System.Math.Max(0, (int)(b.Centre.y - b.Radius)), y1 = System.Math.Min(m_Height - 1, (int)(b.Centre.y + b.Radius));
            float inv = 1f / (b.Radius * b.Radius);
            for (int y = y0; y <= y1; y++)
            {
                float dy = y + 0.5f - b.Centre.y;
                for (int x = x0; x <= x1; x++)
                {
                    float dx = x + 0.5f - b.Centre.x;
                    float q = 1f - (dx * dx + dy * dy) * inv;
                    // In the corners of the square q is negative, and squaring it would add
                    // coverage outside the circle.
                    if (q <= 0f) continue;
                    // Adding is what joins balls: two that give 0.3 each at a texel make 0.6,
                    // above the 0.45 cutoff, though neither reaches it alone.
                    texels[y * m_Width + x] += b.Colour * (q * q);
                }
            }
        }
        target.MarkChanged();
    }
}
