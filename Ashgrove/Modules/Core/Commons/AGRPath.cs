/*
 * Wraps path strings in classes, so that a path's form shows in its type and is checked when it is
 * made. The constructors of AssetPath and ShortPath test for the "Assets" prefix and throw when it
 * is missing or unwanted, and the implicit conversions from string go through them. The conversion
 * methods swap one form's prefix or data folder for another's, and AGRPaths names the library's
 * folders as short paths.
 */
namespace Ashgrove.Core.Commons;

/// <summary>A typed path: inside the assets folder with ("Assets/...") or without the prefix, or absolute.</summary>
public abstract class AGRPath
{
    protected string m_Path;

    protected AGRPath(string path) => m_Path = path;

    public string FileName => Path.GetFileName(m_Path);

    public string FileNameWithoutExtensions => Path.GetFileNameWithoutExtension(m_Path);

    public string DirectoryName => Path.GetDirectoryName(m_Path) ?? string.Empty;

    /// <summary>The file name without extension after the last "Resources/" (sub-folders dropped).</summary>
    public string ResourcePath
    {
        get
        {
            int index = m_Path.LastIndexOf("Resources/", StringComparison.Ordinal);
            if (index < 0) throw new Exception("Cannot cast to ResourcePath, there's no occurence of Resources in the path");
            // For "Assets/Resources/UI/star.png" the remainder is "UI/star.png" and the result
            // "star".
            return Path.GetFileNameWithoutExtension(m_Path[(index + "Resources/".Length)..]);
        }
    }

    public override string ToString() => m_Path;

    public static implicit operator string(AGRPath path) => path.m_Path;
}

/// <summary>A path beginning with "Assets".</summary>
public class AssetPath : AGRPath
{
    private const int PREFIX_LENGTH = 7; // "Assets/"

    public AssetPath(string path) : base(path)
    {
        if (!path.StartsWith("Assets", StringComparison.Ordinal)) throw new Exception("Invalid AssetPath exception: doesn't start with Assets");
    }

    public ShortPath ToShortPath() => new(m_Path[PREFIX_LENGTH..]);

    public FullPath ToFullPath() => new(Path.Combine(Application.DataPath, m_Path[PREFIX_LENGTH..]));

    public static implicit operator AssetPath(string path) => new(path);
}

/// <summary>A path inside the assets folder without the "Assets" prefix.</summary>
public class ShortPath : AGRPath
{
    public ShortPath(string path) : base(path)
    {
        if (path.StartsWith("Assets", StringComparison.Ordinal)) throw new Exception("Invalid ShortPath exception: should not start with Assets");
    }

    public FullPath ToFullPath() => new(Path.Combine(Application.DataPath, m_Path));

    public AssetPath ToAssetPath() => new(Path.Combine("Assets", m_Path));

    public static implicit operator ShortPath(string path) => new(path);
}

/// <summary>An absolute file-system path.</summary>
public class FullPath : AGRPath
{
    public FullPath(string path) : base(path) { }

    /// <summary>
    /// With the data folder "/game/data", "/game/data/Art/a.png" becomes "/Art/a.png" and then
    /// "Art/a.png".
    /// </summary>
    public ShortPath ToShortPath() => new(DropLeadingSeparator(m_Path.Replace(DataFolder, string.Empty, StringComparison.Ordinal)));

    /// <summary>
    /// Under the same data folder that path becomes "Assets/Art/a.png"; one outside it, such as
    /// "/tmp/a.png", gains no "Assets" prefix and makes the AssetPath constructor throw.
    /// </summary>
    public AssetPath ToAssetPath() => new(DropLeadingSeparator(m_Path.Replace(DataFolder, "Assets", StringComparison.Ordinal)));

    // The data folder as a folder path, without the separator the runtime's base directory ends with.
    private static string DataFolder => Path.TrimEndingDirectorySeparator(Application.DataPath);

    /// <summary>
    /// A leading separator would leave the short path rooted, and Path.Combine in
    /// ShortPath.ToFullPath would then discard the data folder.
    /// </summary>
    private static string DropLeadingSeparator(string path) => path.Length > 0 && (path[0] == '/' || path[0] == '\\') ? path[1..] : path;

    public static implicit operator FullPath(string path) => new(path);
}

/// <summary>
/// The member names double as folder names: GetPluginsPlatformDirectory turns iOS into a folder
/// "iOS" under the plugins, so renaming a member changes that path.
/// </summary>
public enum AGRBuildPlatform
{
    Editor = 0,
    iOS = 1,
    Android = 2,
}

public enum AGRBuildConfig
{
    Release = 0,
    Debug = 1,
}

/// <summary>The library's own project folders.</summary>
public static class AGRPaths
{
    /// <summary>
    /// Each string here passes through the ShortPath constructor when the class is initialised; one
    /// beginning with "Assets" would throw there and leave AGRPaths unusable.
    /// </summary>
    public static readonly ShortPath BASE = "Ashgrove/";
    public static readonly ShortPath MODULES = "Ashgrove/Modules";
    public static readonly ShortPath TEMPLATES = "Ashgrove/Templates";
    public static readonly ShortPath WIDGETS = "Ashgrove/Widgets";
    public static readonly ShortPath THIRD_PARTY = "Ashgrove/ThirdPartyAssets";
    public static readonly ShortPath PLUGINS = "Ashgrove/Plugins";
    public static readonly ShortPath ACTIVE_PLUGINS = "Ashgrove/Plugins/Active";
    public static readonly ShortPath DEPRECATED = "AshgroveDeprecated/";
    public static readonly ShortPath SCRIPTS = "Scripts/";

    public static ShortPath GetModuleDirectory(string module) => new(Path.Combine(MODULES, module));

    public static ShortPath GetPluginsPlatformDirectory(AGRBuildPlatform platform) => new(Path.Combine(PLUGINS, platform.ToString()));
}
