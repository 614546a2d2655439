using Kestrel.Engine.Core;

/// <summary>The shuffle of card draws and case prizes: every item gets a non-negative key from one fresh generator and the list is sorted by key, equal keys keeping their order.</summary>
internal static class Shuffle
{
    public static void ByKeys<T>(List<T> items, Random random)
    {
        var keyed = new List<(int Key, int Order, T Item)>(items.Count);
        for (int i = 0; i < items.Count; i++)
            keyed.Add((random.Next(), i, items[i]));
        keyed.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < keyed.Count; i++)
            items[i] = keyed[i].Item;
    }

    /// <summary>A fresh generator for one shuffle of <paramref name="host"/>'s run.</summary>
    public static Random Generator(EngineHost host) => host.Random.CreateShuffleGenerator();
}
