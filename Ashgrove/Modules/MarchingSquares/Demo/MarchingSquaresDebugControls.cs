namespace Ashgrove.MarchingSquares.Demo;

/// <summary>How the demo digs: a disk or a turned rectangle.</summary>
public enum DigMethod
{
    Circle = 0,
    Rectangle = 1,
}

/// <summary>
/// Demo controls of a marching-squares grid: while the left button is held, digs where the mouse
/// points (a disk or a rectangle) and rebuilds, drawing a green line to the hit or a red one on a miss.
/// </summary>
public class MarchingSquaresDebugControls : Behaviour
{
    private const float RAY_LENGTH = 20f;
    private const float LINE_DURATION = 0.5f;

    [Authored] private MarchingSquaresGrid? m_Grid;
    [Authored] private DigMethod m_DigMethod = DigMethod.Circle;
    [Authored] private float m_CircleRadius = 0.05f;
    [Authored] private Vector2 m_RectangleSize = new(0.05f, 0.05f);
    [Authored] private float m_RectangleRotation;
    private MarchingSquaresDepth? m_DepthComponent;

    public MarchingSquaresGrid? Grid { get => m_Grid; set => m_Grid = value; }
    public DigMethod DigMethod { get => m_DigMethod; set => m_DigMethod = value; }
    public float CircleRadius { get => m_CircleRadius; set => m_CircleRadius = value; }
    public Vector2 RectangleSize { get => m_RectangleSize; set => m_RectangleSize = value; }
    public float RectangleRotation { get => m_RectangleRotation; set => m_RectangleRotation = value; }

    /// <summary>Raised after each dig and rebuild.</summary>
    public event Action? OnDug;

    protected override void OnCreated() => m_DepthComponent = GetComponent<MarchingSquaresDepth>();

    protected override void OnFrame()
    {
        if (Input.GetMouseButton(0)) DigRaycast(Input.MousePosition);
    }

    /// <summary>Digs where a screen point points and rebuilds; true on a hit.</summary>
    public bool DigRaycast(Vector3 screenPoint)
    {
        var camera = Camera.Main;
        if (camera == null || m_Grid == null || !m_Grid.IsAlive()) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (Physics.Raycast(ray, out var hit, RAY_LENGTH))
        {
            Debug.DrawLine(ray.Origin, hit.Point, Color.Green, LINE_DURATION);
            if (m_DigMethod == DigMethod.Rectangle) m_Grid.Dig(hit.Point, m_RectangleSize, m_RectangleRotation);
            else m_Grid.Dig(hit.Point, m_CircleRadius);
            m_Grid.UpdateGrid();
            OnDug?.Invoke();
            return true;
        }
        Debug.DrawLine(ray.Origin, ray.Origin + ray.Direction * RAY_LENGTH, Color.Red, LINE_DURATION);
        return false;
    }
}
