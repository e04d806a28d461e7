using Engine;

namespace Ashgrove.Demo;

/// <summary>What the library's demo scenes share: their cameras, a lit or fogged stage, and captions over everything.</summary>
public static class DemoStage
{
    /// <summary>The main camera, on the theme's background.</summary>
    public static Camera MainCamera(Vector3 position, Quaternion rotation, bool orthographic, float size)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = size;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Theme.BACKGROUND;
        return camera;
    }

    /// <summary>A title at the top and a hint at the bottom, over everything.</summary>
    public static Canvas Captions(string title, string hint)
    {
        var canvas = UIFactory.CreateCanvas("Captions", 10);
        var top = UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(1000f, 110f), title, Theme.TITLE_SIZE, Theme.LIGHT);
        var rt = (RectTransform)top.Transform;
        rt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rt.AnchoredPosition = new Vector2(0f, -Theme.MARGIN - 55f);
        var bottom = UIFactory.CreateLabel("Hint", canvas.Transform, new Vector2(1000f, 80f), hint, Theme.BODY_SIZE, Theme.LIGHT);
        rt = (RectTransform)bottom.Transform;
        rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rt.AnchoredPosition = new Vector2(0f, Theme.MARGIN + 40f);
        return canvas;
    }

    public static Material Lit(Color color) => new(Shader.Find("Standard")!) { Color = color };

    /// <summary>A camera, a sun and linear fog of the given colour over the default sky.</summary>
    public static Camera FoggedStage(Color fog)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.32f, 0.34f, 0.42f);
        RenderSettings.Skybox = Material.DefaultSkybox;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 40f;
        RenderSettings.FogColor = fog;
        return camera;
    }

    /// <summary>A lit ground (at height <paramref name="groundY"/>) and camera for the 3D demos.</summary>
    public static void Ground(Vector3 cameraAt, Vector3 lookAt, float groundY = 0f)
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
        ground.Transform.Position = new Vector3(0f, groundY, 0f);
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.3f, 0.5f, 0.32f));
    }
}
