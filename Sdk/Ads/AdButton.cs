namespace Sdk.Ads;

/// <summary>
/// A button of a shown ad that counts deliberate taps only. A tap counts when it was pressed and
/// released on this same button, the press began once the ad was up and readable (shown for at
/// least <see cref="SETTLE_SECONDS"/>), and the pointer never strayed <see cref="TAP_DISTANCE"/>
/// pixels or more from where it was pressed. So a tap already on its way when the ad opens, a
/// steering finger held through its opening, or a drag across it is never a click. Keys do not
/// press it: on a phone an ad takes touches only.
/// </summary>
public sealed class AdButton : Button, IDragHandler
{
    /// <summary>Screen pixels a press may travel and still be a tap (the game's own tap distance).</summary>
    public const float TAP_DISTANCE = 10f;

    /// <summary>Seconds from showing until a press can count: the ad's pop-in, before which nobody has seen it.</summary>
    public const float SETTLE_SECONDS = Theme.SHOW_DURATION;

    private double m_UpSince = double.MaxValue;
    private bool m_PressCounts;
    private bool m_PressEarly;
    private Vector2 m_PressedAt;
    private float m_Travel;

    /// <summary>Presses that were refused (too early or moved), for tests.</summary>
    public int RefusedTaps { get; private set; }

    /// <summary>Raised for each refused press with its reason ("too early" or "moved").</summary>
    public event Action<string>? Refused;

    /// <summary>Whether a press now could count (the ad has been up long enough).</summary>
    public bool Settled => Time.RealtimeSinceStartupAsDouble - m_UpSince >= SETTLE_SECONDS;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Each showing starts afresh: a banner shown again is a new ad on screen.
        m_UpSince = Time.RealtimeSinceStartupAsDouble;
        m_PressCounts = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        m_PressEarly = !Settled;
        m_PressCounts = eventData.Button == PointerButton.Left && !m_PressEarly;
        m_PressedAt = eventData.Position;
        m_Travel = 0f;
    }

    public void OnDrag(PointerEventData eventData) => Travelled(eventData.Position);

    public override void OnPointerClick(PointerEventData eventData)
    {
        Travelled(eventData.Position);
        bool counts = m_PressCounts && m_Travel < TAP_DISTANCE;
        m_PressCounts = false;
        if (!counts)
        {
            RefusedTaps++;
            Refused?.Invoke(m_PressEarly ? "too early" : "moved");
            return;
        }
        base.OnPointerClick(eventData);
    }

    public override void OnSubmit(BaseEventData eventData) { }

    private void Travelled(Vector2 position)
    {
        float distance = (position - m_PressedAt).Magnitude;
        if (distance > m_Travel) m_Travel = distance;
    }
}
