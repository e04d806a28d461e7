/// <summary>Shader property lookups.</summary>
public static class Shaders
{
    /// <summary>Names of the shader's colour properties, in property order.</summary>
    public static List<string> GetColorPropertiesNames(this Shader shader)
    {
        var names = new List<string>();
        for (int i = 0; i < shader.GetPropertyCount(); i++)
            if (shader.GetPropertyType(i) == ShaderPropertyType.Color) names.Add(shader.GetPropertyName(i));
        return names;
    }

    public static bool ContainsColorPropertiesNames(this Shader shader) => shader.GetColorPropertiesNames().Count > 0;

    public static bool TryGetColorPropertiesNames(this Shader shader, out List<string> names)
    {
        names = shader.GetColorPropertiesNames();
        return names.Count > 0;
    }
}

namespace Ashgrove.Core.Extensions
{
    /// <summary>
    /// Material lookups. In a namespace of its own: as a second global class of this name it
    /// would hide the engine's <c>Materials</c> registry, which it searches, from the library and the game.
    /// </summary>
    public static class Materials
    {
        /// <summary>
        /// When the material's name contains <paramref name="removeName"/>, the loaded material named
        /// like it with the last removeName-length characters cut off (or null); otherwise the material itself.
        /// </summary>
        public static Material? FindOriginalMaterial(this Material m, string removeName)
        {
            if (!m.Name.Contains(removeName, StringComparison.Ordinal)) return m;
            string original = m.Name.Substring(0, m.Name.Length - removeName.Length);
            return global::Engine.Materials.Find(original);
        }
    }
}
