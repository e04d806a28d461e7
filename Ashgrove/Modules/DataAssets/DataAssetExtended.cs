using System.Reflection;

namespace Ashgrove.DataAssetSuite;

/// <summary>Marks a private <see cref="LoadOnDemandInfo"/> field whose asset goes into the public field named here.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public class LoadOnDemand : Attribute
{
    private readonly string m_FieldName;

    public LoadOnDemand(string fieldName) => m_FieldName = fieldName;

    public string FieldName => m_FieldName;
}

/// <summary>Where an on-demand asset comes from.</summary>
[Serializable]
public class LoadOnDemandInfo
{
    public string EditorGUID = string.Empty;
    public string ResourcePath = string.Empty;

    public LoadOnDemandInfo() { }

    public LoadOnDemandInfo(string editorGUID, string resourcePath)
    {
        EditorGUID = editorGUID;
        ResourcePath = resourcePath;
    }
}

/// <summary>A data asset with a file name for lists, whose marked fields are filled from resources only when asked.</summary>
public class DataAssetExtended : DataAsset
{
    public string FileName = string.Empty;

    /// <summary>
    /// Fills the public field named by each marked field (or only by the one whose name is given).
    /// Loading is synchronous here: resources are files read at once, so <paramref name="async"/> changes nothing.
    /// </summary>
    public void Load(string? fieldName = null, bool async = false)
    {
        foreach (var (info, attribute) in MarkedFields(fieldName))
        {
            if (info.GetValue(this) is not LoadOnDemandInfo record) continue;
            var target = GetType().GetField(attribute.FieldName, BindingFlags.Public | BindingFlags.Instance)
                         ?? throw new InvalidOperationException($"{GetType().Name} has no public field named {attribute.FieldName} to load into.");
            var type = target.FieldType == typeof(Sprite) ? typeof(Sprite) : target.FieldType;
            target.SetValue(this, Resources.Load(record.ResourcePath, type));
        }
    }

    public void Unload(string? fieldName = null)
    {
        foreach (var (_, attribute) in MarkedFields(fieldName))
        {
            var target = GetType().GetField(attribute.FieldName, BindingFlags.Public | BindingFlags.Instance)
                         ?? throw new InvalidOperationException($"{GetType().Name} has no public field named {attribute.FieldName} to unload.");
            target.SetValue(this, null);
        }
    }

    private IEnumerable<(FieldInfo Field, LoadOnDemand Attribute)> MarkedFields(string? fieldName)
    {
        foreach (var field in GetType().GetFields(BindingFlags.NonPublic | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            var attributes = field.GetCustomAttributes(typeof(LoadOnDemand), true);
            if (attributes.Length != 1) continue;
            var attribute = (LoadOnDemand)attributes[0];
            if (fieldName != null && attribute.FieldName != fieldName) continue;
            yield return (field, attribute);
        }
    }

    /// <summary>The resource name of an asset path: after the first "Resources/", up to the last "." (sub-folders kept).</summary>
    public static string AssetToResourcePath(string path)
    {
        int index = path.IndexOf("Resources/", StringComparison.Ordinal);
        if (index < 0) return path;
        int start = index + "Resources/".Length;
        int dot = path.LastIndexOf('.');
        return path.Substring(start, dot - start);
    }
}

/// <summary>An authored list of data assets looked up by file name.</summary>
public abstract class DataAssetList<T> : DataAsset where T : DataAssetExtended
{
    [Authored] protected List<T> m_ObjectList = new();

    public List<T> ObjectList => m_ObjectList;

    public T? GetObjectByName(string name)
    {
        foreach (var item in m_ObjectList)
            if (item != null && item.FileName == name) return item;
        return null;
    }

    public abstract List<T> GetOrderedObjectList();
}
