using System.Collections;

namespace Ashgrove.SerializableDictionaries.V2;

/// <summary>
/// A map that survives the authored-data serializer, stored as a list of key-value records.
/// Stored entries with a repeated or empty key are kept in the list (and written back) but are
/// invisible to lookups; removing a key removes every stored entry with that key.
/// </summary>
[Serializable]
public class SerializableDictionary<K, V> : IDictionary<K, V>, IAuthoredDataHooks where K : notnull
{
    /// <summary>A stored entry (not the runtime's key-value pair).</summary>
    [Serializable]
    public struct KeyValuePair
    {
        public K Key;
        public V Value;

        public KeyValuePair(K key, V value)
        {
            Key = key;
            Value = value;
        }
    }

    [Authored] private List<KeyValuePair> list = new();
    private Dictionary<K, int> indexByKey = new();
    private Dictionary<K, V> dict = new();
    [Authored] private bool keyCollision;

    public bool IsReadOnly { get; set; }

    public virtual V this[K key]
    {
        get => dict[key];
        set
        {
            dict[key] = value;
            if (indexByKey.TryGetValue(key, out int index)) list[index] = new KeyValuePair(key, value);
            else
            {
                list.Add(new KeyValuePair(key, value));
                indexByKey[key] = list.Count - 1;
            }
        }
    }

    public virtual bool ContainsKey(K key) => dict.ContainsKey(key);

    public virtual void Add(K key, V value)
    {
        dict.Add(key, value);
        list.Add(new KeyValuePair(key, value));
        indexByKey[key] = list.Count - 1;
    }

    /// <summary>Removes the key and every stored entry with it, collided ones included, so it does not come back on the next load.</summary>
    public virtual bool Remove(K key)
    {
        if (!dict.Remove(key)) return false;
        var comparer = EqualityComparer<K>.Default;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var stored = list[i].Key;
            if (stored is null || !comparer.Equals(stored, key)) continue;
            list.RemoveAt(i);
            UpdateIndexLookup(i);
        }
        indexByKey.Remove(key);
        return true;
    }

    /// <summary>The entries from <paramref name="removedIndex"/> on moved up one place.</summary>
    private void UpdateIndexLookup(int removedIndex)
    {
        for (int i = removedIndex; i < list.Count; i++)
        {
            var key = list[i].Key;
            if (key is not null && indexByKey.TryGetValue(key, out int position) && position == i + 1) indexByKey[key] = i;
        }
    }

    public virtual bool TryGetValue(K key, out V value) => dict.TryGetValue(key, out value!);

    public virtual int Count => dict.Count;

    bool ICollection<System.Collections.Generic.KeyValuePair<K, V>>.IsReadOnly => IsReadOnly;

    public virtual void Add(System.Collections.Generic.KeyValuePair<K, V> item) => Add(item.Key, item.Value);

    public virtual void Clear()
    {
        dict.Clear();
        list.Clear();
        indexByKey.Clear();
    }

    public virtual bool Contains(System.Collections.Generic.KeyValuePair<K, V> item)
        => dict.TryGetValue(item.Key, out var value) && EqualityComparer<V>.Default.Equals(value, item.Value);

    public virtual void CopyTo(System.Collections.Generic.KeyValuePair<K, V>[] array, int arrayIndex)
        => PairCopy.CopyTo(dict, dict.Count, array, arrayIndex);

    public virtual bool Remove(System.Collections.Generic.KeyValuePair<K, V> item) => Contains(item) && Remove(item.Key);

    public virtual IEnumerator<System.Collections.Generic.KeyValuePair<K, V>> GetEnumerator() => dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual void OnBeforeWrite() { }

    public virtual void OnAfterRead()
    {
        dict.Clear();
        indexByKey.Clear();
        keyCollision = false;
        for (int p = 0; p < list.Count; p++)
        {
            var entry = list[p];
            if (entry.Key is null || dict.ContainsKey(entry.Key))
            {
                keyCollision = true;
                continue;
            }
            dict.Add(entry.Key, entry.Value);
            indexByKey.Add(entry.Key, p);
        }
    }

    public virtual ICollection<K> Keys => dict.Keys;

    public virtual ICollection<V> Values => dict.Values;
}
