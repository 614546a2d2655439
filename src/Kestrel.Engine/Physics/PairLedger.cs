namespace Kestrel.Engine.Physics;

/// <summary>
/// The collider pairs reported in recent steps, by key, each with the last step it was reported in: one probe
/// tells whether a pair is already in this step and whether it was in the last one (so it lasts rather than
/// begins). Open addressing with linear probing; pairs not seen for two steps are dropped when the table is
/// compacted, which happens only once it is half full.
/// </summary>
internal sealed class PairLedger
{
    private long[] _keys;
    private int[] _lastSeen;
    private long[] _spareKeys;
    private int[] _spareLastSeen;
    private int _used;
    private int _shift;
    private int _step = 1;

    public PairLedger(int capacity)
    {
        int bits = 4;
        while ((1 << bits) < capacity * 2)
            bits++;
        _shift = 64 - bits;
        _keys = new long[1 << bits];
        _lastSeen = new int[1 << bits];
        _spareKeys = new long[1 << bits];
        _spareLastSeen = new int[1 << bits];
    }

    /// <summary>Starts the next step: what was reported so far becomes the last step's.</summary>
    public void NextStep()
    {
        _step++;
        if (_step == int.MaxValue)
        {
            // Far beyond any play session, but keep the stamps meaningful: only the last step's pairs survive.
            Compact(_keys.Length, keepFrom: _step - 1, renumberTo: 2);
        }
    }

    /// <summary>
    /// Reports the pair in this step. False when it was already reported in this step. <paramref name="begins"/>
    /// is true when the pair was not reported in the previous step.
    /// </summary>
    public bool Report(long key, out bool begins)
    {
        int mask = _keys.Length - 1;
        int i = Slot(key);
        for (; _lastSeen[i] != 0; i = (i + 1) & mask)
        {
            if (_keys[i] != key)
                continue;
            begins = _lastSeen[i] != _step - 1;
            if (_lastSeen[i] == _step)
                return false;
            _lastSeen[i] = _step;
            return true;
        }
        begins = true;
        _keys[i] = key;
        _lastSeen[i] = _step;
        if (++_used * 2 > _keys.Length)
            Compact(CountLive() * 4 > _keys.Length ? _keys.Length * 2 : _keys.Length, keepFrom: _step - 1, renumberTo: _step);
        return true;
    }

    /// <summary>
    /// Notes the pair as reported in the previous step (unless it was reported in this one), as when its reports
    /// were held back: it then lasts if it is reported in this step.
    /// </summary>
    public void MarkSeenLastStep(long key)
    {
        int mask = _keys.Length - 1;
        int i = Slot(key);
        for (; _lastSeen[i] != 0; i = (i + 1) & mask)
        {
            if (_keys[i] != key)
                continue;
            if (_lastSeen[i] < _step - 1)
                _lastSeen[i] = _step - 1;
            return;
        }
        _keys[i] = key;
        _lastSeen[i] = _step - 1;
        if (++_used * 2 > _keys.Length)
            Compact(CountLive() * 4 > _keys.Length ? _keys.Length * 2 : _keys.Length, keepFrom: _step - 1, renumberTo: _step);
    }

    // Multiplying by 2^64 over the golden ratio spreads keys that differ only in a few bits across the table.
    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15UL)) >> _shift);

    private int CountLive()
    {
        int live = 0;
        for (int i = 0; i < _lastSeen.Length; i++)
            if (_lastSeen[i] != 0 && _lastSeen[i] >= _step - 1)
                live++;
        return live;
    }

    /// <summary>Rebuilds the table with only the pairs seen from step <paramref name="keepFrom"/> on.</summary>
    private void Compact(int size, int keepFrom, int renumberTo)
    {
        var keys = _keys;
        var lastSeen = _lastSeen;
        if (size == keys.Length)
        {
            (_keys, _spareKeys) = (_spareKeys, _keys);
            (_lastSeen, _spareLastSeen) = (_spareLastSeen, _lastSeen);
            Array.Clear(_lastSeen);
        }
        else
        {
            _keys = new long[size];
            _lastSeen = new int[size];
            _spareKeys = new long[size];
            _spareLastSeen = new int[size];
            _shift--;
        }
        int shiftBy = _step - renumberTo;
        _step = renumberTo;
        _used = 0;
        int mask = _keys.Length - 1;
        for (int i = 0; i < keys.Length; i++)
        {
            if (lastSeen[i] == 0 || lastSeen[i] < keepFrom)
                continue;
            int slot = Slot(keys[i]);
            while (_lastSeen[slot] != 0)
                slot = (slot + 1) & mask;
            _keys[slot] = keys[i];
            _lastSeen[slot] = lastSeen[i] - shiftBy;
            _used++;
        }
    }
}
