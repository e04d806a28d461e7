/*
 * Tests the value handling of single cheat rows and the components that hide parts of the scene.
 * CheatRowTests builds a menu through CheatMenuFixture, works a row's text field, slider or
 * buttons, and compares the shown text and FixtureCheats.Calls with what is expected. Numbers pass
 * through a float that is clamped to the row's range and is cut to an int only when sent, so shown
 * and sent values can differ. HideEntityCheatTests needs no menu: it sets up components on a bare
 * host, runs a frame so they start, and then flips the static switch ToggleUI.
 */
using Ashgrove.Cheats;

namespace Ashgrove.Tests.Cheats;

public class CheatRowTests
{
    /// <summary>
    /// Each row gives the typed text, the text shown afterwards and the one call sent. Too large a
    /// number is clamped to 2147483648, the float maximum, and then saturates to 2147483647 as an
    /// int. A fraction is cut off, 1234.9 to 1234, and 50% ends as 0, not 50.
    /// </summary>
    [Theory]
    [InlineData("2147483647", "2147483648", "Stepper 2147483647")]
    [InlineData("99999999999", "2147483648", "Stepper 2147483647")]
    [InlineData("Infinity", "2147483648", "Stepper 2147483647")]
    [InlineData("-5", "0", "Stepper 0")]
    [InlineData("-Infinity", "0", "Stepper 0")]
    [InlineData("1234.9", "1234", "Stepper 1234")]
    [InlineData("50%", "0", "Stepper 0")]
    public void TypedValuesAreClampedShownAndSent(string typed, string shown, string call)
    {
        using var f = new CheatMenuFixture();
        var stepper = f.Row<CheatMenuSelection>("Fixture_Stepper");
        stepper.m_CurrentValueField!.OnSubmit.Invoke(typed);
        Assert.Equal(shown, stepper.m_CurrentValueField.Text);
        Assert.Equal(new[] { call }, FixtureCheats.Calls);
    }

    /// <summary>
    /// Rejected text leaves the start value 10000 in place, both in the row and in its field, and
    /// sends nothing. Unlike Infinity, which is clamped, NaN has no nearest end of the range.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("12%3")]
    [InlineData("abc")]
    public void TextThatIsNoUsableNumberChangesNothing(string typed)
    {
        using var f = new CheatMenuFixture();
        var stepper = f.Row<CheatMenuSelection>("Fixture_Stepper");
        stepper.m_CurrentValueField!.OnSubmit.Invoke(typed);
        Assert.Equal(10000f, stepper.CurrentCheatValue);
        Assert.Equal("10000", stepper.m_CurrentValueField.Text);
        Assert.Empty(FixtureCheats.Calls);
    }

    [Fact]
    public void StepperButtonsStopAtTheEndsAndNeverInvoke()
    {
        using var f = new CheatMenuFixture();
        var range = f.Row<CheatMenuSelection>("Fixture_Range");
        // A stepper's side labels show the signed step, whereas a slider's show the ends of its
        // range.
        Assert.Equal("-1", range.m_LeftValueText!.Text);
        Assert.Equal("1", range.m_RightValueText!.Text);
        Assert.False(range.m_LeftButton!.Interactable);
        Assert.True(range.m_RightButton!.Interactable);
        range.m_RightButton.OnClick.Invoke();
        Assert.True(range.m_LeftButton.Interactable);
        // From 1 the first press gave 2, this one gives 3, and the next has to stay at the maximum
        // of 3.
        range.m_RightButton.OnClick.Invoke();
        range.m_RightButton.OnClick.Invoke();
        Assert.Equal(3f, range.CurrentCheatValue);
        Assert.Equal("3", range.m_CurrentValueField!.Text);
        Assert.False(range.m_RightButton.Interactable);
        Assert.Empty(FixtureCheats.Calls);
        range.ButtonTrigger!.OnClick.Invoke();
        Assert.Equal(new[] { "Range 3" }, FixtureCheats.Calls);

        // The currency stepper reaches its top as the float nearest 2147483647 and sends the int's top.
        var stepper = f.Row<CheatMenuSelection>("Fixture_Stepper");
        Assert.Equal("-1000", stepper.m_LeftValueText!.Text);
        // Clamping brings this down to the row's maximum. The field's text is refreshed by the
        // separate call that follows.
        stepper.SetCurrentCheatValue(float.MaxValue);
        stepper.UpdateInputFieldValue();
        Assert.Equal("2147483648", stepper.m_CurrentValueField!.Text);
        Assert.False(stepper.m_RightButton!.Interactable);
        stepper.ButtonTrigger!.OnClick.Invoke();
        // Just below 2147483648 floats lie 128 apart, so steps of 1000 cannot land exactly there.
        // The loop therefore checks no value, only that twenty presses send nothing.
        for (int i = 0; i < 20; i++) stepper.m_LeftButton!.OnClick.Invoke();
        stepper.SetCurrentCheatValue(0f);
        Assert.False(stepper.m_LeftButton!.Interactable);
        Assert.Equal(new[] { "Range 3", "Stepper 2147483647" }, FixtureCheats.Calls);
    }

    [Fact]
    public void ASliderWithoutTriggerSendsEachStepAndOneWithATriggerWaitsForIt()
    {
        using var f = new CheatMenuFixture();
        var slider = f.Row<CheatMenuSlider>("Fixture_Slider");
        Assert.Null(slider.ButtonTrigger);
        Assert.Null(slider.m_ButtonTriggerParent);
        Assert.True(slider.m_Slider!.WholeNumbers);
        Assert.Equal("0", slider.m_LeftValueText!.Text);
        Assert.Equal("10", slider.m_RightValueText!.Text);
        // The slider stands at 0, so counting from 1 makes each assignment a real change.
        for (int v = 1; v <= 3; v++) slider.m_Slider.Value = v;
        Assert.Equal(new[] { "Slider 1", "Slider 2", "Slider 3" }, FixtureCheats.Calls);
        // A typed value moves the handle without sending a second time.
        slider.m_CurrentValueField!.OnSubmit.Invoke("42");
        Assert.Equal(10f, slider.m_Slider.Value);
        Assert.Equal(new[] { "Slider 1", "Slider 2", "Slider 3", "Slider 10" }, FixtureCheats.Calls);
        // The references are null at once, but the trigger's object leaves the hierarchy only
        // after a frame. The search includes inactive children, so merely hiding it would not
        // pass.
        f.Host.Step();
        Assert.Null(slider.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.SceneObject.Name == "TriggerButton"));

        FixtureCheats.Calls.Clear();
        var withButton = f.Row<CheatMenuSlider>("Fixture_SliderWithButton");
        Assert.Equal("2.5", withButton.m_CurrentValueField!.Text);
        withButton.m_Slider!.Value = 4f;
        Assert.Empty(FixtureCheats.Calls);
        withButton.ButtonTrigger!.OnClick.Invoke();
        Assert.Equal(new[] { "SliderWithButton 4" }, FixtureCheats.Calls);
    }

    [Fact]
    public void ADropdownOfDemoPresetsOnlyHasNoOptionsAndItsButtonDoesNothing()
    {
        // The prefix is matched by case: both DEMO_ presets drop out, while demo_lowercase remains
        // as an option.
        using var f = new CheatMenuFixture(true, false, "DEMO_One", "DEMO_Two", "demo_lowercase");
        var dropdown = f.Row<CheatMenuDropdown>("Fixture_Dropdown");
        Assert.Equal(new[] { "demo_lowercase" }, dropdown.m_DropDown!.Options.Select(o => o.Text));

        // The second host must list its own presets only, so demo_lowercase from the first may not
        // appear and no option is left.
        using var g = new CheatMenuFixture(true, false, "DEMO_One");
        var empty = g.Row<CheatMenuDropdown>("Fixture_Dropdown");
        Assert.Empty(empty.m_DropDown!.Options);
        // With nothing selected there is no preset to hand over, so the press must neither call
        // the cheat nor throw.
        empty.ButtonTrigger!.OnClick.Invoke();
        Assert.Empty(FixtureCheats.Calls);
    }

    /// <summary>
    /// Truncation takes -2.9 to -2, where rounding down would give -3. Values beyond int stop at
    /// its ends instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(2147483648f, int.MaxValue)]
    [InlineData(-3e10f, int.MinValue)]
    [InlineData(-2.9f, -2)]
    [InlineData(7.99f, 7)]
    public void WholeNumbersAreTruncatedTowardZeroAndSaturated(float value, int expected) =>
        Assert.Equal(expected, CheatMenuAdvanced.ToInt(value));
}

public class HideEntityCheatTests
{
    [Fact]
    public void HidersHideTheirPartsAndRestoreTheColoursTheyStartedWith()
    {
        using var host = new HeadlessHost(new HostOptions { Debug = true, LogToFile = false });
        var canvas = UIFactory.CreateCanvas("Hud");
        var image = UIFactory.CreateImage("Image", canvas.Transform, new Vector2(10f, 10f), new Color(1f, 0f, 0f, 1f));
        var shadow = image.SceneObject.AddComponent<Shadow>();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0f, 1f, 0f, 0.5f);
        var hideImage = image.SceneObject.AddComponent<HideEntityCheat>();
        // CheckComponent sets the m_Has flags from the components on the object, so the image and
        // the shadow must already be there. The canvas hider below gets its flag by hand instead.
        hideImage.CheckComponent();
        Assert.True(hideImage.m_HasGraphics && hideImage.m_HasShadow && !hideImage.m_HasCanvas);
        hideImage.m_HideGraphics = hideImage.m_HideShadow = true;
        var hideSprite = sprite.SceneObject.AddComponent<HideEntityCheat>();
        hideSprite.CheckComponent();
        hideSprite.m_HideSpriteRenderer = true;
        var hideCanvas = canvas.SceneObject.AddComponent<HideEntityCheat>();
        hideCanvas.m_HasCanvas = hideCanvas.m_HideCanvas = true;
        // The hiders are made in this frame and keep the colours they find, so components, flags
        // and colours have to be set before it.
        host.Step();
        Assert.Equal(2, hideImage.Hiders.Count);

        image.Color = new Color(0f, 0f, 1f, 1f); // changed by other code meanwhile
        HideEntityCheat.ToggleUI(false);
        Assert.False(HideEntityCheat.UIShown);
        // Hiding writes transparent white instead of only lowering the alpha, so the colour can
        // come back only from the stored one.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), sprite.Color);
        Assert.False(shadow.Enabled);
        Assert.False(canvas.Enabled);

        HideEntityCheat.ToggleUI(true);
        // The red from the start returns, not the blue set in between.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), sprite.Color);
        Assert.True(shadow.Enabled);
        Assert.True(canvas.Enabled);
    }

    [Fact]
    public void AHiderOfTheWholeObjectFollowsTheSwitchAndALateOneHidesAtOnce()
    {
        using var host = new HeadlessHost(new HostOptions { Debug = true, LogToFile = false });
        var crate = new SceneObject("Crate");
        crate.AddComponent<HideEntityCheat>().m_HideSceneObject = true;
        host.Step();
        HideEntityCheat.ToggleUI(false);
        Assert.False(crate.ActiveSelf);
        HideEntityCheat.ToggleUI(true);
        Assert.True(crate.ActiveSelf);

        HideEntityCheat.ToggleUI(false);
        var late = new SceneObject("Late");
        var renderer = late.AddComponent<MeshRenderer>();
        var hide = late.AddComponent<HideEntityCheat>();
        hide.m_HasMeshRenderer = hide.m_HideMeshRenderer = true;
        // The switch is already off when this component starts, so it has to read the current
        // state rather than wait for the next toggle.
        host.Step();
        Assert.False(renderer.Enabled);

        // A destroyed element stops listening.
        EngineObject.Destroy(late);
        // Destroy takes effect with the frame. The toggle after it has no assertion: an exception
        // from a listener left behind would fail the test.
        host.Step();
        HideEntityCheat.ToggleUI(true);
    }

    [Fact]
    public void OutsideDebugBuildsTheHiderRemovesItselfOnly()
    {
        // Default options are not a debug build, so the component is gone after two frames while
        // its object stays. The later toggle then finds nothing to hide, although
        // m_HideSceneObject was set.
        using var host = new HeadlessHost();
        var crate = new SceneObject("Crate");
        var hide = crate.AddComponent<HideEntityCheat>();
        hide.m_HideSceneObject = true;
        host.Step(2);
        Assert.False(hide.IsAlive());
        Assert.True(crate.IsAlive());
        HideEntityCheat.ToggleUI(false);
        Assert.True(crate.ActiveSelf);
    }
}
