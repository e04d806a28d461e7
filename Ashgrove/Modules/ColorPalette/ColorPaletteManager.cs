using Ashgrove.Core.Singletons;
using static Ashgrove.ColorPalette.ColorPaletteBase;

namespace Ashgrove.ColorPalette;

/// <summary>
/// The scene's live palette: named colours under generated identifiers, and the palettes that can
/// replace their colours as a set. Linkers listen to <see cref="OnColorsChanged"/> and recolour
/// their object. Nothing is loaded by itself; a palette takes effect through <see cref="LoadColorPalette(int)"/>.
/// </summary>
public class ColorPaletteManager : SceneSingleton<ColorPaletteManager>
{
    public const string LOG_NULL_PALETTE_DATA_LOAD = "You can't load data in a ColorPaletteData equal to null!";
    public const string LOG_NULL_PALETTE_DATA_SAVE = "You can't save data in a ColorPaletteData equal to null!";

    /// <summary>Raised with the current palette whenever the live colours were applied.</summary>
    public static event Action<ColorPaletteData?>? OnColorsChanged;

    [Authored] private StringColorDataDictionary m_ColorsDictionary = StringColorDataDictionary.Create();
    [Authored] private ColorPaletteBaseVariables m_ColorPaletteBaseVariables = new();
    [Authored] private List<ColorPaletteData?> m_ColorPaletteData = new();
    [Authored] private int m_CurrentLoadedPalette;

    public StringColorDataDictionary ColorsDictionary => m_ColorsDictionary;

    public ColorPaletteBaseVariables ColorPaletteBaseVariables => m_ColorPaletteBaseVariables;

    public List<ColorPaletteData?> ColorPaletteData => m_ColorPaletteData;

    /// <summary>The palette loaded last (null when its slot is empty or out of the list).</summary>
    public ColorPaletteData? CurrentLoadedPalette
        => m_CurrentLoadedPalette >= 0 && m_CurrentLoadedPalette < m_ColorPaletteData.Count ? m_ColorPaletteData[m_CurrentLoadedPalette] : null;

    public int CurrentLoadedPaletteIndex => m_CurrentLoadedPalette;

    /// <summary>
    /// Takes a palette into the list. When the manager already holds colours the palette is first
    /// made to match: identifiers the manager lacks are dropped, names follow the manager's, and
    /// missing identifiers are added in white.
    /// </summary>
    public void InitializeNewData(ColorPaletteData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (m_ColorsDictionary.Count > 0)
        {
            var saved = data.SavedColors;
            var unknown = new List<string>();
            foreach (var id in saved.Keys)
                if (!m_ColorsDictionary.ContainsKey(id)) unknown.Add(id);
            foreach (var id in unknown) saved.Remove(id);
            foreach (var (id, own) in m_ColorsDictionary)
            {
                if (saved.TryGetValue(id, out var theirs))
                {
                    if (theirs.m_Name != own.m_Name) saved[id] = new ColorData(own.m_Name, theirs.m_Color);
                }
                else saved.Add(id, new ColorData(own.m_Name, Color.White));
            }
        }
        m_ColorPaletteData.Add(data);
    }

    /// <summary>Adds a colour under a new identifier to the manager and to every known palette; returns the identifier.</summary>
    public string AddNewColor(string name, Color color)
    {
        string id = Guid.NewGuid().ToString("D");
        var entry = new ColorData(name, color);
        m_ColorsDictionary.Add(id, entry);
        foreach (var palette in m_ColorPaletteData)
            palette?.SavedColors.Add(id, entry);
        return id;
    }

    public void RemoveColor(string ID)
    {
        m_ColorsDictionary.Remove(ID);
        foreach (var palette in m_ColorPaletteData)
            palette?.SavedColors.Remove(ID);
    }

    /// <summary>
    /// Renames the identifier's colour in every palette, each keeping its colour. The manager's
    /// own entry keeps its name. A palette without the identifier is left alone (and reported)
    /// rather than stopping half way through the list.
    /// </summary>
    public void UpdateColorName(string ID, string name)
    {
        foreach (var palette in m_ColorPaletteData)
        {
            if (palette == null) continue;
            if (!palette.SavedColors.TryGetValue(ID, out var data))
            {
                Debug.LogWarning($"[Color Palette] {palette.Name} has no colour {ID} to rename");
                continue;
            }
            palette.SavedColors[ID] = new ColorData(name, data.m_Color);
        }
    }

    /// <summary>Applies the live colours: the manager's own materials, then every listener.</summary>
    public void UpdateColors()
    {
        ChangeColors();
        OnColorsChanged?.Invoke(CurrentLoadedPalette);
    }

    /// <summary>Recolours the materials the manager itself owns.</summary>
    public void ChangeColors()
    {
        var v = m_ColorPaletteBaseVariables;
        SetMaterialColors(v.Materials, v.ChangeMaterialsColor, v.ColorIDs, v.ColorsIndexes);
    }

    public void LoadColorPalette(ColorPaletteData? cpd)
    {
        if (m_ColorPaletteData.Count == 0) return;
        int index = cpd == null ? -1 : m_ColorPaletteData.IndexOf(cpd);
        if (index < 0)
        {
            Debug.LogWarning("[Color Palette] Trying to load a ColorPaletteData that is not referenced in the ColorPaletteDataManager");
            return;
        }
        LoadColorPalette(index);
    }

    /// <summary>
    /// Takes the palette's colours for the manager's identifiers (names stay the manager's) and
    /// applies them. The index is recorded even when its slot is empty. An identifier the palette
    /// lacks keeps its colour and is reported.
    /// </summary>
    public void LoadColorPalette(int index)
    {
        if (m_ColorPaletteData.Count == 0) return;
        m_CurrentLoadedPalette = index;
        if (IsPaletteDataEqualToNull(index, LOG_NULL_PALETTE_DATA_LOAD)) return;
        var saved = m_ColorPaletteData[index]!.SavedColors;
        if (m_ColorsDictionary.Count > 0 && saved.Count > 0)
        {
            var ids = new List<string>(m_ColorsDictionary.Keys);
            foreach (var id in ids)
            {
                if (!saved.TryGetValue(id, out var theirs))
                {
                    Debug.LogWarning($"[Color Palette] {m_ColorPaletteData[index]!.Name} has no colour {id}; it keeps its colour");
                    continue;
                }
                m_ColorsDictionary[id] = new ColorData(m_ColorsDictionary[id].m_Name, theirs.m_Color);
            }
        }
        UpdateColors();
    }

    /// <summary>Writes every live colour (name and colour) into the palette at the index.</summary>
    public void SaveColors(int index)
    {
        if (IsPaletteDataEqualToNull(index, LOG_NULL_PALETTE_DATA_SAVE)) return;
        if (m_ColorsDictionary.Count == 0) return;
        var palette = m_ColorPaletteData[index]!;
        foreach (var (id, data) in m_ColorsDictionary) palette.SavedColors[id] = data;
        palette.SaveData();
    }

    public bool IsPaletteDataEqualToNull(int index, string message)
    {
        bool missing = IsPaletteDataAtIndexEqualToNull(index);
        if (missing) Debug.LogError(message);
        return missing;
    }

    /// <summary>Whether the slot is empty; an index outside the list counts as empty.</summary>
    public bool IsPaletteDataAtIndexEqualToNull(int index)
        => index < 0 || index >= m_ColorPaletteData.Count || m_ColorPaletteData[index] == null;

    /// <summary>A name is valid when it holds a letter (any name while the manager holds no colours).</summary>
    public bool ColorNameIsValid(string colorName)
    {
        if (m_ColorsDictionary.Count == 0) return true;
        foreach (char c in colorName ?? string.Empty)
            if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>Whether another entry (any entry when <paramref name="exceptName"/> is null) already bears the name.</summary>
    public bool ColorNameAlreadyContains(string colorName, string? exceptName)
    {
        if (m_ColorsDictionary.Count == 0) return false;
        foreach (var data in m_ColorsDictionary.Values)
        {
            if (exceptName != null && data.m_Name == exceptName) continue;
            if (data.m_Name == colorName) return true;
        }
        return false;
    }

    /// <summary>The names, in the palette's order, of its colours whose identifier the manager does not know.</summary>
    public bool PaletteDataContainsGUIDNotFoundInColorsDictionary(ColorPaletteData data, out List<string> colorsNotFound)
    {
        colorsNotFound = new List<string>();
        if (m_ColorsDictionary.Count == 0) return false;
        foreach (var (id, entry) in data.SavedColors)
            if (!m_ColorsDictionary.ContainsKey(id)) colorsNotFound.Add(entry.m_Name);
        return colorsNotFound.Count > 0;
    }
}
