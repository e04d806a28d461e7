namespace Ashgrove.MobileToolkit.Ads;

/// <summary>
/// The input lock held while a full-screen ad is up, whatever its platform: on a phone the ad
/// covers the app and takes every touch, so no touch on it may reach the game's controls (a held
/// steering finger included, whose notifications stop when the lock is taken).
/// </summary>
internal static class FullScreenAdInput
{
    public const string INPUT_LOCK = "FullScreenAd";

    public static void Hold() => Controls.ControlManager.Instance.AddLock(INPUT_LOCK);

    public static void Release() => Controls.ControlManager.Instance.ReleaseLock(INPUT_LOCK);
}
