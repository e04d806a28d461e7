/*
 * Checks that NativeDialogs keeps a dialog open until a button is touched or an answer is
 * scripted, then passes the button's index as text to the scene object named in
 * NativePlugin.Initialize. Start builds the host, a receiver under that name and the dialogs;
 * ScreenCentre finds where to touch a button. Input and scripted answers take effect as the host
 * steps, so each is followed by a step before the result is read.
 */
using Sdk.Native;

namespace Sdk.Tests.Native;

public class NativeDialogsTests
{
    /// <summary>Stands where the platform's dialogs feature would: records the answers it gets.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Answers = new();

        /// <summary>
        /// Nothing here calls this directly: answers arrive through the object's name, as a string
        /// such as "1".
        /// </summary>
        public void DialogCallback(string res) => Answers.Add(res);
    }

    /// <summary>
    /// The object's name and the one given to Initialize must match, or answers find no receiver.
    /// The host is returned open, and the caller disposes it.
    /// </summary>
    private static (HeadlessHost Host, Receiver Receiver, NativeDialogs Dialogs) Start()
    {
        var host = new HeadlessHost();
        var receiver = new SceneObject("Native").AddComponent<Receiver>();
        NativePlugin.Initialize("Native");
        return (host, receiver, NativePlugin.Instance!.Dialogs());
    }

    /// <summary>
    /// Averages corners 0 and 2, which lie diagonally opposite: (100, 40) and (300, 100) give (200,
    /// 70). The object must be in the scene and have a RectTransform, or this throws.
    /// </summary>
    internal static Vector2 ScreenCentre(string objectName)
    {
        var rt = (RectTransform)SceneObject.Find(objectName)!.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    [Fact]
    public void ADialogNeverAnswersItselfAndAScriptedAnswerGoesToTheReceiver()
    {
        var (host, receiver, dialogs) = Start();
        using (host)
        {
            dialogs.DisplayTwoButtonDialog("Erase your data?", "This cannot be undone.", "Erase", "Keep");
            host.Step(120);
            Assert.Empty(receiver.Answers);
            Assert.Equal(new[] { "Erase", "Keep" }, NativeDialogs.OpenDialogs.Single().Buttons);

            // Indices count from 0, so 1 stands for "Keep".
            NativeDialogs.EnqueueAnswer(1);
            host.Step(2);
            Assert.Equal(new[] { "1" }, receiver.Answers);
            Assert.Empty(NativeDialogs.OpenDialogs);
            Assert.Equal(new[] { "Initialize", "DisplayTwoButtonDialog", "DialogAnswered" }, NativePlugin.Journal.Operations());
        }
    }

    [Fact]
    public void PressingAButtonAnswersWithItsIndexAndTheBackdropSwallowsOtherTouches()
    {
        var (host, receiver, dialogs) = Start();
        using (host)
        {
            dialogs.DisplayThreeButtonDialog("Rate us", "How was it?", "Love it", "Later", "Never");
            host.Step(30);
            host.Input.TouchDown(new Vector2(20f, 20f)); // on the backdrop, outside the panel
            // Press and release are kept in separate frames, so that each is seen by a step of its
            // own.
            host.Step();
            host.Input.TouchUp();
            host.Step();
            Assert.Empty(receiver.Answers);

            var centre = ScreenCentre("Button2");
            host.Input.TouchDown(centre);
            host.Step();
            Assert.True(SceneObject.Find("Button2")!.Transform.LocalScale.x < 1f); // pressed buttons shrink
            host.Input.TouchUp();
            host.Step(2);
            Assert.Equal(new[] { "2" }, receiver.Answers);
        }
    }

    [Fact]
    public void LoaderAndRateNoticeComeAndGo()
    {
        var (host, _, dialogs) = Start();
        using (host)
        {
            dialogs.DisplayLoaderDialog("Please wait", "Loading");
            host.Step();
            Assert.True(NativeDialogs.IsLoaderShown);
            dialogs.HideLoaderDialog();
            host.Step();
            Assert.False(NativeDialogs.IsLoaderShown);

            dialogs.DisplayRateDialog();
            host.Step();
            Assert.NotNull(SceneObject.Find("NativeNotice"));
            // No call takes the notice down; it has to leave by itself within these 5 seconds.
            host.StepSeconds(5f);
            Assert.Null(SceneObject.Find("NativeNotice"));
        }
    }

    [Fact]
    public void AnAnswerWithoutAReceiverIsReported()
    {
        using var host = new HeadlessHost();
        // No object of this name exists, so the answer has nowhere to go and must end in a warning
        // that quotes the name.
        NativePlugin.Initialize("Nobody");
        NativePlugin.Instance!.Dialogs().DisplayOneButtonDialog("Hi", "", "OK");
        NativeDialogs.EnqueueAnswer(0);
        using var log = Log.Capture();
        host.Step(2);
        Assert.True(log.Contains(LogLevel.Warning, "No scene object named \"Nobody\""));
    }
}
