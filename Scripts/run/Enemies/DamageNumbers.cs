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
        // What a frame's step reads and writes, beside the rest of it above: where it stands in its time,
        // and the alpha last given to the label: while it holds (most of a number's time) the label is left alone.
        public float Clock;
        public int Frame;
        public float Alpha;
        public bool Live;
        // Whether the last step changed that alpha: only then is the label asked for ahead of the next one.
        public bool Fading;
        // Where the number stands in the world now, the half size of its box, and both as seen this
        // frame, with how its travels move it as seen and where it stands in its time (a point of the curves' table).
        public Vector3 Pos;
        public Vector2 Half;
        public float SeenX, SeenY, PpuX, PpuY, Gxx, Gxy, Gyx, Gyy, Depth;
        public int Stray;
        public bool Seen;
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
        RoomToCompare(room);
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
            RoomToCompare(room);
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
        if (m_SeenFrame != Time.FrameCount) LookAgain();
        n.Half = HalfBox(n.Label, text, n.ScaleFactor);
        n.Live = true;
        n.Start = Spread(index, point + new Vector3(m_PositionRandomness.x * a, m_PositionRandomness.y * b, 0f) * n.ScaleFactor);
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

    /// <summary>The margin kept around a number's text, in canvas units, on each side.</summary>
    public const float SPREAD_MARGIN = 0.08f;

    // The sizes of the texts measured lately, by the text itself: a fight shows the same few texts
    // again and again, and a text is measured again only when another one took its place.
    private const int MEASURED = 256;
    private readonly string?[] m_MeasuredText = new string?[MEASURED];
    private readonly Vector2[] m_MeasuredSize = new Vector2[MEASURED];
    private readonly TextGenerator m_Measurer = new();

    // The half size of a text's box in world units at the canvas' scale and the largest scale of its time.
    private Vector2 HalfBox(Label? label, string text, float scaleFactor)
    {
        if (label == null) return Vector2.Zero;
        int slot = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(text) & (MEASURED - 1);
        if (!ReferenceEquals(m_MeasuredText[slot], text))
        {
            var settings = new TextSettings
            {
                Text = text, Font = label.Font, FontSize = label.FontSize, Color = label.Color, RichText = label.RichText,
                Alignment = label.Alignment, HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = label.VerticalOverflow,
                LineSpacing = label.LineSpacing, SpriteAtlas = label.SpriteAtlas, OutlineColor = label.OutlineColor, OutlineWidth = label.OutlineWidth,
            };
            m_MeasuredSize[slot] = m_Measurer.Measure(settings);
            m_MeasuredText[slot] = text;
        }
        var size = m_MeasuredSize[slot];
        float pad = SPREAD_MARGIN + label.OutlineWidth;
        float k = scaleFactor * m_SeenScaleMax;
        return new Vector2((size.x * 0.5f + pad) * k, (size.y * 0.5f + pad) * k);
    }

    // What the live numbers look like this frame: each one's place and box as seen and how it moves
    // as seen, worked out once a frame (numbers move only in the late step) and reused by every new
    // number of the frame. Seen through the main camera (numbers of enemies at different depths meet
    // there), or in the world's x and y without one. The numbers face the camera: their boxes lie
    // across its view.
    private int m_SeenFrame = -1;
    private bool m_OnScreen;
    private Matrix4x4 m_SeenBy;
    private Vector2 m_SeenHalf, m_SeenProjection;
    private Vector3 m_SeenRight = Vector3.Right, m_SeenUp = Vector3.Up, m_SeenForward = Vector3.Forward;
    private float m_SeenScaleMax = 1f;

    // The travel curves read once a frame at points of a number's time: how far each moves from its
    // start at most (a share of the travel), and, for a number that far along its time, the most its
    // move over what is left of it strays from a new number's move over the same time.
    private const int TABLE = 32;
    private readonly float[] m_XAt = new float[TABLE + 1], m_YAt = new float[TABLE + 1];
    private readonly float[] m_XStray = new float[TABLE + 1], m_YStray = new float[TABLE + 1];
    private float m_XSpan, m_YSpan;

    // Where a point is seen, and how many screen units a world unit across the view measures there;
    // false behind the camera.
    private bool See(Vector3 p, out float x, out float y, out float ppuX, out float ppuY)
    {
        if (!m_OnScreen)
        {
            (x, y, ppuX, ppuY) = (p.x, p.y, 1f, 1f);
            return true;
        }
        var clip = m_SeenBy * new Vector4(p.x, p.y, p.z, 1f);
        if (!(clip.w > 1e-5f))
        {
            (x, y, ppuX, ppuY) = (0f, 0f, 0f, 0f);
            return false;
        }
        float inv = 1f / clip.w;
        x = clip.x * inv * m_SeenHalf.x;
        y = clip.y * inv * m_SeenHalf.y;
        ppuX = m_SeenProjection.x * inv;
        ppuY = m_SeenProjection.y * inv;
        return true;
    }

    // Where a number stands in its time as it was last shown.
    private float Phase(ref Number n) => m_Duration > 0f ? Math.Clamp((n.Clock - Time.DeltaTime) / m_Duration, 0f, 1f) : 1f;

    // How a number's travels move it as seen: each axis of the world's travel on each axis of the
    // screen, and the share of its distance to the camera by which its rise moves it in depth.
    private void Gains(ref Number n)
    {
        float kx = n.XTravel * n.ScaleFactor, ky = n.YTravel * n.ScaleFactor;
        n.Gxx = kx * m_SeenRight.x * n.PpuX;
        n.Gxy = ky * m_SeenRight.y * n.PpuX;
        n.Gyx = kx * m_SeenUp.x * n.PpuY;
        n.Gyy = ky * m_SeenUp.y * n.PpuY;
        n.Depth = m_OnScreen ? (MathF.Abs(kx * m_SeenForward.x) * m_XSpan + MathF.Abs(ky * m_SeenForward.y) * m_YSpan) * n.PpuY / m_SeenProjection.y : 0f;
    }

    private void LookAgain()
    {
        m_SeenFrame = Time.FrameCount;
        var camera = Camera.Main;
        m_OnScreen = camera != null;
        if (camera != null)
        {
            m_SeenBy = camera.ViewProjectionMatrix;
            var pixels = camera.PixelRect;
            m_SeenHalf = new Vector2(pixels.Width * 0.5f, pixels.Height * 0.5f);
            var projection = camera.ProjectionMatrix;
            m_SeenProjection = new Vector2(MathF.Abs(projection.m00) * m_SeenHalf.x, MathF.Abs(projection.m11) * m_SeenHalf.y);
            var turn = camera.Transform.Rotation;
            m_SeenRight = turn * Vector3.Right;
            m_SeenUp = turn * Vector3.Up;
            m_SeenForward = turn * Vector3.Forward;
        }
        else
        {
            m_SeenRight = Vector3.Right;
            m_SeenUp = Vector3.Up;
            m_SeenForward = Vector3.Forward;
        }
        if (!m_ScaleRead.Holds(m_ScaleCurve) | !m_XRead.Holds(m_XCurve) | !m_YRead.Holds(m_YCurve)) ReadTables();
        ClearCells();
        for (int k = 0; k < m_ShowingCount; k++)
        {
            int i = m_Showing[k];
            ref var n = ref m_Numbers[i];
            n.Seen = n.Live && See(n.Pos, out n.SeenX, out n.SeenY, out n.PpuX, out n.PpuY);
            if (!n.Seen) continue;
            Gains(ref n);
            n.Stray = Math.Min((int)(Phase(ref n) * TABLE), TABLE);
            Enter(i);
        }
    }

    // The curves as the tables were last read from them: the tables are read again only when one changed.
    private CurveRead m_ScaleRead, m_XRead, m_YRead;

    private struct CurveRead
    {
        private FloatCurve? m_Curve;
        private CurveKey[]? m_Keys;
        private CurveKey[] m_Copy;
        private CurveWrapMode m_Pre, m_Post;

        // Whether the curve is the one read, with the same keys; if not, it is taken as read now.
        public bool Holds(FloatCurve curve)
        {
            var keys = curve.Keys;
            bool same = ReferenceEquals(curve, m_Curve) && ReferenceEquals(keys, m_Keys) && m_Copy.Length == keys.Length
                && curve.PreWrapMode == m_Pre && curve.PostWrapMode == m_Post;
            for (int i = 0; same && i < keys.Length; i++)
            {
                ref var a = ref keys[i];
                ref var b = ref m_Copy[i];
                same = a.Time == b.Time && a.Value == b.Value && a.InTangent == b.InTangent && a.OutTangent == b.OutTangent
                    && a.InWeight == b.InWeight && a.OutWeight == b.OutWeight && a.WeightMode == b.WeightMode;
            }
            if (same) return true;
            (m_Curve, m_Keys, m_Pre, m_Post) = (curve, keys, curve.PreWrapMode, curve.PostWrapMode);
            if (m_Copy == null || m_Copy.Length != keys.Length) m_Copy = new CurveKey[keys.Length];
            Array.Copy(keys, m_Copy, keys.Length);
            return false;
        }
    }

    private void ReadTables()
    {
        // The largest scale of a number's time: a number's box is kept for it from its start.
        float most = 0f;
        for (int i = 0; i <= 32; i++) most = MathF.Max(most, m_ScaleCurve.Evaluate(i / 32f));
        m_SeenScaleMax = most > 0f ? most : 1f;
        for (int i = 0; i <= TABLE; i++)
        {
            m_XAt[i] = m_XCurve.Evaluate(i / (float)TABLE);
            m_YAt[i] = m_YCurve.Evaluate(i / (float)TABLE);
        }
        m_XSpan = m_YSpan = 0f;
        for (int i = 0; i <= TABLE; i++)
        {
            m_XSpan = MathF.Max(m_XSpan, MathF.Abs(m_XAt[i] - m_XAt[0]));
            m_YSpan = MathF.Max(m_YSpan, MathF.Abs(m_YAt[i] - m_YAt[0]));
            float xStray = 0f, yStray = 0f;
            for (int j = 0; i + j <= TABLE; j++)
            {
                xStray = MathF.Max(xStray, MathF.Abs(m_XAt[i + j] - m_XAt[i] - m_XAt[j] + m_XAt[0]));
                yStray = MathF.Max(yStray, MathF.Abs(m_YAt[i + j] - m_YAt[i] - m_YAt[j] + m_YAt[0]));
            }
            m_XStray[i] = xStray;
            m_YStray[i] = yStray;
        }
        // Between two points of the table the curves may stray a little further: the larger neighbour counts.
        for (int i = 0; i < TABLE; i++)
        {
            m_XStray[i] = MathF.Max(m_XStray[i], m_XStray[i + 1]) * 1.1f;
            m_YStray[i] = MathF.Max(m_YStray[i], m_YStray[i + 1]) * 1.1f;
        }
    }

    // The live numbers seen this frame, by where they are seen: a grid over the view (or, without a
    // camera, over where the numbers stood), each number in the cell of its place, so that a new one
    // looks only at the cells about its own place. A number beyond the grid counts to its edge cells.
    private const int CELLS = 32;
    private readonly int[] m_CellFirst = new int[CELLS * CELLS];
    // Of each column of the grid: the highest place of its numbers as seen, the most one of them brings
    // to the reach up, and the most it brings for each share of depth.
    private readonly float[] m_ColumnY = new float[CELLS], m_ColumnReach = new float[CELLS], m_ColumnDepthReach = new float[CELLS];
    private int[] m_CellNext = new int[64];
    private float m_CellX, m_CellY, m_CellsPerX, m_CellsPerY;

    // The most any seen number brings to the reach of a meeting, as seen: its half box across and up,
    // how far its move takes it across and up, how far from the middle of the view it is, and the
    // share of its distance by which it rises in depth.
    private float m_MostHalfX, m_MostHalfY, m_MostMoveX, m_MostMoveY, m_MostOffX, m_MostOffY, m_MostDepth;

    private void ClearCells()
    {
        Array.Fill(m_CellFirst, -1);
        Array.Fill(m_ColumnY, float.NegativeInfinity);
        Array.Clear(m_ColumnReach);
        Array.Clear(m_ColumnDepthReach);
        m_AnyEntered = false;
        m_LastMove = 0f;
        m_MostHalfX = m_MostHalfY = m_MostMoveX = m_MostMoveY = m_MostOffX = m_MostOffY = m_MostDepth = 0f;
        float left, right, bottom, top;
        if (m_OnScreen)
        {
            (left, right, bottom, top) = (-m_SeenHalf.x, m_SeenHalf.x, -m_SeenHalf.y, m_SeenHalf.y);
        }
        else
        {
            (left, right, bottom, top) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
            for (int k = 0; k < m_ShowingCount; k++)
            {
                ref var n = ref m_Numbers[m_Showing[k]];
                if (!n.Live) continue;
                left = MathF.Min(left, n.Pos.x);
                right = MathF.Max(right, n.Pos.x);
                bottom = MathF.Min(bottom, n.Pos.y);
                top = MathF.Max(top, n.Pos.y);
            }
            if (!(left < right)) (left, right) = (left - 8f, left + 8f);
            if (!(bottom < top)) (bottom, top) = (bottom - 8f, bottom + 8f);
            if (!float.IsFinite(right - left) || !float.IsFinite(top - bottom)) (left, right, bottom, top) = (-8f, 8f, -8f, 8f);
        }
        m_CellX = left;
        m_CellY = bottom;
        m_CellsPerX = CELLS / (right - left);
        m_CellsPerY = CELLS / (top - bottom);
    }

    private int CellX(float x) => (int)Math.Clamp((x - m_CellX) * m_CellsPerX, 0f, CELLS - 1);
    private int CellY(float y) => (int)Math.Clamp((y - m_CellY) * m_CellsPerY, 0f, CELLS - 1);

    private void Enter(int index)
    {
        ref var n = ref m_Numbers[index];
        int column = CellX(n.SeenX);
        int cell = CellY(n.SeenY) * CELLS + column;
        m_CellNext[index] = m_CellFirst[cell];
        m_CellFirst[cell] = index;
        if (!m_AnyEntered) (m_AnyEntered, m_FirstGxx, m_FirstGxy, m_FirstGyx, m_FirstGyy) = (true, n.Gxx, n.Gxy, n.Gyx, n.Gyy);
        ref var g = ref m_Entered[index];
        g = new Entered
        {
            X = n.SeenX, Y = n.SeenY, HalfX = n.Half.x * n.PpuX, HalfY = n.Half.y * n.PpuY,
            MoveX = MoveX(ref n, true), MoveY = MoveY(ref n, true), OffX = MathF.Abs(n.SeenX), OffY = MathF.Abs(n.SeenY),
        };
        m_Moves[index] = new Moves { Gxx = n.Gxx, Gxy = n.Gxy, Gyx = n.Gyx, Gyy = n.Gyy, Depth = n.Depth, XStray = m_XStray[n.Stray], YStray = m_YStray[n.Stray] };
        m_ColumnY[column] = MathF.Max(m_ColumnY[column], g.Y);
        m_ColumnReach[column] = MathF.Max(m_ColumnReach[column], 1.06f * g.HalfY + g.MoveY);
        m_ColumnDepthReach[column] = MathF.Max(m_ColumnDepthReach[column], 2f * g.HalfY + g.OffY);
        m_MostHalfX = MathF.Max(m_MostHalfX, g.HalfX);
        m_MostHalfY = MathF.Max(m_MostHalfY, g.HalfY);
        m_MostMoveX = MathF.Max(m_MostMoveX, g.MoveX);
        m_MostMoveY = MathF.Max(m_MostMoveY, g.MoveY);
        m_MostOffX = MathF.Max(m_MostOffX, g.OffX);
        m_MostOffY = MathF.Max(m_MostOffY, g.OffY);
        m_MostDepth = MathF.Max(m_MostDepth, n.Depth);
    }

    // What a number in the grid brings to the reach of a meeting, kept side by side so that a new
    // number sifts a cell without reading the numbers themselves.
    private struct Entered
    {
        public float X, Y, HalfX, HalfY, MoveX, MoveY, OffX, OffY;
    }

    private Entered[] m_Entered = new Entered[64];

    // How a number in the grid moves as seen, and what its eased move may stray, for the exact test of a meeting.
    private struct Moves
    {
        public float Gxx, Gxy, Gyx, Gyy, Depth, XStray, YStray;
    }

    private Moves[] m_Moves = new Moves[64];

    // Adds the numbers of the cells about a new one that it may meet for some move within the window
    // and not within the last one (none the first time).
    private void Sift(ref Number n, int self, float depth, float low, float high, float lastLow, float lastHigh, bool first)
    {
        float keep = 1f / (1f - depth);
        float hw = n.Half.x * n.PpuX, hh = n.Half.y * n.PpuY;
        float moveX = MoveX(ref n, false), moveY = MoveY(ref n, false);
        float ownX = (1.04f + depth) * hw + moveX, ownY = (1.06f + 2f * depth) * hh + moveY;
        float across = ((1.04f + depth) * m_MostHalfX + m_MostMoveX + depth * m_MostOffX + ownX) * keep * 1.01f + 1e-2f;
        float tallest = (1.06f + 2f * depth) * m_MostHalfY + m_MostMoveY + depth * m_MostOffY + ownY;
        int x0 = CellX(n.SeenX - across), x1 = CellX(n.SeenX + across);
        // The rows of the cells new to this window, below and above the last one's.
        int b0 = CellY(n.SeenY + (low - tallest) * keep * 1.01f - 1e-2f), t1 = CellY(n.SeenY + (high + tallest) * keep * 1.01f + 1e-2f);
        int b1 = first ? t1 : CellY(n.SeenY + (lastLow - ownY) * keep + 1e-3f);
        int t0 = first ? t1 + 1 : CellY(n.SeenY + (lastHigh + ownY) * keep - 1e-3f);
        if (b1 >= t0 - 1) (b1, t0) = (t1, t1 + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            int from = pass == 0 ? b0 : t0, to = pass == 0 ? b1 : t1;
            for (int cy = from; cy <= to; cy++)
                for (int cx = x0; cx <= x1; cx++)
                    for (int i = m_CellFirst[cy * CELLS + cx]; i >= 0; i = m_CellNext[i])
                    {
                        if (i == self) continue;
                        ref var g = ref m_Entered[i];
                        float dx = MathF.Abs(g.X - n.SeenX);
                        if (dx * (1f - depth) >= ((1.04f + depth) * g.HalfX + g.MoveX + depth * g.OffX + ownX) * 1.01f + 1e-3f) continue;
                        float c = g.Y - n.SeenY;
                        float k = ((1.06f + 2f * depth) * g.HalfY + g.MoveY + depth * g.OffY + ownY) * 1.01f + 1e-3f;
                        if (!(c > (low - k) * keep && c < (high + k) * keep)) continue;
                        if (!first && c > (lastLow - k) * keep && c < (lastHigh + k) * keep) continue;
                        if (m_NearCount == m_Near.Length) Array.Resize(ref m_Near, m_Near.Length * 2);
                        m_Near[m_NearCount++] = i;
                    }
        }
    }

    // The most a number's move over what is left of its time takes it across and up, as seen,
    // with what its eased move may stray from another's.
    // Two moves part by at most what each parts from the first number's move of the frame (numbers
    // near each other mostly move alike), and the live one strays as well.
    private float MoveX(ref Number n, bool strays) => MathF.Abs(n.Gxx - m_FirstGxx) * m_XSpan + MathF.Abs(n.Gxy - m_FirstGxy) * m_YSpan
        + (strays ? MathF.Abs(n.Gxx) * m_XStray[n.Stray] + MathF.Abs(n.Gxy) * m_YStray[n.Stray] : 0f);
    private float MoveY(ref Number n, bool strays) => MathF.Abs(n.Gyx - m_FirstGyx) * m_XSpan + MathF.Abs(n.Gyy - m_FirstGyy) * m_YSpan
        + (strays ? MathF.Abs(n.Gyx) * m_XStray[n.Stray] + MathF.Abs(n.Gyy) * m_YStray[n.Stray] : 0f);
    private float m_FirstGxx, m_FirstGxy, m_FirstGyx, m_FirstGyy;
    private bool m_AnyEntered;

    // Adds the seen numbers with their places within a stretch of the view (its top left out), found
    // from the cells it touches.
    private void Gather(float left, float right, float bottom, float top, int self)
    {
        int x0 = CellX(left), x1 = CellX(right), y0 = CellY(bottom), y1 = CellY(top);
        for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
                for (int i = m_CellFirst[cy * CELLS + cx]; i >= 0; i = m_CellNext[i])
                {
                    // The grid holds only live numbers seen this frame.
                    ref var o = ref m_Entered[i];
                    if (i == self) continue;
                    if (o.X <= left || o.X >= right || o.Y < bottom || o.Y >= top) continue;
                    if (m_NearCount == m_Near.Length) Array.Resize(ref m_Near, m_Near.Length * 2);
                    m_Near[m_NearCount++] = i;
                }
    }

    // The live numbers a new one may meet, gathered for one stretch of moves at a time.
    private int[] m_Near = new int[64];
    private int m_NearCount;

    // The stretches across the view, in world units from a new number's start, over which it would
    // meet a live number: where they start (sorted), and where they end.
    private float[] m_Low = new float[64], m_High = new float[64];
    private float[] m_MergedLow = new float[64], m_MergedHigh = new float[64];
    private int m_Stretches;

    // Made with the copies, so that a fight builds none of it: every live number may lie beside a new one.
    private void RoomToCompare(int copies)
    {
        if (m_CellNext.Length < copies) Array.Resize(ref m_CellNext, copies);
        if (m_Entered.Length < copies) Array.Resize(ref m_Entered, copies);
        if (m_Moves.Length < copies) Array.Resize(ref m_Moves, copies);
        if (m_Low.Length >= copies) return;
        Array.Resize(ref m_Low, copies);
        Array.Resize(ref m_High, copies);
        Array.Resize(ref m_MergedLow, copies);
        Array.Resize(ref m_MergedHigh, copies);
        Array.Resize(ref m_Near, copies);
    }

    private void Forbid(float low, float high)
    {
        if (m_Stretches == m_Low.Length) RoomToCompare(m_Low.Length * 2);
        m_Low[m_Stretches] = low;
        m_High[m_Stretches++] = high;
        m_Blocked |= low < 0f && high > 0f;
    }

    // Whether a stretch holds the new number's own start.
    private bool m_Blocked;

    // A new number that would lie on live numbers, as seen now or as they rise, moves across the
    // view (up or down, whichever is nearer) to the nearest place where it meets none of them all
    // along what is left of their time. It first takes the travels of its nearest neighbour,
    // matched as seen, so that a crowd's numbers mostly rise alike and keep their places among each
    // other: two numbers moving alike keep the room they start with, and for any other two the room
    // kept covers the most their moves may part from each other.
    private Vector3 Spread(int index, Vector3 start)
    {
        ref var n = ref m_Numbers[index];
        if (m_SeenFrame != Time.FrameCount) LookAgain();
        n.Seen = See(start, out n.SeenX, out n.SeenY, out n.PpuX, out n.PpuY);
        if (!n.Seen) return start;
        float hw = n.Half.x * n.PpuX, hh = n.Half.y * n.PpuY;
        // Of the numbers within three boxes, the nearest gives its travels.
        m_NearCount = 0;
        Gather(n.SeenX - 3f * hw, n.SeenX + 3f * hw, n.SeenY - 3f * hh, n.SeenY + 3f * hh, index);
        int near = -1;
        float best = 1f;
        for (int k = 0; k < m_NearCount; k++)
        {
            ref var o = ref m_Entered[m_Near[k]];
            float d = MathF.Max(MathF.Abs(o.X - n.SeenX) / (3f * hw), MathF.Abs(o.Y - n.SeenY) / (3f * hh));
            if (d < best)
            {
                best = d;
                near = m_Near[k];
            }
        }
        if (near >= 0)
        {
            ref var o = ref m_Numbers[near];
            float seenRatio = o.PpuX * o.ScaleFactor / (n.PpuX * n.ScaleFactor);
            n.XTravel = o.XTravel * seenRatio;
            n.YTravel = o.YTravel * seenRatio;
        }
        Gains(ref n);
        n.Stray = 0;
        float up = Clear(index);
        if (up != 0f)
        {
            start += m_SeenUp * up;
            n.SeenY += up * n.PpuY;
        }
        n.Pos = start;
        Enter(index);
        return start;
    }

    // The nearest move up or down that meets no live number. Two numbers meet only within the sum of
    // what each brings to the reach (a meeting's reach grows with the share either rises in depth), so
    // a window of moves needs only the numbers seen within that of it; the window widens until the
    // run of stretches holding the start ends inside it.
    private float m_LastMove;

    private float Clear(int index)
    {
        if (!m_AnyEntered) return 0f;
        ref var n = ref m_Numbers[index];
        float depth = MathF.Max(m_MostDepth, n.Depth);
        float hh = n.Half.y * n.PpuY;
        // Far in depth, the reach of a meeting grows too fast with the distance for a window to hold: all the numbers count.
        bool bounded = depth < 0.5f;
        // Numbers shown together mostly move about as far as the one before: the first window is that
        // wide, within a few boxes (beyond them the number goes above its stack anyway).
        float low = -MathF.Max(MathF.Max(2f * hh, 1e-3f), MathF.Min(m_LastMove, FIRST_WINDOW * hh)), high = -low;
        float lastLow = 0f, lastHigh = 0f;
        m_NearCount = 0;
        m_Stretches = 0;
        m_Blocked = false;
        int sorted = 0;
        for (int tries = 0; ; tries++)
        {
            // A window that would not close (a run of stretches without end) gives way to all the numbers at once.
            if (tries == 24) bounded = false;
            int first = m_NearCount;
            if (bounded) Sift(ref n, index, depth, low, high, lastLow, lastHigh, tries == 0);
            else
            {
                m_NearCount = 0;
                Gather(float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity, index);
                first = 0;
                m_Stretches = 0;
                sorted = 0;
            }
            (lastLow, lastHigh) = (low, high);
            for (int k = first; k < m_NearCount; k++) Stretch(m_Near[k], index);
            if (!m_Blocked)
            {
                m_LastMove = 0f;
                return 0f;
            }
            SortNew(sorted);
            sorted = m_Stretches;
            Nearest(out float from, out float to);
            float margin = 1e-3f * (to - from);
            if (!bounded) return -from <= to ? from - margin : to + margin;
            float fromSeen = from * n.PpuY, toSeen = to * n.PpuY;
            // The run holding the start, of the stretches gathered, is within the true one: an end of it
            // within the window is the true end, and an end nearer than the other can be is the move.
            float edge = 0.01f * (toSeen - fromSeen);
            bool downEnds = fromSeen - edge > low, upEnds = toSeen + edge < high;
            if (downEnds && -fromSeen <= toSeen)
            {
                m_LastMove = -fromSeen * 1.1f;
                return from - margin;
            }
            if (upEnds && toSeen < -fromSeen)
            {
                m_LastMove = toSeen * 1.1f;
                return to + margin;
            }
            // A tall stack is not walked row by row: past a few windows the number goes above all it may meet.
            if (tries == WINDOWS)
            {
                return Above(ref n, depth) / n.PpuY;
            }
            float span = high - low;
            if (!downEnds) low = fromSeen - span;
            if (!upEnds) high = toSeen + span;
        }
    }

    // How many windows a new number widens before it goes above the columns about it.
    private const int WINDOWS = 1;
    private const float FIRST_WINDOW = 4f;

    // A move up, as seen, past which the new number meets none of the numbers in the columns it sifts:
    // above the top of every column's highest reach, from what each column keeps of its numbers.
    private float Above(ref Number n, float depth)
    {
        float keep = 1f / (1f - depth);
        float hw = n.Half.x * n.PpuX, hh = n.Half.y * n.PpuY;
        float ownX = (1.04f + depth) * hw + MoveX(ref n, false), ownY = (1.06f + 2f * depth) * hh + MoveY(ref n, false);
        float across = ((1.04f + depth) * m_MostHalfX + m_MostMoveX + depth * m_MostOffX + ownX) * keep * 1.01f + 1e-2f;
        int x0 = CellX(n.SeenX - across), x1 = CellX(n.SeenX + across);
        float top = 0f;
        for (int cx = x0; cx <= x1; cx++)
        {
            if (!(m_ColumnY[cx] > float.NegativeInfinity)) continue;
            float reach = MathF.Max(m_ColumnY[cx] - n.SeenY, 0f) + (m_ColumnReach[cx] + depth * m_ColumnDepthReach[cx] + ownY) * 1.01f + 1e-3f;
            top = MathF.Max(top, reach);
        }
        return top * 1.001f + 1e-3f;
    }

    // The stretch over which a new number would meet a live one, if they may come beside each other.
    private void Stretch(int index, int self)
    {
        if (index == self) return;
        // Every number in the grid is live and seen; what the test needs of it lies beside the grid.
        ref var g = ref m_Entered[index];
        ref var o = ref m_Moves[index];
        ref var n = ref m_Numbers[self];
        // The most the two moves part from each other as seen, over what is left of the other's time:
        // what their travels differ by over a whole move, and what the other's eased move strays from
        // the new one's from where it stands in its time; and the rise in depth, which moves points
        // apart as it moves them in or out.
        float xs = o.XStray, ys = o.YStray;
        float dx = n.SeenX - g.X, dy = n.SeenY - g.Y;
        float w = g.HalfX + n.Half.x * n.PpuX, h = g.HalfY + n.Half.y * n.PpuY;
        float depth = MathF.Max(n.Depth, o.Depth);
        float partX = MathF.Abs(n.Gxx - o.Gxx) * m_XSpan + MathF.Abs(o.Gxx) * xs + MathF.Abs(n.Gxy - o.Gxy) * m_YSpan + MathF.Abs(o.Gxy) * ys
            + depth * (MathF.Abs(dx) + w) + MathF.Abs(n.Depth - o.Depth) * g.OffX;
        if (MathF.Abs(dx) >= 1.04f * w + partX) return;
        float partY = MathF.Abs(n.Gyx - o.Gyx) * m_XSpan + MathF.Abs(o.Gyx) * xs + MathF.Abs(n.Gyy - o.Gyy) * m_YSpan + MathF.Abs(o.Gyy) * ys
            + depth * (MathF.Abs(dy) + 2f * h) + MathF.Abs(n.Depth - o.Depth) * g.OffY;
        float reach = 1.06f * h + partY;
        Forbid((-dy - reach) / n.PpuY, (-dy + reach) / n.PpuY);
    }

    // Puts the stretches found since the first ones (already in order) in order among them.
    private void SortNew(int sorted)
    {
        int count = m_Stretches;
        if (count == sorted) return;
        Array.Sort(m_Low, m_High, sorted, count - sorted);
        if (sorted == 0) return;
        if (m_MergedLow.Length < count)
        {
            Array.Resize(ref m_MergedLow, m_Low.Length);
            Array.Resize(ref m_MergedHigh, m_Low.Length);
        }
        int a = 0, b = sorted, w = 0;
        while (a < sorted && b < count)
        {
            if (m_Low[b] < m_Low[a]) (m_MergedLow[w], m_MergedHigh[w++]) = (m_Low[b], m_High[b++]);
            else (m_MergedLow[w], m_MergedHigh[w++]) = (m_Low[a], m_High[a++]);
        }
        while (a < sorted) (m_MergedLow[w], m_MergedHigh[w++]) = (m_Low[a], m_High[a++]);
        while (b < count) (m_MergedLow[w], m_MergedHigh[w++]) = (m_Low[b], m_High[b++]);
        (m_Low, m_MergedLow) = (m_MergedLow, m_Low);
        (m_High, m_MergedHigh) = (m_MergedHigh, m_High);
    }

    // The move across the view nearest none at all that lies in no stretch (in order), and the run of merged
    // stretches it leaves.
    private float Nearest(out float from, out float to)
    {
        from = to = 0f;
        if (m_Stretches == 0) return 0f;
        // Merged in order, the stretches leave gaps: the nearest edge of the merged stretch holding 0.
        from = m_Low[0];
        to = m_High[0];
        for (int i = 1; i <= m_Stretches; i++)
        {
            if (i < m_Stretches && m_Low[i] <= to)
            {
                to = MathF.Max(to, m_High[i]);
                continue;
            }
            if (from < 0f && to > 0f)
            {
                float margin = 1e-3f * (to - from);
                return -from <= to ? from - margin : to + margin;
            }
            if (i < m_Stretches)
            {
                from = m_Low[i];
                to = m_High[i];
            }
        }
        from = to = 0f;
        return 0f;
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
        n.Pos = new Vector3(x, y, n.Start.z);
        if (worldIsLocal) transform.LocalPosition = n.Pos;
        else transform.Position = n.Pos;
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
        // The numbers have moved: the next one shown looks at them again.
        m_SeenFrame = -1;
    }
}
