namespace Engine;

/// <summary>Lets the event system ray-cast the graphics of its canvas; added to every canvas on creation.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Skip graphics whose front faces away from the screen (a card turned over).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
