/*
 * Checks the desktop versions of the native features behind the QSXNative facade: dialogs,
 * vibration, notifications, tracking and sharing. Every test but the first calls InstallDesktop
 * after launching its host, because the facade has nothing to hand out before that. Calls then
 * land in static journals, NativePlugin.Journal or HapticsLibrary.Journal, which the tests compare
 * by operation name and detail. Dialog answers take the opposite way: a test queues a button index
 * and steps the host, and the index reaches the handlers that Dialogs holds.
 */
using Ashgrove.MobileToolkit.Native;
using Ashgrove.MobileToolkit.Native.Standalone;
using Sdk.Haptics;
using Sdk.Native;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class NativeBridgeTests
{
    [Fact]
    public void UsingTheFacadeBeforeTheStartUpMadeItIsAClearError()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        // Reading the property is enough to throw, so a missing installation shows at the first
        // use and not later as a null reference.
        var e = Assert.Throws<InvalidOperationException>(() => QSXNative.Dialogs);
        Assert.Contains("Native", e.Message);
    }

    [Fact]
    public void PlainCallbacksAreRoutedByIndexAndStayHeldAfterTheAnswer()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        var calls = new List<string>();
        // Handlers are numbered in button order: "Erase" is 0 and "Keep" is 1.
        QSXNative.Dialogs.ShowDialog("Erase your data?", "Sure?", "Erase", () => calls.Add("erase"), "Keep", () => calls.Add("keep"));
        host.Step(60);
        Assert.Empty(calls); // a dialog never answers itself

        // The queued index is picked up while the host steps; 1 selects the second button and so
        // runs "keep".
        NativeDialogs.EnqueueAnswer(1);
        host.Step(2);
        Assert.Equal(new[] { "keep" }, calls);

        // The cast reaches DialogCallback, the entry point that takes the button index as text.
        var feature = (Dialogs)QSXNative.Dialogs;
        feature.DialogCallback("2"); // no third button: nothing
        feature.DialogCallback("1"); // the handlers are still held
        Assert.Equal(new[] { "keep", "keep" }, calls);
        // Text that is not a number throws instead of being ignored like an index without a
        // handler.
        Assert.Throws<FormatException>(() => feature.DialogCallback("one"));
    }

    [Fact]
    public void AnIndexCallbackReplacesThePlainOnesAndFormsPickThePluginsDialog()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        var calls = new List<string>();
        var dialogs = QSXNative.Dialogs;
        // The four calls cover one, two and three buttons with both kinds of callback. The number
        // of buttons alone decides which plugin dialog is used, so C and D share one.
        dialogs.ShowDialog("A", "", "OK", () => calls.Add("ok"));
        dialogs.ShowDialog("B", "", "Yes", "No", i => calls.Add("index " + i));
        dialogs.ShowDialog("C", "", "1", () => calls.Add("c0"), "2", () => calls.Add("c1"), "3", () => calls.Add("c2"));
        dialogs.ShowDialog("D", "", "1", "2", "3", i => calls.Add("three " + i));
        Assert.Equal(new[] { "DisplayOneButtonDialog", "DisplayTwoButtonDialog", "DisplayThreeButtonDialog", "DisplayThreeButtonDialog" },
            NativePlugin.Journal.Operations().Where(o => o.StartsWith("Display")));

        // The top dialog answers first; every answer goes to the handlers held last (the index callback).
        NativeDialogs.EnqueueAnswer(2);
        NativeDialogs.EnqueueAnswer(0);
        host.Step(4);
        // The 2 answers D and the 0 answers C, yet both reach D's callback, since a later
        // ShowDialog replaces the held handlers. C's own "c0" is not called.
        Assert.Equal(new[] { "three 2", "three 0" }, calls);
        // Two answers closed D and C; A and B are still open.
        Assert.Equal(2, NativeDialogs.OpenDialogs.Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheRatePromptIsSkippedInPlaytestBuilds(bool playtest, bool shown)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir(), playtest: playtest);
        QSXNative.InstallDesktop();
        // In a playtest build the call returns normally and simply does not reach the plugin.
        QSXNative.Dialogs.ShowRateDialog();
        Assert.Equal(shown, NativePlugin.Journal.Operations().Contains("DisplayRateDialog"));
    }

    [Fact]
    public void LoaderCallsGoToThePlugin()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        QSXNative.Dialogs.ShowLoaderDialog("Wait", "Loading");
        // The loader shows at once, without a frame in between, while hiding is checked after a
        // step.
        Assert.True(NativeDialogs.IsLoaderShown);
        QSXNative.Dialogs.HideLoaderDialog();
        host.Step();
        Assert.False(NativeDialogs.IsLoaderShown);
    }

    [Fact]
    public void VibrationGoesToTheHapticsStandInOnlyWithAVibrator()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        QSXNative.Vibrations.VibrateShort();
        HapticsLibrary.HasVibratorMotor = false;
        QSXNative.Vibrations.VibrateShort();
        // The motor is asked about on each call. The first call goes on to Vibrate; the second
        // stops after HasVibrator because the motor was switched off.
        Assert.Equal(new[] { "HasVibrator", "Vibrate", "HasVibrator" }, HapticsLibrary.Journal.Select(c => c.Operation));
        // Entry 1 is the Vibrate call, between the two HasVibrator queries.
        Assert.Equal("33 ms", HapticsLibrary.Journal[1].Detail);
    }

    [Fact]
    public void NotificationsNeedTheChannelFirst()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        using var log = Log.Capture();
        // Without a channel both calls log the error and return, leaving nothing in the plugin's
        // journal.
        QSXNative.LocalNotifications.ScheduleNotification(3, "Come back", "Your chest is ready", "icon", 60);
        QSXNative.LocalNotifications.CancelNotification(3);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "[LocalNotifications] Not initialized! Please initialize first"));
        QSXNative.LocalNotifications.Initialize("main", "Main", "Reminders");
        // Only the first initialisation counts: the journal below holds a single Initialize and a
        // single CreateNotificationChannel.
        QSXNative.LocalNotifications.Initialize("other", "Other", "Ignored");
        QSXNative.LocalNotifications.ScheduleNotification(3, "Come back", "Your chest is ready", "icon", 60);
        QSXNative.LocalNotifications.CancelNotification(3);
        Assert.Equal(new[] { "Initialize", "CreateNotificationChannel", "CreateNotification", "CancelNotification" }, NativePlugin.Journal.Operations());
        // Entry 2 is CreateNotification. The caller names only one icon, "icon"; the large one is
        // filled in as app_icon.
        Assert.Contains("large=app_icon in 60 s", NativePlugin.Journal.Entries[2].Detail);
    }

    [Fact]
    public void TrackingIsAnsweredFromTheBuildSettings()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        Assert.Equal(TrackingAuthorizationStatus.Authorized, QSXNative.TrackingAuthorization.GetTrackingAuthorizationStatus());
        // Registered after InstallDesktop and still obeyed, so the answer is looked up at the time
        // of the request and not at installation.
        var settings = DataAsset.CreateInstance<Ashgrove.MobileToolkit.BuildSystem.BuildSettings>();
        settings.TrackingAuthorizationAnswer = "Denied";
        Resources.AddInMemory("MTBuildSettings", settings);
        // Nullable, so a callback that did not run leaves null and fails the assertion. No step is
        // needed, as the callback runs within the request.
        TrackingAuthorizationStatus? answer = null;
        QSXNative.TrackingAuthorization.RequestTrackingAuthorization(s => answer = s);
        Assert.Equal(TrackingAuthorizationStatus.Denied, answer);
    }

    [Fact]
    public void ASharedImageIsAJpegInTheDataFolder()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        var image = new Texture2D(20, 12);
        image.Fill(new Color(0.9f, 0.3f, 0.2f, 1f));
        QSXNative.SocialSharing.ShareImageWithCaption("My run", "Look at this!", image);
        var path = Path.Combine(Application.PersistentDataPath, NativeSharing.DEFAULT_SHARE_IMAGE_NAME);
        var bytes = File.ReadAllBytes(path);
        // A JPEG stream begins with the marker FF D8 and ends with FF D9, so both checks together
        // show that a whole image was written.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, bytes[^2..]);
        // The image travels by path: the plugin's ShareText call must mention the file just
        // written.
        Assert.Contains(NativePlugin.Journal.Entries, e => e.Operation == "ShareText" && e.Detail.Contains(path));
    }

    [Fact]
    public void ALinkStandingAtTheShareImageNameIsReplacedNotFollowed()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        // The data folder may not exist yet, and the link needs it.
        Directory.CreateDirectory(Application.PersistentDataPath);
        var outside = Path.Combine(Path.GetTempPath(), "rnx-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "untouched");
        var path = Path.Combine(Application.PersistentDataPath, NativeSharing.DEFAULT_SHARE_IMAGE_NAME);
        // A write that followed the link would overwrite the file outside the data folder, which
        // is why its text is checked afterwards.
        File.CreateSymbolicLink(path, outside);
        QSXNative.SocialSharing.ShareImageWithCaption("s", "t", new Texture2D(4, 4));
        Assert.Equal("untouched", File.ReadAllText(outside));
        // LinkTarget is null for an ordinary file, so the link itself has been replaced by the
        // image.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(path)[..2]);
        File.Delete(outside);
    }

    /// <summary>
    /// The name must be a plain file name. A parent step, a subfolder, the parent alone, an
    /// absolute path and an empty name are all refused.
    /// </summary>
    [Theory]
    [InlineData("../outside.jpg")]
    [InlineData("sub/inside.jpg")]
    [InlineData("..")]
    [InlineData("/tmp/absolute.jpg")]
    [InlineData("")]
    public void AShareImageNameWithAFolderPartIsRefusedAndNothingIsWritten(string name)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        QSXNative.InstallDesktop();
        NativeSharing.ShareImageName = name;
        // Counts through subfolders so that "sub/inside.jpg" would be noticed too; a folder that
        // does not exist yet counts as zero.
        var before = Directory.Exists(Application.PersistentDataPath) ? Directory.GetFiles(Application.PersistentDataPath, "*.jpg", SearchOption.AllDirectories).Length : 0;
        Assert.Throws<InvalidOperationException>(() => QSXNative.SocialSharing.ShareImageWithCaption("s", "t", new Texture2D(4, 4)));
        var after = Directory.Exists(Application.PersistentDataPath) ? Directory.GetFiles(Application.PersistentDataPath, "*.jpg", SearchOption.AllDirectories).Length : 0;
        Assert.Equal(before, after);
        // "../outside.jpg" would land beside the data folder, where the count above does not look.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Application.PersistentDataPath)!, "outside.jpg")));
        // The exception comes before the plugin call, so nothing is shared either.
        Assert.DoesNotContain(NativePlugin.Journal.Operations(), o => o == "ShareText");
    }
}
