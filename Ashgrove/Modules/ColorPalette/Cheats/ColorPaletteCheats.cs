namespace Ashgrove.ColorPalette.Cheats;

/// <summary>Loads a palette from code (a debug button, say) when the scene has a palette manager.</summary>
public static class ColorPaletteCheats
{
    public static void ChangeColorPalette(ColorPaletteData? data)
    {
        var manager = SceneObject.FindFirst<ColorPaletteManager>();
        if (manager == null)
        {
            Debug.LogWarning("[Color Palette] Trying to use Color Palette but no Color Palette Manager is present in the scene");
            return;
        }
        manager.LoadColorPalette(data);
    }
}
