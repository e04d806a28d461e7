/*
 * Declares the events and shop tab screens, which add nothing to BaseCanvas, and gives HomeBuilder
 * a generic helper that lays out a simple tab: a title above a panel holding an icon and a text.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>The events tab: no content of its own.</summary>
public class CanvasEvents : BaseCanvas { }

/// <summary>The game's shop tab: no content of its own.</summary>
public class CanvasShop : BaseCanvas { }

public static partial class HomeBuilder
{
    private static T Placeholder<T>(Transform parent, string name, string title, string text) where T : BaseCanvas, new()
    {
        var screen = Screen<T>(parent, name, ORDER_TABS, out var root);
        ThemeBuilder.Title(root, title, new Vector2(900f, 100f), new Vector2(0f, 700f));
        var panel = GameTheme.Panel(root, "Panel", new Vector2(900f, 700f), new Vector2(0f, 100f));
        // The title picks the icon: exactly "SHOP" draws the bag, and another title draws the
        // flag.
        Picture(panel.Transform, "Icon", new Vector2(260f, 260f), new Vector2(0f, 120f), GameTheme.Reward, title == "SHOP" ? TabArt.Bag() : TabArt.Flag());
        Text(panel.Transform, "Text", text, GameTheme.BODY, new Vector2(820f, 200f), new Vector2(0f, -170f), GameTheme.Light);
        return screen;
    }
}
