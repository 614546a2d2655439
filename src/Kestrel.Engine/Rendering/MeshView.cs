using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Rendering.Mesh"/> at its object's placement with one material per part (the last
/// material serves any extra parts). It is drawn while it is enabled on an active object; disabling it hides it.
/// </summary>
public class MeshView : Component, IDrawListed
{
    private Mesh? _mesh;
    private Material[] _sharedMaterials = Array.Empty<Material>();
    private Material[]? _ownMaterials;

    // What a content file says in place of a mesh and materials: a primitive, its size and a colour.
    private MeshShape? _shape = null;
    private Vector3 _size = Vector3.One;
    private Color? _color = null;

    int IDrawListed.DrawListIndex { get; set; } = -1;

    /// <summary>The poses of the last physics steps, when <see cref="Interpolate"/> is on.</summary>
    internal PoseHistory Poses;

    /// <summary>
    /// Draw between the poses of the last two physics steps when physics moved the object (on unless turned off);
    /// anything else is drawn where it is. Lines, trails and particles always use the same blended poses, so turn
    /// this off only for something nothing is drawn attached to.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>The matrix the renderer is drawn with this frame: blended between physics steps when <see cref="Interpolate"/> is on.</summary>
    public Matrix4x4 DrawMatrix => Interpolate ? Poses.DrawMatrix(Transform, Host.Clock.Interpolation) : Transform.LocalToWorld;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>
    /// The materials as assigned, possibly shared with other renderers. Once this renderer made its own copies
    /// (through <see cref="Materials"/> or <see cref="Material"/>) those are drawn instead; assigning here drops the copies.
    /// </summary>
    public Material[] SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? Array.Empty<Material>();
            _ownMaterials = null;
        }
    }

    /// <summary>The first shared material, or null; assigning replaces the whole list with it.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => SharedMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>
    /// This renderer's own copies of its materials, made on first use, so changing them leaves every other
    /// renderer that shares the originals as it was. Assigning an array makes it this renderer's own list.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            if (_ownMaterials == null)
            {
                _ownMaterials = new Material[_sharedMaterials.Length];
                for (int i = 0; i < _sharedMaterials.Length; i++)
                    _ownMaterials[i] = _sharedMaterials[i].CloneInstance();
            }
            return _ownMaterials;
        }
        set => _ownMaterials = value ?? Array.Empty<Material>();
    }

    /// <summary>True once the renderer has its own list of materials (copies made by <see cref="Materials"/>, or a list assigned to it).</summary>
    public bool HasOwnMaterials => _ownMaterials != null;

    /// <summary>This renderer's own copy of its first material (null when it has none); assigning makes the given one its only material.</summary>
    public Material? Material
    {
        get
        {
            var own = Materials;
            return own.Length > 0 ? own[0] : null;
        }
        set => _ownMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>The material drawn for part <paramref name="partIndex"/>: the own copy when there is one, else the shared one; null when there is none.</summary>
    public Material? MaterialForPart(int partIndex)
    {
        var list = _ownMaterials ?? _sharedMaterials;
        if (list.Length == 0)
            return null;
        return list[Math.Min(partIndex, list.Length - 1)];
    }

    /// <summary>True when the renderer is drawn this frame: enabled, on an active object, with something to draw.</summary>
    public virtual bool IsVisible => _mesh != null && IsActiveAndEnabled;

    /// <summary>
    /// Builds the mesh and material a content file described with <c>_shape</c>, <c>_size</c> and <c>_color</c>,
    /// unless code gave them already. A size a shape cannot have is reported and nothing is drawn.
    /// </summary>
    protected internal sealed override void OnCreate()
    {
        if (_mesh == null && _shape is MeshShape shape)
        {
            try
            {
                _mesh = new Mesh(shape.ToString(), new MeshPart(shape, _size));
            }
            catch (ArgumentException exception)
            {
                Host.Log.Error($"MeshView on '{Owner.Name}': {exception.Message}");
            }
        }
        if (_sharedMaterials.Length == 0 && _ownMaterials == null && _color is Color color)
            _sharedMaterials = new[] { Material.Lit(color, Owner.Name) };
    }

    /// <summary>Joins the render world: from now on the renderer is drawn.</summary>
    protected internal sealed override void OnEnable()
    {
        Poses.Reset();
        RenderWorld.Of(Host).Meshes.Add(this);
    }

    /// <summary>Leaves the render world: the renderer is no longer drawn.</summary>
    protected internal sealed override void OnDisable() => RenderWorld.Of(Host).Meshes.Remove(this);
}
