using System.Text.Json;
using Kestrel.Engine.Content;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// Which physics layers collide with which: a symmetric 32 × 32 table. A new matrix lets every pair collide.
/// Contacts, trigger overlaps and the capsule mover all obey it; ray casts use their own layer mask instead.
/// </summary>
public sealed class LayerMatrix
{
    private readonly int[] _collidesWith = new int[LayerMask.LayerCount];
    private readonly string?[] _names = new string?[LayerMask.LayerCount];

    /// <summary>Creates a matrix in which every layer collides with every layer.</summary>
    public LayerMatrix()
    {
        Array.Fill(_collidesWith, -1);
    }

    /// <summary>Bumped on every change, so the world knows to drop contacts the new table forbids.</summary>
    internal int Version { get; private set; }

    /// <summary>True when objects on layers <paramref name="a"/> and <paramref name="b"/> collide.</summary>
    public bool Collide(int a, int b) => (_collidesWith[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public LayerMask CollidesWith(int layer)
    {
        LayerMask.ValidateLayer(layer);
        return new LayerMask(_collidesWith[layer]);
    }

    /// <summary>Sets whether two layers collide, both ways. It applies from the next physics step or query.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        LayerMask.ValidateLayer(a);
        LayerMask.ValidateLayer(b);
        if (collide)
        {
            _collidesWith[a] |= 1 << b;
            _collidesWith[b] |= 1 << a;
        }
        else
        {
            _collidesWith[a] &= ~(1 << b);
            _collidesWith[b] &= ~(1 << a);
        }
        Version++;
    }

    /// <summary>The name the matrix file gives the layer, or null.</summary>
    public string? NameOf(int layer)
    {
        LayerMask.ValidateLayer(layer);
        return _names[layer];
    }

    /// <summary>Where a content folder keeps its matrix.</summary>
    public const string ContentFile = "physics/layers.json";

    /// <summary>
    /// Reads the matrix of the content folder <paramref name="contentRoot"/> (<see cref="ContentFile"/>).
    /// The file is required: without it every layer would silently collide with every other. Throws
    /// <see cref="ContentException"/> naming the file (as the content folder calls it), the line or field.
    /// </summary>
    public static LayerMatrix FromContent(string contentRoot)
    {
        var full = Path.Combine(Path.GetFullPath(contentRoot), ContentFile);
        return Build(Content.ContentFile.ReadJson(full, ContentFile), ContentFile);
    }

    /// <summary>
    /// Builds a matrix from the file format: an object with a "layers" array whose entries have a "layer"
    /// number, an optional "name" and an optional "collidesWith" array of layer numbers. A layer without
    /// "collidesWith" collides with everything; a pair collides only when neither side's list leaves the other
    /// out. Unknown and repeated keys are errors, as in scenes.
    /// </summary>
    public static LayerMatrix Parse(string json, string fileName) =>
        Build(ContentJson.Parse(System.Text.Encoding.UTF8.GetBytes(json), fileName), fileName);

    private static LayerMatrix Build(JsonElement root, string fileName)
    {
        var matrix = new LayerMatrix();
        var top = ContentJson.Properties(root, "a layer matrix", problem => ContentException.At(fileName, null, null, problem), "layers");
        if (!top.TryGetValue("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
            throw ContentException.At(fileName, null, "layers", "must be an array of layer entries");
        var seen = new bool[LayerMask.LayerCount];
        int index = 0;
        foreach (var entry in layers.EnumerateArray())
        {
            string where = $"layers[{index}]";
            var props = ContentJson.Properties(entry, "a layer entry", problem => ContentException.At(fileName, null, where, problem), "layer", "name", "collidesWith");
            if (!props.TryGetValue("layer", out var layerValue))
                throw ContentException.At(fileName, null, where, "needs a \"layer\" number");
            int layer = ReadLayer(layerValue, fileName, where + ".layer");
            if (seen[layer])
                throw ContentException.At(fileName, null, where + ".layer", $"layer {layer} is listed twice");
            seen[layer] = true;
            if (props.TryGetValue("name", out var name))
            {
                if (name.ValueKind != JsonValueKind.String)
                    throw ContentException.At(fileName, null, where + ".name", "must be text");
                matrix._names[layer] = name.GetString();
            }
            if (props.TryGetValue("collidesWith", out var with))
            {
                if (with.ValueKind != JsonValueKind.Array)
                    throw ContentException.At(fileName, null, where + ".collidesWith", "must be an array of layer numbers");
                int allowed = 0;
                int i = 0;
                foreach (var other in with.EnumerateArray())
                    allowed |= 1 << ReadLayer(other, fileName, $"{where}.collidesWith[{i++}]");
                for (int other = 0; other < LayerMask.LayerCount; other++)
                    if ((allowed & (1 << other)) == 0)
                        matrix.SetLayersCollide(layer, other, false);
            }
            index++;
        }
        return matrix;
    }

    private static int ReadLayer(JsonElement value, string fileName, string field)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int layer) || layer is < 0 or >= LayerMask.LayerCount)
            throw ContentException.At(fileName, null, field, "must be a layer number from 0 to 31");
        return layer;
    }
}
