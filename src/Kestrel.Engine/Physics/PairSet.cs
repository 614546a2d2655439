namespace Kestrel.Engine.Physics;

/// <summary>
/// The collider pairs touching in one step, by key. Emptied every step, so instead of wiping its slots it moves
/// on to a new stamp: a slot counts only when it carries the current one. Open addressing with linear probing,
/// kept at most half full.
/// </summary>
internal sealed class PairSet
{
    private long[] _keys;
    private int[] _stamps;
    private int _stamp = 1;
    private int _count;
    private int _shift;

    public PairSet(int capacity)
    {
        int bits = 4;
        while ((1 << bits) < capacity * 2)
            bits++;
        _keys = new long[1 << bits];
        _stamps = new int[1 << bits];
        _shift = 64 - bits;
    }

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
    }

    public bool Contains(long key)
    {
        int mask = _keys.Length - 1;
        for (int i = Slot(key); _stamps[i] == _stamp; i = (i + 1) & mask)
            if (_keys[i] == key)
                return true;
        return false;
    }

    /// <summary>Adds the key; false when it was already there.</summary>
    public bool Add(long key)
    {
        if ((_count + 1) * 2 > _keys.Length)
            Grow();
        int mask = _keys.Length - 1;
        int i = Slot(key);
        for (; _stamps[i] == _stamp; i = (i + 1) & mask)
            if (_keys[i] == key)
                return false;
        _keys[i] = key;
        _stamps[i] = _stamp;
        _count++;
        return true;
    }

    // Multiplying by 2^64 over the golden ratio spreads keys that differ only in a few bits across the table.
    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15UL)) >> _shift);

    private void Grow()
    {
        var keys = _keys;
        var stamps = _stamps;
        int stamp = _stamp;
        _keys = new long[keys.Length * 2];
        _stamps = new int[keys.Length * 2];
        _shift--;
        _stamp = 1;
        _count = 0;
        for (int i = 0; i < keys.Length; i++)
            if (stamps[i] == stamp)
                Add(keys[i]);
    }
}
