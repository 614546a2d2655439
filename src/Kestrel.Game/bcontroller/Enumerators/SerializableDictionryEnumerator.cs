using System.Collections;
using BController.BaseBehaviours;

namespace BController.Enumerators;

/// <summary>
/// A cursor over a graph's parameters. It walks the dictionary's own lists, not copies, so it sees changes
/// made while it is open.
/// </summary>
public class SerializableDictionryEnumerator : IEnumerator<KeyValyePair<string, BehaviourControllerParameter>>
{
    private readonly List<string> _keys;
    private readonly List<BehaviourControllerParameter> _values;
    private int _position = -1;

    public SerializableDictionryEnumerator(List<string> keys, List<BehaviourControllerParameter> values)
    {
        _keys = keys;
        _values = values;
    }

    public KeyValyePair<string, BehaviourControllerParameter> Current
    {
        get
        {
            if (_position == -1 || _position >= _keys.Count)
                throw new ArgumentException("The enumerator is not on an entry: advance it first.");
            return new KeyValyePair<string, BehaviourControllerParameter>(_keys[_position], _values[_position]);
        }
    }

    object IEnumerator.Current => Current;

    /// <summary>Stays on the last entry once the end is reached, so Current still answers.</summary>
    public bool MoveNext()
    {
        if (_position >= _keys.Count - 1)
            return false;
        _position++;
        return true;
    }

    public void Reset() => _position = -1;

    public void Dispose()
    {
    }
}

/// <summary>A cursor over a <see cref="SerializableDictionary{TKey, TValue}"/>'s lists; see the parameter cursor.</summary>
public class SerializableDictionryEnumerator<TKey, TValue> : IEnumerator<KeyValuePair<TKey, TValue>>
{
    private readonly List<TKey> _keys;
    private readonly List<TValue> _values;
    private int _position = -1;

    public SerializableDictionryEnumerator(List<TKey> keys, List<TValue> values)
    {
        _keys = keys;
        _values = values;
    }

    public KeyValuePair<TKey, TValue> Current
    {
        get
        {
            if (_position == -1 || _position >= _keys.Count)
                throw new ArgumentException("The enumerator is not on an entry: advance it first.");
            return new KeyValuePair<TKey, TValue>(_keys[_position], _values[_position]);
        }
    }

    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (_position >= _keys.Count - 1)
            return false;
        _position++;
        return true;
    }

    public void Reset() => _position = -1;

    public void Dispose()
    {
    }
}
