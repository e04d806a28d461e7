namespace Ashgrove.TweeningHelpers;

/// <summary>The screen side a UI element leaves by or enters from.</summary>
public enum TweeningScreenDirection
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}

/// <summary>
/// Tweens the engine's tween set lacks for UI work: sliding an element out of the screen or into it
/// from a side, walking an element's anchored position along a path, and colour gradients and
/// shadow colours as tweens. Each returns the tween it made, which plays by itself.
/// </summary>
public static class TweeningExtensions
{
    /// <summary>The direction of travel into the screen from that side; (0, 0) for any other number.</summary>
    public static Vector2 GetVector2(this TweeningScreenDirection direction) => direction switch
    {
        TweeningScreenDirection.Left => new Vector2(1f, 0f),
        TweeningScreenDirection.Right => new Vector2(-1f, 0f),
        TweeningScreenDirection.Up => new Vector2(0f, -1f),
        TweeningScreenDirection.Down => new Vector2(0f, 1f),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// The anchored position at which the element lies just outside the screen on that side (its
    /// far edge on the screen edge); the element is left where it was.
    /// </summary>
    public static Vector3 GetOutOfScreenAnchoredPosition(this RectTransform element, TweeningScreenDirection direction)
    {
        var canvas = element.SceneObject.GetComponentInParent<Canvas>(true)
            ?? throw new InvalidOperationException($"\"{element.SceneObject.Name}\" is under no canvas.");
        var canvasRect = (RectTransform)canvas.Transform;
        var canvasScale = canvasRect.LossyScale;
        float W = canvasRect.Rect.Width * canvasScale.x, H = canvasRect.Rect.Height * canvasScale.y;

        var d = direction.GetVector2();
        var p = element.Position;
        var scale = element.LossyScale;
        var pivot = element.Pivot;
        float x = p.x, y = p.y;
        if (d.x != 0f)
        {
            float centre = canvas.WorldCamera == null ? W / 2f : canvasRect.Position.x;
            float w = element.Rect.Width * scale.x;
            float k = d.x < 0f ? pivot.x : 1f - pivot.x;
            x = centre - d.x * (W / 2f + w * k);
        }
        else if (d.y != 0f)
        {
            float centre = canvas.WorldCamera == null ? H / 2f : canvasRect.Position.y;
            float h = element.Rect.Height * scale.y;
            float k = d.y < 0f ? pivot.y : 1f - pivot.y;
            y = centre - d.y * (H / 2f + h * k);
        }

        element.Position = new Vector3(x, y, p.z);
        var result = element.AnchoredPosition3D;
        element.Position = p;
        return result;
    }

    /// <summary>
    /// Slides the element out of the screen on that side. When it starts playing the element's object
    /// is activated; when it completes the object is deactivated and put back at the world position
    /// it had when the tween was made.
    /// </summary>
    public static Vector2Tweener DOMoveOutOfScreen(this RectTransform element, TweeningScreenDirection direction, float duration, bool snapping = false)
    {
        var worldPosition = element.Position;
        var target = element.GetOutOfScreenAnchoredPosition(direction);
        return element.TweenAnchorPos(new Vector2(target.x, target.y), duration, snapping)
            .OnPlay(() => element.SceneObject.SetActive(true))
            .OnComplete(() =>
            {
                element.SceneObject.SetActive(false);
                element.Position = worldPosition;
            });
    }

    /// <summary>
    /// Slides the element in from that side to where it is now; it is not moved before the tween
    /// plays, and its object is activated when the tween starts playing.
    /// </summary>
    public static Vector2Tweener DOMoveInScreen(this RectTransform element, TweeningScreenDirection direction, float duration, bool snapping = false)
    {
        var start = element.GetOutOfScreenAnchoredPosition(direction);
        var tween = element.TweenAnchorPos(element.AnchoredPosition, duration, snapping)
            .OnPlay(() => element.SceneObject.SetActive(true));
        tween.ChangeStartValue(new Vector2(start.x, start.y));
        return tween;
    }

    /// <summary>
    /// A sequence that first puts the element out of the screen on that side (computed when the
    /// sequence gets there), then slides it back to where it is now. The slide is also handed back
    /// through <paramref name="mainTween"/> so that the caller can ease it.
    /// </summary>
    public static Sequence DOMoveInScreenForSequence(this RectTransform element, TweeningScreenDirection direction, float duration, out Vector2Tweener mainTween, bool snapping = false)
    {
        var end = element.AnchoredPosition;
        mainTween = element.TweenAnchorPos(end, duration, snapping).OnPlay(() => element.SceneObject.SetActive(true));
        return Tweens.Sequence()
            .AppendCallback(() => element.AnchoredPosition3D = element.GetOutOfScreenAnchoredPosition(direction))
            .Append(mainTween);
    }

    /// <summary>
    /// Walks the element's anchored position along a path through <paramref name="points"/> (their z
    /// dropped). A resolution below 2 builds the path with resolution 1.
    /// </summary>
    public static PathTween DOAnchorPath(this RectTransform element, Vector3[] points, float duration, PathKind pathType = PathKind.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null)
    {
        var tween = element.TweenAnchorPath(points, duration, pathType, resolution < 2 ? 1 : resolution);
        tween.GizmoColor = gizmoColor;
        return tween.SetPathMode(pathMode);
    }

    /// <summary>Runs the graphic's colour through the gradient over <paramref name="duration"/> seconds.</summary>
    public static FloatTweener DOGradient(this Graphic graphic, Gradient gradient, float duration) =>
        ProgressTween(duration, t => graphic.Color = gradient.Evaluate(t)).SetTarget(graphic);

    /// <summary>Runs the sprite's colour through the gradient over <paramref name="duration"/> seconds.</summary>
    public static FloatTweener DOGradient(this SpriteRenderer sprite, Gradient gradient, float duration) =>
        ProgressTween(duration, t => sprite.Color = gradient.Evaluate(t)).SetTarget(sprite);

    /// <summary>Blends the shadow from its colour now to <paramref name="color"/> over <paramref name="duration"/> seconds.</summary>
    public static FloatTweener DOColor(this Shadow shadow, Color color, float duration)
    {
        var from = shadow.EffectColor;
        return ProgressTween(duration, t => shadow.EffectColor = Color.Lerp(from, color, t)).SetTarget(shadow);
    }

    // A float tween from 0 to the duration, handing value ÷ duration on, so an ease shapes the
    // progress as it would a 0-to-1 one. A zero duration has no time to divide: it shows the end.
    private static FloatTweener ProgressTween(float duration, Action<float> apply)
    {
        var tween = Tweens.To(() => 0f, v => apply(duration > 0f ? v / duration : 1f), duration, duration);
        tween.ChangeStartValue(0f);
        return tween;
    }
}
