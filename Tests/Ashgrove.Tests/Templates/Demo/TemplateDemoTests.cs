/*
 * Plays the demo scene as a user would, through simulated touches and the back key, and checks
 * states, screens, record, ads and settings. Launch starts a host on a data folder and lets the
 * first screens settle; Click finds a button by object name, taps its centre and waits for the
 * sequences to end. Tests that need the middle of a sequence use Tap instead. Results are read
 * from the static manager instances and from labels found by name.
 */
using Ashgrove.Controls;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Demo;
using Ashgrove.Tests.Modules.MobileToolkit;

namespace Ashgrove.Tests.Templates.Demo;

public class TemplateDemoTests
{
    /// <summary>
    /// The scene must be registered under index 0 before it can be loaded. Reusing a folder after
    /// the earlier host was disposed acts as a restart of the game.
    /// </summary>
    private static HeadlessHost Launch(string dir)
    {
        var host = ToolkitFixture.Launch(dir);
        SceneManager.Register(0, "TemplateDemo", TemplateDemoScene.Build);
        host.LoadFirstScene(0);
        host.Step(30);
        return host;
    }

    /// <summary>
    /// Averages two opposite corners, and the result serves directly as a touch position: corners
    /// at (100, 200) and (300, 260) give (200, 230). The object must exist, as a missing one is not
    /// checked for.
    /// </summary>
    private static Vector2 CentreOf(string name)
    {
        var rt = (RectTransform)SceneObject.Find(name)!.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the input system sees the finger down before
    /// it goes up.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.TouchDown(at);
        host.Step();
        host.Input.TouchUp();
        host.Step();
    }

    private static void Click(HeadlessHost host, string button)
    {
        Tap(host, CentreOf(button));
        host.Step(30); // the screens' sequences end
    }

    private static State Current => BaseGameManager.Instance!.CurrentState;

    private static BaseCanvas ScreenOf(string name) => SceneObject.Find(name)!.GetComponent<BaseCanvas>()!;

    [Fact]
    public void PlayWinAndLoseAreReachedByClickingAndTheProgressSurvivesARestart()
    {
        var dir = ToolkitFixture.NewDataDir();
        using (var host = Launch(dir))
        {
            Assert.Equal(State.MENU, Current);
            Assert.True(ScreenOf(TemplateDemoScene.MENU).IsShown);
            Assert.False(ScreenOf(TemplateDemoScene.INGAME).IsShown);
            Click(host, "PlayButton");
            Assert.Equal(State.INGAME, Current);
            Assert.False(ScreenOf(TemplateDemoScene.MENU).IsShown);
            Click(host, "WinButton");
            Assert.Equal(State.WIN, Current);
            // A win pays 100 coins. The later loss adds nothing, as the relaunch finds the same
            // 100.
            Assert.Equal(100, BaseDataManager.Instance!.Coins);
            Click(host, "ActionButton");
            Assert.Equal(State.MENU, Current);
            Click(host, "PlayButton");
            Click(host, "LoseButton");
            Assert.Equal(State.LOSE, Current);
            host.Input.TapKey(KeyCode.Escape); // the back key leaves the lose screen
            host.Step(30);
            Assert.Equal(State.MENU, Current);
        }
        // The first host is already disposed, so whatever is read here came from the folder and
        // not from memory.
        using (var again = Launch(dir))
        {
            var data = (TemplateDemoData)BaseData.Instance!;
            Assert.Equal(100, data.Coins);
            Assert.Equal(1, data.Level);
            // The record counts levels won, from 0, while the label counts from 1: Level 1 is
            // shown as "Level 2".
            Assert.Contains("Level <b>2</b>", SceneObject.Find("Level")!.GetComponent<Label>()!.Text);
            Assert.False(Preferences.HasKey(Save.KEYNAME)); // a game's own save is never touched
        }
    }

    [Fact]
    public void InputIsDeadWhileTheScreensAnimate()
    {
        using var host = Launch(ToolkitFixture.NewDataDir());
        var play = CentreOf("PlayButton");
        // Tap and not Click, whose 30 extra steps would let the sequence finish before the lock is
        // checked.
        Tap(host, play);
        Assert.Equal(State.INGAME, Current);
        Assert.True(ControlManager.Instance.Locked);
        Tap(host, CentreOf("WinButton")); // mid-sequence: ignored
        Assert.Equal(State.INGAME, Current);
        host.Step(30);
        Assert.False(ControlManager.Instance.Locked);
        // The same button now works, which shows that the earlier tap was dropped because of the
        // lock and not because it missed.
        Click(host, "WinButton");
        Assert.Equal(State.WIN, Current);
    }

    [Fact]
    public void TheReviveButtonShowsTheFakeRewardedVideoAndTellsTheRewardAboveTheBanner()
    {
        using var host = Launch(ToolkitFixture.NewDataDir());
        Click(host, "PlayButton");
        // The ad and the banner become ready some frames after launch, so this waits for both, for
        // at most 600 steps.
        Assert.True(host.StepUntil(() => AdManager.IsAdReady(AdType.RewardedVideo) && AdManager.IsBannerVisible, 600));
        host.Step(10);
        var zone = SceneObject.Find("SafeZone")!.GetComponent<Ashgrove.Widgets.SafeZoneUIContainer>()!;
        Assert.True(zone.BannerOffsetEnabled);
        Assert.Equal(290f, ((RectTransform)zone.Transform).OffsetMin.y, 1); // 145 pixels at a canvas scale of 0.5
        Click(host, "ReviveButton");
        // The view is counted once the video is shown, before the reward is given on the next
        // line.
        Assert.Equal(1, Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AdsRewardedSeenCount);
        ((Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeRewardedAd)AdManager.Instance!.GetAd(AdType.RewardedVideo)!).DoReward();
        host.Step(3);
        Assert.Contains("Revived", SceneObject.Find("ReviveResult")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TheSettingsSwitchesDriveTheAudioAndHapticsManagersAndTheRecord()
    {
        using var host = Launch(ToolkitFixture.NewDataDir());
        Click(host, "SettingsButton");
        Assert.Equal(State.SETTINGS, Current);
        // All three switches start on in a new record, so one click each turns them off. Click
        // also waits out the switch's fade.
        Click(host, "SoundSwitch");
        Click(host, "HapticsSwitch");
        Click(host, "MusicSwitch");
        var data = BaseData.Instance!;
        Assert.False(data.Sounds || data.Haptics || data.Music);
        Assert.False(Ashgrove.Audio.AudioManager.IsAudioEnable());
        Assert.False(Ashgrove.Haptics.HapticsManager.HapticsEnabled);
        // Switching back on shows that the manager follows the switch both ways.
        Click(host, "SoundSwitch");
        Assert.True(Ashgrove.Audio.AudioManager.IsAudioEnable());
        host.Input.TapKey(KeyCode.Escape);
        host.Step(30);
        Assert.Equal(State.MENU, Current);
    }
}
