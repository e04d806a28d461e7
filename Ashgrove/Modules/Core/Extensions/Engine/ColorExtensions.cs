/// <summary>Copies of colours with one channel replaced.</summary>
public static class ColorExtensions
{
    /// <summary>
    /// The argument is left unchanged, so a caller must use the returned colour.
    /// </summary>
    public static Color SetR(this Color c, float r) => new(r, c.g, c.b, c.a);

    public static Color SetG(this Color c, float g) => new(c.r, g, c.b, c.a);

    public static Color SetB(this Color c, float b) => new(c.r, c.g, b, c.a);

    public static Color SetA(this Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>
    /// Goes through SetA, so a change there alters both.
    /// </summary>
    public static Color SetAlpha(this Color c, float a) => c.SetA(a);
}
