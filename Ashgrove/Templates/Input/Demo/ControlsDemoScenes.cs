/*
 * Assembles the recorder demo and the control library demo from a flat camera, a titled canvas and
 * widgets placed by anchor and offset. In each builder the widgets come first, because the demo
 * component is then given references to them within a Construct scope. The control library demo
 * stacks its widgets downwards with a running offset, connects their change events to the
 * component, and only then pushes in the starting values and switches the controls on.
 */
using Ashgrove.Demo;

namespace Ashgrove.Controls.Demo;

/// <summary>Builds the control library's two demo scenes in code.</summary>
public static class ControlsDemoScenes
{
    /// <summary>A flat camera over the demo background, so that screen points map to the z = 0 plane.</summary>
    private static Camera FlatCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DemoLook.BACKGROUND;
        return camera;
    }

    /// <summary>
    /// DemoLook.At uses the anchor as pivot too, so the title's top edge sits MARGIN below the top
    /// of the canvas. Inside this class the plain name Screen means this method, not the type that
    /// gives the dpi.
    /// </summary>
    private static Transform Screen(string name, string title)
    {
        var canvas = UIFactory.CreateCanvas(name);
        DemoLook.At(DemoLook.Label("Title", canvas.Transform, new Vector2(1000f, 120f), "<b>" + title + "</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -DemoLook.MARGIN));
        return canvas.Transform;
    }

    /// <summary>The recorder's demo scene; returns the line under the hint that tells what the recorder does.</summary>
    public static Label BuildInputRecorderDemo(Scene scene)
    {
        FlatCamera();
        var root = Screen("InputRecorderDemoCanvas", "Input recorder");
        DemoLook.At(DemoLook.Label("Hint", root, new Vector2(1000f, 140f), "Press and drag anywhere.\nTouch the four corners to open the recorder.", 40f), new Vector2(0.5f, 1f), new Vector2(0f, -180f));
        var button = DemoLook.At(DemoLook.Button("TestButton", root, new Vector2(480f, DemoLook.TOUCH_HEIGHT), "Test button", DemoLook.PRIMARY), new Vector2(0.5f, 0f), new Vector2(0f, 420f));
        var drag = DemoLook.At(UIFactory.CreatePanel("DragElement", root, new Vector2(220f, 220f), DemoLook.SECONDARY, DemoLook.PANEL_RADIUS), new Vector2(0.5f, 0f), new Vector2(0f, 250f));
        // Has to follow DemoLook.At, which sets the pivot to the bottom-centre anchor and would
        // overwrite this.
        drag.RectTransform.Pivot = new Vector2(0.5f, 0.5f); // the dragged element's centre follows the pointer
        var dragLabel = UIFactory.AddFillLabel(drag.Transform, "Drag me", 40f, DemoLook.DARK_TEXT, TextAnchor.MiddleCenter);
        dragLabel.RaycastTarget = false;

        var template = new SceneObject("PressFeedback");
        template.AddComponent<SpriteRenderer>().Sprite = ShapeSprites.Circle(64);
        template.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        // Switched off so that the template itself does not show; the demo gets it as a reference
        // below.
        template.SetActive(false);

        using (SceneObject.Construct())
        {
            var demo = new SceneObject("InputRecorderDemo").AddComponent<InputRecorderDemo>();
            demo.m_PressFeedbackTemplate = template;
            demo.m_ButtonTest = button;
            demo.m_DragElement = drag.RectTransform;
        }
        var status = DemoLook.At(DemoLook.Label("Status", root, new Vector2(1000f, 70f), string.Empty, 40f), new Vector2(0.5f, 1f), new Vector2(0f, -300f));
        status.Color = DemoLook.SECONDARY;
        status.RaycastTarget = false;
        // Created at start, hidden, so that the corner gesture opens it.
        InputRecorderCanvas.ShowCanvas();
        return status;
    }

    public static void BuildControlLibDemo(Scene scene)
    {
        FlatCamera();
        var root = Screen("ControlLibDemoCanvas", "Control library");
        var top = new Vector2(0.5f, 1f);
        // Offset from the canvas top to the next widget, lowered by each call of the two local
        // functions, so the order of calls is the layout. Four toggles at 110 and two sliders at
        // 170 bring it from -200 to -980, where the gesture line goes.
        float y = -200f;
        Toggle Toggle(string name, string text, bool on)
        {
            var t = DemoLook.At(UIFactory.CreateToggle(name, root, new Vector2(900f, 90f), text, on, DemoLook.BODY_SIZE), top, new Vector2(0f, y));
            y -= 110f;
            return t;
        }
        (Label, Slider) Slider(string name, float min, float max, float value)
        {
            // The 70-high label has the slider right beneath it at y - 70; the step of 170 then
            // leaves 30 before the next widget.
            var label = DemoLook.At(DemoLook.Label(name + "Text", root, new Vector2(900f, 70f), string.Empty, 40f, TextAnchor.MiddleLeft), top, new Vector2(0f, y));
            var slider = DemoLook.At(UIFactory.CreateSlider(name, root, new Vector2(900f, 70f), min, max, value), top, new Vector2(0f, y - 70f));
            y -= 170f;
            return (label, slider);
        }

        var started = Toggle("ControlsStarted", "Controls started", false);
        var onMove = Toggle("SwipeOnMove", "Swipe on move", false);
        // The slider works in plain centimetres; the root of 0.6, about 0.77, squares back to the
        // demo's default threshold.
        var (distanceText, distance) = Slider("SwipeDistance", 0.2f, 3f, MathF.Sqrt(0.6f));
        var (timeText, time) = Slider("SwipeTime", 0.05f, 1f, 0.25f);
        var lockA = Toggle("LockA", "Lock A", false);
        var lockB = Toggle("LockB", "Lock B", false);
        var gesture = DemoLook.At(DemoLook.Label("Gesture", root, new Vector2(900f, 80f), "Tap, double tap or swipe", DemoLook.BODY_SIZE), top, new Vector2(0f, y));
        gesture.Color = DemoLook.SECONDARY;
        // The hub's state (its pointers and locks) right under the controls that change it, at body size.
        var panel = DemoLook.At(UIFactory.CreatePanel("DebugPanel", root, new Vector2(980f, 300f), DemoLook.PANEL, DemoLook.PANEL_RADIUS), top, new Vector2(0f, y - 120f));
        panel.RaycastTarget = false;
        var debug = UIFactory.AddFillLabel(panel.Transform, string.Empty, DemoLook.BODY_SIZE, DemoLook.LIGHT, TextAnchor.UpperLeft, 32f);

        ControlLibDemo demo;
        using (SceneObject.Construct())
        {
            demo = new SceneObject("ControlLibDemo").AddComponent<ControlLibDemo>();
            demo.m_DistanceText = distanceText;
            demo.m_TimeText = timeText;
            demo.m_DebugText = debug;
            demo.m_GestureText = gesture;
        }
        started.OnValueChanged.AddListener(demo.OnControlStartedToggleChanged);
        onMove.OnValueChanged.AddListener(demo.OnSwipeOnMoveToggleChanged);
        distance.OnValueChanged.AddListener(demo.OnSwipeCmDistanceChanged);
        time.OnValueChanged.AddListener(demo.OnSwipeTimeChanged);
        lockA.OnValueChanged.AddListener(demo.SetLockA);
        lockB.OnValueChanged.AddListener(demo.SetLockB);
        // The sliders had their values before any listener was attached, so these two calls fill
        // the labels and set the thresholds.
        demo.OnSwipeCmDistanceChanged(distance.Value);
        demo.OnSwipeTimeChanged(time.Value);
        // The toggle was built off, so this is a real change that reaches
        // OnControlStartedToggleChanged and starts the controls. If OnCreated has not run yet, the
        // request is kept until then.
        started.IsOn = true;
    }
}
