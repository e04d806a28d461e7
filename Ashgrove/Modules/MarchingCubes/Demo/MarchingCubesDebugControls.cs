namespace Ashgrove.MarchingCubes.Demo;

/// <summary>
/// Demo controls of a marching-cubes grid: orbits the main camera around the block (left Alt and drag,
/// scroll to zoom), digs with the left button, fills with the right, and fills a sphere at the origin
/// with the middle one. Each pointed dig draws a green line to the hit, or a red one on a miss.
/// </summary>
public class MarchingCubesDebugControls : Behaviour
{
    private const float RAY_LENGTH = 20f;
    private const float LINE_DURATION = 0.5f;

    [Authored] private MarchingCubesGrid? m_Grid;
    [Authored] private float m_Radius = 0.05f;
    private Transform? m_CameraTransform;
    [Authored] private Vector3 m_SphericalCoordinates = new(30f, 20f, 10f);
    private Vector3 m_PreviousMousePosition;
    private bool m_Aimed;

    public MarchingCubesGrid? Grid { get => m_Grid; set => m_Grid = value; }
    public float Radius { get => m_Radius; set => m_Radius = value; }
    public Vector3 SphericalCoordinates { get => m_SphericalCoordinates; set => m_SphericalCoordinates = value; }

    protected override void OnCreated()
    {
        m_CameraTransform = Camera.Main?.Transform;
        Aim();
    }

    // The grid may initialise after these controls; aim once it has chunks, never at a centre that is not there yet.
    private void Aim()
    {
        if (m_Aimed || m_Grid == null || m_Grid.ChunkArraySize.x == 0 || m_CameraTransform == null) return;
        m_Aimed = true;
        m_SphericalCoordinates.z = 2f * LargestSize();
        PlaceCamera();
    }

    private float LargestSize()
    {
        var s = m_Grid!.WorldSize;
        return MathF.Max(s.x, MathF.Max(s.y, s.z));
    }

    protected override void OnFrame()
    {
        if (m_Grid == null || !m_Grid.IsAlive()) return;
        m_CameraTransform ??= Camera.Main?.Transform;
        Aim();
        var mouse = Input.MousePosition;
        m_SphericalCoordinates.z = Mathf.Clamp(m_SphericalCoordinates.z - 0.2f * Input.MouseScrollDelta.y, 0f, 4f * LargestSize());
        if (Input.GetKey(KeyCode.LeftAlt))
        {
            if (Input.GetMouseButtonDown(0)) m_PreviousMousePosition = mouse;
            if (Input.GetMouseButton(0))
            {
                var delta = mouse - m_PreviousMousePosition;
                m_SphericalCoordinates.x += 0.3f * delta.x;
                m_SphericalCoordinates.y = Mathf.Clamp(m_SphericalCoordinates.y - 0.3f * delta.y, -89.9f, 89.9f);
                m_PreviousMousePosition = mouse;
            }
        }
        else
        {
            if (Input.GetMouseButton(0)) DigRaycast(false);
            if (Input.GetMouseButton(1)) DigRaycast(true);
            if (Input.GetMouseButton(2))
            {
                m_Grid.Fill(Vector3.Zero, m_Radius);
                m_Grid.UpdateGrid();
            }
        }
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (m_CameraTransform == null || m_Grid == null) return;
        var center = m_Grid.GetCenter();
        if (float.IsNaN(center.x)) center = Vector3.Zero;
        var turn = Quaternion.AngleAxis(m_SphericalCoordinates.x, Vector3.Up) * Quaternion.AngleAxis(m_SphericalCoordinates.y, Vector3.Right);
        m_CameraTransform.Position = center + turn * Vector3.Back * m_SphericalCoordinates.z;
        m_CameraTransform.LookAt(center);
    }

    /// <summary>Digs (or fills, when <paramref name="inverse"/>) where the mouse points, and rebuilds.</summary>
    public void DigRaycast(bool inverse) => DigRaycast(inverse, Input.MousePosition);

    /// <summary>Digs (or fills) where a screen point points; true on a hit.</summary>
    public bool DigRaycast(bool inverse, Vector3 screenPoint)
    {
        var camera = Camera.Main;
        if (camera == null || m_Grid == null) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        if (Physics.Raycast(ray, out var hit, RAY_LENGTH))
        {
            Debug.DrawLine(ray.Origin, hit.Point, Color.Green, LINE_DURATION);
            if (inverse) m_Grid.Fill(hit.Point, m_Radius);
            else m_Grid.Dig(hit.Point, m_Radius);
            m_Grid.UpdateGrid();
            return true;
        }
        Debug.DrawLine(ray.Origin, ray.Origin + ray.Direction * RAY_LENGTH, Color.Red, LINE_DURATION);
        return false;
    }
}
