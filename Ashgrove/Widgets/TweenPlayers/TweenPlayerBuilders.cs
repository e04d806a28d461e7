/*
 * Turns the authored values of one start into a tween on a scene object: position, rotation,
 * scale, colour, gradient, fill or a path. TweenPlayer constructs a builder, calls Build to record
 * the start state and get the tween, and adds easing, looping and delays itself. Reset later
 * writes the recorded state back, so it depends on an earlier Build or on a constructor that was
 * given a start value. Builders hold that state per instance, which is why a new one is made for
 * each start. Position builders share one helper for reading and writing, and colour builders
 * share a base class that finds the target component.
 */
using Ashgrove.TweeningHelpers;
using Space = Ashgrove.TweenPlayers.TweenPlayer.Space;

namespace Ashgrove.TweenPlayers;

/// <summary>
/// One start of a <see cref="TweenPlayer"/>: records the object's start state and makes the tween,
/// and can put that start state back.
/// </summary>
public interface ITweenPlayer
{
    /// <summary>
    /// Records the start state and returns a tween towards the end state. It does not move the
    /// object to an explicit start value; only Reset writes that.
    /// </summary>
    Tween Build(SceneObject o);

    /// <summary>
    /// Writes the recorded start state to the object at once, without a tween.
    /// </summary>
    void Reset(SceneObject o);
}

/// <summary>Where the builders read and write "the position of the object".</summary>
internal static class TweenPlayerPosition
{
    /// <summary>A UI rectangle's anchored position (z as 0); otherwise the world or local position.</summary>
    public static Vector3 Get(SceneObject o, Space space)
    {
        // The rectangle test comes first, so the space setting has no effect on UI objects.
        if (o.Transform is RectTransform r) return new Vector3(r.AnchoredPosition.x, r.AnchoredPosition.y, 0f);
        return space == Space.Global ? o.Transform.Position : o.Transform.LocalPosition;
    }

    /// <summary>
    /// Mirrors Get: pass the same space that was used for reading, or a local position would be
    /// written as a world one.
    /// </summary>
    public static void Set(SceneObject o, Space space, Vector3 p)
    {
        // The z of the given position is dropped for a rectangle.
        if (o.Transform is RectTransform r) r.AnchoredPosition = new Vector2(p.x, p.y);
        else if (space == Space.Global) o.Transform.Position = p;
        else o.Transform.LocalPosition = p;
    }
}

public sealed class TweenPlayerTranslate : ITweenPlayer
{
    /// <summary>
    /// What Reset writes back. Build overwrites it on every call.
    /// </summary>
    private Vector3 m_InitialPosition;
    private readonly Vector3 m_Axis;
    private readonly float m_Amplitude;
    private readonly float m_Duration;
    private readonly Space m_SpaceType;
    private readonly Vector3 m_StartValue;
    private readonly Vector3 m_EndValue;
    private readonly bool m_UseStartEndValues;

    /// <summary>
    /// Relative form: the end is worked out from where the object stands when Build runs. The
    /// overload is picked by the third argument, a float here and a vector in the start/end form.
    /// </summary>
    public TweenPlayerTranslate(Space space, Vector3 axis, float amplitude, float duration)
    {
        m_SpaceType = space;
        m_Axis = axis;
        m_Amplitude = amplitude;
        m_Duration = duration;
    }

    public TweenPlayerTranslate(Space space, Vector3 start, Vector3 end, float duration)
    {
        m_SpaceType = space;
        m_StartValue = start;
        m_EndValue = end;
        m_Duration = duration;
        m_UseStartEndValues = true;
        // Seeded here because TweenPlayer may call Reset before the start delay, when Build has
        // not run yet.
        m_InitialPosition = start;
    }

    public Tween Build(SceneObject o)
    {
        m_InitialPosition = m_UseStartEndValues ? m_StartValue : TweenPlayerPosition.Get(o, m_SpaceType);
        // Relative example: from (2, 0, 0) with axis (1, 1, 0) and amplitude 3 the end is (5, 3,
        // 0). The axis is not normalised, so its length scales the distance too.
        var end = m_UseStartEndValues ? m_EndValue : m_InitialPosition + m_Axis * m_Amplitude;
        var t = o.Transform;
        // Must agree with the rectangle branch in TweenPlayerPosition, so that the value recorded,
        // the value animated and the value reset are all the anchored position.
        if (t is RectTransform r) return r.TweenAnchorPos3D(end, m_Duration);
        return m_SpaceType == Space.Global ? t.TweenPosition(end, m_Duration) : t.TweenLocalPosition(end, m_Duration);
    }

    public void Reset(SceneObject o) => TweenPlayerPosition.Set(o, m_SpaceType, m_InitialPosition);
}

public sealed class TweenPlayerRotate : ITweenPlayer
{
    /// <summary>
    /// Kept as a quaternion although the authored start and end are Euler angles, so a relative
    /// start can be stored exactly as read from the transform.
    /// </summary>
    private Quaternion m_InitialRotation;
    private readonly Vector3 m_Axis;
    private readonly float m_Amplitude;
    private readonly float m_Duration;
    private readonly Space m_SpaceType;
    private readonly Vector3 m_StartValue;
    private readonly Vector3 m_EndValue;
    private readonly bool m_UseStartEndValues;

    public TweenPlayerRotate(Space space, Vector3 axis, float amplitude, float duration)
    {
        m_SpaceType = space;
        m_Axis = axis;
        m_Amplitude = amplitude;
        m_Duration = duration;
    }

    public TweenPlayerRotate(Space space, Vector3 start, Vector3 end, float duration)
    {
        m_SpaceType = space;
        m_StartValue = start;
        m_EndValue = end;
        m_Duration = duration;
        m_UseStartEndValues = true;
        // Lets Reset apply the authored start before Build has run.
        m_InitialRotation = Quaternion.Euler(start);
    }

    public Tween Build(SceneObject o)
    {
        var t = o.Transform;
        bool global = m_SpaceType == Space.Global;
        if (m_UseStartEndValues)
        {
            m_InitialRotation = Quaternion.Euler(m_StartValue);
            // The end goes to the tween as Euler angles, not as a quaternion.
            return global ? t.TweenRotation(m_EndValue, m_Duration) : t.TweenLocalRotation(m_EndValue, m_Duration);
        }
        // Read in the same space that Reset writes in; the two must change together.
        m_InitialRotation = global ? t.Rotation : t.LocalRotation;
        // An amount to turn by, not an end rotation: axis (0, 0, 1) with amplitude 90 gives (0, 0,
        // 90). The add modes on the next line make the tween treat it as an offset.
        var by = m_Axis * m_Amplitude;
        return global ? t.TweenRotation(by, m_Duration, RotateMode.WorldAxisAdd) : t.TweenLocalRotation(by, m_Duration, RotateMode.LocalAxisAdd);
    }

    public void Reset(SceneObject o)
    {
        if (m_SpaceType == Space.Global) o.Transform.Rotation = m_InitialRotation;
        else o.Transform.LocalRotation = m_InitialRotation;
    }
}

public sealed class TweenPlayerScale : ITweenPlayer
{
    /// <summary>
    /// Always a local scale; this builder takes no space setting.
    /// </summary>
    private Vector3 m_InitialScale;
    private readonly Vector3 m_Axis;
    private readonly float m_Amplitude;
    private readonly float m_Duration;
    private readonly Vector3 m_StartValue;
    private readonly Vector3 m_EndValue;
    private readonly bool m_UseStartEndValues;

    public TweenPlayerScale(Vector3 axis, float amplitude, float duration)
    {
        m_Axis = axis;
        m_Amplitude = amplitude;
        m_Duration = duration;
    }

    public TweenPlayerScale(Vector3 start, Vector3 end, float duration)
    {
        m_StartValue = start;
        m_EndValue = end;
        m_Duration = duration;
        m_UseStartEndValues = true;
        // Lets Reset apply the authored start before Build has run.
        m_InitialScale = start;
    }

    public Tween Build(SceneObject o)
    {
        m_InitialScale = m_UseStartEndValues ? m_StartValue : o.Transform.LocalScale;
        // The relative form adds rather than multiplies: scale (2, 2, 2) with axis (1, 1, 1) and
        // amplitude 0.5 ends at (2.5, 2.5, 2.5), not at (3, 3, 3).
        var end = m_UseStartEndValues ? m_EndValue : m_InitialScale + m_Axis * m_Amplitude;
        return o.Transform.TweenScale(end, m_Duration);
    }

    public void Reset(SceneObject o) => o.Transform.LocalScale = m_InitialScale;
}

/// <summary>
/// Shared by the colour builders: the colour target is the first of a UI graphic, a sprite
/// renderer, a canvas group and a mesh renderer on the object.
/// </summary>
public abstract class TweenPlayerColorBase : ITweenPlayer
{
    /// <summary>
    /// Index into the mesh renderer's materials. Like the property id, it matters only when the
    /// target is a mesh renderer.
    /// </summary>
    protected readonly int m_MaterialID;
    protected readonly int m_PropertyID;
    protected Color m_InitialColor;

    protected TweenPlayerColorBase(int materialId, int propertyId)
    {
        m_MaterialID = materialId;
        m_PropertyID = propertyId;
    }

    public abstract Tween Build(SceneObject o);

    /// <summary>
    /// Throws when the object has no colour target, as SetColor does.
    /// </summary>
    public void Reset(SceneObject o) => SetColor(o, m_InitialColor);

    /// <summary>Names the kind of colour target the object has, or null when it has none.</summary>
    public static string? GetColorTargetKind(SceneObject o)
    {
        // This order decides which component wins when an object has several. GetColor, SetColor
        // and TweenPlayerColor.Build test in the same order; if one differed, the colour could be
        // read from one component and written to another.
        if (o.GetComponent<Graphic>() != null) return nameof(Graphic);
        if (o.GetComponent<SpriteRenderer>() != null) return nameof(SpriteRenderer);
        if (o.GetComponent<CanvasGroup>() != null) return nameof(CanvasGroup);
        if (o.GetComponent<MeshRenderer>() != null) return nameof(MeshRenderer);
        return null;
    }

    protected Color GetColor(SceneObject o)
    {
        if (o.GetComponent<Graphic>() is { } g) return g.Color;
        if (o.GetComponent<SpriteRenderer>() is { } s) return s.Color;
        // A canvas group has only an alpha, so white stands in for the colour; SetColor ignores
        // those channels and writes the alpha alone.
        if (o.GetComponent<CanvasGroup>() is { } c) return new Color(1f, 1f, 1f, c.Alpha);
        if (o.GetComponent<MeshRenderer>() is { } m) return MaterialOf(m, o).GetColor(m_PropertyID);
        throw NoColorTarget(o);
    }

    protected void SetColor(SceneObject o, Color color)
    {
        if (o.GetComponent<Graphic>() is { } g) g.Color = color;
        else if (o.GetComponent<SpriteRenderer>() is { } s) s.Color = color;
        else if (o.GetComponent<CanvasGroup>() is { } c) c.Alpha = color.a;
        else if (o.GetComponent<MeshRenderer>() is { } m) MaterialOf(m, o).SetColor(m_PropertyID, color);
        else throw NoColorTarget(o);
    }

    protected Material MaterialOf(MeshRenderer renderer, SceneObject o)
    {
        var materials = renderer.Materials;
        // A negative index, one past the end or an empty slot is reported with the same exception
        // as a missing target.
        if (m_MaterialID < 0 || m_MaterialID >= materials.Length || materials[m_MaterialID] == null) throw NoColorTarget(o);
        return materials[m_MaterialID]!;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw" themselves and the
    /// compiler knows the path ends there.
    /// </summary>
    internal static Exception NoColorTarget(SceneObject o) =>
        new InvalidOperationException("[TweenPlayer] Could not find a color property on object " + o.Name);
}

public sealed class TweenPlayerColor : TweenPlayerColorBase
{
    private readonly Color m_StartColor;
    private readonly Color m_TargetColor;
    private readonly float m_Duration;
    private readonly bool m_UseStartEndValues;

    public TweenPlayerColor(int materialId, int propertyId, Color target, float duration) : base(materialId, propertyId)
    {
        m_TargetColor = target;
        m_Duration = duration;
    }

    public TweenPlayerColor(int materialId, int propertyId, Color start, Color target, float duration) : base(materialId, propertyId)
    {
        m_StartColor = start;
        m_TargetColor = target;
        m_Duration = duration;
        m_UseStartEndValues = true;
        // Lets Reset apply the authored start before Build has run.
        m_InitialColor = start;
    }

    public override Tween Build(SceneObject o)
    {
        // With an explicit start nothing is read from the object, so a missing target shows up
        // only in the checks below.
        m_InitialColor = m_UseStartEndValues ? m_StartColor : GetColor(o);
        if (o.GetComponent<Graphic>() is { } g) return g.TweenBlendableColor(m_TargetColor, m_Duration);
        if (o.GetComponent<SpriteRenderer>() is { } s) return s.TweenBlendableColor(m_TargetColor, m_Duration);
        // Only the alpha of the target colour is used here.
        if (o.GetComponent<CanvasGroup>() is { } c) return c.TweenFade(m_TargetColor.a, m_Duration);
        if (o.GetComponent<MeshRenderer>() is { } m)
        {
            // Called only for its check: a bad material index throws here, before a tween is made.
            // The explicit-start form has not gone through GetColor, so nothing earlier would have
            // caught it.
            MaterialOf(m, o);
            return m.TweenColor(m_TargetColor, m_PropertyID, m_Duration, m_MaterialID);
        }
        throw NoColorTarget(o);
    }
}

/// <summary>
/// Runs a graphic or sprite renderer through a gradient. It accepts fewer targets than its base
/// class: an object with only a canvas group or mesh renderer makes Build throw.
/// </summary>
public sealed class TweenPlayerGradient : TweenPlayerColorBase
{
    private readonly Gradient m_TargetGradient;
    private readonly float m_Duration;

    public TweenPlayerGradient(int materialId, int propertyId, Gradient gradient, float duration) : base(materialId, propertyId)
    {
        m_TargetGradient = gradient;
        m_Duration = duration;
    }

    public override Tween Build(SceneObject o)
    {
        if (o.GetComponent<Graphic>() is { } g)
        {
            // Records the colour the object had before the gradient, not the gradient's first key,
            // so Reset returns to the former look.
            m_InitialColor = g.Color;
            return g.DOGradient(m_TargetGradient, m_Duration);
        }
        if (o.GetComponent<SpriteRenderer>() is { } s)
        {
            m_InitialColor = s.Color;
            return s.DOGradient(m_TargetGradient, m_Duration);
        }
        throw new InvalidOperationException("[TweenPlayer] Could not find a gradient-applyable color property on object " + o.Name);
    }
}

public sealed class TweenPlayerFill : ITweenPlayer
{
    private float m_InitialFill;
    private readonly float m_StartFill;
    private readonly float m_TargetFill;
    private readonly float m_Duration;
    private readonly bool m_UseStartEndValues;

    public TweenPlayerFill(float target, float duration)
    {
        m_TargetFill = target;
        m_Duration = duration;
    }

    public TweenPlayerFill(float start, float target, float duration)
    {
        m_StartFill = start;
        // Lets Reset apply the authored start before Build has run.
        m_InitialFill = start;
        m_TargetFill = target;
        m_Duration = duration;
        m_UseStartEndValues = true;
    }

    public Tween Build(SceneObject o)
    {
        var image = ImageOf(o);
        // The target is an absolute fill amount in both forms; they differ only in where the start
        // comes from.
        m_InitialFill = m_UseStartEndValues ? m_StartFill : image.FillAmount;
        return image.TweenFillAmount(m_TargetFill, m_Duration);
    }

    public void Reset(SceneObject o) => ImageOf(o).FillAmount = m_InitialFill;

    /// <summary>
    /// Used by Build and Reset alike, so either one throws on an object without an image.
    /// </summary>
    private static Image ImageOf(SceneObject o) => o.GetComponent<Image>()
        ?? throw new InvalidOperationException("[TweenPlayer] Could not find an image component on object " + o.Name);
}

public sealed class TweenPlayerPath : ITweenPlayer
{
    /// <summary>
    /// Custom has no entry in the table below, so looking it up would throw; TweenPlayer tests for
    /// it first and passes its own authored points.
    /// </summary>
    public enum Path { Custom = 0, Infinite8Loop = 1 }

    /// <summary>The built-in paths, as offsets from the start position.</summary>
    public static readonly Dictionary<Path, Vector3[]> PREFINED_PATHS = new()
    {
        // A figure eight lying along x, 4 wide and 2 high, crossing at the origin, left lobe first.
        [Path.Infinite8Loop] = new[]
        {
            new Vector3(-0.5f, -0.6f, 0f), new Vector3(-1f, -1f, 0f), new Vector3(-1.75f, -0.75f, 0f), new Vector3(-2f, 0f, 0f),
            new Vector3(-1.75f, 0.75f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(-0.5f, 0.6f, 0f), new Vector3(0f, 0f, 0f),
            new Vector3(0.5f, -0.6f, 0f), new Vector3(1f, -1f, 0f), new Vector3(1.75f, -0.75f, 0f), new Vector3(2f, 0f, 0f),
            new Vector3(1.75f, 0.75f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0.5f, 0.6f, 0f),
        },
    };

    private Vector3 m_InitialPosition;
    /// <summary>
    /// The caller's array, kept without copying. For a built-in path it is the shared table entry,
    /// so it must only be read; Build writes its results to a new array.
    /// </summary>
    private readonly Vector3[] m_OriginalPath;
    private readonly float m_Amplitude;
    private readonly float m_Duration;
    private readonly Space m_SpaceType;
    private readonly bool m_Reverse;
    private readonly PathKind m_PathType;
    /// <summary>
    /// Empty until the first Build.
    /// </summary>
    private Vector3[] m_Pathing = Array.Empty<Vector3>();

    public TweenPlayerPath(Space space, Vector3[] points, PathKind pathType, bool reverse, float amplitude, float duration)
    {
        m_SpaceType = space;
        m_OriginalPath = points;
        m_PathType = pathType;
        m_Reverse = reverse;
        m_Amplitude = amplitude;
        m_Duration = duration;
    }

    /// <summary>The points of the latest build: every scaled point, then the start position again.</summary>
    public IReadOnlyList<Vector3> Pathing => m_Pathing;

    public Tween Build(SceneObject o)
    {
        var p = TweenPlayerPosition.Get(o, m_SpaceType);
        m_InitialPosition = p;
        int n = m_OriginalPath.Length;
        // One slot more than the points, for the return to the start. With no points the path is
        // just the start position.
        m_Pathing = new Vector3[n + 1];
        // Offsets are scaled, then added to the start. From (10, 0, 0) with offsets (1, 0, 0) and
        // (2, 0, 0) and amplitude 2, the points are x = 12, 14, then 10. Reversed, they are 14,
        // 12, then 10: the return point stays last because it is added after the loop.
        for (int i = 0; i < n; i++)
            m_Pathing[i] = p + m_OriginalPath[m_Reverse ? n - 1 - i : i] * m_Amplitude;
        m_Pathing[n] = p;
        var t = o.Transform;
        if (t is RectTransform r) return r.DOAnchorPath(m_Pathing, m_Duration, m_PathType, PathMode.Full3D, 10, null);
        return m_SpaceType == Space.Global
            ? t.TweenPath(m_Pathing, m_Duration, m_PathType, PathMode.Full3D, 10)
            : t.TweenLocalPath(m_Pathing, m_Duration, m_PathType, PathMode.Full3D, 10);
    }

    /// <summary>
    /// Matters when the path is cut short, since a finished path already ends at this position.
    /// </summary>
    public void Reset(SceneObject o) => TweenPlayerPosition.Set(o, m_SpaceType, m_InitialPosition);
}
