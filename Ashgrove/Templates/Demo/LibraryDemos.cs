using Ashgrove.Bezier;
using Ashgrove.Bezier.Demo;
using Ashgrove.Demo;
using Ashgrove.Pooling;
using Ashgrove.Pooling.Demo;
using Ashgrove.Templates.Core;
using Engine;

namespace Ashgrove.Templates.Demo;

/// <summary>The app template's demo and the library's bezier and pool demos, with the captions and status panel the library's demos share.</summary>
public static class LibraryDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("TemplateDemo", TemplateDemoScene.Build);
        Demos.Add("TemplateDemo-InGame", scene => TemplateDemoScene.Build(scene, State.INGAME));
        Demos.Add("TemplateDemo-Settings", scene => TemplateDemoScene.Build(scene, State.SETTINGS));
        Demos.Add("TemplateDemo-Win", scene => TemplateDemoScene.Build(scene, State.WIN));
        Demos.Add("TemplateDemo-Lose", scene => TemplateDemoScene.Build(scene, State.LOSE));
        Demos.Add("BezierCurveDemo", BuildBezier);
        Demos.Add("ObjectPoolDemo", BuildPool);
    }

    private static Material Lit(Color color) => new(Shader.Find("Standard")!) { Color = color };

    /// <summary>A lit ground and camera for the 3D demos.</summary>
    private static void Stage(Vector3 cameraAt, Vector3 lookAt)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.Transform.Position = cameraAt;
        camera.Transform.LookAt(lookAt);
        camera.FarClipPlane = 200f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.Euler(45f, 30f, 0f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.32f, 0.38f);
        RenderSettings.Skybox = Material.DefaultSkybox;
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.3f, 0.5f, 0.32f));
    }

    public static Canvas Caption(string title, string hint)
    {
        var canvas = UIFactory.CreateCanvas("UI");
        DemoLook.At(DemoLook.Label("Title", canvas.Transform, new Vector2(984f, 120f), "<b>" + title + "</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -DemoLook.MARGIN));
        DemoLook.At(DemoLook.Label("Hint", canvas.Transform, new Vector2(984f, 300f), hint), new Vector2(0.5f, 0f), new Vector2(0f, DemoLook.MARGIN));
        return canvas;
    }

    /// <summary>A path over the ground with a sphere at every evenly spaced sample.</summary>
    private static void BuildBezier(Scene scene)
    {
        Stage(new Vector3(0f, 8f, -11f), new Vector3(0f, 0f, 2f));
        using (SceneObject.Construct())
        {
            var pathObj = new SceneObject("Path");
            var path = pathObj.AddComponent<BezierPath>();
            path.UseWorldSpace = false;
            path.Transform.Position = new Vector3(0f, 0.3f, 2f);
            var curve = path.Curve;
            curve[0] = new Vector3(-6f, 0f, -3f);
            curve[3] = new Vector3(-1f, 0f, 3f);
            curve.AddAnchorPoint(new Vector3(4f, 0f, -1f));
            curve.AddAnchorPoint(new Vector3(6f, 0f, 5f));
            curve.AutoSetControlPoints = true;
            pathObj.AddComponent<BezierCurveDemo>().Spacing = 0.6f;
            path.Renderer.RendererPointDistance = 0.2f;
            path.Renderer.ShowRenderer = true;
            path.Renderer.LineRenderer!.StartColor = path.Renderer.LineRenderer.EndColor = DemoLook.SECONDARY;
            path.Renderer.UpdatePoints();
            var walker = Primitives.Create(PrimitiveType.Sphere, "Walker");
            walker.Transform.LocalScale = Vector3.One * 0.8f;
            walker.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(DemoLook.WARM);
            var walk = walker.AddComponent<BezierWalker>();
            walk.Path = path;
            walk.Speed = 3.2f;
        }
        Caption("Bezier path", "A sphere at every evenly spaced point of the path;\nthe walker keeps one pace along it");
    }

    /// <summary>Space takes a cube from the pool at a random place; it goes back a second later.</summary>
    private static void BuildPool(Scene scene)
    {
        Stage(new Vector3(0f, 2f, -14f), new Vector3(0f, 1f, 0f));
        var template = Primitives.Create(PrimitiveType.Cube, "PooledCube");
        template.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(DemoLook.WARM);
        template.SetActive(false);
        using (SceneObject.Construct())
        {
            var pool = new SceneObject("Pool").AddComponent<ObjectPool>();
            pool.PooledObject = template;
            pool.InitialCount = 8;
            new SceneObject("Demo").AddComponent<DEMO_ObjectPool>().Pool = pool;
            new SceneObject("Rounds").AddComponent<PoolRounds>().Pool = pool;
            var canvas = Caption("Object pool", "Space takes a cube from the pool;\nit returns a second later");
            var status = Status(canvas);
            var text = status.SceneObject.AddComponent<StatusText>();
            text.State = () => pool.AvailableCount * 100_000L + pool.BusyCount;
            text.Read = () => $"In the pool: <b>{pool.AvailableCount}</b>   Out: <b>{pool.BusyCount}</b>";
        }
    }

    /// <summary>A panel in the middle of the screen for a demo's live state.</summary>
    public static Label Status(Canvas canvas)
    {
        var panel = DemoLook.At(UIFactory.CreatePanel("StatusPanel", canvas.Transform, new Vector2(900f, 220f), DemoLook.PANEL, DemoLook.PANEL_RADIUS), new Vector2(0.5f, 1f), new Vector2(0f, -200f));
        var label = DemoLook.Label("Status", panel.Transform, new Vector2(860f, 200f), "", DemoLook.BODY_SIZE);
        label.RectTransform.StretchToParent();
        return label;
    }

    /// <summary>Rewrites its label only when the state it watches changes, so a steady frame builds no text.</summary>
    public sealed class StatusText : Behaviour
    {
        public Func<long>? State;
        public Func<string>? Read;
        private long m_Shown = -1;

        protected override void OnFrame()
        {
            if (State == null || Read == null) return;
            long state = State();
            if (state == m_Shown) return;
            m_Shown = state;
            if (GetComponent<Label>() is { } label) label.Text = Read();
        }
    }
}

/// <summary>
/// Takes a cube from the demo's pool every few tenths of a second and returns it a second later,
/// as Space does, so the pool is seen at work without a key.
/// </summary>
public sealed class PoolRounds : Behaviour
{
    public const float EVERY = 0.4f;
    public const float OUT_FOR = 1f;

    public ObjectPool? Pool;
    private readonly Queue<(float At, SceneObject Copy)> m_Out = new();
    private float m_Clock;

    protected override void OnFrame()
    {
        if (Pool == null) return;
        m_Clock += Time.DeltaTime;
        if (m_Clock >= EVERY)
        {
            m_Clock = 0f;
            m_Out.Enqueue((Time.GameTime + OUT_FOR, DemoPlacement.TakeAndPlace(Pool)));
        }
        while (m_Out.Count > 0 && m_Out.Peek().At <= Time.GameTime) Pool.PoolReturn(m_Out.Dequeue().Copy);
    }

    // Stopped, the rounds give back what they took.
    protected override void OnDisabled()
    {
        while (m_Out.Count > 0) Pool?.PoolReturn(m_Out.Dequeue().Copy);
    }
}
