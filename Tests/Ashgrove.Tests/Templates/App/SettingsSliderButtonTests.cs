/*
 * Checks the on/off switch of the settings screen, both when set instantly and when clicked and
 * animated. Make builds the button with its status image, knob and shadow and passes them to
 * Configure; it needs a running HeadlessHost, which each test creates first. The tests then read
 * sprites, colours and positions directly, stepping the host by seconds where a fade is involved.
 */
using Ashgrove.Templates.Core;

namespace Ashgrove.Tests.Templates.App;

public class SettingsSliderButtonTests
{
    private static readonly Color ON = new(0.3f, 0.8f, 0.5f, 1f);
    private static readonly Color OFF = new(0.2f, 0.23f, 0.32f, 1f);

    private static (SettingsSliderButton sw, Image status, Image knob, Image back, Shadow shadow, Sprite on, Sprite off) Make()
    {
        var canvas = UIFactory.CreateCanvas("UI");
        UIFactory.EnsureEventSystem();
        var button = UIFactory.CreateButton("Switch", canvas.Transform, new Vector2(200f, 100f), "");
        var back = (Image)button.TargetGraphic!;
        var shadow = back.SceneObject.AddComponent<Shadow>();
        var status = UIFactory.CreateImage("Status", button.Transform, new Vector2(40f, 40f), Color.White);
        // The layout for "on": status at -50 and knob at +50. Switching off makes the two change
        // places.
        status.Transform.LocalPosition = new Vector3(-50f, 0f, 0f);
        var knob = UIFactory.CreateImage("Knob", button.Transform, new Vector2(80f, 80f), Color.White);
        knob.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        var on = Sprite.Create(new Texture2D(2, 2), "on");
        var off = Sprite.Create(new Texture2D(2, 2), "off");
        var sw = button.SceneObject.AddComponent<SettingsSliderButton>();
        sw.Configure(status, knob, back, shadow, on, off, ON, OFF, Color.Black, Color.Gray);
        return (sw, status, knob, back, shadow, on, off);
    }

    [Fact]
    public void AnInstantSetAppliesEverythingAtOnceRaisesNothingAndStaysInteractable()
    {
        using var host = new HeadlessHost();
        var (sw, status, knob, back, shadow, _, off) = Make();
        int raised = 0;
        sw.OnValueChanged += _ => raised++;
        // The second argument asks for an instant change, so the results are read without stepping
        // the host, and OnValueChanged stays silent.
        sw.SetValue(false, true);
        Assert.Same(off, status.Sprite);
        Assert.Equal(OFF, back.Color);
        Assert.Equal(Color.Gray, shadow.EffectColor);
        Assert.Equal(-50f, knob.Transform.LocalPosition.x, 3);
        Assert.Equal(50f, status.Transform.LocalPosition.x, 3);
        Assert.True(sw.Button!.Interactable);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void AClickAnimatesOverTheFadeDurationAndIgnoresClicksMeanwhile()
    {
        using var host = new HeadlessHost();
        var (sw, status, knob, back, _, _, off) = Make();
        var values = new List<bool>();
        sw.OnValueChanged += values.Add;
        // The switch starts on, so the first click reports false. The event and the sprite change
        // at once; the knob and the colour take the fade.
        sw.Button!.OnPointerClick(new PointerEventData(null));
        Assert.Equal(new[] { false }, values);
        Assert.Same(off, status.Sprite);
        Assert.False(sw.Button.Interactable);
        // Half of the 0.3 s fade. The open range only asks that the knob has left 50 and not
        // reached -50, so the easing curve may change freely.
        host.StepSeconds(0.15f);
        Assert.InRange(knob.Transform.LocalPosition.x, -49f, 49f); // midway
        sw.Button.OnPointerClick(new PointerEventData(null)); // not interactable: nothing
        Assert.Single(values);
        // 0.15 s and 0.2 s make 0.35 s, past the end of the fade, so the button accepts clicks
        // again.
        host.StepSeconds(0.2f);
        Assert.Equal(-50f, knob.Transform.LocalPosition.x, 3);
        Assert.Equal(OFF.r, back.Color.r, 3);
        Assert.Equal(OFF.b, back.Color.b, 3);
        Assert.True(sw.Button.Interactable);
        sw.Button.OnPointerClick(new PointerEventData(null));
        Assert.Equal(new[] { false, true }, values);
        Assert.Equal(0.3f, sw.FadeDuration);
    }
}
