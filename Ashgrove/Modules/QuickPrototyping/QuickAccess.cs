namespace Ashgrove.QuickAccess;

/// <summary>
/// Factories of single-axis and single-channel proxies: <c>thing.position().y = 2</c> moves only
/// the height. Each call makes a new small proxy; hot code keeps the proxy rather than asking again.
/// </summary>
public static class QuickAccess
{
    public static QuickTransformLocalPosition localPosition(this Component component) => new(component.Transform);

    public static QuickTransformPosition position(this Component component) => new(component.Transform);

    public static QuickTransformLocalRotation localRotation(this Component component) => new(component.Transform);

    public static QuickTransformRotation rotation(this Component component) => new(component.Transform);

    public static QuickTransformLocalScale localScale(this Component component) => new(component.Transform);

    /// <summary>The anchored position of a UI element; a component without a rect transform throws <see cref="InvalidCastException"/>.</summary>
    public static QuickTransformAnchoredPosition anchoredPosition(this Component component) => new((RectTransform)component.Transform);

    public static QuickImageColor color(this Image image) => new(image);

    public static QuickSpriteRendererColor color(this SpriteRenderer spriteRenderer) => new(spriteRenderer);

    public static QuickMaterialColor color(this Material material, string propertyName) => new(material, propertyName);
}
