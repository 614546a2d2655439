using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// How a surface looks: a set of named colour properties that the desktop host maps to its lit shader
/// ("_Color" is the base colour, "_Emission" is added on top, unlit). A material has only the properties it
/// was made with; reading a missing one gives white and writing one is ignored, so code that is handed a
/// material of another kind tests <see cref="HasColor"/> first.
/// </summary>
public sealed class Material
{
    /// <summary>The base colour property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The emission colour property.</summary>
    public const string EmissionProperty = "_Emission";

    // An array of plain slots (not a dictionary) so cloning a scene object copies the values with it.
    private ColorSlot[] _colors;

    /// <summary>A material with the given colour properties, each set to white.</summary>
    public Material(string name, params string[] colorProperties)
    {
        Name = name;
        _colors = new ColorSlot[colorProperties.Length];
        for (int i = 0; i < colorProperties.Length; i++)
            _colors[i] = new ColorSlot(colorProperties[i], Color.White);
    }

    /// <summary>The material's name, for messages.</summary>
    public string Name { get; set; }

    /// <summary>True when light and shade fall on the surface; false draws its colour flat (plus emission), as effects and markers want.</summary>
    public bool IsLit { get; set; } = true;

    /// <summary>The standard lit material: "_Color" as given and "_Emission" black.</summary>
    public static Material Lit(Color color, string name = "Lit")
    {
        var material = new Material(name, ColorProperty, EmissionProperty);
        material.SetColor(ColorProperty, color);
        material.SetColor(EmissionProperty, Color.Black);
        return material;
    }

    /// <summary>An unlit material with "_Color" only, for particles, lines and trails.</summary>
    public static Material Unlit(Color color, string name = "Unlit")
    {
        var material = new Material(name, ColorProperty) { IsLit = false };
        material.SetColor(ColorProperty, color);
        return material;
    }

    /// <summary>The base colour: "_Color" when the material has it, white otherwise; setting it on a material without it is ignored.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>True when the material has the colour property.</summary>
    public bool HasColor(string property) => IndexOf(property) >= 0;

    /// <summary>The value of a colour property; white when the material lacks it.</summary>
    public Color GetColor(string property)
    {
        int index = IndexOf(property);
        return index < 0 ? Color.White : _colors[index].Value;
    }

    /// <summary>Sets a colour property; a property the material lacks is left alone and false returned.</summary>
    public bool SetColor(string property, Color value)
    {
        int index = IndexOf(property);
        if (index < 0)
            return false;
        _colors[index] = new ColorSlot(property, value);
        return true;
    }

    /// <summary>Adds a colour property (or sets it, when the material has it already).</summary>
    public void DefineColor(string property, Color value)
    {
        if (SetColor(property, value))
            return;
        Array.Resize(ref _colors, _colors.Length + 1);
        _colors[^1] = new ColorSlot(property, value);
    }

    /// <summary>The colour properties' names, in the order they were defined.</summary>
    public IEnumerable<string> ColorNames
    {
        get
        {
            foreach (var slot in _colors)
                yield return slot.Name;
        }
    }

    /// <summary>A copy with the same properties and values that changes independently of this one.</summary>
    public Material CloneInstance()
    {
        var copy = new Material(Name + " (Instance)") { IsLit = IsLit };
        copy._colors = (ColorSlot[])_colors.Clone();
        return copy;
    }

    /// <summary>
    /// Takes the lit flag and every colour property of <paramref name="source"/>, keeping this material's name:
    /// a copy made ahead is brought up to date without allocating when both have as many properties.
    /// </summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        IsLit = source.IsLit;
        if (_colors.Length != source._colors.Length)
            _colors = new ColorSlot[source._colors.Length];
        Array.Copy(source._colors, _colors, _colors.Length);
    }

    private int IndexOf(string property)
    {
        for (int i = 0; i < _colors.Length; i++)
            if (string.Equals(_colors[i].Name, property, StringComparison.Ordinal))
                return i;
        return -1;
    }

    private readonly record struct ColorSlot(string Name, Color Value);
}
