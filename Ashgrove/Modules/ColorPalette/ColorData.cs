using Ashgrove.SerializableDictionaries.V1;

namespace Ashgrove.ColorPalette;

/// <summary>One named colour of a palette.</summary>
[Serializable]
public struct ColorData
{
    public string m_Name;
    public Color m_Color;

    public ColorData(string name, Color color)
    {
        m_Name = name;
        m_Color = color;
    }

    public override readonly string ToString() => $"{m_Name} {m_Color}";
}

/// <summary>Colours by their identifier, storable in a palette asset.</summary>
[Serializable]
public class StringColorDataDictionary : SerializableDictionary<string, ColorData>
{
    public static StringColorDataDictionary Create() => New<StringColorDataDictionary>();
}

/// <summary>
/// A palette asset: one colour per identifier of the scene's palette manager. Loading it through
/// the manager recolours everything that follows those identifiers.
/// </summary>
public class ColorPaletteData : DataAsset
{
    [Authored] private StringColorDataDictionary m_SavedColors = StringColorDataDictionary.Create();

    // Kept for the authoring tools; nothing reads it while the game runs.
    [Authored] private bool m_DataSaved = true;

    public StringColorDataDictionary SavedColors => m_SavedColors;

    public bool DataSaved => m_DataSaved;

    /// <summary>Marks the asset for writing by the authoring tools; nothing to do while the game runs.</summary>
    public virtual void SaveData() { }
}
