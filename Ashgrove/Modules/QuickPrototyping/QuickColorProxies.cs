namespace Ashgrove.QuickAccess;

/// <summary>The channels of a colour read and written whole through <see cref="Value"/>.</summary>
public abstract class QuickColorProxy
{
    protected abstract Color Value { get; set; }

    public float r { get => Value.r; set => Value = Value.SetR(value); }

    public float g { get => Value.g; set => Value = Value.SetG(value); }

    public float b { get => Value.b; set => Value = Value.SetB(value); }

    public float a { get => Value.a; set => Value = Value.SetA(value); }
}

/// <summary>One channel of a UI image's colour as a plain float.</summary>
public sealed class QuickImageColor : QuickColorProxy
{
    private readonly Image m_Image;

    public QuickImageColor(Image image) => m_Image = image;

    protected override Color Value { get => m_Image.Color; set => m_Image.Color = value; }
}

/// <summary>One channel of a sprite renderer's colour as a plain float.</summary>
public sealed class QuickSpriteRendererColor : QuickColorProxy
{
    private readonly SpriteRenderer m_SpriteRenderer;

    public QuickSpriteRendererColor(SpriteRenderer spriteRenderer) => m_SpriteRenderer = spriteRenderer;

    protected override Color Value { get => m_SpriteRenderer.Color; set => m_SpriteRenderer.Color = value; }
}

/// <summary>One channel of a material's colour property as a plain float; the property id is taken once.</summary>
public sealed class QuickMaterialColor : QuickColorProxy
{
    private readonly Material m_Material;
    private readonly int m_ShaderProperty;

    public QuickMaterialColor(Material material, string propertyName)
    {
        m_Material = material;
        m_ShaderProperty = Shader.PropertyToID(propertyName);
    }

    protected override Color Value { get => m_Material.GetColor(m_ShaderProperty); set => m_Material.SetColor(m_ShaderProperty, value); }
}
