namespace BController;

/// <summary>
/// The shared mechanics of the two-list dictionaries: a linear search for the first equal key, and the
/// repair of lists read from stored data, which nothing validated when they were written.
/// </summary>
internal static class PairedLists
{
    public static int IndexOf<TKey>(List<TKey> keys, TKey key)
    {
        var comparer = EqualityComparer<TKey>.Default;
        for (int i = 0; i < keys.Count; i++)
            if (comparer.Equals(keys[i], key))
                return i;
        return -1;
    }

    /// <summary>
    /// Missing lists become empty and the longer list is cut to the shorter, so element i of one always
    /// belongs to element i of the other.
    /// </summary>
    public static (List<TKey> Keys, List<TValue> Values) Normalised<TKey, TValue>(List<TKey>? keys, List<TValue>? values)
    {
        keys ??= new List<TKey>();
        values ??= new List<TValue>();
        if (keys.Count > values.Count)
            keys.RemoveRange(values.Count, keys.Count - values.Count);
        else if (values.Count > keys.Count)
            values.RemoveRange(keys.Count, values.Count - keys.Count);
        return (keys, values);
    }
}
