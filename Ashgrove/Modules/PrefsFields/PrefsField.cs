namespace Ashgrove.PrefsFields;

/// <summary>
/// One named, typed value in the preferences store. It loads itself when created (writing its
/// default at once when the store has none), then works in memory and writes only on
/// <see cref="Save"/>. Key and value are Base64 text of the MS-NRBF form of the name and the value.
/// </summary>
public class PrefsField<T> : ICloudSavableData
{
    public const string c_NullField = "#NULL#";

    /// <summary>
    /// What follows the field's key in the key that keeps a stored value that could not be read:
    /// "&lt;key&gt;.damaged-&lt;stamp&gt;", numbered when that is taken.
    /// </summary>
    public const string DAMAGED_SUFFIX = ".damaged";

    public enum MergeMethod
    {
        Replace = 0,
        Lowest = 1,
        Highest = 2,
        Add = 3,
    }

    protected string m_FieldName;
    protected T m_FieldValue;
    protected MergeMethod m_MergeMethod;
    protected bool m_IsDirty;

    public PrefsField(string fieldName, T defaultValue, MergeMethod mergeMethod)
    {
        m_FieldName = fieldName;
        m_FieldValue = defaultValue;
        m_MergeMethod = mergeMethod;
        try
        {
            Load();
        }
        catch (Exception e)
        {
            Debug.LogError("Loading of " + fieldName + " failed. Resetting to default values");
            Debug.LogError(e.Message);
            KeepDamagedAside();
            m_FieldName = fieldName;
            m_FieldValue = defaultValue;
            m_IsDirty = false;
        }
    }

    protected string Key => KeyOf(m_FieldName);

    public static string KeyOf(string fieldName) => fieldName.Binarise();

    public T Load()
    {
        string stored = Preferences.GetString(Key, c_NullField);
        if (stored == c_NullField)
        {
            m_IsDirty = true;
            Save(true);
            return m_FieldValue;
        }
        m_FieldValue = Decode(stored);
        return m_FieldValue;
    }

    private static T Decode(string stored)
    {
        object value = stored.Debinarise(typeof(T).IsEnum ? typeof(T) : null);
        if (value is T typed) return typed;
        throw new InvalidCastException($"The stored value is a {value.GetType().Name}, not a {typeof(T).Name}.");
    }

    // The entry stays in the store; a copy under another key keeps it even after the default is
    // saved over it, and a later damaged value gets a key of its own instead of replacing that copy.
    private void KeepDamagedAside()
    {
        try
        {
            string key = Key;
            if (!Preferences.HasKey(key)) return;
            string kept = DataFiles.FreeName(key + DAMAGED_SUFFIX + "-" + DataFiles.Stamp(), Preferences.HasKey);
            Preferences.SetString(kept, Preferences.GetString(key));
            Debug.LogError($"[PrefsField] The unreadable value of {m_FieldName} was kept under the key {kept}.");
        }
        catch (Exception e) when (e is ArgumentException or NrbfFormatException)
        {
            // No key can be made for this name; there is nothing to keep.
        }
    }

    public T GetValue() => m_FieldValue;

    public void SetValue(T value)
    {
        m_FieldValue = value;
        m_IsDirty = true;
    }

    /// <summary>Writes the value when it changed, then flushes the store when <paramref name="saveNow"/> is set.</summary>
    public void Save(bool saveNow)
    {
        if (m_IsDirty)
        {
            Preferences.SetString(Key, m_FieldValue!.Binarise());
            m_IsDirty = false;
        }
        if (saveNow) Preferences.Save();
    }

    /// <summary>Moves a stored entry to another field name, unchanged; no flush.</summary>
    public static void MigrateValue(string fieldName, string newFieldName)
    {
        string oldKey = KeyOf(fieldName);
        if (!Preferences.HasKey(oldKey)) return;
        Preferences.SetString(KeyOf(newFieldName), Preferences.GetString(oldKey));
        Preferences.DeleteKey(oldKey);
    }

    public virtual string GetNameForCloud() => Key;

    public virtual string GetValueForCloud() => m_FieldValue!.Binarise();

    public virtual void MergeWithCloudValue(object cloudSave)
    {
        MergeWithCloudValue((T)cloudSave);
        Save(true);
    }

    /// <summary>Replace takes the cloud value; the other methods leave the value as it is.</summary>
    public virtual void MergeWithCloudValue(T cloudSave)
    {
        if (m_MergeMethod != MergeMethod.Replace) return;
        m_FieldValue = cloudSave;
        m_IsDirty = true;
    }
}

public class BoolPrefsField : PrefsField<bool>
{
    public BoolPrefsField(string fieldName, bool defaultValue, MergeMethod mergeMethod) : base(fieldName, defaultValue, mergeMethod) { }

    public void ToggleValue() => SetValue(!GetValue());

    private static bool IntToBool(int value) => value > 0;

    private static int BoolToInt(bool value) => value ? 1 : 0;
}

public class IntPrefsField : PrefsField<int>
{
    public IntPrefsField(string fieldName, int defaultValue, MergeMethod mergeMethod) : base(fieldName, defaultValue, mergeMethod) { }

    public void AlterValue(int diff) => SetValue(GetValue() + diff);
}

public class FloatPrefsField : PrefsField<float>
{
    public FloatPrefsField(string fieldName, float defaultValue) : base(fieldName, defaultValue, MergeMethod.Replace) { }

    public void AlterValue(float diff) => SetValue(GetValue() + diff);
}

public class DoublePrefsField : PrefsField<double>
{
    public DoublePrefsField(string fieldName, double defaultValue, MergeMethod mergeMethod) : base(fieldName, defaultValue, mergeMethod) { }

    public void AlterValue(double val) => SetValue(GetValue() + val);

    /// <summary>Rewrites a stored int under the same key as a double; no flush.</summary>
    public static void MigrateFromInt(string fieldName)
    {
        string key = KeyOf(fieldName);
        if (!Preferences.HasKey(key)) return;
        object stored = Preferences.GetString(key).Debinarise();
        if (stored is not int value) throw new InvalidCastException($"The stored value is a {stored.GetType().Name}, not an Int32.");
        Preferences.SetString(key, ((double)value).Binarise());
    }
}

public class DecimalPrefsField : PrefsField<decimal>
{
    public DecimalPrefsField(string fieldName, decimal defaultValue, MergeMethod mergeMethod) : base(fieldName, defaultValue, mergeMethod) { }

    public void AlterValue(decimal val) => SetValue(checked(GetValue() + val));
}

public class StringPrefsField : PrefsField<string>
{
    public StringPrefsField(string fieldName, string defaultValue, MergeMethod mergeMethod) : base(fieldName, defaultValue, mergeMethod) { }
}

public class EnumPrefsField<T> : PrefsField<T> where T : struct
{
    public EnumPrefsField(string fieldName, T defaultValue) : base(fieldName, defaultValue, MergeMethod.Replace)
    {
        if (!typeof(T).IsEnum) throw new ArgumentException($"{nameof(EnumPrefsField<T>)}: T must be an enumerated type");
    }
}
