/*
 * Both tests start a real window host, register a scene under index 0, load it, and let the host
 * run its fixed number of frames. While frames pass, behaviours placed in the scene collect
 * evidence: Grabber keeps captured pixels, TextureFrames keeps a count of renders. The assertions
 * come only after Run returns, because those fields are filled during the frames. The scene
 * callback hands objects out through captured locals, which hold nothing useful until the scene
 * has been loaded. Without a DISPLAY variable both tests are skipped.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Draws through a real window under a virtual screen and reads the pixels back.</summary>
public class WindowRenderingTests
{
    /// <summary>
    /// Its texture fields stay null until the routine has run to its end, so the test must let
    /// enough frames pass before reading them.
    /// </summary>
    private sealed class Grabber : Behaviour
    {
        public Camera? TextureCamera;
        public Texture2D? Screen;
        public Texture2D? CameraView;
        public Texture2D? ReadBack;

        protected override void OnFirstFrame() => StartRoutine(Grab());

        /// <summary>
        /// Lets one frame go by and then waits for the end of the next, so that the captures find a
        /// drawn picture. TextureCamera must be set before the routine gets that far.
        /// </summary>
        private IEnumerator Grab()
        {
            yield return null;
            yield return new WaitForEndOfFrame();
            Screen = FrameCapture.CaptureScreen();
            CameraView = FrameCapture.CaptureCamera(TextureCamera!);
            ReadBack = new Texture2D(8, 8);
            // ReadPixels takes its pixels from the active render texture. The rectangle covers
            // columns and rows 28 to 35, the middle of the 64 by 64 target where the red cube is.
            // Active is set back to null so that later reads don't go to this texture.
            RenderTexture.Active = TextureCamera!.TargetTexture;
            ReadBack.ReadPixels(new Rect(28, 28, 8, 8), 0, 0);
            RenderTexture.Active = null;
        }
    }

    /// <summary>
    /// The unlit shader gives the pixels the material's plain colour with no lighting, which is
    /// what lets the tests compare against tight colour limits. The layer decides which camera's
    /// culling mask lets the object through.
    /// </summary>
    private static SceneObject Unlit(PrimitiveType type, Color color, Vector3 position, float scale, int layer = 0)
    {
        var obj = Primitives.Create(type);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.Transform.LocalScale = Vector3.One * scale;
        var r = obj.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = color };
        return obj;
    }

    [SkippableFact]
    public void CamerasDrawToTheScreenAndIntoRenderTexturesThatReadBack()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // Four frames leave room for the routine's two waits.
        using var host = new WindowHost(new HostOptions { Frames = 4, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        Grabber grabber = null!;
        Vector3 green = default, sprite = default;
        SceneManager.Register(0, "Readback", _ =>
        {
            var main = new SceneObject("Main") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            main.ClearFlags = CameraClearFlags.SolidColor;
            main.BackgroundColor = Color.Black;
            // Only layer 0 is drawn here, so the red cube on layer 8 can't reach the screen.
            main.CullingMask = 1 << 0;
            main.Transform.Position = new Vector3(0, 0, -10);
            // A green block in the lower half of the screen: read-back rows start at the bottom.
            Unlit(PrimitiveType.Cube, Color.Green, new Vector3(0, -3, 0), 2f);
            // The cube has scale 2 around z = 0, so z = -1 is the face turned to the camera at z =
            // -10.
            green = main.WorldToScreenPoint(new Vector3(0, -3, -1));
            // A sprite in the upper half, flipped, tinted: still magenta where it covers.
            var tex = new Texture2D(200, 200);
            tex.Fill(Color.Magenta);
            tex.Apply();
            var sr = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex);
            sr.FlipX = true;
            // White is the neutral tint, so the expected pixel is the texture's own magenta.
            sr.Color = new Color(1f, 1f, 1f, 1f);
            sr.Transform.Position = new Vector3(0, 3, 0);
            sprite = main.WorldToScreenPoint(new Vector3(0, 3, 0));

            var side = new SceneObject("Side").AddComponent<Camera>();
            side.TargetTexture = new RenderTexture(64, 64);
            side.ClearFlags = CameraClearFlags.SolidColor;
            side.BackgroundColor = Color.Blue;
            // Only layer 8 is drawn, which is the layer given to the red cube below. Standing at x
            // = 100 also keeps this pair well away from the main camera's objects.
            side.CullingMask = 1 << 8;
            side.Transform.Position = new Vector3(100, 0, -5);
            Unlit(PrimitiveType.Cube, Color.Red, new Vector3(100, 0, 0), 1.5f, layer: 8);

            grabber = new SceneObject("Grabber").AddComponent<Grabber>();
            grabber.TextureCamera = side;
        });
        host.LoadFirstScene(0);
        host.Run();

        var screen = grabber.Screen!;
        Assert.NotNull(screen);
        Assert.Equal(Screen.Width, screen.Width);
        // Guards the pixel checks that follow: the projected point must be in the bottom third, so
        // y grows upwards in screen points as it does in the rows read back.
        Assert.True(green.y < screen.Height / 3f);
        var low = screen.GetPixel32((int)green.x, (int)green.y);
        Assert.True(low.g > 200 && low.r < 40 && low.b < 40, $"expected green low on the screen, got {low}");
        var magenta = screen.GetPixel32((int)sprite.x, (int)sprite.y);
        Assert.True(magenta.r > 200 && magenta.b > 200 && magenta.g < 40, $"expected the magenta sprite, got {magenta}");
        // Ten rows below the top edge, above the sprite, only the clear colour should remain.
        var top = screen.GetPixel32(screen.Width / 2, screen.Height - 10);
        Assert.True(top.r + top.g + top.b < 30, $"expected the black background at the top, got {top}");

        var view = grabber.CameraView!;
        Assert.NotNull(view);
        Assert.Equal(64, view.Width);
        // The cube covers the centre but not the edges, so one pixel of each proves both the
        // drawing and the clear.
        var centre = view.GetPixel32(32, 32);
        Assert.True(centre.r > 200 && centre.g < 40, $"expected red in the texture's centre, got {centre}");
        var corner = view.GetPixel32(1, 1);
        Assert.True(corner.b > 200 && corner.r < 40, $"expected the blue background in the corner, got {corner}");
        // Pixel (4, 4) of the copy is pixel (32, 32) of the render texture, since the copy began
        // at 28.
        Assert.True(grabber.ReadBack!.GetPixel32(4, 4).r > 200);
        // The same texture can be drawn by the UI: it has a GPU colour texture.
        Assert.NotEqual(0u, GpuTextures.Get((Texture)grabber.TextureCamera!.TargetTexture!).Id);
    }

    /// <summary>Counts the frames in which a camera drew into its texture.</summary>
    private sealed class TextureFrames : Behaviour
    {
        public Camera Camera = null!;
        public int Renders;
        /// <summary>
        /// Starts at -1 so that a render in frame 0 counts as a change.
        /// </summary>
        private int m_Last = -1;

        protected override void OnFrame()
        {
            // Counts changes of the frame number, so several looks at the same render add nothing.
            if (Camera.LastTextureFrame == m_Last) return;
            m_Last = Camera.LastTextureFrame;
            Renders++;
        }
    }

    [SkippableFact]
    public void ATextureCameraDrawsAtItsIntervalOnlyWhileACanvasShowsItAndAtTheSizeShown()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        using var host = new WindowHost(new HostOptions { Frames = 30, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        TextureFrames counter = null!;
        RawImage image = null!;
        // Created outside the scene callback so the test can read its size afterwards. The 256 by
        // 256 start differs from the 400 by 300 element, so a texture that kept its size would
        // show.
        var texture = new RenderTexture(256, 256) { SizeToDisplay = true };
        SceneManager.Register(0, "Preview", _ =>
        {
            // A mask of 0 lets no layer through, so the main camera draws none of the scene's
            // objects.
            new SceneObject("Main") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>().CullingMask = 0;
            var preview = new SceneObject("Preview").AddComponent<Camera>();
            preview.Transform.Position = new Vector3(0, 0, -10);
            preview.TargetTexture = texture;
            preview.TextureRenderInterval = 3;
            Unlit(PrimitiveType.Cube, Color.Green, Vector3.Zero, 2f);
            var canvas = UIFactory.CreateCanvas("Shown");
            image = UIFactory.CreateElement("View", canvas.Transform, new Vector2(400f, 300f)).SceneObject.AddComponent<RawImage>();
            image.Texture = texture;
            counter = new SceneObject("Counter").AddComponent<TextureFrames>();
            counter.Camera = preview;
        });
        host.LoadFirstScene(0);
        host.Run();
        // 30 frames at an interval of 3 give 10 renders; one more or less depends on where the
        // first one falls.
        Assert.InRange(counter.Renders, 9, 11);
        var corners = new Vector3[4];
        image.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their differences are the shown width and
        // height. Five units of slack absorb rounding.
        Assert.InRange(texture.Width, corners[2].x - corners[0].x - 5f, corners[2].x - corners[0].x + 5f);
        Assert.InRange(texture.Height, corners[2].y - corners[0].y - 5f, corners[2].y - corners[0].y + 5f);

        int shown = counter.Renders;
        image.SceneObject.SetActive(false);
        host.Run();
        // With the image inactive, a second run must add no regular renders. The one allowed
        // leaves room for a render that the counter had not yet seen when the first run stopped.
        Assert.InRange(counter.Renders, shown, shown + 1);
    }
}
