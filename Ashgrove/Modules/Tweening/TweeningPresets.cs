namespace Ashgrove.TweeningHelpers;

/// <summary>Fixed durations and eases for the common panel moves and pop-in and pop-out scalings.</summary>
public static class TweeningPresets
{
    public const float MOVE_DURATION = 0.3f;
    public const float SCALE_DOWN_DURATION = 0.3f;
    public const float SCALE_UP_DURATION = 0.6f;
    public const float SCALE_UP_AMPLITUDE = 0.01f;
    public const float SCALE_UP_PERIOD = 0.25f;

    public static Vector2Tweener DOPreset_MoveInScreen_OutBack(this RectTransform element, TweeningScreenDirection direction) =>
        element.DOMoveInScreen(direction, MOVE_DURATION).SetEase(Ease.OutBack);

    public static Sequence DOPreset_MoveInScreen_OutBack_ForSequence(this RectTransform element, TweeningScreenDirection direction)
    {
        var sequence = element.DOMoveInScreenForSequence(direction, MOVE_DURATION, out var main);
        main.SetEase(Ease.OutBack);
        return sequence;
    }

    public static Vector2Tweener DOPreset_MoveOutOfScreen_InBack(this RectTransform element, TweeningScreenDirection direction) =>
        element.DOMoveOutOfScreen(direction, MOVE_DURATION).SetEase(Ease.InBack);

    /// <summary>Shrinks the element to nothing, then deactivates its object.</summary>
    public static Vector3Tweener DOPreset_ScaleDown_InBack(this RectTransform element) =>
        element.TweenScale(0f, SCALE_DOWN_DURATION).SetEase(Ease.InBack)
            .OnComplete(() => element.SceneObject.SetActive(false));

    /// <summary>Activates the element at scale 0 when it starts playing and springs it to scale 1.</summary>
    public static Vector3Tweener DOPreset_ScaleUp_Elastic(this RectTransform element) =>
        element.TweenScale(1f, SCALE_UP_DURATION).SetEase(Ease.OutElastic, SCALE_UP_AMPLITUDE, SCALE_UP_PERIOD)
            .OnPlay(() =>
            {
                element.LocalScale = Vector3.Zero;
                element.SceneObject.SetActive(true);
            });
}
