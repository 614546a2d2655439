namespace Kestrel.Engine.Mathematics;

/// <summary>A set of physics layers (0 to 31) as 32 bits; bit n set means layer n is in the set.</summary>
public readonly record struct LayerMask(int Bits)
{
    /// <summary>The number of physics layers.</summary>
    public const int LayerCount = 32;

    /// <summary>Every layer.</summary>
    public static LayerMask All => new(-1);
    /// <summary>No layer.</summary>
    public static LayerMask None => new(0);

    /// <summary>True when <paramref name="layer"/> is in the set; layers outside 0..31 never are.</summary>
    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Bits & (1 << layer)) != 0;

    /// <summary>The mask holding exactly the given layers.</summary>
    public static LayerMask Of(params int[] layers)
    {
        int bits = 0;
        foreach (var layer in layers)
        {
            ValidateLayer(layer);
            bits |= 1 << layer;
        }
        return new LayerMask(bits);
    }

    /// <summary>Throws unless <paramref name="layer"/> is a physics layer number.</summary>
    public static void ValidateLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a physics layer is a number from 0 to 31");
    }
}
