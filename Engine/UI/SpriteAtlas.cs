namespace Engine;

/// <summary>
/// A named set of sprites (rich text finds inline sprites here by name). Atlases register by name;
/// one of them can be the default that texts use when they name none.
/// </summary>
public sealed class SpriteAtlas
{
    private static readonly Dictionary<string, SpriteAtlas> s_Atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);

    static SpriteAtlas()
    {
        EngineRuntime.Resetting += () => { s_Atlases.Clear(); Default = null; };
    }

    public SpriteAtlas(string name) { Name = name; }

    public string Name { get; }

    public int SpriteCount => m_Sprites.Count;

    /// <summary>The atlas texts use when they name none.</summary>
    public static SpriteAtlas? Default { get; set; }

    /// <summary>Adds (or replaces) a sprite under a name.</summary>
    public void Add(string name, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        m_Sprites[name] = sprite;
    }

    public Sprite? GetSprite(string name) => m_Sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>The sprite under a name read out of a text, without making a string of it.</summary>
    public Sprite? GetSprite(ReadOnlySpan<char> name) => m_Sprites.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var s) ? s : null;

    public IEnumerable<string> Names => m_Sprites.Keys;

    /// <summary>Registers an atlas under its name (replacing one of the same name).</summary>
    public static void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        s_Atlases[atlas.Name] = atlas;
        Default ??= atlas;
    }

    public static SpriteAtlas? Find(string name) => s_Atlases.TryGetValue(name, out var a) ? a : null;

    /// <summary>An atlas of every sprite under a resources folder, named after their files.</summary>
    public static SpriteAtlas FromResources(string name, string folder)
    {
        var atlas = new SpriteAtlas(name);
        foreach (var sprite in Resources.LoadAll<Sprite>(folder)) atlas.Add(sprite.Name, sprite);
        if (atlas.SpriteCount == 0) Log.Warning($"[SpriteAtlas] No sprites under the resources folder \"{folder}\".");
        return atlas;
    }

    /// <summary>
    /// Loads every PNG of a folder as sprites named after their files (images loaded from resources).
    /// Files that fail to decode are reported and skipped.
    /// </summary>
    public static SpriteAtlas LoadFolder(string name, string folder)
    {
        var atlas = new SpriteAtlas(name);
        if (!Directory.Exists(folder))
        {
            Log.Error($"[SpriteAtlas] The folder {folder} does not exist.");
            return atlas;
        }
        foreach (var file in Directory.GetFiles(folder, "*.png"))
        {
            var tex = Texture2D.FromFile(file);
            if (tex == null)
            {
                Log.Error($"[SpriteAtlas] {file} could not be read as an image.");
                continue;
            }
            var spriteName = Path.GetFileNameWithoutExtension(file);
            tex.Name = spriteName;
            atlas.Add(spriteName, Sprite.Create(tex, spriteName));
        }
        return atlas;
    }
}
