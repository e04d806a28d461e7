namespace Ashgrove.ColorPalette;

/// <summary>Colour lookups by identifier and recolouring of material colour properties.</summary>
public static class ColorPaletteBase
{
    /// <summary>
    /// The materials one owner recolours, as four parallel lists: which identifier each follows,
    /// which of its shader's colour properties is set, the material, and whether to set it at all.
    /// </summary>
    [Serializable]
    public class ColorPaletteBaseVariables
    {
        [Authored] private List<string> m_ColorIDs = new();
        [Authored] private List<int> m_ColorsIndexes = new();
        private List<Material?> m_Materials = new();
        [Authored] private List<bool> m_ChangeMaterialsColor = new();

        public List<string> ColorIDs => m_ColorIDs;

        public List<int> ColorsIndexes => m_ColorsIndexes;

        public List<bool> ChangeMaterialsColor => m_ChangeMaterialsColor;

        public List<Material?> Materials { get => m_Materials; set => m_Materials = value; }

        /// <summary>Adds one recoloured material (a convenience for scenes built in code).</summary>
        public ColorPaletteBaseVariables Add(Material material, string colorID, int colorIndex = 0, bool change = true)
        {
            m_Materials.Add(material);
            m_ColorIDs.Add(colorID);
            m_ColorsIndexes.Add(colorIndex);
            m_ChangeMaterialsColor.Add(change);
            return this;
        }
    }

    /// <summary>
    /// Sets, for each material switched on, the colour property at its index among the shader's
    /// colour properties to the colour of its identifier. Lists of different lengths (the
    /// identifiers aside) or an empty list change nothing.
    /// </summary>
    public static void SetMaterialColors(IList<Material?>? materials, IList<bool> changeMaterialsColor, IList<string> colorIDs, IList<int> colorsIndexes)
    {
        if (materials == null || materials.Count != changeMaterialsColor.Count || materials.Count != colorsIndexes.Count || materials.Count == 0) return;
        for (int i = 0; i < materials.Count; i++)
        {
            var material = materials[i];
            if (material == null || !changeMaterialsColor[i]) continue;
            if (!material.Shader.TryGetColorPropertiesNames(out var names)) continue;
            int index = colorsIndexes[i];
            if (index < 0 || index >= names.Count)
            {
                Debug.LogWarning($"[Color Palette] {material.Name} has no colour property at index {index}");
                continue;
            }
            material.SetColor(names[index], GetTargetPaletteColorWithID(i < colorIDs.Count ? colorIDs[i] : null));
        }
    }

    /// <summary>The manager's colour of the identifier; white when it is unknown, missing or there is no manager.</summary>
    public static Color GetTargetPaletteColorWithID(string? ID)
    {
        var manager = ColorPaletteManager.Instance;
        if (string.IsNullOrEmpty(ID) || manager == null) return Color.White;
        var colors = manager.ColorsDictionary;
        if (colors.Count == 0 || !colors.TryGetValue(ID, out var data)) return Color.White;
        return data.m_Color;
    }
}
