/*
 * Builds the scene the wheel tests share: an app with a coin record, hidden slot and knob
 * templates, and a wheel, tick and controls manager wired to one another. Once the constructor
 * returns the wheel is already built, so a test may read its slots without stepping a frame. Tests
 * then turn the wheel either directly by angle or through a simulated drag, and advance time
 * through the host. Disposing the fixture disposes the app that owns the host.
 */
using Ashgrove.FortuneWheel;
using Ashgrove.Templates.Core;
using Ashgrove.Tests.Modules.MobileToolkit;
using Ashgrove.Tests.Templates.App;

namespace Ashgrove.Tests.Modules.FortuneWheel;

/// <summary>A headless launch with a record and a wheel of coin prizes built from small templates.</summary>
internal sealed class WheelFixture : IDisposable
{
    public readonly TemplateFixture App;
    public readonly Ashgrove.FortuneWheel.FortuneWheel Wheel;
    public readonly Tick Tick;
    public readonly FortuneWheelControlsManager Controls;
    /// <summary>
    /// Prize i pays (i + 1) * 10 coins, so an amount tells which slot won: 30 means slot 2.
    /// </summary>
    public readonly CurrencyBaseWheelSlot[] Prizes;
    /// <summary>
    /// No colour channel passes 1 when the highlight multiplies it by 1.5, so the tests can check
    /// the exact factor.
    /// </summary>
    public static readonly Color SLOT_COLOR = new(0.5f, 0.4f, 0.2f, 0.8f);

    public WheelFixture(int slots = 8)
    {
        App = new TemplateFixture();
        var canvas = UIFactory.CreateCanvas("UI");
        var templates = UIFactory.CreateElement("Templates", canvas.Transform, new Vector2(800f, 800f));
        var slot = UIFactory.CreateElement("Slot", templates, new Vector2(800f, 800f));
        var background = UIFactory.CreateImage("Sector", slot, new Vector2(800f, 800f), Color.White);
        // A radial fill lets one full-size image show just its share of the circle, such as 1/6
        // for six slots.
        background.FillMethod = FillMethod.Radial360;
        var icon = UIFactory.CreateImage("Icon", slot, new Vector2(80f, 80f), Color.White);
        icon.Transform.LocalPosition = new Vector3(0f, 300f, 0f);
        var label = UIFactory.CreateLabel("Quantity", slot, new Vector2(200f, 80f), "");
        var component = slot.SceneObject.AddComponent<FortuneWheelSlot>();
        component.BackgroundImage = background;
        component.Icon = icon;
        component.Quantity = label;
        // The template is switched off so that it does not show as a slot itself; the wheel works
        // from it when building.
        slot.SceneObject.SetActive(false);
        var knob = UIFactory.CreateImage("Knob", templates, new Vector2(30f, 30f), Color.White);
        knob.Transform.LocalPosition = new Vector3(0f, 380f, 0f);
        knob.SceneObject.SetActive(false);

        Prizes = new CurrencyBaseWheelSlot[slots];
        var data = new WheelSlotData[slots];
        for (int i = 0; i < slots; i++)
        {
            Prizes[i] = DataAsset.CreateInstance<CurrencyBaseWheelSlot>();
            Prizes[i].Quantity = (i + 1) * 10;
            data[i] = new WheelSlotData(Prizes[i], SLOT_COLOR);
        }
        // The wheel needs its templates, data and tick before it builds, so everything is created
        // and wired inside this one scope.
        using (SceneObject.Construct())
        {
            var wheelRect = UIFactory.CreateElement("Wheel", canvas.Transform, new Vector2(800f, 800f));
            Wheel = wheelRect.SceneObject.AddComponent<Ashgrove.FortuneWheel.FortuneWheel>();
            Wheel.SlotTemplate = slot.SceneObject;
            Wheel.KnobTemplate = knob.SceneObject;
            Wheel.SetSlotsBeforeBuild(data);
            var tickRect = UIFactory.CreateElement("Tick", canvas.Transform, new Vector2(40f, 80f));
            Tick = tickRect.SceneObject.AddComponent<Tick>();
            Tick.Wheel = Wheel;
            Wheel.Tick = Tick;
            Controls = wheelRect.SceneObject.AddComponent<FortuneWheelControlsManager>();
            Controls.Wheel = Wheel;
        }
    }

    public HeadlessHost Host => App.Host;

    public BaseData Record => BaseData.Instance!;

    /// <summary>Sets the wheel's absolute angle (counter-clockwise degrees).</summary>
    public void SetWheelAngle(float degrees) => Wheel.Transform.Rotation = Quaternion.Euler(0f, 0f, degrees);

    /// <summary>A drag of <paramref name="degrees"/> round the wheel's centre in one move.</summary>
    public void Drag(float degrees, float from = 0f)
    {
        // Both points lie on a circle of radius 200 round the centre. Ten degrees from angle 0
        // goes from (200, 0) to about (197, 34.7) relative to it. A new call starts again at the
        // given angle, not where the last drag ended.
        var c = Wheel.Transform.Position;
        var a = new Vector2(c.x + 200f * MathF.Cos(from * Mathf.Deg2Rad), c.y + 200f * MathF.Sin(from * Mathf.Deg2Rad));
        var b = new Vector2(c.x + 200f * MathF.Cos((from + degrees) * Mathf.Deg2Rad), c.y + 200f * MathF.Sin((from + degrees) * Mathf.Deg2Rad));
        Wheel.Move(a, b - a);
    }

    public void Dispose() => App.Dispose();
}
