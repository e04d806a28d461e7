namespace Ashgrove.Widgets;

/// <summary>
/// Turns pointer presses on a UI element into three events: <see cref="Down"/>, <see cref="Up"/>
/// (released over the element) and <see cref="Released"/> (released anywhere, after Up).
/// </summary>
public class ButtonEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public event Action? Down;
    public event Action? Up;
    public event Action? Released;

    private bool m_On;

    /// <summary>Whether the pointer is over the element.</summary>
    public bool PointerOver => m_On;

    public void OnPointerDown(PointerEventData eventData) => Down?.Invoke();

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_On) Up?.Invoke();
        Released?.Invoke();
    }

    public void OnPointerEnter(PointerEventData eventData) => m_On = true;

    public void OnPointerExit(PointerEventData eventData) => m_On = false;

    /// <summary>Removes every subscriber of <see cref="Down"/> and <see cref="Up"/>; <see cref="Released"/> keeps its own.</summary>
    public void Clear()
    {
        Down = null;
        Up = null;
    }
}
