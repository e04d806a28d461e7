using Ashgrove.Core.Singletons;

namespace Ashgrove.MobileToolkit.Ads;

/// <summary>The advertisement formats. <see cref="FloatingSpace"/> has analytics events but no unit.</summary>
public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    FloatingSpace = 3,
}

/// <summary>The transitions an ad unit reports.</summary>
public enum AdStatus
{
    Show = 0,
    ShowError = 1,
    Hide = 2,
    Click = 3,
    LoadSuccess = 4,
    LoadError = 5,
}

/// <summary>
/// The advertisement service. Its four static notifications tell the rest of the program what the
/// ad units do. Each is a multicast list: subscribing and unsubscribing swap the whole list
/// atomically (retried until no other change intervened), and a raise calls the list as it was
/// when the raise began, in subscription order.
/// </summary>
public partial class AdManager : ProtectedSceneSingleton<AdManager>
{
    /// <summary>Every unit transition: load success or error, show, show error, click, hide.</summary>
    public static event Action<AdType, AdStatus>? OnAdStatusChanged;

    /// <summary>An ad was shown: kind, placement name, network name (or null).</summary>
    public static event Action<AdType, string?, string?>? OnAdSeen;

    /// <summary>An ad was clicked: kind, placement name, network name (or null).</summary>
    public static event Action<AdType, string?, string?>? OnAdClicked;

    /// <summary>An ad was hidden or closed.</summary>
    public static event Action<AdType>? OnAdClosed;

    // The compiler's event accessors swap the list with a compare-and-swap loop; delegates are
    // immutable, so a raise works on the list it read and late subscribers wait for the next one.

    internal static void RaiseAdStatusChanged(AdType type, AdStatus status) => OnAdStatusChanged?.Invoke(type, status);

    internal static void RaiseAdSeen(AdType type, string? placement, string? network) => OnAdSeen?.Invoke(type, placement, network);

    internal static void RaiseAdClicked(AdType type, string? placement, string? network) => OnAdClicked?.Invoke(type, placement, network);

    internal static void RaiseAdClosed(AdType type) => OnAdClosed?.Invoke(type);
}
