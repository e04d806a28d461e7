using Ashgrove.Core.Extensions;
using static Ashgrove.ColorPalette.ColorPaletteBase;

namespace Ashgrove.ColorPalette;

/// <summary>
/// Makes its object follow one colour of the scene's palette: the sprite renderer's or UI
/// graphic's colour, and the material colour properties listed in its own variables. It follows
/// the palette while enabled.
/// </summary>
/// <remarks>
/// UI graphics draw with a shaderless UI material, so a graphic's material has no colour
/// properties to list; a graphic follows the palette through its colour.
/// </remarks>
public class ColorPaletteLinker : Behaviour
{
    public const string MATERIAL_INSTANCE_NAME = " (ColorPalette)";
    public const string NULL_REF = "null";

    [Authored] private string m_ColorID = string.Empty;
    [Authored] private SpriteRenderer? m_SpriteRenderer;
    [Authored] private Graphic? m_Graphic;
    [Authored] private Renderer? m_Renderer;
    [Authored] private bool m_ChangeSpriteColor = true;
    [Authored] private bool m_ChangeGraphicColor = true;
    [Authored] private bool m_UseMaterial;
    [Authored] private bool m_IsMaterialInitialize;
    [Authored] private ColorPaletteBaseVariables m_ColorPaletteBaseVariables = new();

    private bool m_SpriteLooked, m_GraphicLooked, m_RendererLooked;

    public string ColorID { get => m_ColorID; set => m_ColorID = value ?? string.Empty; }

    public bool IsMaterialInitialize { get => m_IsMaterialInitialize; set => m_IsMaterialInitialize = value; }

    public bool UseMaterial { get => m_UseMaterial; set => m_UseMaterial = value; }

    public bool ChangeSpriteColor { get => m_ChangeSpriteColor; set => m_ChangeSpriteColor = value; }

    public bool ChangeGraphicColor { get => m_ChangeGraphicColor; set => m_ChangeGraphicColor = value; }

    public ColorPaletteBaseVariables ColorPaletteBaseVariables { get => m_ColorPaletteBaseVariables; set => m_ColorPaletteBaseVariables = value ?? new(); }

    public SpriteRenderer? SpriteRenderer
    {
        get
        {
            if (m_SpriteRenderer == null && !m_SpriteLooked && this.IsAlive())
            {
                m_SpriteLooked = true;
                m_SpriteRenderer = GetComponent<SpriteRenderer>();
            }
            return m_SpriteRenderer;
        }
    }

    public Graphic? Graphic
    {
        get
        {
            if (m_Graphic == null && !m_GraphicLooked && this.IsAlive())
            {
                m_GraphicLooked = true;
                m_Graphic = GetComponent<Graphic>();
            }
            return m_Graphic;
        }
    }

    public Renderer? Renderer
    {
        get
        {
            if (m_Renderer == null && !m_RendererLooked && this.IsAlive())
            {
                m_RendererLooked = true;
                m_Renderer = GetComponent<Renderer>();
            }
            return m_Renderer;
        }
    }

    protected override void OnEnabled()
    {
        ColorPaletteManager.OnColorsChanged += ChangeColors;
        ApplyColors();
    }

    protected override void OnDisabled() => ColorPaletteManager.OnColorsChanged -= ChangeColors;

    /// <summary>The palette notification; the palette itself is not needed, the manager holds the live colours.</summary>
    public void ChangeColors(ColorPaletteData? data) => ApplyColors();

    private void ApplyColors()
    {
        ChangeColorEditor();
        ChangeMaterialEditor();
    }

    public bool IsColorEditor() => SpriteRenderer != null || Graphic != null;

    public bool IsMaterialEditor()
        => (SpriteRenderer != null && m_UseMaterial) || (Graphic != null && m_UseMaterial) || (Renderer != null && Renderer is not Engine.SpriteRenderer);

    public void ChangeColorEditor()
    {
        if (ColorPaletteManager.Instance == null || !IsColorEditor()) return;
        SetColors(GetTargetPaletteColorWithID(m_ColorID));
    }

    public void ChangeMaterialEditor()
    {
        if (ColorPaletteManager.Instance == null || !IsMaterialEditor()) return;
        var v = m_ColorPaletteBaseVariables;
        if (v.Materials == null || v.Materials.Count == 0) GetRendererMaterials();
        SetMaterialColors(v.Materials, v.ChangeMaterialsColor, v.ColorIDs, v.ColorsIndexes);
    }

    public void SetColors(Color color)
    {
        if (SpriteRenderer is { } sprite && m_ChangeSpriteColor) sprite.Color = color;
        if (Graphic is { } graphic && m_ChangeGraphicColor) graphic.Color = color;
    }

    /// <summary>The renderer's shared materials (a sprite renderer counts), kept as the linker's list; null without a renderer.</summary>
    public List<Material?>? GetRendererMaterials()
    {
        if (Renderer is not { } renderer) return null;
        var list = new List<Material?>(renderer.SharedMaterials);
        m_ColorPaletteBaseVariables.Materials = list;
        return list;
    }

    public void SetRendererMaterials(List<Material?> materials)
    {
        if (Renderer is { } renderer) renderer.SharedMaterials = materials.ToArray();
        m_ColorPaletteBaseVariables.Materials = materials;
    }

    /// <summary>Swaps per-object palette copies of the renderer's materials back to the materials they were made from.</summary>
    public void ReplaceMaterialInstance()
    {
        var materials = GetRendererMaterials();
        if (materials == null) return;
        var sources = new List<Material?>();
        foreach (var material in materials)
        {
            if (material == null) continue;
            var source = material.FindOriginalMaterial(MATERIAL_INSTANCE_NAME);
            if (source != null) sources.Add(source);
        }
        if (sources.Count > 0) SetRendererMaterials(sources);
    }
}
