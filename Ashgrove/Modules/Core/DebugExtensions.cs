/*
 * Builds wire shapes out of straight segments and sends each segment either to the timed debug
 * lines or to the gizmo lines. Every public shape method picks a Pen for its destination and
 * passes it to one private builder, such as Circle or Box, so both families share the same
 * geometry. The Draw* methods also swap the global gizmo colour around that call. Round shapes
 * read a cosine and sine table filled once by the static constructor, on axes that PlaneAxes
 * derives from a direction. Two reflection helpers, which list a type's methods as text, stand
 * apart from the drawing.
 */
using System.Reflection;
using System.Text;

/// <summary>
/// Wire shapes for debugging. The Debug* family queues timed debug lines; the Draw* family draws
/// one-frame gizmo lines, setting the gizmo colour for the shape and restoring it afterwards.
/// Colour defaults to white.
/// </summary>
public static class DebugExtensions
{
    private const int CIRCLE_SEGMENTS = 90; // 4 degrees each
    /// <summary>
    /// Half the table is half a turn only while CIRCLE_SEGMENTS is even: 90 gives 45 steps of 4
    /// degrees, exactly 180. With 91 the integer division would still give 45, and the arcs would
    /// stop near 178 degrees.
    /// </summary>
    private const int ARC_SEGMENTS = CIRCLE_SEGMENTS / 2;
    /// <summary>
    /// A share of the arrow's own length, not a world distance: an arrow 4 long gets head strokes 1
    /// long.
    /// </summary>
    private const float ARROW_HEAD_LENGTH = 0.25f;
    /// <summary>
    /// Degrees between the shaft and each head stroke; Arrow converts it to radians.
    /// </summary>
    private const float ARROW_HEAD_ANGLE = 20f;

    // Unit circle in the plane's two axes, closed: the last entry repeats the first.
    private static readonly float[] s_Cos = new float[CIRCLE_SEGMENTS + 1];
    private static readonly float[] s_Sin = new float[CIRCLE_SEGMENTS + 1];

    /// <summary>
    /// Fills the tables before the first shape is drawn, so the builders need no trigonometry per
    /// segment; entry i holds the angle i * 4 degrees.
    /// </summary>
    static DebugExtensions()
    {
        for (int i = 0; i < CIRCLE_SEGMENTS; i++)
        {
            float a = i * (MathF.PI * 2f / CIRCLE_SEGMENTS);
            s_Cos[i] = MathF.Cos(a);
            s_Sin[i] = MathF.Sin(a);
        }
        // The closing entry is copied rather than computed, since the sine of a float 2π is not
        // exactly 0. The copy makes a circle's last point equal its first one, with no gap.
        s_Cos[CIRCLE_SEGMENTS] = s_Cos[0];
        s_Sin[CIRCLE_SEGMENTS] = s_Sin[0];
    }

    /// <summary>Where a shape's lines go: timed debug lines, or gizmo lines in the current gizmo colour.</summary>
    private readonly struct Pen
    {
        /// <summary>
        /// Colour, duration and depth test are read only on the timed path; a gizmo pen carries
        /// them unused.
        /// </summary>
        private readonly Color m_Color;
        private readonly float m_Duration;
        private readonly bool m_DepthTest;
        private readonly bool m_Gizmo;

        private Pen(Color color, float duration, bool depthTest, bool gizmo)
        {
            m_Color = color;
            m_Duration = duration;
            m_DepthTest = depthTest;
            m_Gizmo = gizmo;
        }

        public static Pen Timed(Color color, float duration, bool depthTest) => new(color, duration, depthTest, false);

        /// <summary>
        /// Holds no colour of its own, so the caller must set DebugDraw.GizmoColor first, which the
        /// Draw* methods do through BeginGizmo.
        /// </summary>
        public static Pen Gizmo => new(default, 0f, true, true);

        /// <summary>
        /// The one place where a segment leaves for the engine. Builders call nothing else to draw,
        /// so a new destination needs a change here and in the pen's factories, not in the shapes.
        /// </summary>
        public void Line(Vector3 a, Vector3 b)
        {
            if (m_Gizmo) DebugDraw.GizmoLine(a, b);
            else DebugDraw.AddLine(a, b, m_Color, m_Duration, m_DepthTest);
        }
    }

    // Point.

    public static void DebugPoint(Vector3 position, Color color, float scale = 1f, float duration = 0f, bool depthTest = true)
        => Point(Pen.Timed(color, duration, depthTest), position, scale);

    public static void DebugPoint(Vector3 position, float scale = 1f, float duration = 0f, bool depthTest = true)
        => DebugPoint(position, Color.White, scale, duration, depthTest);

    public static void DrawPoint(Vector3 position, Color color, float scale = 1f)
    {
        // The colour is swapped before the try, so the finally holds the caller's colour and puts
        // it back even if the builder throws. Otherwise later gizmo lines would take this shape's
        // colour. The other Draw* shapes keep the same order.
        var previous = BeginGizmo(color);
        try { Point(Pen.Gizmo, position, scale); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawPoint(Vector3 position, float scale = 1f) => DrawPoint(position, Color.White, scale);

    // Bounds.

    public static void DebugBounds(Bounds bounds, Color color, float duration = 0f, bool depthTest = true)
        => Box(Pen.Timed(color, duration, depthTest), Matrix4x4.Translate(bounds.Center), bounds.Extents * 2f, Vector3.Zero);

    public static void DebugBounds(Bounds bounds, float duration = 0f, bool depthTest = true)
        => DebugBounds(bounds, Color.White, duration, depthTest);

    /// <summary>
    /// Box takes a full size and halves it itself, so the extents are doubled here. The bounds'
    /// centre travels in the translation matrix, which is why the local centre is zero; passing it
    /// in both would offset the box twice.
    /// </summary>
    public static void DrawBounds(Bounds bounds, Color color)
    {
        var previous = BeginGizmo(color);
        try { Box(Pen.Gizmo, Matrix4x4.Translate(bounds.Center), bounds.Extents * 2f, Vector3.Zero); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawBounds(Bounds bounds) => DrawBounds(bounds, Color.White);

    // Cube in a local space.

    public static void DebugLocalCube(Transform space, Vector3 size, Color color, Vector3 center = default, float duration = 0f, bool depthTest = true)
    {
        // Checked before the matrix is read, so a null transform is reported under the parameter's
        // name.
        ArgumentNullException.ThrowIfNull(space);
        // The matrix is read now and the corners are computed at once, so lines with a duration
        // stay where they were queued even if the transform moves afterwards.
        DebugLocalCube(space.LocalToWorldMatrix, size, color, center, duration, depthTest);
    }

    public static void DebugLocalCube(Transform space, Vector3 size, Vector3 center = default, float duration = 0f, bool depthTest = true)
        => DebugLocalCube(space, size, Color.White, center, duration, depthTest);

    /// <summary>
    /// Size and centre are in the units of the given space: a matrix that scales by 2 turns a size
    /// of 1 into an edge of 2 in the world.
    /// </summary>
    public static void DebugLocalCube(Matrix4x4 space, Vector3 size, Color color, Vector3 center = default, float duration = 0f, bool depthTest = true)
        => Box(Pen.Timed(color, duration, depthTest), space, size, center);

    public static void DebugLocalCube(Matrix4x4 space, Vector3 size, Vector3 center = default, float duration = 0f, bool depthTest = true)
        => DebugLocalCube(space, size, Color.White, center, duration, depthTest);

    public static void DrawLocalCube(Transform space, Vector3 size, Color color, Vector3 center = default)
    {
        ArgumentNullException.ThrowIfNull(space);
        DrawLocalCube(space.LocalToWorldMatrix, size, color, center);
    }

    public static void DrawLocalCube(Transform space, Vector3 size, Vector3 center = default) => DrawLocalCube(space, size, Color.White, center);

    public static void DrawLocalCube(Matrix4x4 space, Vector3 size, Color color, Vector3 center = default)
    {
        var previous = BeginGizmo(color);
        try { Box(Pen.Gizmo, space, size, center); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawLocalCube(Matrix4x4 space, Vector3 size, Vector3 center = default) => DrawLocalCube(space, size, Color.White, center);

    // Circle.

    public static void DebugCircle(Vector3 position, Vector3 up, Color color, float radius = 1f, float duration = 0f, bool depthTest = true)
        => Circle(Pen.Timed(color, duration, depthTest), position, up, radius);

    public static void DebugCircle(Vector3 position, Color color, float radius = 1f, float duration = 0f, bool depthTest = true)
        => DebugCircle(position, Vector3.Up, color, radius, duration, depthTest);

    /// <summary>
    /// The type of the second argument selects the overload: a vector is the circle's normal, a
    /// colour or a number leaves the normal at Vector3.Up.
    /// </summary>
    public static void DebugCircle(Vector3 position, Vector3 up, float radius = 1f, float duration = 0f, bool depthTest = true)
        => DebugCircle(position, up, Color.White, radius, duration, depthTest);

    public static void DebugCircle(Vector3 position, float radius = 1f, float duration = 0f, bool depthTest = true)
        => DebugCircle(position, Vector3.Up, Color.White, radius, duration, depthTest);

    public static void DrawCircle(Vector3 position, Vector3 up, Color color, float radius = 1f)
    {
        var previous = BeginGizmo(color);
        try { Circle(Pen.Gizmo, position, up, radius); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawCircle(Vector3 position, Color color, float radius = 1f) => DrawCircle(position, Vector3.Up, color, radius);

    public static void DrawCircle(Vector3 position, Vector3 up, float radius = 1f) => DrawCircle(position, up, Color.White, radius);

    public static void DrawCircle(Vector3 position, float radius = 1f) => DrawCircle(position, Vector3.Up, Color.White, radius);

    // Wire sphere (timed lines only).

    public static void DebugWireSphere(Vector3 position, Color color, float radius = 1f, float duration = 0f, bool depthTest = true)
    {
        // One pen serves three circles of the same radius, lying across the up, right and forward
        // axes. That queues 270 lines per call, worth knowing before drawing many spheres each
        // frame.
        var pen = Pen.Timed(color, duration, depthTest);
        Circle(pen, position, Vector3.Up, radius);
        Circle(pen, position, Vector3.Right, radius);
        Circle(pen, position, Vector3.Forward, radius);
    }

    public static void DebugWireSphere(Vector3 position, float radius = 1f, float duration = 0f, bool depthTest = true)
        => DebugWireSphere(position, Color.White, radius, duration, depthTest);

    // Cylinder.

    public static void DebugCylinder(Vector3 start, Vector3 end, Color color, float radius = 1f, float duration = 0f, bool depthTest = true)
        => Cylinder(Pen.Timed(color, duration, depthTest), start, end, radius);

    public static void DebugCylinder(Vector3 start, Vector3 end, float radius = 1f, float duration = 0f, bool depthTest = true)
        => DebugCylinder(start, end, Color.White, radius, duration, depthTest);

    public static void DrawCylinder(Vector3 start, Vector3 end, Color color, float radius = 1f)
    {
        var previous = BeginGizmo(color);
        try { Cylinder(Pen.Gizmo, start, end, radius); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawCylinder(Vector3 start, Vector3 end, float radius = 1f) => DrawCylinder(start, end, Color.White, radius);

    // Cone: apex at the position, opening along the direction (its length is the cone's slant length).

    public static void DebugCone(Vector3 position, Vector3 direction, Color color, float angle = 45f, float duration = 0f, bool depthTest = true)
        => Cone(Pen.Timed(color, duration, depthTest), position, direction, angle);

    public static void DebugCone(Vector3 position, Color color, float angle = 45f, float duration = 0f, bool depthTest = true)
        => DebugCone(position, Vector3.Up, color, angle, duration, depthTest);

    public static void DebugCone(Vector3 position, Vector3 direction, float angle = 45f, float duration = 0f, bool depthTest = true)
        => DebugCone(position, direction, Color.White, angle, duration, depthTest);

    public static void DebugCone(Vector3 position, float angle = 45f, float duration = 0f, bool depthTest = true)
        => DebugCone(position, Vector3.Up, Color.White, angle, duration, depthTest);

    public static void DrawCone(Vector3 position, Vector3 direction, Color color, float angle = 45f)
    {
        var previous = BeginGizmo(color);
        try { Cone(Pen.Gizmo, position, direction, angle); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawCone(Vector3 position, Color color, float angle = 45f) => DrawCone(position, Vector3.Up, color, angle);

    public static void DrawCone(Vector3 position, Vector3 direction, float angle = 45f) => DrawCone(position, direction, Color.White, angle);

    public static void DrawCone(Vector3 position, float angle = 45f) => DrawCone(position, Vector3.Up, Color.White, angle);

    // Arrow.

    public static void DebugArrow(Vector3 position, Vector3 direction, Color color, float duration = 0f, bool depthTest = true)
        => Arrow(Pen.Timed(color, duration, depthTest), position, direction);

    public static void DebugArrow(Vector3 position, Vector3 direction, float duration = 0f, bool depthTest = true)
        => DebugArrow(position, direction, Color.White, duration, depthTest);

    public static void DrawArrow(Vector3 position, Vector3 direction, Color color)
    {
        var previous = BeginGizmo(color);
        try { Arrow(Pen.Gizmo, position, direction); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawArrow(Vector3 position, Vector3 direction) => DrawArrow(position, direction, Color.White);

    // Capsule: start and end are its tips.

    public static void DebugCapsule(Vector3 start, Vector3 end, Color color, float radius = 1f, float duration = 0f, bool depthTest = true)
        => Capsule(Pen.Timed(color, duration, depthTest), start, end, radius);

    public static void DebugCapsule(Vector3 start, Vector3 end, float radius = 1f, float duration = 0f, bool depthTest = true)
        => DebugCapsule(start, end, Color.White, radius, duration, depthTest);

    public static void DrawCapsule(Vector3 start, Vector3 end, Color color, float radius = 1f)
    {
        var previous = BeginGizmo(color);
        try { Capsule(Pen.Gizmo, start, end, radius); }
        finally { DebugDraw.GizmoColor = previous; }
    }

    public static void DrawCapsule(Vector3 start, Vector3 end, float radius = 1f) => DrawCapsule(start, end, Color.White, radius);

    // Reflection listings.

    /// <summary>Each public method of the type, by name (or full signature), one per line.</summary>
    public static string MethodsOfType(Type type, bool includeInfo = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var text = new StringBuilder();
        // GetMethods without flags returns public instance and static methods, inherited ones and
        // property accessors included. By name alone, overloads show up as repeated lines; the
        // full form tells them apart by their parameter types.
        foreach (MethodInfo method in type.GetMethods())
            text.Append(includeInfo ? method.ToString() : method.Name).Append('\n');
        // Each name is followed by a newline, so the text ends with one; a type without public
        // methods, such as an empty interface, gives an empty string.
        return text.ToString();
    }

    /// <summary><see cref="MethodsOfType"/> of the object's run-time type.</summary>
    public static string MethodsOfObject(object obj, bool includeInfo = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return MethodsOfType(obj.GetType(), includeInfo);
    }

    // Shape construction.

    private static Color BeginGizmo(Color color)
    {
        // The old colour must be read before it is overwritten. The caller owns the returned value
        // and has to assign it back in a finally.
        var previous = DebugDraw.GizmoColor;
        DebugDraw.GizmoColor = color;
        return previous;
    }

    private static void Point(Pen pen, Vector3 position, float scale)
    {
        // The scale is the full length of each stroke, so a scale of 1 reaches 0.5 to either side
        // of the position.
        float half = scale * 0.5f;
        pen.Line(position + Vector3.Up * half, position - Vector3.Up * half);
        pen.Line(position + Vector3.Right * half, position - Vector3.Right * half);
        pen.Line(position + Vector3.Forward * half, position - Vector3.Forward * half);
    }

    /// <summary>The twelve edges of a box of the given size around a centre in a local space.</summary>
    private static void Box(Pen pen, Matrix4x4 space, Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        // Signs choose the corner, and the matrix is applied last. With size (2, 4, 6) and a zero
        // centre, Corner(1, -1, 1) is (1, -2, 3) before the transform.
        Vector3 Corner(float sx, float sy, float sz) => space.MultiplyPoint3x4(center + new Vector3(h.x * sx, h.y * sy, h.z * sz));

        // The digits in the names stand for x, y and z in turn: 0 is the negative side, 1 the
        // positive one.
        var c000 = Corner(-1, -1, -1);
        var c100 = Corner(1, -1, -1);
        var c010 = Corner(-1, 1, -1);
        var c110 = Corner(1, 1, -1);
        var c001 = Corner(-1, -1, 1);
        var c101 = Corner(1, -1, 1);
        var c011 = Corner(-1, 1, 1);
        var c111 = Corner(1, 1, 1);

        // Four edges around the negative z face, then four around the positive one, then four
        // joining matching corners, so no edge is drawn twice.
        pen.Line(c000, c100); pen.Line(c100, c110); pen.Line(c110, c010); pen.Line(c010, c000);
        pen.Line(c001, c101); pen.Line(c101, c111); pen.Line(c111, c011); pen.Line(c011, c001);
        pen.Line(c000, c001); pen.Line(c100, c101); pen.Line(c110, c111); pen.Line(c010, c011);
    }

    /// <summary>Two unit axes spanning the plane across <paramref name="normal"/>.</summary>
    private static void PlaneAxes(Vector3 normal, out Vector3 u, out Vector3 v)
    {
        var n = normal.Normalized;
        // The helper must not run parallel to the normal, or the cross product shrinks to nothing
        // and cannot be normalised. Within about 8 degrees of vertical the right axis takes over:
        // a normal of (0, 1, 0) gives u = (0, 0, 1) and v = (1, 0, 0).
        var helper = MathF.Abs(n.y) < 0.99f ? Vector3.Up : Vector3.Right;
        u = Vector3.Cross(helper, n).Normalized;
        // Already of unit length, as n and u are perpendicular unit vectors.
        v = Vector3.Cross(n, u);
    }

    private static void Circle(Pen pen, Vector3 center, Vector3 normal, float radius)
    {
        // Only the direction of the normal matters, so callers may pass an unnormalised axis.
        // Scaling u and v here saves multiplying by the radius at each step.
        PlaneAxes(normal, out var u, out var v);
        u *= radius;
        v *= radius;
        // Equals table entry 0, where the cosine is 1 and the sine 0. The loop therefore starts at
        // 1 and includes entry 90, which brings it back to this point.
        var previous = center + u;
        for (int i = 1; i <= CIRCLE_SEGMENTS; i++)
        {
            var next = center + u * s_Cos[i] + v * s_Sin[i];
            pen.Line(previous, next);
            previous = next;
        }
    }

    /// <summary>Half a circle from <paramref name="from"/> through <paramref name="bulge"/> to -from, both unit axes.</summary>
    private static void HalfCircle(Pen pen, Vector3 center, Vector3 from, Vector3 bulge, float radius)
    {
        // Unlike in Circle, the radius is applied here, so callers must pass unscaled axes. They
        // must also be perpendicular, or the arc is no longer round. Entry 45 has a cosine of -1,
        // which ends the arc at the opposite side.
        var previous = center + from * radius;
        for (int i = 1; i <= ARC_SEGMENTS; i++)
        {
            var next = center + (from * s_Cos[i] + bulge * s_Sin[i]) * radius;
            pen.Line(previous, next);
            previous = next;
        }
    }

    private static void Cylinder(Pen pen, Vector3 start, Vector3 end, float radius)
    {
        var axis = end - start;
        // Circle derives its own axes from this same vector and gets the same result, so the four
        // side lines line up with both end circles.
        PlaneAxes(axis, out var u, out var v);
        u *= radius;
        v *= radius;
        Circle(pen, start, axis, radius);
        Circle(pen, end, axis, radius);
        pen.Line(start + u, end + u);
        pen.Line(start - u, end - u);
        pen.Line(start + v, end + v);
        pen.Line(start - v, end - v);
    }

    private static void Cone(Pen pen, Vector3 position, Vector3 direction, float angle)
    {
        // The direction's length becomes the length of the sides, not the height. The angle is
        // measured from the axis to a side, so the default 45 degrees opens the cone by 90 in all.
        float length = direction.Magnitude;
        var axis = direction.Normalized;
        PlaneAxes(axis, out var u, out var v);
        float rad = angle * Mathf.Deg2Rad;
        // Cosine and sine of the same length keep each side line exactly that long. A direction 2
        // long at 30 degrees puts the rim about 1.73 along the axis with a radius of 1.
        var rimCenter = position + axis * (length * MathF.Cos(rad));
        float rimRadius = length * MathF.Sin(rad);
        pen.Line(position, rimCenter + u * rimRadius);
        pen.Line(position, rimCenter - u * rimRadius);
        pen.Line(position, rimCenter + v * rimRadius);
        pen.Line(position, rimCenter - v * rimRadius);
        Circle(pen, rimCenter, axis, rimRadius);
    }

    private static void Arrow(Pen pen, Vector3 position, Vector3 direction)
    {
        var tip = position + direction;
        pen.Line(position, tip);
        float length = direction.Magnitude * ARROW_HEAD_LENGTH;
        var back = -direction.Normalized;
        PlaneAxes(direction, out var u, out var v);
        float rad = ARROW_HEAD_ANGLE * Mathf.Deg2Rad;
        // For an arrow 4 long the strokes are 1 long, each ending about 0.94 behind the tip and
        // 0.34 to the side.
        float along = MathF.Cos(rad) * length;
        float across = MathF.Sin(rad) * length;
        // The strokes lie in two perpendicular planes through the shaft, so the head still shows
        // when one pair is seen edge-on.
        pen.Line(tip, tip + back * along + u * across);
        pen.Line(tip, tip + back * along - u * across);
        pen.Line(tip, tip + back * along + v * across);
        pen.Line(tip, tip + back * along - v * across);
    }

    private static void Capsule(Pen pen, Vector3 start, Vector3 end, float radius)
    {
        var axis = end - start;
        float length = axis.Magnitude;
        var n = axis.Normalized;
        PlaneAxes(axis, out var u, out var v);
        // The hemisphere centres sit one radius inside the tips, but never past the middle.
        float inset = MathF.Min(radius, length * 0.5f);
        // With tips 4 apart and a radius of 1, the centres are 2 apart. With tips only 1 apart,
        // the inset is capped at 0.5, both centres meet in the middle and the shape becomes a
        // sphere of the full radius.
        var a = start + n * inset;
        var b = end - n * inset;
        Circle(pen, a, axis, radius);
        Circle(pen, b, axis, radius);
        // The axes stay unscaled here because HalfCircle below multiplies by the radius itself.
        pen.Line(a + u * radius, b + u * radius);
        pen.Line(a - u * radius, b - u * radius);
        pen.Line(a + v * radius, b + v * radius);
        pen.Line(a - v * radius, b - v * radius);
        // Two crossed arcs per end: those at a bulge against the axis towards start, those at b
        // along it towards end. While the inset equals the radius, their tops touch the given
        // tips.
        HalfCircle(pen, a, u, -n, radius);
        HalfCircle(pen, a, v, -n, radius);
        HalfCircle(pen, b, u, n, radius);
        HalfCircle(pen, b, v, n, radius);
    }
}
