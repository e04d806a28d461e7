namespace Ashgrove.QuickAccess;

/// <summary>One channel of a UI image's colour as a plain float.</summary>
public sealed class QuickImageColor
{
    private readonly Image m_Image;

    public QuickImageColor(Image image) => m_Image = image;

    public float r { get => m_Image.Color.r; set => m_Image.Color = m_Image.Color.SetR(value); }

    public float g { get => m_Image.Color.g; set => m_Image.Color = m_Image.Color.SetG(value); }

    public float b { get => m_Image.Color.b; set => m_Image.Color = m_Image.Color.SetB(value); }

    public float a { get => m_Image.Color.a; set => m_Image.Color = m_Image.Color.SetA(value); }
}

/// <summary>One channel of a sprite renderer's colour as a plain float.</summary>
public sealed class QuickSpriteRendererColor
{
    private readonly SpriteRenderer m_SpriteRenderer;

    public QuickSpriteRendererColor(SpriteRenderer spriteRenderer) => m_SpriteRenderer = spriteRenderer;

    public float r { get => m_SpriteRenderer.Color.r; set => m_SpriteRenderer.Color = m_SpriteRenderer.Color.SetR(value); }

    public float g { get => m_SpriteRenderer.Color.g; set => m_SpriteRenderer.Color = m_SpriteRenderer.Color.SetG(value); }

    public float b { get => m_SpriteRenderer.Color.b; set => m_SpriteRenderer.Color = m_SpriteRenderer.Color.SetB(value); }

    public float a { get => m_SpriteRenderer.Color.a; set => m_SpriteRenderer.Color = m_SpriteRenderer.Color.SetA(value); }
}

/// <summary>One channel of a material's colour property as a plain float; the property id is taken once.</summary>
public sealed class QuickMaterialColor
{
    private readonly Material m_Material;
    private readonly int m_ShaderProperty;

    public QuickMaterialColor(Material material, string propertyName)
    {
        m_Material = material;
        m_ShaderProperty = Shader.PropertyToID(propertyName);
    }

    private Color Value { get => m_Material.GetColor(m_ShaderProperty); set => m_Material.SetColor(m_ShaderProperty, value); }

    public float r { get => Value.r; set => Value = Value.SetR(value); }

    public float g { get => Value.g; set => Value = Value.SetG(value); }

    public float b { get => Value.b; set => Value = Value.SetB(value); }

    public float a { get => Value.a; set => Value = Value.SetA(value); }
}
