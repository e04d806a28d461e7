namespace Ashgrove.MobileToolkit.Common;

/// <summary>
/// Base of the toolkit's settings data assets. Each settings class has a constant resource name
/// and the matching editor path "Assets/AshgroveConfig/Resources/" + name + ".asset"; only the
/// resource name is used at run time. Settings are loaded on every call, never cached here.
/// </summary>
public abstract class MTSettingsFile : DataAsset
{
    public const string ASSETS_FOLDER = "Assets/AshgroveConfig/Resources/";

    /// <summary>The asset of that resource name; null when there is none; an asset of another class is an error.</summary>
    protected static T? GetSettings<T>(string resourcePath, string assetPath) where T : MTSettingsFile
    {
        _ = assetPath; // the editor's location, not used at run time
        var asset = Resources.Load<DataAsset>(resourcePath);
        if (asset == null) return null;
        if (asset is T settings) return settings;
        throw new InvalidCastException($"The settings resource \"{resourcePath}\" is a {asset.GetType().Name}, not a {typeof(T).Name}.");
    }
}
