using System.Collections;
using BController.BaseBehaviours;
using BController.Enumerators;

namespace BController;

/// <summary>
/// A graph's parameters by name, stored as two parallel lists like <see cref="SerializableDictionary{TKey, TValue}"/>,
/// with a rename that keeps each key and its parameter's name equal.
/// </summary>
public class SerializableParameters : IEnumerable<KeyValyePair<string, BehaviourControllerParameter>>
{
    private List<string> _keys = new();
    private List<BehaviourControllerParameter> _values = new();
    private bool _repaired;

    public List<string> Keys
    {
        get
        {
            Repair();
            return _keys;
        }
    }

    public List<BehaviourControllerParameter> Values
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

    /// <summary>The parameter of the first equal name; an absent name fails with an out-of-range error, and writing never adds.</summary>
    public BehaviourControllerParameter this[string key]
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

    public bool ContainsKey(string key)
    {
        Repair();
        return PairedLists.IndexOf(_keys, key) >= 0;
    }

    /// <summary>The parameter of the first equal name, or null; the lookup that tolerates an absent name.</summary>
    public BehaviourControllerParameter? Find(string key)
    {
        Repair();
        int index = PairedLists.IndexOf(_keys, key);
        return index >= 0 ? _values[index] : null;
    }

    public void Add(string key, BehaviourControllerParameter value)
    {
        Repair();
        if (PairedLists.IndexOf(_keys, key) >= 0)
            throw new ArgumentException("Parameters alredy contains value with key" + key);
        _keys.Add(key);
        _values.Add(value);
    }

    public void RemoveAtKey(string key)
    {
        Repair();
        int index = PairedLists.IndexOf(_keys, key);
        _keys.RemoveAt(index);
        _values.RemoveAt(index);
    }

    /// <summary>
    /// Renames the entry of <paramref name="pastName"/> and its parameter together. It does not check that
    /// <paramref name="newName"/> is free; <see cref="BehaviourControllerParameter.SetName"/> does.
    /// </summary>
    public void RenameKey(string pastName, string newName)
    {
        Repair();
        int index = PairedLists.IndexOf(_keys, pastName);
        _values[index].Name = newName;
        _keys[index] = newName;
    }

    public KeyValuePair<string, BehaviourControllerParameter> First()
    {
        Repair();
        return new KeyValuePair<string, BehaviourControllerParameter>(_keys[0], _values[0]);
    }

    public SerializableDictionryEnumerator GetEnumerator()
    {
        Repair();
        return new SerializableDictionryEnumerator(_keys, _values);
    }

    IEnumerator<KeyValyePair<string, BehaviourControllerParameter>> IEnumerable<KeyValyePair<string, BehaviourControllerParameter>>.GetEnumerator() => GetEnumerator();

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
