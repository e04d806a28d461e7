namespace Ashgrove.NavierStokesFluids;

/// <summary>
/// Turns presses of the left mouse button on a collider into dye injection, and advances the
/// simulation once per frame.
/// </summary>
public class NSFluidsControls : Behaviour
{
    [Authored] private NSFluids? m_NsFluids;
    [Authored] private LayerMask m_HitMask = LayerMask.Everything;
    [Authored] private Camera? m_Camera;

    public NSFluids? Fluids { get => m_NsFluids; set => m_NsFluids = value; }
    public LayerMask HitMask { get => m_HitMask; set => m_HitMask = value; }
    public Camera? Camera { get => m_Camera; set => m_Camera = value; }

    protected override void OnFrame()
    {
        if (!m_NsFluids.IsAlive()) return;
        var camera = m_Camera.IsAlive() ? m_Camera : Camera.Main;
        if (Input.GetMouseButton(0) && camera != null)
        {
            var ray = camera.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, m_HitMask) && TryMapHit(hit.Collider.Bounds, hit.Point, out var pos))
                m_NsFluids!.InjectDyeAt(pos);
        }
        m_NsFluids!.ManualUpdate();
    }

    /// <summary>
    /// The hit point across the collider's world extent on x and z, -0.5..0.5 from its centre; false
    /// for a collider without extent on one of those axes, which has no place to map to.
    /// </summary>
    public static bool TryMapHit(Bounds bounds, Vector3 point, out Vector2 pos)
    {
        var c = bounds.Center;
        var s = bounds.Size;
        if (!(s.x > 0f) || !(s.z > 0f))
        {
            pos = default;
            return false;
        }
        pos = new Vector2((point.x - c.x) / s.x, (point.z - c.z) / s.z);
        return true;
    }
}
