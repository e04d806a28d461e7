/*
 * Demo behaviours that connect scene controls to the counting text, sprite burst, material
 * switcher and shaker widgets. The classes share no state; each works on its own authored
 * references, and a widget or control that is null is skipped. Listeners are attached in OnCreated
 * to whatever the fields hold at that moment, so references must be set before it runs; the
 * property setters only replace the field and move no listener. After that, work is driven by
 * control events, by the spawner's arrivals, by the frame loop, or by outside calls to Go and
 * Shake.
 */
using System.Globalization;
using Ashgrove.Widgets.Demo;

namespace Ashgrove.Widgets
{
    /// <summary>Counts the counter to the number typed in the field, over the slider's seconds.</summary>
    public class DEMO_CountingText : Behaviour
    {
        [Authored] private InputField? m_TargetValue;
        [Authored] private Slider? m_Duration;
        [Authored] private Label? m_DurationText;
        [Authored] private CountingText? m_CountingText;

        public InputField? TargetValue { get => m_TargetValue; set => m_TargetValue = value; }
        public Slider? DurationSlider { get => m_Duration; set => m_Duration = value; }
        public Label? DurationText { get => m_DurationText; set => m_DurationText = value; }
        public CountingText? Counter { get => m_CountingText; set => m_CountingText = value; }

        protected override void OnCreated()
        {
            m_CountingText?.SetValue(50);
            if (m_Duration != null)
            {
                m_Duration.OnValueChanged.AddListener(SetDurationText);
                // The listener hears only later changes, so the label is filled once here from the
                // slider's present value.
                SetDurationText(m_Duration.Value);
            }
        }

        /// <summary>
        /// Reads the field and slider at the moment of the call. Parsing follows the current
        /// culture and allows outer spaces and a leading sign: " -12 " gives -12, while "1.5", an
        /// empty text or 3000000000 (beyond int) leave the counter untouched. Without a slider the
        /// count is given 1 second.
        /// </summary>
        public void Go()
        {
            if (m_CountingText == null || m_TargetValue == null) return;
            // A typed text that is no whole number is refused with a message, not thrown.
            if (!int.TryParse(m_TargetValue.Text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int target))
            {
                Debug.LogWarning("[DEMO_CountingText] \"" + m_TargetValue.Text + "\" is not a whole number.", this);
                return;
            }
            m_CountingText.CountTo(target, m_Duration != null ? m_Duration.Value : 1f);
        }

        /// <summary>
        /// The "#" drops a leading zero and one decimal is kept, so in a culture with a decimal
        /// point 2 shows as "2.0s" and 0.5 as ".5s".
        /// </summary>
        public void SetDurationText(float value)
        {
            if (m_DurationText != null) m_DurationText.Text = value.ToString("#.0s", CultureInfo.CurrentCulture);
        }
    }
}

namespace Ashgrove.Widgets.Demo
{
    /// <summary>Adds each arriving sprite's share to a counter, which counts up and punches its scale.</summary>
    public class SpriteBurstDemo : Behaviour
    {
        [Authored] private SpriteBurstSpawner? m_Spawner;
        [Authored] private CountingText? m_Money;
        /// <summary>
        /// The exact running total, kept apart from the counter because the displayed number may
        /// still be on its way to an earlier target.
        /// </summary>
        private double m_MoneyCount;

        public SpriteBurstSpawner? Spawner { get => m_Spawner; set => m_Spawner = value; }
        public CountingText? Money { get => m_Money; set => m_Money = value; }
        public double MoneyCount => m_MoneyCount;

        protected override void OnCreated()
        {
            m_MoneyCount = 0;
            m_Money?.SetValue(0);
            if (m_Spawner != null) m_Spawner.OnSpriteReachedDestination += OnReached;
        }

        protected override void OnDestroyed()
        {
            // Unsubscribing stops a spawner that outlives this object from calling OnReached on
            // it. Spawner must still be the instance subscribed to in OnCreated.
            if (m_Spawner.IsAlive()) m_Spawner!.OnSpriteReachedDestination -= OnReached;
        }

        private void OnReached(double share)
        {
            // The total grows even without a counter to show it. Shares of 10 and then 15 give
            // count targets of 10 and 25.
            m_MoneyCount += share;
            if (m_Money == null) return;
            m_Money.CountTo(m_MoneyCount, 0.1f);
            var t = m_Money.Transform;
            // Sprites can arrive less than 0.12 seconds apart, so the scale is put back to one and
            // the running tween killed before a new punch. Otherwise punches would overlap and
            // start from a half-punched scale.
            t.LocalScale = Vector3.One;
            Tweens.Kill(t);
            t.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.12f, 10, 1f);
        }
    }

    /// <summary>Holds, hit, dead and reset buttons that drive the material switcher on its object.</summary>
    public class DEMO_MaterialSwitcher : Behaviour
    {
        [Authored] private EventTrigger? m_DefaultButtonEventTrigger;
        [Authored] private EventTrigger? m_HitButtonEventTrigger;
        [Authored] private Button? m_DeadButton;
        [Authored] private Button? m_ResetButton;
        [Authored] private MaterialSwitcherParameters m_HitParameters = new();
        [Authored] private MaterialSwitcherParameters m_DeadParameters = new();
        private MaterialSwitcher? m_MaterialSwitcher;
        /// <summary>
        /// Pointer down and up arrive once per press, so these flags carry the held state between
        /// them for OnFrame to read.
        /// </summary>
        private bool m_HoldDefaultButton;
        private bool m_HoldHitButton;

        public EventTrigger? DefaultButtonEventTrigger { get => m_DefaultButtonEventTrigger; set => m_DefaultButtonEventTrigger = value; }
        public EventTrigger? HitButtonEventTrigger { get => m_HitButtonEventTrigger; set => m_HitButtonEventTrigger = value; }
        public Button? DeadButton { get => m_DeadButton; set => m_DeadButton = value; }
        public Button? ResetButton { get => m_ResetButton; set => m_ResetButton = value; }
        public MaterialSwitcherParameters HitParameters { get => m_HitParameters; set => m_HitParameters = value; }
        public MaterialSwitcherParameters DeadParameters { get => m_DeadParameters; set => m_DeadParameters = value; }

        public bool HoldingDefault => m_HoldDefaultButton;
        public bool HoldingHit => m_HoldHitButton;

        protected override void OnCreated()
        {
            // The switcher must sit on this same object; without one the handlers still run but
            // change nothing.
            m_MaterialSwitcher = GetComponent<MaterialSwitcher>();
            m_DefaultButtonEventTrigger?.Add(EventTriggerType.PointerDown, _ => DefaultButton_Down());
            m_DefaultButtonEventTrigger?.Add(EventTriggerType.PointerUp, _ => DefaultButton_Up());
            m_HitButtonEventTrigger?.Add(EventTriggerType.PointerDown, _ => HitButton_Down());
            m_HitButtonEventTrigger?.Add(EventTriggerType.PointerUp, _ => HitButton_Up());
            m_DeadButton?.OnClick.AddListener(DeadButton_OnClick);
            m_ResetButton?.OnClick.AddListener(ResetButton_OnClick);
        }

        public void DefaultButton_Down() => m_HoldDefaultButton = true;
        public void DefaultButton_Up() => m_HoldDefaultButton = false;
        public void HitButton_Down() => m_HoldHitButton = true;
        public void HitButton_Up() => m_HoldHitButton = false;

        public void DeadButton_OnClick() => m_MaterialSwitcher?.Switch(m_DeadParameters);

        public void ResetButton_OnClick() => m_MaterialSwitcher?.ResetMaterials();

        protected override void OnFrame()
        {
            // The two checks are independent: with both flags set, the default switch is requested
            // first and the hit switch last in the same frame.
            if (m_HoldDefaultButton) OnHoldDefaultButton();
            if (m_HoldHitButton) OnHoldHitButton();
        }

        public void OnHoldDefaultButton() => m_MaterialSwitcher?.DefaultSwitch();

        public void OnHoldHitButton() => m_MaterialSwitcher?.Switch(m_HitParameters);
    }

    /// <summary>Shakes its shaker with its parameters.</summary>
    public class DEMO_Shaker : Behaviour
    {
        [Authored] private Shaker? m_Shaker;
        [Authored] private ShakeParameters m_ShakeParameters = new();

        public Shaker? Shaker { get => m_Shaker; set => m_Shaker = value; }
        public ShakeParameters ShakeParameters { get => m_ShakeParameters; set => m_ShakeParameters = value; }

        public void Shake() => m_Shaker?.Shake(m_ShakeParameters);
    }
}
