/*
 * Checks how AdManager's static ad events treat their subscribers: a raise runs the handlers
 * present when it began, in the order they were added, and copes with having none. It also pins
 * the numbers behind two enum members.
 */
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class AdNotificationTests
{
    [Fact]
    public void RaisesCallTheListAsItWasInSubscriptionOrder()
    {
        var calls = new List<string>();
        Action<AdType> late = t => calls.Add("late");
        // Each run of this handler adds late once more, so it is removed before the second raise
        // to keep late in the list a single time.
        Action<AdType> first = t => { calls.Add("first " + t); AdManager.OnAdClosed += late; };
        Action<AdType> second = t => calls.Add("second");
        AdManager.OnAdClosed += first;
        AdManager.OnAdClosed += second;
        try
        {
            AdManager.RaiseAdClosed(AdType.Interstitial);
            Assert.Equal(new[] { "first Interstitial", "second" }, calls); // the one added during the raise waits

            Action<AdType> stranger = _ => { };
            AdManager.OnAdClosed -= stranger; // never added: nothing changes
            calls.Clear();
            AdManager.OnAdClosed -= first;
            AdManager.RaiseAdClosed(AdType.RewardedVideo);
            Assert.Equal(new[] { "second", "late" }, calls);
        }
        finally
        {
            // The event is static and outlives the test, so the handlers are taken off even when
            // an assertion fails.
            AdManager.OnAdClosed -= first;
            AdManager.OnAdClosed -= second;
            AdManager.OnAdClosed -= late;
        }
        AdManager.RaiseAdSeen(AdType.Banner, "home", null); // no subscribers: nothing happens
        Assert.Equal(0, (int)AdType.Banner);
        Assert.Equal(5, (int)AdStatus.LoadError);
    }
}
