namespace Ashgrove.Widgets;

/// <summary>
/// What a coin counter shows when coins land on it: its icon bumps (up, then back) and its text
/// counts up to the new balance. The game's counter and the shop demo's share it.
/// </summary>
public static class CoinCounterMotion
{
    /// <summary>Bumps the icon, counts the text to the shown balance plus the amount and returns that balance.</summary>
    public static double Land(CountingText? text, Transform? icon, double shown, double amount, float bumpScale, float bumpSeconds, Ease bumpEase, Ease backEase, float countSeconds)
    {
        if (text.IsAlive()) Tweens.Kill(text!.Transform);
        if (icon.IsAlive())
        {
            Tweens.Kill(icon!);
            icon!.LocalScale = Vector3.One;
            icon.TweenScale(bumpScale, bumpSeconds).SetEase(bumpEase);
            icon.TweenScale(1f, bumpSeconds).SetEase(backEase).SetDelay(bumpSeconds);
        }
        shown += amount;
        text?.CountTo(shown, countSeconds);
        return shown;
    }
}
