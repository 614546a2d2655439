using Kestrel.Engine.Core;

/// <summary>A whole-number range of the settings, both ends included.</summary>
public sealed class MinMaxValue
{
    public int Min;
    public int Max;

    public MinMaxValue()
    {
    }

    public MinMaxValue(int min, int max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>One less than the number of whole numbers in the range.</summary>
    public int Count => Max - Min;

    /// <summary>A uniform draw from the shared generator, both ends included, new on every read.</summary>
    public int Value => EngineHost.Current.Random.RangeInclusive(Min, Max);
}
