using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// Where enemies' damage numbers go: a pooled spawner of floating numbers in world space above the
/// hit point, whose canvas counts one unit to a unit of the world, so the critical form's size tag
/// ("size=1": one unit tall) reads larger than a plain number. Without it the scene's text manager serves.
/// </summary>
public static class DamageNumbers
{
    public const string TEMPLATE = "DamageNumber";
    public const float FONT_SIZE = 0.75f;
    public const string CRITIC_ICON = "TXT_Icon_0";
    public const int ICON_SIZE = 32;

    static DamageNumbers() => EngineRuntime.Resetting += () => Spawner = null;

    /// <summary>The spawner the numbers come from.</summary>
    public static DamageNumberSpawner? Spawner { get; set; }

    public static void Spawn(string text, Transform at)
    {
        if (Spawner.IsAlive()) Spawner!.Spawn(text, at);
        else FloatingTextManager.Instance?.SpawnText(text, null, Space.World, at);
    }

    /// <summary>A world-space canvas of one unit per canvas unit, facing the camera, with one outlined rich-text label.</summary>
    public static SceneObject BuildTemplate()
    {
        SceneObject root;
        using (SceneObject.Construct())
        {
            // One canvas unit to a unit of the world: the critical form's size tag means one unit.
            root = UIFactory.CreateWorldCanvas(TEMPLATE, null, new Vector2(8f, 1.5f), 1f).SceneObject;
            var label = root.AddComponent<Label>();
            label.RichText = true;
            label.FontSize = FONT_SIZE;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.White;
            label.OutlineColor = new Color(0.1f, 0.12f, 0.18f, 0.9f);
            label.OutlineWidth = 0.06f;
            label.RaycastTarget = false;
            root.AddComponent<FloatingText>();
            root.SetActive(false);
        }
        return root;
    }

    /// <summary>Makes the critical icon available to rich text (a white star, tinted by its tag).</summary>
    public static void RegisterIcons()
    {
        var atlas = SpriteAtlas.Default;
        if (atlas == null)
        {
            atlas = new SpriteAtlas("RNX");
            SpriteAtlas.Register(atlas);
        }
        if (atlas.GetSprite(CRITIC_ICON) != null) return;
        var texture = new Texture2D(ICON_SIZE, ICON_SIZE);
        float c = (ICON_SIZE - 1) * 0.5f;
        for (int y = 0; y < ICON_SIZE; y++)
            for (int x = 0; x < ICON_SIZE; x++)
            {
                // A five-pointed star: the radius of its outline swings between an inner and an outer circle.
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
                float edge = 0.5f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f);
                float alpha = Mathf.Clamp01((edge - r) * c * 0.5f + 0.5f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        texture.Apply();
        atlas.Add(CRITIC_ICON, Sprite.Create(texture, CRITIC_ICON));
    }

    /// <summary>Sets up a pooled spawner under a parent (the stage scene's, or a demo's), tuned by <see cref="DamageNumbersTuning"/>.</summary>
    public static DamageNumberSpawner CreateSpawner(Transform? parent)
    {
        RegisterIcons();
        var tuning = Resources.Load<DamageNumbersTuning>(DamageNumbersTuning.RESOURCE) ?? DataAsset.CreateInstance<DamageNumbersTuning>();
        DamageNumberSpawner spawner;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("DamageNumbers");
            obj.Transform.SetParent(parent, false);
            var template = BuildTemplate();
            template.Transform.SetParent(obj.Transform, false);
            spawner = obj.AddComponent<DamageNumberSpawner>();
            spawner.TextTemplate = template;
            spawner.PoolCount = tuning.PoolCount;
            spawner.Duration = tuning.Duration;
            spawner.XTranslation = tuning.XTranslation;
            spawner.YTranslation = tuning.YTranslation;
            spawner.PositionRandomness = tuning.PositionRandomness;
            spawner.TranslationRandomness = tuning.TranslationRandomness;
            spawner.ScaleCurve = new FloatCurve(new CurveKey(0f, 0.6f), new CurveKey(0.15f, 1.25f), new CurveKey(0.35f, 1f), new CurveKey(1f, 0.9f));
            spawner.AlphaCurve = new FloatCurve(new CurveKey(0f, 1f), new CurveKey(0.6f, 1f), new CurveKey(1f, 0f));
            spawner.YCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        }
        Spawner = spawner;
        return spawner;
    }
}

/// <summary>The authored look and pool of the enemies' damage numbers.</summary>
public class DamageNumbersTuning : DataAsset
{
    public const string RESOURCE = "Tuning/DamageNumbers";

    /// <summary>Copies made up front: the most a crowded fight shows at once, so that it never has to make more.</summary>
    public int PoolCount = 40;
    public float Duration = 0.8f;
    public float XTranslation;
    public float YTranslation = 1.6f;
    public Vector2 PositionRandomness = new(0.6f, 0.2f);
    public Vector2 TranslationRandomness;
}

/// <summary>
/// Shows damage numbers that drift up and fade, from copies of one text template made when it is
/// created (more are made if a fight outgrows them, never fewer). Every number stacks over the
/// others, rises, scales and fades like a floating text of the library (the same curves and
/// spread) and goes back when its time is over; all of them move in one late step, so a number costs no
/// routine and a steady fight builds nothing.
/// </summary>
public sealed class DamageNumberSpawner : Behaviour
{
    private struct Number
    {
        public SceneObject Object;
        public Transform Transform;
        public Label? Label;
        public Canvas? Canvas;
        public float ScaleFactor;
        public Vector3 Start;
        public float XTravel;
        public float YTravel;
        public float Clock;
        public int Frame;
        public bool Live;
        // The alpha last given to the label: while it holds (most of a number's time) the label is left alone.
        public float Alpha;
        // Whether the last step changed that alpha: only then is the label asked for ahead of the next one.
        public bool Fading;
    }

    [Authored] private SceneObject? m_TextTemplate;
    [Authored] private int m_PoolCount = 40;
    [Authored] private float m_Duration = 1f;
    [Authored] private float m_XTranslation;
    [Authored] private float m_YTranslation = 1f;
    [Authored] private Vector2 m_PositionRandomness;
    [Authored] private Vector2 m_TranslationRandomness;
    [Authored] private FloatCurve m_AlphaCurve = FloatCurve.Linear(0f, 1f, 1f, 0f);
    [Authored] private FloatCurve m_ScaleCurve = FloatCurve.Linear(0f, 1f, 1f, 1f);
    [Authored] private FloatCurve m_XCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] private FloatCurve m_YCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    private Number[] m_Numbers = Array.Empty<Number>();
    private int m_Count;
    // The free copies, the last one back taken first (a stack), and the showing ones in the order
    // they were shown: a frame walks only these, and numbers shown one after another lie side by side.
    // Taking the last one back reuses the copies already shown, whose label buffers have their size:
    // taking the one back longest (a ring) walked every copy of the pool, each growing its buffers once.
    private int[] m_Free = Array.Empty<int>();
    private int m_FreeCount;
    private int[] m_Showing = Array.Empty<int>();
    private int m_ShowingCount;
    private int m_PeakBusy;

    public SceneObject? TextTemplate { get => m_TextTemplate; set => m_TextTemplate = value; }
    public int PoolCount { get => m_PoolCount; set => m_PoolCount = value; }
    /// <summary>Seconds a number shows.</summary>
    public float Duration { get => m_Duration; set => m_Duration = value; }
    /// <summary>How far a number drifts sideways over its time, in canvas units (eased by <see cref="XCurve"/>).</summary>
    public float XTranslation { get => m_XTranslation; set => m_XTranslation = value; }
    /// <summary>How far a number rises over its time, in canvas units (eased by <see cref="YCurve"/>).</summary>
    public float YTranslation { get => m_YTranslation; set => m_YTranslation = value; }
    /// <summary>The spread of the starting point around the hit point.</summary>
    public Vector2 PositionRandomness { get => m_PositionRandomness; set => m_PositionRandomness = value; }
    /// <summary>The spread of each number's travel on each axis around <see cref="XTranslation"/> and <see cref="YTranslation"/>.</summary>
    public Vector2 TranslationRandomness { get => m_TranslationRandomness; set => m_TranslationRandomness = value; }
    public FloatCurve AlphaCurve { get => m_AlphaCurve; set => m_AlphaCurve = value; }
    public FloatCurve ScaleCurve { get => m_ScaleCurve; set => m_ScaleCurve = value; }
    public FloatCurve XCurve { get => m_XCurve; set => m_XCurve = value; }
    public FloatCurve YCurve { get => m_YCurve; set => m_YCurve = value; }

    /// <summary>Numbers showing now.</summary>
    public int BusyCount => m_Count - m_FreeCount;

    /// <summary>The most numbers that showed at once so far.</summary>
    public int PeakBusyCount => m_PeakBusy;

    /// <summary>Copies made so far.</summary>
    public int TotalCount => m_Count;

    protected override void OnCreated()
    {
        if (m_TextTemplate == null) return;
        int room = Math.Max(1, m_PoolCount);
        m_Numbers = new Number[room];
        m_Free = new int[room];
        m_Showing = new int[room];
        for (int i = 0; i < m_PoolCount; i++) AddCopy();
    }

    private void AddCopy()
    {
        if (m_Count == m_Numbers.Length)
        {
            int room = Math.Max(4, m_Count * 2);
            Array.Resize(ref m_Numbers, room);
            Array.Resize(ref m_Free, room);
            Array.Resize(ref m_Showing, room);
        }
        var copy = Instantiate(m_TextTemplate!, Transform);
        // Shown once while it is made, so that its first number in a fight builds nothing.
        copy.SetActive(true);
        copy.SetActive(false);
        m_Numbers[m_Count] = new Number { Object = copy, Transform = copy.Transform, Label = copy.GetComponent<Label>(), Canvas = copy.GetComponent<Canvas>() };
        FreeCopy(m_Count++);
    }

    // How many numbers ahead a frame's pass asks for the copies' parts: enough to keep several
    // fetches in flight while a number moves, few enough that they are still there when it comes.
    private const int AHEAD = 8;

    // A step writes the transform; the label only while the number fades. A number past its time
    // is hidden by its step, which switches its object off and so reads what showing it reads.
    private void Ask(ref Number n)
    {
        if (n.Clock > m_Duration)
        {
            AskSwitched(ref n);
            return;
        }
        CacheHints.Prefetch(n.Transform, 3);
        if (n.Fading) CacheHints.Prefetch(n.Label, 3);
    }

    // Showing or hiding a copy reads its object, canvas and label too. Switching the object walks its
    // list of components, made with it and lying within its first lines.
    private static void AskSwitched(ref Number n)
    {
        CacheHints.Prefetch(n.Transform, 3);
        CacheHints.Prefetch(n.Label, 3);
        CacheHints.Prefetch(n.Object, 4);
        CacheHints.Prefetch(n.Canvas, 2);
    }

    private void FreeCopy(int index) => m_Free[m_FreeCount++] = index;

    /// <summary>Shows a text above a point of the world (the point's position when it is shown).</summary>
    public void Spawn(string text, Transform at)
    {
        if (m_TextTemplate == null) throw new InvalidOperationException("[DamageNumberSpawner] The spawner on " + Name + " has no text template.");
        // An empty pool grows by one copy.
        if (m_FreeCount == 0) AddCopy();
        int index = m_Free[--m_FreeCount];
        ref var n = ref m_Numbers[index];
        // The next number comes from the next free copy: its objects are asked for now, and the
        // place of the one after it, which the next number reads to ask for its objects.
        if (m_FreeCount > 0) AskSwitched(ref m_Numbers[m_Free[m_FreeCount - 1]]);
        if (m_FreeCount > 1) CacheHints.Prefetch(ref m_Numbers[m_Free[m_FreeCount - 2]]);
        var point = at.Position;
        // As the library's floating texts: the travel is drawn first, then the place.
        n.XTravel = m_XTranslation + (RandomSource.Value - 0.5f) * m_TranslationRandomness.x;
        n.YTravel = m_YTranslation + (RandomSource.Value - 0.5f) * m_TranslationRandomness.y;
        // The same text as last time (a crowd killed by one blow) is not compared again.
        if (n.Label != null && !ReferenceEquals(n.Label.Text, text)) n.Label.Text = text;
        float a = RandomSource.Range(-0.5f, 0.5f);
        float b = RandomSource.Range(-0.5f, 0.5f);
        n.Object.SetActive(true);
        // Asked once shown: switching the canvas on has just found whether it is a root.
        n.ScaleFactor = n.Canvas != null ? n.Canvas.ScaleFactor : 1f;
        n.Start = Spread(point + new Vector3(m_PositionRandomness.x * a, m_PositionRandomness.y * b, 0f) * n.ScaleFactor, n.ScaleFactor, ref n.XTravel, ref n.YTravel);
        n.Live = true;
        n.Frame = Time.FrameCount;
        n.Clock = 0f;
        n.Alpha = float.NaN;
        m_Showing[m_ShowingCount++] = index;
        if (BusyCount > m_PeakBusy) m_PeakBusy = BusyCount;
        // Curves may have been changed since the last frame; numbers shown in one frame start from the same point of them.
        if (m_CurvesFrame != n.Frame)
        {
            m_CurvesFrame = n.Frame;
            m_CurvesAt = float.NaN;
        }
        Step(ref n, WorldIsLocal());
    }

    /// <summary>
    /// The room a number keeps from the numbers shown just before it, in canvas units: about a
    /// three-digit number's width and a line's height, so that "65" beside "9" never reads "659".
    /// </summary>
    public const float SPREAD_WIDTH = 1.5f, SPREAD_HEIGHT = 0.85f;

    // The numbers a new one is kept apart from: the latest shown, which are the ones still near their start.
    private const int SPREAD_LOOKBACK = 16;

    // Where the numbers are compared: on the screen through the main camera (numbers of enemies at
    // different depths meet there), or in the world's x and y without a camera.
    private Matrix4x4 m_SeenBy;
    private Vector2 m_SeenScale;
    private bool m_OnScreen;

    private Vector2 Seen(Vector3 p)
    {
        if (!m_OnScreen) return new Vector2(p.x, p.y);
        var clip = m_SeenBy * new Vector4(p.x, p.y, p.z, 1f);
        float w = clip.w == 0f ? 1e-20f : clip.w;
        return new Vector2(clip.x / w * m_SeenScale.x, clip.y / w * m_SeenScale.y);
    }

    // A start that would lie on one of the latest numbers as seen goes up above it, a line higher each
    // time. A number starting near another drifts sideways as that one does, and one put above another
    // rises at least as far, so that neighbours do not drift into each other as they rise.
    private Vector3 Spread(Vector3 start, float scale, ref float xTravel, ref float yTravel)
    {
        var camera = Camera.Main;
        m_OnScreen = camera != null;
        if (camera != null)
        {
            m_SeenBy = camera.ViewProjectionMatrix;
            var pixels = camera.PixelRect;
            m_SeenScale = new Vector2(pixels.Width * 0.5f, pixels.Height * 0.5f);
        }
        float lift = SPREAD_HEIGHT * scale;
        int last = Math.Max(0, m_ShowingCount - SPREAD_LOOKBACK);
        for (int pass = 0; pass < 4; pass++)
        {
            var seen = Seen(start);
            // A line's height as seen where the number starts, and the width of a number beside it.
            float h = MathF.Abs(Seen(start + new Vector3(0f, lift, 0f)).y - seen.y);
            float w = h * (SPREAD_WIDTH / SPREAD_HEIGHT);
            if (h <= 0f) break;
            bool moved = false;
            for (int k = m_ShowingCount - 1; k >= last; k--)
            {
                ref var other = ref m_Numbers[m_Showing[k]];
                if (!other.Live) continue;
                var at = other.Transform.Position;
                var o = Seen(at);
                float dx = MathF.Abs(o.x - seen.x), dy = MathF.Abs(o.y - seen.y);
                if (dx >= 2f * w || dy >= 2f * h) continue;
                // The other's line as seen at its own depth; between the two, the room they keep. A
                // world unit shows smaller farther away: the travels are matched as seen.
                float hOther = MathF.Abs(Seen(at + new Vector3(0f, lift * other.ScaleFactor / scale, 0f)).y - o.y);
                if (hOther <= 0f) continue;
                float room = 0.5f * (h + hOther), seenRatio = hOther / h;
                xTravel = other.XTravel * seenRatio;
                if (dx >= room * (SPREAD_WIDTH / SPREAD_HEIGHT) || dy >= room) continue;
                // A line above the other as seen, at the other's depth: the same travels then move
                // both alike on the screen, and the gap holds as they rise.
                float up = lift * other.ScaleFactor / scale;
                float across = MathF.Abs(Seen(at + new Vector3(up, 0f, 0f)).x - o.x);
                start = new Vector3(at.x + (across > 0f ? (seen.x - o.x) / across * up : 0f), at.y + room / hOther * up, at.z);
                xTravel = other.XTravel;
                yTravel = MathF.Max(yTravel, other.YTravel);
                moved = true;
                break;
            }
            if (!moved) break;
        }
        return start;
    }

    // The numbers live in world space; under an unmoved spawner (the usual case) their local place is their world place.
    private bool WorldIsLocal() => Transform.LocalToWorldMatrix == Matrix4x4.Identity;

    // One frame of a number: shown at its clock, or, past its time, hidden and free again.
    private void Step(ref Number n, bool worldIsLocal)
    {
        // Shown while its clock is within its time, the end included: a number without time shows its end state once.
        if (n.Clock > m_Duration)
        {
            n.Live = false;
            // Hiding it gives its label the template's colour back.
            n.Object.SetActive(false);
            return;
        }
        Apply(ref n, m_Duration > 0f ? Mathf.Clamp01(n.Clock / m_Duration) : 1f, worldIsLocal);
        n.Clock += Time.DeltaTime;
    }

    // The curves at one point of a number's time. Numbers shown in the same frame are at the same
    // point in every later frame, so a frame reads the curves once for each of them.
    private float m_CurvesAt = float.NaN;
    private int m_CurvesFrame = -1;
    private float m_Alpha, m_Scale, m_X, m_Y;

    private void ReadCurves(float t)
    {
        if (t == m_CurvesAt) return;
        m_CurvesAt = t;
        m_Alpha = m_AlphaCurve.Evaluate(t);
        m_Scale = m_ScaleCurve.Evaluate(t);
        m_X = m_XCurve.Evaluate(t);
        m_Y = m_YCurve.Evaluate(t);
    }

    private void Apply(ref Number n, float t, bool worldIsLocal)
    {
        ReadCurves(t);
        // A number's first step gives its label the curve's start, which does not count as fading.
        n.Fading = n.Alpha != m_Alpha && !float.IsNaN(n.Alpha);
        if (n.Label != null && n.Alpha != m_Alpha)
        {
            n.Alpha = m_Alpha;
            var c = n.Label.Color;
            c.a = m_Alpha;
            n.Label.Color = c;
        }
        var transform = n.Transform;
        transform.LocalScale = Vector3.One * m_Scale;
        float x = n.Start.x + m_X * n.XTravel * n.ScaleFactor;
        float y = n.Start.y + m_Y * n.YTravel * n.ScaleFactor;
        // The depth stays the hit point's.
        if (worldIsLocal) transform.LocalPosition = new Vector3(x, y, n.Start.z);
        else transform.Position = new Vector3(x, y, n.Start.z);
    }

    protected override void OnLateFrame()
    {
        if (m_ShowingCount == 0) return;
        int frame = Time.FrameCount;
        // Curves may have been changed since the last frame.
        m_CurvesAt = float.NaN;
        m_CurvesFrame = frame;
        bool worldIsLocal = WorldIsLocal();
        int write = 0;
        for (int read = 0; read < m_ShowingCount; read++)
        {
            // The copies' objects lie scattered over the heap: the parts of the number a few ahead
            // are asked for while this one moves.
            // Their places in the pool are asked for further ahead still, so that asking reads them from the cache.
            if (read + AHEAD < m_ShowingCount)
            {
                Ask(ref m_Numbers[m_Showing[read + AHEAD]]);
                if (read + 2 * AHEAD < m_ShowingCount) CacheHints.Prefetch(ref m_Numbers[m_Showing[read + 2 * AHEAD]]);
            }
            int i = m_Showing[read];
            ref var n = ref m_Numbers[i];
            if (n.Live && n.Frame != frame)
            {
                // Its transform goes with it, and is what the step reads.
                if (n.Transform.IsAlive()) Step(ref n, worldIsLocal);
                else n.Live = false;
            }
            if (n.Live) m_Showing[write++] = i;
            else FreeCopy(i);
        }
        m_ShowingCount = write;
    }
}
