/*
 * Plays the demo scene of the fortune wheel from launch to prize: the scene is registered and
 * loaded, the wheel activated, swiped with a moving touch and stepped until it stops. The coins,
 * the activation flag and the spin counter are then read back.
 */
using Ashgrove.FortuneWheel;
using Ashgrove.FortuneWheel.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.Tests.Modules.MobileToolkit;

namespace Ashgrove.Tests.Modules.FortuneWheel;

public class FortuneWheelDemoTests
{
    [Fact]
    public void AFingerSwipedRoundTheDemoWheelSpinsItAndThePrizeIsPaid()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        SceneManager.Register(0, FortuneWheelDemoScene.NAME, FortuneWheelDemoScene.Build);
        host.LoadFirstScene(0);
        host.Step(30);
        var wheel = SceneObject.FindFirst<Ashgrove.FortuneWheel.FortuneWheel>()!;
        var container = SceneObject.FindFirst<FortuneWheelContainer>()!;
        Assert.Equal(8, wheel.Slots.Length);
        container.ActivateWheel();
        host.Step();

        // A quick circular swipe round the wheel's centre, counter-clockwise on screen.
        var c = wheel.Transform.Position;
        // Nine touches from 20 to 140 degrees, 15 apart, one to a frame, so the wheel sees a
        // steady turn and gathers speed.
        for (int i = 0; i <= 8; i++)
        {
            float a = (20f + i * 15f) * Mathf.Deg2Rad;
            host.Input.TouchDown(new Vector2(c.x + 200f * MathF.Cos(a), c.y + 200f * MathF.Sin(a)));
            host.Step();
        }
        host.Input.TouchUp();
        host.Step();
        Assert.True(wheel.IsFreeWheeling);
        Assert.True(wheel.RotationSpeed > 4f);
        host.StepUntil(() => !wheel.IsFreeWheeling, 2000);
        Assert.True(BaseData.Instance!.Coins > 0);
        Assert.False(wheel.IsActivated);
        // Activating the wheel costs one ticket, which leaves 7.
        Assert.Equal("7", SceneObject.FindFirst<FortuneWheelSpinCounter>()!.Text!.Text);
    }
}
