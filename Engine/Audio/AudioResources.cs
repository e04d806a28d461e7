using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A synthesised sound as a data asset: its recipe, rendered when the clip is first loaded.</summary>
public sealed class AudioRecipeAsset : DataAsset
{
    public AudioRecipe Recipe = new();
}

/// <summary>
/// Lets <see cref="Resources"/> load clips by name: ".wav" and ".ogg" files are decoded and
/// ".asset" recipes are rendered, so data assets can refer to clips by resource name.
/// </summary>
internal static class AudioResources
{
#pragma warning disable CA2255 // the loader must be in place before any data asset names a clip
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Resources.RegisterLoader(Load);

    private static AudioClip? Load(string name)
    {
        var path = Resources.FindFile(name);
        if (path == null) return null;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".wav" or ".ogg")
        {
            var clip = AudioClip.Load(path);
            if (clip != null) clip.Name = name;
            return clip;
        }
        if (ext != ".asset") return null;
        var recipe = Resources.Load<AudioRecipeAsset>(name);
        if (recipe == null) return null;
        try
        {
            var clip = AudioClip.Synthesize(recipe.Recipe);
            clip.Name = name;
            return clip;
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error($"[AudioClip] The recipe \"{name}\" cannot be rendered: {e.Message}");
            return null;
        }
    }
}
