using System.Collections;

namespace Ashgrove.SerializableDictionaries.V1
{
    /// <summary>
    /// A map that survives the authored-data serializer, stored as two parallel arrays. Stored
    /// fields use a concrete named subclass; code creates one with <see cref="New{TDict}"/>.
    /// </summary>
    public abstract class SerializableDictionary<K, V> : IDictionary<K, V>, IAuthoredDataHooks where K : notnull
    {
        [Authored] private K[] keys = Array.Empty<K>();
        [Authored] private V[] values = Array.Empty<V>();
        private Dictionary<K, V> dictionary = null!;

        protected SerializableDictionary()
        {
        }

        /// <summary>A new dictionary of the concrete type with an empty runtime map.</summary>
        public static TDict New<TDict>() where TDict : SerializableDictionary<K, V>, new()
        {
            var result = new TDict();
            result.dictionary = new Dictionary<K, V>();
            return result;
        }

        /// <summary>The runtime map itself (shared, not a copy).</summary>
        public Dictionary<K, V> AsDictionary => dictionary;

        public virtual void OnBeforeWrite()
        {
            if (dictionary == null)
            {
                Debug.LogError("Null dictionary, creating new one to avoid errors");
                dictionary = new Dictionary<K, V>();
                return;
            }
            keys = new K[dictionary.Count];
            values = new V[dictionary.Count];
            int i = 0;
            foreach (var pair in dictionary)
            {
                keys[i] = pair.Key;
                values[i] = pair.Value;
                i++;
            }
        }

        public virtual void OnAfterRead()
        {
            int n = keys.Length;
            dictionary = new Dictionary<K, V>(n);
            for (int i = 0; i < n; i++) dictionary[keys[i]] = values[i];
            keys = Array.Empty<K>();
            values = Array.Empty<V>();
        }

        public virtual V this[K key]
        {
            get => dictionary[key];
            set => dictionary[key] = value;
        }

        public virtual bool ContainsKey(K key) => dictionary.ContainsKey(key);

        public virtual void Add(K key, V value) => dictionary.Add(key, value);

        public virtual bool Remove(K key) => dictionary.Remove(key);

        public virtual bool TryGetValue(K key, out V value) => dictionary.TryGetValue(key, out value!);

        public virtual int Count => dictionary.Count;

        public virtual bool IsReadOnly => false;

        public virtual void Add(KeyValuePair<K, V> item) => Add(item.Key, item.Value);

        public virtual void Clear() => dictionary.Clear();

        /// <summary>True when the key is present; the value is not compared.</summary>
        public virtual bool Contains(KeyValuePair<K, V> item) => dictionary.ContainsKey(item.Key);

        /// <summary>
        /// Writes every pair from the start index on, with the same checks as version 2. The older
        /// form refused every copy; callers of the map interface (list and array builders) expect it
        /// to work, so it does.
        /// </summary>
        public virtual void CopyTo(KeyValuePair<K, V>[] array, int arrayIndex)
            => PairCopy.CopyTo(dictionary, dictionary.Count, array, arrayIndex);

        /// <summary>Removes by the key alone; the value is not compared.</summary>
        public virtual bool Remove(KeyValuePair<K, V> item) => Remove(item.Key);

        public virtual IEnumerator<KeyValuePair<K, V>> GetEnumerator() => dictionary.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public virtual ICollection<K> Keys => dictionary.Keys;

        public virtual ICollection<V> Values => dictionary.Values;
    }

    [Serializable]
    public class StringBoolDictionary : SerializableDictionary<string, bool> { }

    [Serializable]
    public class StringIntDictionary : SerializableDictionary<string, int> { }

    [Serializable]
    public class StringFloatDictionary : SerializableDictionary<string, float> { }

    [Serializable]
    public class StringStringDictionary : SerializableDictionary<string, string> { }

    [Serializable]
    public class StringSpriteDictionary : SerializableDictionary<string, Sprite> { }

    [Serializable]
    public class StringGradientDictionary : SerializableDictionary<string, Gradient> { }

    [Serializable]
    public class StringAudioDictionary : SerializableDictionary<string, AudioClip> { }
}

namespace Ashgrove.SerializableDictionaries
{
    /// <summary>The argument checks and copy shared by both versions' CopyTo.</summary>
    internal static class PairCopy
    {
        public static void CopyTo<K, V>(IEnumerable<KeyValuePair<K, V>> pairs, int count, KeyValuePair<K, V>[] array, int arrayIndex)
        {
            if (array == null) throw new ArgumentException("The array cannot be null.");
            if (arrayIndex < 0) throw new ArgumentOutOfRangeException(nameof(arrayIndex), "The starting array index cannot be negative.");
            if (array.Length - arrayIndex < count) throw new ArgumentException("The destination array has fewer elements than the collection.");
            foreach (var pair in pairs) array[arrayIndex++] = pair;
        }
    }
}
