using Ashgrove.Demo;
using Ashgrove.MobileToolkit.Native;
using Engine;

namespace Ashgrove.MobileToolkit.Demo;

/// <summary>Demo scenes of the mobile services toolkit.</summary>
public static class ToolkitDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("native-dialogs", scene => BuildNativeDialogs(scene, Opening.TwoButtons));
        Demos.Add("native-dialogs-three", scene => BuildNativeDialogs(scene, Opening.ThreeButtons));
        Demos.Add("native-loader", scene => BuildNativeDialogs(scene, Opening.Loader));
        Demos.Add("native-rate", scene => BuildNativeDialogs(scene, Opening.Rate));
    }

    private enum Opening { TwoButtons, ThreeButtons, Loader, Rate }

    /// <summary>Seconds the demo's loader stands before it is hidden.</summary>
    public const float LOADER_SHOWN = 2.5f;

    /// <summary>Seconds the rate notice stands before it leaves by itself.</summary>
    public const float RATE_SHOWN = 4f;

    /// <summary>
    /// The rate notice's age at which the demo opens the next over it: well before it fades, so
    /// that even a slow machine's long frame does not take it away before the next is open.
    /// </summary>
    public const float RATE_AGAIN = RATE_SHOWN * 0.5f;

    /// <summary>The desktop native platform: a dialog opens at once; the buttons behind it open the other forms.</summary>
    private static void BuildNativeDialogs(Scene scene, Opening opening)
    {
        QSXNative.InstallDesktop();
        var canvas = UIFactory.CreateCanvas("Toolkit");
        var background = UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, Theme.BACKGROUND);
        background.RectTransform.StretchToParent();

        var title = UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(984f, 160f), "<b>Native dialogs</b>", 72f);
        title.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        var answer = UIFactory.CreateLabel("Answer", canvas.Transform, new Vector2(984f, 100f), "No answer yet", 44f, new Color(0.85f, 0.88f, 0.95f, 1f));
        answer.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        answer.RectTransform.AnchoredPosition = new Vector2(0f, -340f);

        void Answered(string text) => answer.Text = text;
        var timer = canvas.SceneObject.AddComponent<DemoTimer>();
        Action two = () => ShowErase(Answered);
        Action three = () => QSXNative.Dialogs.ShowDialog("Enjoying the game?", "Tell us what you think.", "Love it", "Not now", "Never", i => Answered("Three-button answer: " + i));
        Action loader = () =>
        {
            QSXNative.Dialogs.ShowLoaderDialog("Please wait", "Restoring your purchases…");
            timer.HideLoaderIn(LOADER_SHOWN);
        };
        int prompts = 0;
        Action rate = () =>
        {
            QSXNative.Dialogs.ShowRateDialog();
            // The prompt asks for nothing back: the line counts how often it has come.
            Answered(++prompts == 1 ? "Rate prompt shown once" : "Rate prompt shown " + prompts + " times");
        };
        AddButton(canvas.Transform, 0, "Two buttons", two);
        AddButton(canvas.Transform, 1, "Three buttons", three);
        AddButton(canvas.Transform, 2, "Loader", loader);
        AddButton(canvas.Transform, 3, "Rate prompt", rate);
        timer.Opening = opening switch
        {
            Opening.ThreeButtons => three,
            Opening.Loader => loader,
            Opening.Rate => rate,
            _ => two,
        };
        // The loader leaves by itself and comes back a moment later, so the demo shows it for as
        // long as it runs. The rate notice lives its own few real seconds, however slow the frames:
        // the demo opens the next one over it once it has stood half of them. The dialogs wait for their answer.
        timer.Every = opening == Opening.Loader ? LOADER_SHOWN + 1.9f : 0f;
        timer.RateAgain = opening == Opening.Rate ? RATE_AGAIN : 0f;
        // A dialog waits for its answer: the demo answers it a while later, a button after another, and asks again.
        if (opening is Opening.TwoButtons or Opening.ThreeButtons)
        {
            int buttons = opening == Opening.TwoButtons ? 2 : 3, answers = 0;
            DemoLoop.Create("Answers").Then(3.5f, () => Sdk.Native.NativeDialogs.EnqueueAnswer(answers++ % buttons)).Then(1.7f, timer.Opening).UntilVisitorPress();
        }
    }

    private static void ShowErase(Action<string> answered)
        => QSXNative.Dialogs.ShowDialog("Erase your data?", "Your progress and settings will be deleted from this device. This cannot be undone.",
            "Erase", () => answered("Erase pressed"), "Keep", () => answered("Keep pressed"));

    private static void AddButton(Transform parent, int row, string text, Action click)
    {
        var button = UIFactory.CreateButton(text, parent, new Vector2(720f, 130f), "<b>" + text + "</b>", 48f);
        var rt = (RectTransform)button.Transform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = new Vector2(0f, 150f - row * 170f);
        button.OnClick.AddListener(click);
    }

    /// <summary>
    /// Opens the first dialog once the screen is live (again every <see cref="Every"/> seconds when
    /// set), and hides the loader after a while; its clock moves as the demo loop's does, at most one
    /// 60 Hz step a frame, so a slow machine shows each dialog as many frames as a fast one. With
    /// <see cref="RateAgain"/> set, the next rate notice opens over the last one once that has stood
    /// so many of its own real seconds, or at once if it was tapped away. The openings stop at the
    /// visitor's first press.
    /// </summary>
    private sealed class DemoTimer : Behaviour
    {
        public Action? Opening;
        public float Every;
        public float RateAgain;
        private float m_Clock;
        private float m_HideAt = -1f;
        private float m_NextOpening = -1f;

        public void HideLoaderIn(float seconds) => m_HideAt = m_Clock + seconds;

        protected override void OnFirstFrame()
        {
            Opening?.Invoke();
            if (Every > 0f) m_NextOpening = m_Clock + Every;
        }

        protected override void OnFrame()
        {
            m_Clock += MathF.Min(Time.UnscaledDeltaTime, DemoLoop.MAX_STEP);
            if (DemoVisitor.Arrived)
            {
                m_NextOpening = -1f;
                RateAgain = 0f;
            }
            if (m_NextOpening >= 0f && m_Clock >= m_NextOpening)
            {
                m_NextOpening += Every;
                Opening?.Invoke();
            }
            if (RateAgain > 0f && Sdk.Native.NativeDialogs.RateNoticeAge is var age && (age < 0f || age >= RateAgain)) Opening?.Invoke();
            if (m_HideAt < 0f || m_Clock < m_HideAt) return;
            m_HideAt = -1f;
            QSXNative.Dialogs.HideLoaderDialog();
        }
    }
}
