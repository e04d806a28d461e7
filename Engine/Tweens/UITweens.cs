/*
 * Builds tweens that move, resize, recolour or fade a UI element by wrapping its properties in
 * getter and setter closures. The closures hold the element itself, and the start value is read
 * through the getter when the tween first plays, not when the method is called. Each tween has its
 * element set as target, so Tweens.Kill, Pause and the other controls can find it by that element
 * as long as the tween is not inside a sequence.
 */
namespace Engine;

/// <summary>Tweens of UI elements: anchored positions, sizes, graphic colours, canvas-group alpha and image fill.</summary>
public static class UITweens
{
    public static Vector2Tweener TweenAnchorPos(this RectTransform r, Vector2 end, float duration, bool snapping = false) =>
        new Vector2Tweener(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetSnapping(snapping).SetTarget(r);

    /// <summary>
    /// The setter reads the position afresh and replaces only x, so an x and a y tween can run on
    /// one element together: if the other tween has just set y to 40, this one writes 40 back.
    /// </summary>
    public static FloatTweener TweenAnchorPosX(this RectTransform r, float end, float duration, bool snapping = false) =>
        new FloatTweener(() => r.AnchoredPosition.x, v => { var p = r.AnchoredPosition; p.x = v; r.AnchoredPosition = p; }, end, duration)
            .SetSnapping(snapping).SetTarget(r);

    public static FloatTweener TweenAnchorPosY(this RectTransform r, float end, float duration, bool snapping = false) =>
        new FloatTweener(() => r.AnchoredPosition.y, v => { var p = r.AnchoredPosition; p.y = v; r.AnchoredPosition = p; }, end, duration)
            .SetSnapping(snapping).SetTarget(r);

    public static Vector3Tweener TweenAnchorPos3D(this RectTransform r, Vector3 end, float duration, bool snapping = false) =>
        new Vector3Tweener(() => r.AnchoredPosition3D, v => r.AnchoredPosition3D = v, end, duration).SetSnapping(snapping).SetTarget(r);

    /// <summary>
    /// On a screen-space root canvas, PlaceOverScreen sets the size back to the screen area over
    /// the scale factor whenever placement runs.
    /// </summary>
    public static Vector2Tweener TweenSizeDelta(this RectTransform r, Vector2 end, float duration, bool snapping = false) =>
        new Vector2Tweener(() => r.SizeDelta, v => r.SizeDelta = v, end, duration).SetSnapping(snapping).SetTarget(r);

    /// <summary>Moves the anchored position (x, y) through <paramref name="points"/>; their z is dropped.</summary>
    public static PathTween TweenAnchorPath(this RectTransform r, IReadOnlyList<Vector3> points, float duration, PathKind kind = PathKind.Linear, int resolution = 10) =>
        new PathTween(() => { var a = r.AnchoredPosition; return new Vector3(a.x, a.y, 0f); }, v => r.AnchoredPosition = new Vector2(v.x, v.y), points, duration, kind, resolution)
            .SetTarget(r);

    // Graphics (images, raw images, labels).

    public static ColorTweener TweenColor(this Graphic g, Color end, float duration) =>
        new ColorTweener(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);

    /// <summary>
    /// ToAlpha rereads the colour at each step and changes only its alpha, so red, green and blue
    /// set meanwhile are kept.
    /// </summary>
    public static FloatTweener TweenFade(this Graphic g, float end, float duration) =>
        Tweens.ToAlpha(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);

    /// <summary>Adds only its own change each step, so several colour tweens on one graphic combine.</summary>
    public static ColorTweener TweenBlendableColor(this Graphic g, Color end, float duration) => g.TweenColor(end, duration).SetBlendable();

    public static FloatTweener TweenFade(this CanvasGroup group, float end, float duration) =>
        new FloatTweener(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);

    /// <summary>
    /// Only the end given here is clamped, so 1.5 becomes 1. A relative tween adds it to the start
    /// afterwards: 0.8 from a start of 0.5 ends at 1.3.
    /// </summary>
    public static FloatTweener TweenFillAmount(this Image image, float end, float duration) =>
        new FloatTweener(() => image.FillAmount, v => image.FillAmount = v, Math.Clamp(end, 0f, 1f), duration).SetTarget(image);

    /// <summary>
    /// The target is the shadow, so controlling tweens by the graphic beside it does not match this
    /// one.
    /// </summary>
    public static ColorTweener TweenColor(this Shadow shadow, Color end, float duration) =>
        new ColorTweener(() => shadow.EffectColor, c => shadow.EffectColor = c, end, duration).SetTarget(shadow);
}
