/*
 * Computes a mask's clip box on demand, walking up the parents and intersecting the boxes of the
 * active masks found there; no result is cached.
 */
namespace Engine;

/// <summary>Clips the graphics below it to its rectangle (seen on screen as an axis-aligned box).</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>
    /// Scratch shared between instances: every OwnScreenRect call overwrites it, so the corners
    /// must be reduced to a Rect before the next call.
    /// </summary>
    private static readonly Vector3[] s_Corners = new Vector3[4];

    protected override void OnEnabled() => UIRegistry.MarkHierarchyChanged();

    protected override void OnDisabled() => UIRegistry.MarkHierarchyChanged();

    /// <summary>The screen rectangle of this mask intersected with the masks above it.</summary>
    public Rect ScreenClipRect
    {
        get
        {
            var r = OwnScreenRect();
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<RectMask2D>() is { } m && m.IsActiveAndEnabled)
                    r = Intersect(r, m.OwnScreenRect());
            return r;
        }
    }

    private Rect OwnScreenRect()
    {
        if (Transform is not Engine.RectTransform rt) return new Rect(0, 0, Screen.Width, Screen.Height);
        rt.GetWorldCorners(s_Corners);
        // World x and y serve as screen coordinates and z is dropped; a 100 by 100 square turned
        // 45 degrees yields a box about 141 wide.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            x0 = MathF.Min(x0, s_Corners[i].x); y0 = MathF.Min(y0, s_Corners[i].y);
            x1 = MathF.Max(x1, s_Corners[i].x); y1 = MathF.Max(y1, s_Corners[i].y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Disjoint inputs collapse to zero size instead of inverting: x spans 0..10 and 20..30
        // give x0 = 20, x1 = 10, so the result spans 20..20.
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
