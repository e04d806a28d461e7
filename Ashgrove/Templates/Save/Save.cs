using System.Xml;
using System.Xml.Serialization;

namespace Ashgrove.Templates.Core;

/// <summary>
/// Keeps one whole save record as an XML document under one key of the preferences store. A stored
/// text that cannot be read is never dropped: it is copied aside (a key and a file, stamped and
/// numbered so no earlier copy is replaced) before a new record replaces it.
/// </summary>
public static class Save
{
    public const string KEYNAME = "SAVE";

    /// <summary>What follows the record's key in the names of the key, and of the file beside the preferences, that keep a damaged record.</summary>
    public const string DAMAGED_SUFFIX = ".damaged";

    /// <summary>Damaged records kept as keys in the store, the newest; older ones live on in their files only.</summary>
    public const int DAMAGED_KEYS_KEPT = 3;

    private const string TAG = "[Save]";

    /// <summary>Raised after every <see cref="Load{T}"/>.</summary>
    public static event Action? OnLoad;

    /// <summary>The concrete record type written by <see cref="Store{T}"/>; the concrete record sets it from its static initialiser.</summary>
    public static Type? SaveType { get; set; }

    /// <summary>
    /// Reads the record under <paramref name="keyName"/>, or creates, stamps and stores a new one when
    /// the key is absent or its text is damaged; the result becomes the live record.
    /// </summary>
    public static T Load<T>(Action? whenLoad = null, string keyName = KEYNAME) where T : BaseData, new()
    {
        ArgumentNullException.ThrowIfNull(keyName);
        T? record = null;
        if (Preferences.HasKey(keyName))
        {
            string text = Preferences.GetString(keyName);
            record = TryRead<T>(text, out string? problem);
            if (record == null) KeepDamaged(keyName, text, problem);
        }
        if (record == null)
        {
            record = new T { Version = Application.Version };
            BaseData.MakeLive(record);
            Store(record, keyName);
        }
        BaseData.MakeLive(record);
        whenLoad?.Invoke();
        OnLoad?.Invoke();
        return record;
    }

    /// <summary>Writes the record as XML of <see cref="SaveType"/> (so every field of the concrete record is written).</summary>
    public static void Store<T>(T data, string keyName = KEYNAME) where T : BaseData
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(keyName);
        var type = SaveType ?? throw new InvalidOperationException(TAG + " No record type is set: the concrete record sets Save.SaveType from its static initialiser.");
        if (!type.IsInstanceOfType(data))
            throw new InvalidOperationException($"{TAG} A {data.GetType().Name} cannot be written as the record type {type.Name}.");
        Preferences.SetString(keyName, XmlRecords.Serialize(data, type));
    }

    /// <summary>Removes the key when present.</summary>
    public static void Delete(string keyName = KEYNAME)
    {
        if (Preferences.HasKey(keyName)) Preferences.DeleteKey(keyName);
    }

    /// <summary>
    /// The name, for both the key and the file (with ".xml") beside the preferences, that keeps the
    /// next damaged record of a key: "&lt;key&gt;.damaged-&lt;stamp&gt;", numbered when that is
    /// taken, so an earlier kept copy is never replaced.
    /// </summary>
    public static string NextDamagedName(string keyName = KEYNAME)
    {
        string folder = Path.GetDirectoryName(Preferences.FilePath) ?? ".";
        return DataFiles.FreeName(keyName + DAMAGED_SUFFIX + "-" + DataFiles.Stamp(),
            name => Preferences.HasKey(name) || File.Exists(DamagedFileOf(folder, name)));
    }

    private static string DamagedFileOf(string folder, string name)
        => Path.Combine(folder, string.Concat(name.Select(c => Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0 ? '_' : c)) + ".xml");

    private static T? TryRead<T>(string text, out string? problem) where T : BaseData
    {
        problem = null;
        try
        {
            var record = XmlRecords.Deserialize<T>(text);
            if (record == null) problem = $"the text is not a {typeof(T).Name} record";
            return record;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            problem = (e.InnerException ?? e).Message;
            return null;
        }
    }

    private static void KeepDamaged(string keyName, string text, string? problem)
    {
        string key = NextDamagedName(keyName);
        Preferences.SetString(key, text);
        string file = DamagedFileOf(Path.GetDirectoryName(Preferences.FilePath) ?? ".", key);
        string where = $"the key \"{key}\"";
        try
        {
            DataFiles.WriteAtomically(file, System.Text.Encoding.UTF8.GetBytes(text));
            where += $" and the file {file}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where += $" (the file {file} could not be written: {e.Message})";
        }
        Debug.LogError($"{TAG} The record under \"{keyName}\" could not be read ({problem}); it was kept in {where}, and a new record starts.");
        DropOldDamagedKeys(keyName);
    }

    // Every copy in the store is written again with each save: only the newest few stay there. An
    // older key goes only when its file holds the same text, so no record is ever lost.
    private static void DropOldDamagedKeys(string keyName)
    {
        string prefix = keyName + DAMAGED_SUFFIX + "-";
        var keys = new List<string>();
        foreach (var key in Preferences.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(key);
        if (keys.Count <= DAMAGED_KEYS_KEPT) return;
        keys.Sort((a, b) => CompareDamagedNames(a[prefix.Length..], b[prefix.Length..]));
        string folder = Path.GetDirectoryName(Preferences.FilePath) ?? ".";
        for (int i = 0; i < keys.Count - DAMAGED_KEYS_KEPT; i++)
        {
            try
            {
                if (DataFiles.ReadStrictText(DamagedFileOf(folder, keys[i]), Preferences.MAX_FILE_BYTES) == Preferences.GetString(keys[i]))
                    Preferences.DeleteKey(keys[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                // No file holds it: the key stays.
            }
        }
    }

    // "stamp" or "stamp-n", oldest first: by the stamp, then by the number (none before 1).
    private static int CompareDamagedNames(string a, string b)
    {
        var (stampA, numberA) = SplitDamagedName(a);
        var (stampB, numberB) = SplitDamagedName(b);
        int byStamp = string.CompareOrdinal(stampA, stampB);
        return byStamp != 0 ? byStamp : numberA.CompareTo(numberB);
    }

    private static (string Stamp, long Number) SplitDamagedName(string name)
    {
        int dash = name.IndexOf('-');
        if (dash > 0 && long.TryParse(name.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long number))
            return (name[..dash], number);
        return (name, 0);
    }
}
