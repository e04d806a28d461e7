/*
 * Passes flash and shake calls on to two referenced widgets, looking each reference up at the
 * moment of the call, so a widget may be set or replaced at run time.
 */
using Ashgrove.Core.Singletons;
using Ashgrove.Widgets;

namespace Ashgrove.Templates.Core;

/// <summary>The app template's scene-wide access point to the scene's flash and shaker.</summary>
public class WidgetManager : SceneSingleton<WidgetManager>
{
    [Authored] private FlashEffect? m_Flash;
    [Authored] private Shaker? m_Shaker;

    /// <summary>
    /// Handed out unchecked, so a caller can get null here where Flash would throw.
    /// </summary>
    public FlashEffect? FlashWidget => m_Flash;
    public Shaker? ShakerWidget => m_Shaker;

    /// <summary>Flashes the referenced flash; unset arguments take its defaults.</summary>
    public void Flash(float? duration = null, Color? color = null, FloatCurve? curve = null, Sprite? sprite = null, float? delay = null) =>
        Required(m_Flash, "flash").Flash(duration, color, curve, sprite, delay);

    /// <summary>
    /// Arguments left null go to the shaker as null.
    /// </summary>
    public void Shake(float? duration = null, float? strength = null, FloatCurve? strengthCurve = null, bool? additiveShakes = null) =>
        Required(m_Shaker, "shaker").Shake(duration, strength, strengthCurve, additiveShakes);

    public void SetFlash(FlashEffect flash) => m_Flash = flash;

    public void SetShaker(Shaker shaker) => m_Shaker = shaker;

    /// <summary>
    /// Tests IsAlive, not just null; with no flash set, Flash throws "No flash is set on" and this
    /// object's name.
    /// </summary>
    private T Required<T>(T? widget, string what) where T : Component =>
        widget.IsAlive() ? widget! : throw new InvalidOperationException($"[WidgetManager] No {what} is set on \"{Name}\".");
}
