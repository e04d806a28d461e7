namespace Ashgrove.ColorPalette;

/// <summary>Where the shipped palettes sit in the resources.</summary>
public static class ColorPaletteFiles
{
    public const string RESOURCE_FOLDER = "ColorPalettes";
}
