namespace korvane.RNX;

/// <summary>The selected tab's highlight, sliding under the tab of every new tab state.</summary>
public sealed class BottomMenuMarker : Behaviour
{
    [Authored] internal RectTransform? m_Marker;
    [Authored] internal float m_TabWidth = 216f;

    protected override void OnFirstFrame()
    {
        if (HomeGameManager.Instance is { } game) game.OnStateChanged += Move;
    }

    protected override void OnDestroyed()
    {
        if (HomeGameManager.Alive) HomeGameManager.Instance!.OnStateChanged -= Move;
    }

    /// <summary>The tab index of a state, or -1 for the screens opened over a tab.</summary>
    public static int TabIndex(HomeState state) => state switch
    {
        HomeState.HOME => 0,
        HomeState.UPGRADES => 1,
        HomeState.SHOP => 2,
        HomeState.SKILL_TREE => 3,
        HomeState.EVENTS => 4,
        _ => -1,
    };

    private void Move(HomeState state)
    {
        int i = TabIndex(state);
        if (i < 0 || m_Marker == null) return;
        Tweens.Kill(m_Marker);
        m_Marker.TweenAnchorPosX((i - 2) * m_TabWidth, 0.25f).SetEase(Ease.OutBack);
        m_Marker.LocalScale = new Vector3(0.9f, 1.1f, 1f);
        m_Marker.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
    }
}

/// <summary>A gentle scale pulse (red dots, ready markers).</summary>
public sealed class BadgePulse : Behaviour
{
    protected override void OnFrame()
    {
        float s = 1f + 0.08f * MathF.Sin(Time.RealtimeSinceStartup * 5f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The play button's breathing pulse, inviting the tap.</summary>
public sealed class PlayPulse : Behaviour
{
    protected override void OnFrame()
    {
        float s = 1f + 0.035f * MathF.Sin(Time.RealtimeSinceStartup * 3f);
        if (Transform.LocalScale.x > 0.95f || Transform.LocalScale.x < 0.9f) Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Fades its graphic in and out (stars, hints).</summary>
public sealed class Twinkle : Behaviour
{
    public float Phase;
    private Graphic? m_Graphic;
    private float m_Base = -1f;

    protected override void OnFrame()
    {
        m_Graphic ??= GetComponent<Graphic>();
        if (m_Graphic == null) return;
        if (m_Base < 0f) m_Base = m_Graphic.Color.a;
        float a = m_Base * (0.55f + 0.45f * MathF.Sin(Time.RealtimeSinceStartup * 2f + Phase * 6.28f));
        m_Graphic.Color = m_Graphic.Color.SetAlpha(a);
    }
}

/// <summary>Gives every child graphic the colour of a source image (the chapter's star colour), keeping each one's alpha.</summary>
public sealed class TintChildren : Behaviour
{
    public Image? Source;
    private Color m_Applied = new(-1f, 0f, 0f, 0f);

    protected override void OnFrame()
    {
        if (Source == null || Source.Color.a <= 0f || Source.Color.Equals(m_Applied)) return;
        m_Applied = Source.Color;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<Graphic>() is { } g && g != Source)
                g.Color = new Color(m_Applied.r, m_Applied.g, m_Applied.b, g.Color.a);
    }
}

/// <summary>Turns its object at a steady rate (the reward rays).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 20f;

    protected override void OnFrame() => Transform.LocalRotation = Quaternion.Euler(0f, 0f, DegreesPerSecond * Time.DeltaTime) * Transform.LocalRotation;
}

/// <summary>The current chapter's name.</summary>
public sealed class ChapterNameLabel : Behaviour
{
    protected override void OnFirstFrame()
    {
        var data = Data.Instance;
        var chapters = LibraryChapterManager.Instance?.ChapterDatas;
        if (data == null || chapters == null || chapters.Length == 0 || GetComponent<Label>() is not { } label) return;
        label.Text = chapters[Math.Clamp(data.CurrentChapter, 0, chapters.Length - 1)].Name;
    }
}

/// <summary>"Level n / m" of the current chapter, under the play button.</summary>
public sealed class LevelLabel : Behaviour
{
    protected override void OnFirstFrame()
    {
        var data = Data.Instance;
        var chapters = LibraryChapterManager.Instance?.ChapterDatas;
        if (data == null || chapters == null || chapters.Length == 0 || GetComponent<Label>() is not { } label) return;
        var chapter = chapters[Math.Clamp(data.CurrentChapter, 0, chapters.Length - 1)];
        label.Text = "Level " + (data.CurrentLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                     + " / " + chapter.Levels.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>"x n": the packs waiting, on the pack.</summary>
public sealed class PackCountLabel : Behaviour
{
    private int m_Shown = -1;

    protected override void OnFrame()
    {
        int n = HomePacks.PackCollected;
        if (n == m_Shown || n <= 0 || GetComponent<Label>() is not { } label) return;
        m_Shown = n;
        label.Text = "x" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A card's two faces: the back shows while the card faces away. The UI draws turned rectangles
/// flat, so a turn about the vertical axis narrows the card by the cosine of its angle.
/// </summary>
public sealed class CardFace : Behaviour
{
    [Authored] internal SceneObject? m_Front;
    [Authored] internal SceneObject? m_Back;

    public bool ShowsBack => m_Back != null && m_Back.ActiveSelf;

    protected override void OnLateFrame()
    {
        bool back = (Transform.Rotation * Vector3.Forward).z < 0f;
        if (m_Back != null && m_Back.ActiveSelf != back) m_Back.SetActive(back);
        if (m_Front != null && m_Front.ActiveSelf == back) m_Front.SetActive(!back);
    }
}

/// <summary>A skill-tree node lighting up: a bright pop of its unlocked background.</summary>
public sealed class NodeGlow : Behaviour
{
    [Authored] internal Image? m_Target;

    public void Play()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);
        Transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        if (m_Target == null) return;
        var colour = m_Target.Color;
        m_Target.Color = Color.White;
        m_Target.TweenColor(colour, 0.5f);
    }
}

/// <summary>The home's small pictograms, drawn once into textures.</summary>
public static class TabArt
{
    private static readonly Dictionary<string, Sprite> s_Cache = new();

    static TabArt() => EngineRuntime.Resetting += s_Cache.Clear;

    private static Sprite Draw(string name, Func<float, float, bool> inside, int size = 96)
    {
        if (s_Cache.TryGetValue(name, out var sprite)) return sprite;
        var tex = new Texture2D(size, size) { Name = "Icon_" + name };
        const int SS = 3;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < SS; sy++)
                    for (int sx = 0; sx < SS; sx++)
                    {
                        float u = (x + (sx + 0.5f) / SS) / size * 2f - 1f;
                        float v = (y + (sy + 0.5f) / SS) / size * 2f - 1f;
                        if (inside(u, v)) hits++;
                    }
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, hits / (float)(SS * SS)));
            }
        tex.Apply();
        return s_Cache[name] = Sprite.Create(tex, "Icon_" + name);
    }

    private static bool Box(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;

    private static bool Disc(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;

    private static bool Tri(float u, float v, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (u - bx) * (ay - by) - (ax - bx) * (v - by);
        float d2 = (u - cx) * (by - cy) - (bx - cx) * (v - cy);
        float d3 = (u - ax) * (cy - ay) - (cx - ax) * (v - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    public static Sprite House() => Draw("House", (u, v) => Tri(u, v, -0.9f, 0.05f, 0.9f, 0.05f, 0f, 0.85f) || (Box(u, v, -0.6f, -0.85f, 0.6f, 0.1f) && !Box(u, v, -0.18f, -0.85f, 0.18f, -0.25f)));

    public static Sprite Cards() => Draw("Cards", (u, v) => Box(u, v, -0.75f, -0.8f, 0.25f, 0.55f) || (Box(u, v, -0.25f, -0.55f, 0.8f, 0.8f) && !Box(u, v, -0.15f, -0.45f, 0.7f, 0.7f)));

    public static Sprite Bag() => Draw("Bag", (u, v) => Box(u, v, -0.75f, -0.85f, 0.75f, 0.35f) || (Disc(u, v, 0f, 0.4f, 0.42f) && !Disc(u, v, 0f, 0.4f, 0.26f) && v > 0.3f));

    public static Sprite Star() => Draw("Star", (u, v) =>
    {
        float a = MathF.Atan2(v, u), r = MathF.Sqrt(u * u + v * v);
        float k = MathF.Cos(5f * (a - MathF.PI / 2f));
        return r <= 0.48f + 0.42f * MathF.Max(0f, k) * MathF.Max(0f, k) * 1.0f || r <= 0.45f;
    });

    public static Sprite Flag() => Draw("Flag", (u, v) => Box(u, v, -0.7f, -0.9f, -0.55f, 0.85f) || Tri(u, v, -0.55f, 0.85f, -0.55f, 0.05f, 0.85f, 0.45f));

    public static Sprite Gear() => Draw("Gear", (u, v) =>
    {
        float a = MathF.Atan2(v, u), r = MathF.Sqrt(u * u + v * v);
        float outer = MathF.Cos(8f * a) > 0.2f ? 0.92f : 0.72f;
        return r <= outer && r >= 0.3f;
    });

    public static Sprite Gem() => Draw("Gem", (u, v) => Tri(u, v, -0.85f, 0.3f, 0.85f, 0.3f, 0f, -0.9f) || Box(u, v, -0.5f, 0.3f, 0.5f, 0.75f) || Tri(u, v, -0.85f, 0.3f, -0.5f, 0.3f, -0.5f, 0.75f) || Tri(u, v, 0.85f, 0.3f, 0.5f, 0.3f, 0.5f, 0.75f));

    public static Sprite Lock() => Draw("Lock", (u, v) => Box(u, v, -0.65f, -0.85f, 0.65f, 0.15f) || (Disc(u, v, 0f, 0.25f, 0.55f) && !Disc(u, v, 0f, 0.25f, 0.33f) && v > 0.15f));

    public static Sprite Heart() => Draw("Heart", (u, v) => Disc(u, v, -0.38f, 0.3f, 0.42f) || Disc(u, v, 0.38f, 0.3f, 0.42f) || Tri(u, v, -0.78f, 0.18f, 0.78f, 0.18f, 0f, -0.85f));

    public static Sprite Rays() => Draw("Rays", (u, v) =>
    {
        float a = MathF.Atan2(v, u), r = MathF.Sqrt(u * u + v * v);
        return r <= 1f && MathF.Cos(12f * a) > 0.55f - r * 0.2f;
    }, 256);
}

/// <summary>
/// The home's backdrop: the background image's colour with the halo image's soft glow (a round
/// dot fading as the square of the distance to its rim) blended in, drawn as one opaque grid of
/// vertex colours. The two images keep their colours (the chapter sets them) but draw nothing
/// themselves: laid over a plain picture, the glow made the software rasteriser read a texture
/// and blend over most of the screen every frame.
/// </summary>
public sealed class HaloBackdrop : Graphic
{
    /// <summary>Reference units between grid lines: fine enough that the shading matches the glow picture's to a level or two.</summary>
    public const float CELL = 80f;

    public Image? Background;
    public Image? Halo;

    private Color m_BuiltBackground, m_BuiltHalo;
    private Vector3 m_BuiltCentre;

    private static readonly List<float> s_Xs = new(), s_Ys = new();

    public override bool FillsBounds => true;

    protected override bool NeedsRebuild() =>
        Background != null && Halo != null
        && (Background.Color != m_BuiltBackground || Halo.Color != m_BuiltHalo || Halo.Transform.Position != m_BuiltCentre);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Background == null || Halo == null) return;
        m_BuiltBackground = Background.Color;
        m_BuiltHalo = Halo.Color;
        m_BuiltCentre = Halo.Transform.Position;
        var r = RectTransform.Rect;
        var local = Transform.InverseTransformPoint(m_BuiltCentre);
        var centre = new Vector2(local.x, local.y);
        float radius = MathF.Max(1f, Halo.RectTransform.Rect.Width * 0.5f);
        int columns = Lines(r.XMin, r.XMax, centre.x, s_Xs);
        int rows = Lines(r.YMin, r.YMax, centre.y, s_Ys);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                var p = new Vector2(s_Xs[i], s_Ys[j]);
                vh.AddVert(new Vector3(p.x, p.y, 0f), Shade((p - centre).Magnitude / radius), Vector2.Zero);
            }
        for (int j = 0; j + 1 < rows; j++)
            for (int i = 0; i + 1 < columns; i++)
            {
                int a = j * columns + i;
                vh.AddTriangle(a, a + columns, a + columns + 1);
                vh.AddTriangle(a + columns + 1, a + 1, a);
            }
    }

    /// <summary>Grid lines from min to max, CELL apart and one through the glow's centre (where its shading peaks).</summary>
    private static int Lines(float min, float max, float centre, List<float> lines)
    {
        lines.Clear();
        lines.Add(min);
        float first = centre - MathF.Floor((centre - min) / CELL) * CELL;
        for (float v = first; v < max - 1f; v += CELL)
            if (v > min + 1f) lines.Add(v);
        lines.Add(max);
        return lines.Count;
    }

    /// <summary>The colour at a distance from the glow's centre (in radii): the glow laid over the background with its alpha.</summary>
    private Color32 Shade(float distance)
    {
        float t = Mathf.Clamp01(1f - distance);
        var b = m_BuiltBackground;
        var h = m_BuiltHalo;
        float a = h.a * t * t;
        return new Color(b.r + (h.r - b.r) * a, b.g + (h.g - b.g) * a, b.b + (h.b - b.b) * a, b.a);
    }
}
