namespace BController;

/// <summary>A key and its value, fixed at construction; what walking a graph's parameters yields.</summary>
public class KeyValyePair<T1, T2>
{
    public KeyValyePair(T1 key, T2 value)
    {
        Key = key;
        Value = value;
    }

    public T1 Key { get; }

    public T2 Value { get; }
}
