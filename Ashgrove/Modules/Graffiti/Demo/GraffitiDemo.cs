using Ashgrove.Controls;

namespace Ashgrove.Graffiti.Demo;

/// <summary>
/// Moves the spray sprite under the finger and shows it only while a finger is down. Presses that
/// start on the UI (the colour buttons) do not spray.
/// </summary>
public class GraffitiControls : Controllable
{
    private readonly SceneObject? m_Spray;
    private int m_SprayingInput = -1;

    public GraffitiControls(SceneObject? spray) => m_Spray = spray;

    /// <summary>The finger that sprays; -1 for none.</summary>
    public int SprayingInput => m_SprayingInput;

    protected override void OnInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        if (ControlManager.IsPointerOverUIObject(position)) return;
        m_SprayingInput = inputId;
        if (m_Spray.IsAlive()) m_Spray!.SetActive(true);
        Move(position);
    }

    protected override void OnInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp)
    {
        if (inputId == m_SprayingInput) Move(position);
    }

    protected override void OnInputReleased(int inputId, Vector2 position, float timeStamp)
    {
        if (inputId != m_SprayingInput) return;
        m_SprayingInput = -1;
        if (m_Spray.IsAlive()) m_Spray!.SetActive(false);
    }

    public override void ResetInputs()
    {
        base.ResetInputs();
        m_SprayingInput = -1;
    }

    protected override void OnInputHeld(int inputId, Vector2 position, float timeStamp) { }
    protected override void OnTapInput(int inputId, Vector2 position, float timeStamp) { }
    protected override void OnDoubleTapInput(int inputId, Vector2 position, float timeStamp) { }
    protected override void OnSwipeInput(int inputId, Vector2 direction, float timeStamp) { }
    protected override void OnAttitudeChanged(Quaternion orientation, float timeStamp) { }

    /// <summary>The spray goes to the main camera's world point of the screen position, keeping its own z.</summary>
    private void Move(Vector2 position)
    {
        var camera = Camera.Main;
        if (!m_Spray.IsAlive() || camera == null) return;
        var t = m_Spray!.Transform;
        t.Position = camera.ScreenToWorldPoint(new Vector3(position.x, position.y, 0f)).SetZ(t.Position.z);
    }
}

/// <summary>
/// The graffiti wall: wires the spray to the input hub, clears the paint texture, and gives every
/// colour button of the panel the colour of its image. The paint itself accumulates through the
/// scene's paint camera, which draws the spray into the paint texture without clearing it.
/// </summary>
public class GraffitiDemo : Behaviour
{
    [Authored] private SceneObject? m_Spray;
    [Authored] private RenderTexture? m_GraffitiTexture;
    [Authored] private Transform? m_ColorPanel;
    private GraffitiControls? m_Controls;

    public SceneObject? Spray { get => m_Spray; set => m_Spray = value; }
    public RenderTexture? GraffitiTexture { get => m_GraffitiTexture; set => m_GraffitiTexture = value; }
    public Transform? ColorPanel { get => m_ColorPanel; set => m_ColorPanel = value; }
    public GraffitiControls? Controls => m_Controls;

    protected override void OnCreated()
    {
        m_Controls = new GraffitiControls(m_Spray);
        m_Controls.StartControls();
        ClearTexture();
        if (m_ColorPanel == null) return;
        for (int i = 0; i < m_ColorPanel.ChildCount; i++)
        {
            var child = m_ColorPanel.GetChild(i).SceneObject;
            var image = child.GetComponent<Image>();
            var button = child.GetComponent<Button>();
            if (image == null || button == null) continue;
            var color = image.Color;
            button.OnClick.AddListener(() => SetSprayColor(color));
        }
    }

    protected override void OnFrame() => ControlManager.Instance.ManualUpdate();

    // The hub outlives the scene; a wall that is gone must not keep receiving input.
    protected override void OnDestroyed()
    {
        if (m_Controls != null && ControlManager.Instance.Controllables.Contains(m_Controls)) m_Controls.StopControls();
    }

    /// <summary>Clears the paint (for a button).</summary>
    public void ClearTexture() => m_GraffitiTexture?.ClearRT();

    public void SetSprayColor(Color color)
    {
        var sprite = m_Spray.IsAlive() ? m_Spray!.GetComponent<SpriteRenderer>() : null;
        if (sprite != null) sprite.Color = color;
    }
}
