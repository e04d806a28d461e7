using Ashgrove.Demo;
using Ashgrove.Templates.Core;
using Engine;

namespace Ashgrove.Templates.Demo;

/// <summary>The app template's demo, with the captions and status panel the library's demos share.</summary>
public static class LibraryDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("TemplateDemo", TemplateDemoScene.Build);
        Demos.Add("TemplateDemo-InGame", scene => TemplateDemoScene.Build(scene, State.INGAME));
        Demos.Add("TemplateDemo-Settings", scene => TemplateDemoScene.Build(scene, State.SETTINGS));
        Demos.Add("TemplateDemo-Win", scene => TemplateDemoScene.Build(scene, State.WIN));
        Demos.Add("TemplateDemo-Lose", scene => TemplateDemoScene.Build(scene, State.LOSE));
    }

    public static Canvas Caption(string title, string hint)
    {
        var canvas = UIFactory.CreateCanvas("UI");
        DemoLook.At(DemoLook.Label("Title", canvas.Transform, new Vector2(984f, 120f), "<b>" + title + "</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -DemoLook.MARGIN));
        DemoLook.At(DemoLook.Label("Hint", canvas.Transform, new Vector2(984f, 300f), hint), new Vector2(0.5f, 0f), new Vector2(0f, DemoLook.MARGIN));
        return canvas;
    }

    /// <summary>A panel in the middle of the screen for a demo's live state.</summary>
    public static Label Status(Canvas canvas)
    {
        var panel = DemoLook.At(UIFactory.CreatePanel("StatusPanel", canvas.Transform, new Vector2(900f, 220f), DemoLook.PANEL, DemoLook.PANEL_RADIUS), new Vector2(0.5f, 1f), new Vector2(0f, -200f));
        var label = DemoLook.Label("Status", panel.Transform, new Vector2(860f, 200f), "", DemoLook.BODY_SIZE);
        label.RectTransform.StretchToParent();
        return label;
    }

    /// <summary>Rewrites its label only when the state it watches changes, so a steady frame builds no text.</summary>
    public sealed class StatusText : Behaviour
    {
        public Func<long>? State;
        public Func<string>? Read;
        private long m_Shown = -1;

        protected override void OnFrame()
        {
            if (State == null || Read == null) return;
            long state = State();
            if (state == m_Shown) return;
            m_Shown = state;
            if (GetComponent<Label>() is { } label) label.Text = Read();
        }
    }
}
