using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using BController.Enumerators;

namespace BController;

/// <summary>
/// An ordered dictionary stored as two parallel lists, <c>_keys</c> and <c>_values</c>, which is exactly its
/// persistent form in scenes and in the progress file. Lookups are linear: these dictionaries hold a handful
/// of entries. Stored data is repaired on first use (missing lists read as empty, the longer list is cut to the
/// shorter) and a key stored twice is found at its first occurrence.
/// </summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverter))]
public class SerializableDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    private List<TKey> _keys = new();
    private List<TValue> _values = new();
    private bool _repaired;

    public SerializableDictionary()
    {
    }

    internal SerializableDictionary(List<TKey>? keys, List<TValue>? values)
    {
        (_keys, _values) = PairedLists.Normalised(keys, values);
        _repaired = true;
    }

    /// <summary>The key list itself; writing through it skips the duplicate check.</summary>
    public List<TKey> Keys
    {
        get
        {
            Repair();
            return _keys;
        }
    }

    /// <summary>The value list itself.</summary>
    public List<TValue> Values
    {
        get
        {
            Repair();
            return _values;
        }
    }

    public int Count
    {
        get
        {
            Repair();
            return _keys.Count;
        }
    }

    /// <summary>Reads or replaces the value of the first equal key. An absent key fails with an out-of-range error; writing never adds.</summary>
    public TValue this[TKey key]
    {
        get
        {
            Repair();
            return _values[PairedLists.IndexOf(_keys, key)];
        }
        set
        {
            Repair();
            _values[PairedLists.IndexOf(_keys, key)] = value;
        }
    }

    public bool ContainsKey(TKey key)
    {
        Repair();
        return PairedLists.IndexOf(_keys, key) >= 0;
    }

    /// <summary>Appends an entry. A key already present fails and leaves both lists as they were.</summary>
    public void Add(TKey key, TValue value)
    {
        Repair();
        if (PairedLists.IndexOf(_keys, key) >= 0)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Parameters alredy contains value with key {0}", key));
        _keys.Add(key);
        _values.Add(value);
    }

    /// <summary>Removes the entry of the first equal key from both lists; an absent key fails with an out-of-range error.</summary>
    public void RemoveAtKey(TKey key)
    {
        Repair();
        int index = PairedLists.IndexOf(_keys, key);
        _keys.RemoveAt(index);
        _values.RemoveAt(index);
    }

    /// <summary>The first entry; an empty dictionary fails with an out-of-range error.</summary>
    public KeyValuePair<TKey, TValue> First()
    {
        Repair();
        return new KeyValuePair<TKey, TValue>(_keys[0], _values[0]);
    }

    public SerializableDictionryEnumerator<TKey, TValue> GetEnumerator()
    {
        Repair();
        return new SerializableDictionryEnumerator<TKey, TValue>(_keys, _values);
    }

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Content files and serialisers set the lists directly, so they may be missing or of unequal length. They
    // are repaired once, on first use; after that, callers writing through Keys and Values keep them paired.
    private void Repair()
    {
        if (_repaired)
            return;
        (_keys, _values) = PairedLists.Normalised(_keys, _values);
        _repaired = true;
    }
}
