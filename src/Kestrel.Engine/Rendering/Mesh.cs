using System.Numerics;

namespace Kestrel.Engine.Rendering;

/// <summary>The primitive shapes levels are built from.</summary>
public enum MeshShape
{
    /// <summary>A box; its size is the full extent along each axis.</summary>
    Box,
    /// <summary>A sphere (an ellipsoid when the size is not uniform); the size is its diameter per axis.</summary>
    Sphere,
    /// <summary>A capsule standing along y: size x is the diameter, size y the full height, caps included.</summary>
    Capsule,
    /// <summary>A cylinder standing along y: size x is the diameter, size y the height.</summary>
    Cylinder,
    /// <summary>A flat rectangle in the xz plane facing +y: size x by size z.</summary>
    Plane,
}

/// <summary>One primitive of a mesh, placed in the mesh's own space. Every shape is centred on its <see cref="Center"/>.</summary>
public readonly record struct MeshPart(MeshShape Shape, Vector3 Size, Vector3 Center, Quaternion Rotation)
{
    /// <summary>A primitive at the mesh's origin, unrotated.</summary>
    public MeshPart(MeshShape shape, Vector3 size) : this(shape, size, Vector3.Zero, Quaternion.Identity) { }

    /// <summary>
    /// The part's placement inside the mesh (row-vector convention, like <see cref="Core.Transform.LocalToWorld"/>),
    /// with the size baked in except for capsules, whose caps must stay round, and a plane's thickness, which
    /// would make the matrix singular and its lighting undefined.
    /// </summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(Shape switch
        {
            MeshShape.Capsule => Vector3.One,
            MeshShape.Plane => new Vector3(Size.X, 1f, Size.Z),
            _ => Size,
        })
        * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Center);
}

/// <summary>
/// What a <see cref="MeshView"/> draws: one primitive or a few composed ones. A mesh is plain data that the
/// desktop host turns into shared GPU meshes; it never changes after it is made, so renderers may share it.
/// </summary>
public sealed class Mesh
{
    private readonly MeshPart[] _parts;

    /// <summary>A mesh made of the given parts; at least one.</summary>
    public Mesh(string name, params MeshPart[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Length == 0)
            throw new ArgumentException($"mesh '{name}' needs at least one part", nameof(parts));
        foreach (var part in parts)
            if (part.Shape == MeshShape.Capsule && part.Size.Y < part.Size.X)
                throw new ArgumentException($"mesh '{name}': a capsule's height ({part.Size.Y}) cannot be less than its diameter ({part.Size.X})", nameof(parts));
        Name = name;
        _parts = (MeshPart[])parts.Clone();
    }

    /// <summary>The mesh's name, for messages.</summary>
    public string Name { get; }

    /// <summary>The primitives, in drawing order.</summary>
    public IReadOnlyList<MeshPart> Parts => _parts;

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size) => new("Box", new MeshPart(MeshShape.Box, size));

    /// <summary>A unit cube.</summary>
    public static Mesh Box() => Box(Vector3.One);

    /// <summary>A sphere of the given diameter.</summary>
    public static Mesh Sphere(float diameter = 1f) => new("Sphere", new MeshPart(MeshShape.Sphere, new Vector3(diameter)));

    /// <summary>A capsule along y; the height includes both caps.</summary>
    public static Mesh Capsule(float diameter = 1f, float height = 2f) => new("Capsule", new MeshPart(MeshShape.Capsule, new Vector3(diameter, height, diameter)));

    /// <summary>A cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float diameter = 1f, float height = 1f) => new("Cylinder", new MeshPart(MeshShape.Cylinder, new Vector3(diameter, height, diameter)));

    /// <summary>A rectangle in the xz plane facing +y.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f) => new("Plane", new MeshPart(MeshShape.Plane, new Vector3(width, 0f, depth)));

    /// <summary>The mesh for a shape name as content files spell it ("Box", "sphere", ...) at unit size; null when unknown.</summary>
    public static Mesh? FromShapeName(string shape) => shape.ToLowerInvariant() switch
    {
        "box" or "cube" => Box(),
        "sphere" => Sphere(),
        "capsule" => Capsule(),
        "cylinder" => Cylinder(),
        "plane" => Plane(),
        _ => null,
    };
}
