namespace Ashgrove.ColorPalette;

/// <summary>
/// Palettes as data files: the same JSON asset form the resources hold, so a palette written
/// here loads with <c>Resources.Load&lt;ColorPaletteData&gt;</c> once it sits in a Resources folder.
/// </summary>
public static class ColorPaletteFiles
{
    public const string RESOURCE_FOLDER = "ColorPalettes";

    /// <summary>
    /// Writes the palette to the file, replacing it whole through a temporary file of a fresh name
    /// (a failed write leaves the old file and no temporary file).
    /// </summary>
    public static void Save(ColorPaletteData palette, string path)
    {
        ArgumentNullException.ThrowIfNull(palette);
        ArgumentException.ThrowIfNullOrEmpty(path);
        DataFiles.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(AuthoredData.Write(palette)));
    }

    /// <summary>Reads a palette file; a damaged file or another kind of asset throws <see cref="AuthoredDataException"/> naming the file.</summary>
    public static ColorPaletteData Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var asset = AuthoredData.ReadAsset(File.ReadAllText(path, System.Text.Encoding.UTF8), path);
        if (asset is not ColorPaletteData palette)
            throw new AuthoredDataException(path, "", $"the file holds a {asset.GetType().Name}, not a colour palette");
        palette.Name = Path.GetFileNameWithoutExtension(path);
        return palette;
    }

    /// <summary>The palettes shipped in the resources' palette folder, in name order.</summary>
    public static ColorPaletteData[] LoadShipped() => Resources.LoadAll<ColorPaletteData>(RESOURCE_FOLDER);
}
