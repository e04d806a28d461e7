using Ashgrove.Audio;
using Ashgrove.FortuneWheel.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;

namespace korvane.RNX;

/// <summary>
/// Builds the stage scene's interface in code (1080×1920 reference): the director and every screen
/// of the run, the HUD and the hit flash (the damage numbers' spawner comes with the enemies). Object names are the ones tests and
/// tools look for. Each screen's builder sits in its screen's file; the pieces they share are here.
/// </summary>
public static partial class RunScreens
{
    public const string ROOT = "RunInterface";
    public const string MENU = "CNV_Menu";
    public const string INGAME = "CNV_InGame";
    public const string SETTINGS = "CNV_Settings";
    public const string COINS = "CNV_Coins";
    public const string LEVEL = "CNV_Level";
    public const string BOSS_FIGHT = "CNV_BossFight";
    public const string REVIVE = "CNV_Revive";
    public const string END_LEVEL = "CNV_EndLevel";
    public const string JOYSTICK = "CNV_Joystick";
    public const string PAUSE = "CNV_Pause";
    public const string TUTORIAL = "CNV_Tutorial";
    public const string REVIVE_PLACEMENT = "revive";

    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);
    private static readonly Vector2 CENTRE = new(0.5f, 0.5f);
    private static readonly Vector2 TOP_LEFT = new(0f, 1f);
    private static readonly Vector2 TOP_RIGHT = new(1f, 1f);
    private static readonly Color DIM = new(0.04f, 0.05f, 0.09f, 0.72f);
    private static readonly Color OUTLINE = new(0.06f, 0.07f, 0.11f, 0.85f);

    /// <summary>The interface of a stage scene; the card screen registers itself with the director when it exists.</summary>
    public static InterfaceManager Build()
    {
        var canvas = UIFactory.CreateCanvas(ROOT, 10);
        var root = (RectTransform)canvas.Transform;
        InterfaceManager director;
        using (SceneObject.Construct())
        {
            // Drawn first so that every button of the other screens lies above its touch zone.
            var joystick = BuildJoystick(root);
            var level = BuildLevel(root, out var levelGroup);
            var coins = BuildCoins(root);
            var inGame = BuildInGame(root);
            var menu = BuildMenu(root, joystick.Joystick!);
            var settings = Screen<BaseCanvas>(root, SETTINGS, out _);
            var boss = Screen<CanvasBossFight>(root, BOSS_FIGHT, out _);
            var tutorial = BuildTutorial(root, joystick.Joystick!);
            var pause = BuildPause(root);
            var revive = BuildRevive(root);
            var endLevel = BuildEndLevel(root);
            BuildHitFlash(root);
            director = canvas.SceneObject.AddComponent<InterfaceManager>();
            director.Configure(menu, inGame, settings, coins, null, revive, level, boss, null, endLevel, joystick, pause, tutorial, levelGroup);
        }
        WireExperienceBar(director);
        canvas.SceneObject.AddComponent<TutorialStageLink>();
        return director;
    }

    public const string SOUND_PREFIX = "Audio/Sfx_";

    /// <summary>
    /// Every sound event of the game that the scene's audio manager does not know yet and whose
    /// synthesised sound ships as "Audio/Sfx_" + its name is added to the manager's events.
    /// </summary>
    public static void RegisterSounds()
    {
        if (AudioManager.Instance?.AudioEventFile is not { } events) return;
        foreach (var name in Enum.GetNames<AudioEvents>())
            if (!events.Events.ContainsKey(name) && Resources.Load<AudioClip>(SOUND_PREFIX + name) is { } clip)
                events.Events[name] = new AudioData(new List<AudioClip?> { clip }, 0.8f, null);
    }

    // The hero loader hands each new hero's experience collector the HUD's experience bar.
    private static void WireExperienceBar(InterfaceManager director)
    {
        if (director.Screen(ScreenSlot.Level) is CanvasLevel level) level.SceneObject.AddComponent<ExperienceBarLink>();
    }

    // ---------- helpers ----------

    internal static T At<T>(T element, Vector2 anchor, Vector2 offset) where T : Component => ThemeBuilder.At(element, anchor, offset);

    /// <summary>
    /// A screen over the screen's safe area (or stretched over the whole interface, for a screen that
    /// fits a zone of its own into it), with its canvas, canvas group and screen component.
    /// </summary>
    private static T Screen<T>(RectTransform parent, string name, out RectTransform rect, bool safeArea = true) where T : BaseCanvas, new()
    {
        rect = UIFactory.CreateElement(name, parent, Vector2.Zero);
        rect.StretchToParent();
        if (safeArea) rect.SceneObject.AddComponent<SafeAreaFitter>();
        rect.SceneObject.AddComponent<Canvas>();
        rect.SceneObject.AddComponent<CanvasGroup>();
        var screen = rect.SceneObject.AddComponent<T>();
        screen.BroadcastMessages = true;
        return screen;
    }

    private static Image Dim(RectTransform screen)
    {
        var dim = UIFactory.CreateImage("Dim", screen, Vector2.Zero, DIM);
        dim.RectTransform.StretchToParent();
        return dim;
    }

    private static Label Text(Transform parent, string name, string text, float size, Vector2 box, Vector2 anchor, Vector2 offset, Color? colour = null, bool outline = false)
    {
        var label = UIFactory.CreateLabel(name, parent, box, text, size, colour ?? GameTheme.Text);
        label.RaycastTarget = false;
        if (outline)
        {
            label.OutlineColor = OUTLINE;
            label.OutlineWidth = 4f;
        }
        return At(label, anchor, offset);
    }

    private static Button Button(Transform parent, string name, string text, Color colour, Vector2 size, Vector2 anchor, Vector2 offset, Action click, Color? textColour = null) =>
        At(ThemeBuilder.ScreenButton(parent, name, text, colour, size, click, textColour), anchor, offset);

    private static Image Panel(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 offset, Color? colour = null) =>
        At(ThemeBuilder.Panel(parent, name, size, Vector2.Zero, colour, shadow: 14f), anchor, offset);

    /// <summary>The entrance of a panel: a pop from small, out-back, within the theme's show time.</summary>
    private static void Pop(SceneObject target, float delay = 0f)
    {
        var pop = target.AddComponent<TweenPlayer>();
        pop.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        pop.AnimationType = TweenPlayer.Type.Scale;
        pop.SpecifyStartEndValues = true;
        pop.StartScale = Vector3.One * 0.6f;
        pop.EndScale = Vector3.One;
        pop.Duration = GameTheme.SHOW_SECONDS;
        pop.DelayOnStart = delay;
        pop.Curve = Theme.OutBack();
        pop.TweenName = "Pop";
    }

    /// <summary>A fade of a screen's canvas group from clear, out-quad.</summary>
    private static void FadeIn(SceneObject screen)
    {
        var fade = screen.AddComponent<TweenPlayer>();
        fade.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        fade.AnimationType = TweenPlayer.Type.Color;
        fade.SpecifyStartEndValues = true;
        fade.StartColor = new Color(1f, 1f, 1f, 0f);
        fade.TargetColor = Color.White;
        fade.Duration = GameTheme.SHOW_SECONDS;
        fade.Curve = Theme.OutQuad();
        fade.TweenName = "Fade";
    }

    /// <summary>A finger sliding left and right under a prompt, for ever while its screen shows.</summary>
    private static void DragPrompt(RectTransform parent, string text, float y)
    {
        var band = UIFactory.CreateElement("DragPrompt", parent, new Vector2(1080f, 420f));
        At(band, BOTTOM, new Vector2(0f, y));
        Text(band, "PromptText", "<b>" + text + "</b>", GameTheme.TITLE, new Vector2(1000f, 110f), TOP, new Vector2(0f, 0f), GameTheme.Text, outline: true);
        var track = UIFactory.CreateImage("Track", band, new Vector2(520f, 16f), GameTheme.Light.SetAlpha(0.45f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        At(track, BOTTOM, new Vector2(0f, 120f));
        foreach (float side in new[] { -1f, 1f })
        {
            var arrow = UIFactory.CreateImage(side < 0f ? "ArrowLeft" : "ArrowRight", band, new Vector2(56f, 56f), GameTheme.Light, ShapeSprites.ArrowDown(32));
            arrow.RaycastTarget = false;
            At(arrow, BOTTOM, new Vector2(side * 320f, 100f));
            arrow.RectTransform.LocalRotation = Quaternion.Euler(0f, 0f, side * 90f);
        }
        var hand = UIFactory.CreateImage("Hand", band, new Vector2(150f, 150f), Color.White, FortuneWheelDemoArt.Hand());
        hand.RaycastTarget = false;
        // A white hand on a light road (the ice world's) needs its edge.
        ThemeBuilder.Outline(hand);
        At(hand, BOTTOM, new Vector2(-200f, 10f));
        var slide = hand.SceneObject.AddComponent<TweenPlayer>();
        slide.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        slide.AutoStop = TweenPlayer.StopBehaviour.OnHide;
        slide.AnimationType = TweenPlayer.Type.Translate;
        slide.Axis = new Vector3(1f, 0f, 0f);
        slide.Amplitude = 400f;
        slide.Duration = 0.9f;
        slide.LoopCount = -1;
        slide.LoopType = LoopType.BackAndForth;
        slide.Curve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        slide.TweenName = "Slide";
    }
}

/// <summary>Small pictures of the run's screens, drawn once.</summary>
public static class RunArt
{
    private static Sprite? s_Heart, s_Pack;

    static RunArt() => EngineRuntime.Resetting += () => s_Heart = s_Pack = null;

    /// <summary>A card pack: a tall rounded card with a band across it.</summary>
    public static Sprite Pack()
    {
        if (s_Pack != null) return s_Pack;
        const int size = 96;
        var tex = new Texture2D(size, size) { Name = "Pack", WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A rounded rectangle 64 wide and 88 high, with a darker band through its middle.
                float dx = MathF.Max(MathF.Abs(x + 0.5f - 48f) - 22f, 0f);
                float dy = MathF.Max(MathF.Abs(y + 0.5f - 48f) - 34f, 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy) - 10f;
                float alpha = Mathf.Clamp01(0.5f - d);
                byte shade = MathF.Abs(y + 0.5f - 48f) < 9f ? (byte)170 : (byte)255;
                pixels[y * size + x] = new Color32(shade, shade, shade, (byte)(alpha * 255f));
            }
        tex.Apply();
        return s_Pack = Sprite.Create(tex, "Pack");
    }

    /// <summary>
    /// A heart with a crisp, smooth outline: a square standing on its corner with a disc on each of its
    /// upper sides. Each disc meets the square's lower sides tangentially, so the outline has no corner but
    /// the cleft and the tip; its distance field gives an edge about one screen pixel wide.
    /// </summary>
    public static Sprite Heart()
    {
        if (s_Heart != null) return s_Heart;
        const int size = 256;
        var tex = new Texture2D(size, size) { Name = "Heart", WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = HeartDistance((x + 0.5f) / size, (y + 0.5f) / size) * size;
                // Shown at about half its size: two texels of ramp are one pixel on screen.
                float alpha = Mathf.Clamp01(0.5f - d * 0.5f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f));
            }
        tex.Apply();
        return s_Heart = Sprite.Create(tex, "Heart");
    }

    /// <summary>
    /// Signed distance from a point of the unit square (y up) to the heart's outline, in units of the
    /// square's side: negative inside. The heart is 0.92 wide and 0.84 high, centred.
    /// </summary>
    public static float HeartDistance(float u, float v)
    {
        const float side = 0.54f;                         // the square's side
        const float half = side * 0.70710678f;            // centre to corner
        const float radius = side * 0.5f;                 // each disc spans one upper side
        // Centre the shape: the discs' tops are half/2 + radius above the square's centre, the tip half below.
        float top = half * 0.5f + radius, bottom = half;
        float cy = 0.5f + (bottom - top) * 0.5f;
        float px = MathF.Abs(u - 0.5f), py = v - cy;
        // The square on its corner: |x| + |y| ≤ half, as a distance along the sides' normals (exact outside
        // near the sides, which is all an edge of two texels needs).
        float square = (px + MathF.Abs(py) - half) * 0.70710678f;
        // The disc on the upper right side, centred on that side's midpoint.
        float dx = px - half * 0.5f, dy = py - half * 0.5f;
        float disc = MathF.Sqrt(dx * dx + dy * dy) - radius;
        return MathF.Min(square, disc);
    }
}
