/*
 * Tests the parts around the fortune wheel: tickets, spin buttons, counter, rays, tutorial hand
 * and menu button. The nested Screen wires them to a wheel fixture and steps once, so that a test
 * starts with everything running. A spin goes through the container, which takes a ticket and
 * hides the buttons, then a drag and a release on the wheel; once the wheel stops, the container
 * picks the next button from the tickets left.
 */
using Ashgrove.FortuneWheel;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;

namespace Ashgrove.Tests.Modules.FortuneWheel;

public class FortuneWheelScreenTests
{
    /// <summary>The wheel fixture with the screen's tickets, container, counter, rays, hand and menu button.</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Owned by the screen and disposed with it; it supplies the host, the wheel and the drags.
        /// </summary>
        public readonly WheelFixture F = new();
        public readonly TicketManager Tickets;
        public readonly FortuneWheelContainer Container;
        public readonly Label Counter;
        public readonly SceneObject Free = new("Free"), Rewarded = new("Rewarded"), NoSpin = new("NoSpin"), Title = new("Title"), Close = new("Close");
        public readonly Image Rays, Hand;
        public readonly FortuneWheelTutorialHand Tutorial;
        public readonly SceneObject MenuButton = new("MenuButton");

        public Screen()
        {
            var canvas = UIFactory.CreateCanvas("Screen");
            // The components refer to one another, so they are wired inside one Construct scope,
            // and the first Step comes after it has closed.
            using (SceneObject.Construct())
            {
                var root = new SceneObject("WheelScreen");
                Tickets = root.AddComponent<TicketManager>();
                Tickets.Wheel = F.Wheel;
                Container = root.AddComponent<FortuneWheelContainer>();
                Container.Configure(F.Wheel, Tickets, Free, Rewarded, NoSpin, Title, Close);
                Counter = UIFactory.CreateLabel("Count", canvas.Transform, new Vector2(100f, 50f), "");
                var counter = Counter.SceneObject.AddComponent<FortuneWheelSpinCounter>();
                counter.TicketManager = Tickets;
                counter.Text = Counter;
                Rays = UIFactory.CreateImage("Rays", canvas.Transform, new Vector2(100f, 100f), Color.White);
                // Rays and hand start disabled, so that seeing them enabled later can be put down
                // to their components.
                Rays.Enabled = false;
                Rays.SceneObject.AddComponent<FortuneWheelGodRays>().Wheel = F.Wheel;
                Hand = UIFactory.CreateImage("Hand", canvas.Transform, new Vector2(100f, 100f), Color.White);
                Hand.Enabled = false;
                var tween = Hand.SceneObject.AddComponent<TweenPlayer>();
                tween.AutoStart = TweenPlayer.StartBehaviour.Manual;
                Tutorial = root.AddComponent<FortuneWheelTutorialHand>();
                Tutorial.TutorialHand = Hand;
                Tutorial.HandTweener = tween;
                Tutorial.Wheel = F.Wheel;
                // The component sits on the very object it hides, so it has to hear state changes
                // while that object is inactive, or the button could not come back.
                MenuButton.AddComponent<FortuneWheelMenuButton>().Button = MenuButton;
            }
            F.Host.Step();
        }

        /// <summary>
        /// Names the active spin button, with the free one winning if several were on. A dash means
        /// none is shown, as during a spin.
        /// </summary>
        public string Shown => Free.ActiveSelf ? "free" : Rewarded.ActiveSelf ? "rewarded" : NoSpin.ActiveSelf ? "none" : "-";

        /// <summary>One whole fair spin: activation, a strong swipe, the wait for the stop.</summary>
        public void Spin()
        {
            Container.ActivateWheel();
            // A drag of 20 is strong enough to set the wheel free-wheeling on release, while the 2
            // used for the hand test is not.
            F.Drag(20f);
            F.Wheel.Release(Vector2.Zero);
            // Waits for the speed to reach zero as well, so the next spin starts from a wheel at
            // rest.
            F.Host.StepUntil(() => !F.Wheel.IsFreeWheeling && F.Wheel.RotationSpeed == 0f, 2000);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void FreeSpinsComeFirstThenRewardedOnesThenNone()
    {
        using var s = new Screen();
        Assert.Equal("8", s.Counter.Text);
        Assert.Equal("free", s.Shown);
        s.Container.ActivateWheel();
        Assert.Equal("7", s.Counter.Text);
        Assert.Equal("-", s.Shown);
        Assert.False(s.Title.ActiveSelf);
        Assert.False(s.Close.ActiveSelf);
        s.F.Drag(20f);
        s.F.Wheel.Release(Vector2.Zero);
        s.F.Host.StepUntil(() => !s.F.Wheel.IsFreeWheeling, 2000);
        Assert.True(s.Title.ActiveSelf && s.Close.ActiveSelf);
        Assert.False(s.F.Wheel.IsActivated);

        // The first spin was made by hand above, so the loop adds seven. The start is 4 free and 4
        // rewarded spins: free shows after spins 1 to 3, rewarded after 4 to 7, and none after the
        // eighth.
        var shown = new List<string> { s.Shown };
        for (int i = 1; i < 8; i++)
        {
            s.Spin();
            shown.Add(s.Shown);
        }
        Assert.Equal(new[] { "free", "free", "free", "rewarded", "rewarded", "rewarded", "rewarded", "none" }, shown);
        Assert.Equal("0", s.Counter.Text);
        // With no ticket left an activation is free of charge and counts stay at zero.
        s.Tickets.UseTicket();
        Assert.Equal(0, s.Tickets.FreeSpins + s.Tickets.RewardedSpins);
    }

    [Fact]
    public void NewCountsShowAtOnceInTheCounterButTheButtonFollowsOnlyAtTheNextStop()
    {
        using var s = new Screen();
        s.Tickets.SetFreeSpinsCount(0);
        s.Tickets.SetRewardedSpinsCount(3);
        // Setting counts does not touch the button, so it is refreshed by hand to get a known
        // start.
        s.Container.EnableCorrectSpinButton();
        Assert.Equal("rewarded", s.Shown);
        // The counter shows the sum, 2 + 3, straight away. The button changes after the spin,
        // which uses a free ticket and leaves one, so free is shown.
        s.Tickets.SetFreeSpinsCount(2);
        Assert.Equal("5", s.Counter.Text);
        Assert.Equal("rewarded", s.Shown);
        s.Spin();
        Assert.Equal("free", s.Shown);
        // A negative count is held at 0.
        s.Tickets.SetRewardedSpinsCount(-4);
        Assert.Equal(0, s.Tickets.RewardedSpins);
    }

    [Fact]
    public void RaysShineWhileTheWheelFreeWheels()
    {
        using var s = new Screen();
        s.Container.ActivateWheel();
        s.F.Drag(20f);
        s.F.Wheel.Release(Vector2.Zero);
        // No Step comes between release and check, so the rays must react to the release itself.
        Assert.True(s.Rays.Enabled);
        s.F.Host.StepUntil(() => !s.F.Wheel.IsFreeWheeling, 2000);
        Assert.False(s.Rays.Enabled);
    }

    [Fact]
    public void TheHandAppearsTwoSecondsAfterAWeakReleaseAndATouchCancelsIt()
    {
        using var s = new Screen();
        s.Container.ActivateWheel();
        s.F.Drag(2f);
        s.F.Wheel.Release(Vector2.Zero);
        // 1.9 seconds lies just inside the wait and 2.1 just past it, which pins the delay at two
        // seconds.
        s.F.Host.StepSeconds(1.9f);
        Assert.False(s.Hand.Enabled);
        s.F.Host.StepSeconds(0.2f);
        Assert.True(s.Hand.Enabled);

        // Touching again hides it; a new weak release waits again, and a touch within the wait cancels it.
        s.F.Drag(2f);
        Assert.False(s.Hand.Enabled);
        s.F.Wheel.Release(Vector2.Zero);
        s.F.Host.StepSeconds(1f);
        // The touch comes one second into the wait. Two seconds later the original delay is long
        // over, so a hand still hidden means the wait was cancelled and not just postponed.
        s.F.Drag(2f);
        s.F.Host.StepSeconds(2f);
        Assert.False(s.Hand.Enabled);

        // A strong release never shows it.
        s.F.Drag(20f);
        s.F.Wheel.Release(Vector2.Zero);
        s.F.Host.StepSeconds(2.5f);
        Assert.False(s.Hand.Enabled);
    }

    [Fact]
    public void TheMenuButtonShowsOnlyInTheMenuState()
    {
        using var s = new Screen();
        // The button is checked right after each change without a frame in between, and SHOP shows
        // that leaving the menu hides it again.
        s.F.App.Game.Change(State.INGAME);
        Assert.False(s.MenuButton.ActiveSelf);
        s.F.App.Game.Change(State.MENU);
        Assert.True(s.MenuButton.ActiveSelf);
        s.F.App.Game.Change(State.SHOP);
        Assert.False(s.MenuButton.ActiveSelf);
    }
}
