using Ashgrove.Controls;

namespace Ashgrove.DrawLine;

/// <summary>
/// Lets one finger draw a polyline in the world's x-y plane: each stroke clones the line template
/// under this object and grows it by a point whenever the finger has moved more than 0.1 world
/// units; the points can be mirrored into the line's 2D edge collider so the drawing collides.
/// </summary>
/// <remarks>
/// Life cycle: takes the main camera when created (if none is set); registers with the input hub at
/// the first frame and ticks the hub every frame when <see cref="StandaloneControls"/> is on.
/// Lines stay as children until <see cref="Clear"/>.
/// </remarks>
public class DrawLine : Behaviour, IControllable
{
    /// <summary>A finger has to move strictly further than this from the last point to add one.</summary>
    public const float MIN_POINT_DISTANCE = 0.1f;

    [Authored] private bool m_Use2DCollider;
    [Authored] private bool m_EraseOnNewDraw;
    [Authored] private bool m_EraseOnRelease;
    [Authored] private bool m_StandaloneControls = true;
    [Authored] private RectTransform? m_ScreenRegion;
    [Authored] private SceneObject? m_LineTemplate;
    [Authored] private Material? m_Material;
    [Authored] private Camera? m_Camera;
    private LineRenderer? m_LineRenderer;
    private SceneObject? m_CurrentLine;
    private EdgeCollider2D? m_EdgeCollider;
    private int m_InputID = -1;
    private List<Vector2> m_FingerPositions = new();

    public bool Use2DCollider { get => m_Use2DCollider; set => m_Use2DCollider = value; }
    public bool EraseOnNewDraw { get => m_EraseOnNewDraw; set => m_EraseOnNewDraw = value; }
    public bool EraseOnRelease { get => m_EraseOnRelease; set => m_EraseOnRelease = value; }
    public bool StandaloneControls { get => m_StandaloneControls; set => m_StandaloneControls = value; }
    public RectTransform? ScreenRegion { get => m_ScreenRegion; set => m_ScreenRegion = value; }
    public SceneObject? LineTemplate { get => m_LineTemplate; set => m_LineTemplate = value; }
    public Camera? Camera { get => m_Camera; set => m_Camera = value; }

    /// <summary>The finger being followed; -1 for none.</summary>
    public int FollowedInput => m_InputID;

    /// <summary>The current line's points in world x, y.</summary>
    public IReadOnlyList<Vector2> FingerPositions => m_FingerPositions;

    protected override void OnCreated()
    {
        if (!m_Camera.IsAlive()) m_Camera = Camera.Main;
        m_FingerPositions ??= new List<Vector2>();
    }

    protected override void OnFirstFrame()
    {
        if (m_StandaloneControls) StartControls();
    }

    protected override void OnFrame()
    {
        if (m_StandaloneControls) ControlManager.Instance.ManualUpdate();
    }

    public void StartControls() => ControlManager.Instance.AddControllable(this);

    public void StopControls() => ControlManager.Instance.RemoveControllable(this);

    /// <summary>Destroys every line drawn so far (every child of this object).</summary>
    public void Clear()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).SceneObject);
    }

    public SceneObject? GetCurrentLine() => m_CurrentLine;

    /// <summary>The material of lines created from now on.</summary>
    public void SetMaterial(Material mat) => m_Material = mat;

    public void ResetInputs() => m_InputID = -1;

    public void NotifyInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        if (m_InputID != -1 || !IsInputAllowed(position)) return;
        m_InputID = inputId;
        if (m_EraseOnNewDraw) Clear();
        CreateLine(position);
    }

    public void NotifyInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp)
    {
        if (inputId != m_InputID || !IsInputAllowed(position) || m_FingerPositions.Count == 0) return;
        var p = ToWorld(position);
        if (Vector2.Distance(p, m_FingerPositions[^1]) > MIN_POINT_DISTANCE) UpdateLine(p);
    }

    public void NotifyInputHeld(int inputId, Vector2 position, float timeStamp) { }

    public void NotifyInputReleased(int inputId, Vector2 position, float timeStamp)
    {
        if (inputId != m_InputID) return;
        m_InputID = -1;
        if (m_EraseOnRelease) Clear();
    }

    public void NotifyAttitudeChanged(Quaternion orientation, float timeStamp) { }

    /// <summary>Without a screen region every point is allowed; otherwise those inside it.</summary>
    private bool IsInputAllowed(Vector2 position) => !m_ScreenRegion.IsAlive() || m_ScreenRegion!.ContainsScreenPoint(position);

    private Vector2 ToWorld(Vector2 screen)
    {
        var camera = m_Camera.IsAlive() ? m_Camera! : Camera.Main;
        if (camera == null) return screen;
        var w = camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
        return new Vector2(w.x, w.y);
    }

    private void CreateLine(Vector2 touchPosition)
    {
        if (m_LineTemplate == null)
        {
            Log.Warning($"[DrawLine] \"{Name}\" has no line template; nothing is drawn.", this);
            return;
        }
        m_CurrentLine = Instantiate(m_LineTemplate, Vector3.Zero, Quaternion.Identity, Transform);
        m_CurrentLine.SetActive(true);
        m_LineRenderer = m_CurrentLine.GetComponent<LineRenderer>();
        m_EdgeCollider = m_CurrentLine.GetComponent<EdgeCollider2D>();
        m_FingerPositions.Clear();
        if (m_Material != null && m_LineRenderer != null) m_LineRenderer.SharedMaterial = m_Material;

        var p = ToWorld(touchPosition);
        m_FingerPositions.Add(p);
        m_FingerPositions.Add(p);
        if (m_LineRenderer != null)
        {
            m_LineRenderer.PositionCount = 2;
            m_LineRenderer.SetPosition(0, new Vector3(p.x, p.y, 0f));
            m_LineRenderer.SetPosition(1, new Vector3(p.x, p.y, 0f));
        }
        if (m_Use2DCollider) UpdateCollider();
    }

    private void UpdateLine(Vector2 newFingerPos)
    {
        m_FingerPositions.Add(newFingerPos);
        if (m_LineRenderer != null)
        {
            m_LineRenderer.PositionCount++;
            m_LineRenderer.SetPosition(m_LineRenderer.PositionCount - 1, new Vector3(newFingerPos.x, newFingerPos.y, 0f));
        }
        if (m_Use2DCollider)
        {
            // One point more: appended, so a long stroke does not copy its whole chain every time.
            if (m_EdgeCollider != null && m_EdgeCollider.PointCount == m_FingerPositions.Count - 1) m_EdgeCollider.AddPoint(newFingerPos);
            else UpdateCollider();
        }
    }

    /// <summary>The collider's points become the whole point list.</summary>
    private void UpdateCollider() => m_EdgeCollider?.SetPoints(m_FingerPositions);
}
