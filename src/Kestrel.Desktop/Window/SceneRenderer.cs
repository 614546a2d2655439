/*
 * Draws one frame of the 3D scene from the render world of a host. Draw walks the mesh views once:
 * skinned bodies go to DrawBody, and the parts of other meshes are either drawn on the spot or
 * gathered into a batch for their shape. The batches are sent after the walk, one instanced call
 * per shape, and the effects follow inside the same 3D mode. Direct draws share one material and
 * the state of one lit shader, so colour, emission and lit flag must be set before each of them.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kestrel.Engine.Mathematics.Color;

namespace Kestrel.Desktop.Window;

/// <summary>Draws the host's 3D scene through the main camera: solid meshes with the lit shader, then lines, trails and particles.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _lit;
    private readonly GpuMeshes _meshes;
    private readonly EffectRenderer _effects;
    /// <summary>
    /// Null when instancing was not asked for or its shader is not valid. The batches and the
    /// instanced material are filled in only when this is set, so test it before touching them.
    /// </summary>
    private readonly LitShader? _instancedLit;
    /// <summary>
    /// Indexed by the numeric value of the shape, so the MeshShape values must run from 0 without
    /// gaps.
    /// </summary>
    private readonly InstanceBatch[] _batches = new InstanceBatch[Enum.GetValues<MeshShape>().Length];
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _instancedMaterial;

    /// <param name="instancing">Draw identical primitives with one call per shape (opaque, not glowing); false draws each part on its own.</param>
    public SceneRenderer(bool instancing = true)
    {
        _lit = new LitShader();
        if (instancing)
        {
            var shader = new LitShader(instanced: true);
            if (shader.IsValid)
            {
                _instancedLit = shader;
                _instancedMaterial = Raylib.LoadMaterialDefault();
                _instancedMaterial.Shader = shader.Shader;
                for (int i = 0; i < _batches.Length; i++)
                    _batches[i] = new InstanceBatch();
            }
            else
            {
                shader.Dispose();
            }
        }
        _meshes = new GpuMeshes();
        _effects = new EffectRenderer();
        _material = Raylib.LoadMaterialDefault();
        // With an invalid shader the material keeps the default one it was loaded with.
        if (_lit.IsValid)
            _material.Shader = _lit.Shader;
    }

    /// <summary>The number of native draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The clear colour: the main camera's background, or a neutral grey without a camera.</summary>
    public static EngineColor Background(EngineHost host) => RenderWorld.Of(host).MainCamera?.Background ?? new EngineColor(0.2f, 0.2f, 0.22f);

    /// <summary>Draws every visible mesh through the main camera; nothing when the scene has no camera.</summary>
    public unsafe void Draw(EngineHost host)
    {
        // Reset before the camera test, so a frame without a camera reports 0 and not the previous
        // count.
        DrawCalls = 0;
        var world = RenderWorld.Of(host);
        var camera = world.MainCamera;
        if (camera == null)
            return;

        var native = NativeSpace.Camera(camera.DrawPosition, camera.DrawRotation, camera.FieldOfView);
        // Must come before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(camera.Near, camera.EffectiveFar);
        _lit.SetViewPosition(native.Position);
        _instancedLit?.SetViewPosition(native.Position);
        if (_instancedLit != null)
            foreach (var batch in _batches)
                batch.Count = 0;

        Raylib.BeginMode3D(native);
        var meshes = world.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var view = meshes[i];
            if (view is SkinnedMeshView skinned)
            {
                DrawBody(skinned);
                continue;
            }
            var mesh = view.Mesh;
            if (mesh == null)
                continue;
            var objectMatrix = view.DrawMatrix;
            var parts = mesh.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                var gpu = _meshes.For(part, out var offset);
                var material = view.MaterialForPart(p);
                var baseColor = material?.Color ?? EngineColor.White;
                var emission = material != null && material.HasColor(Engine.Rendering.Material.EmissionProperty)
                    ? material.GetColor(Engine.Rendering.Material.EmissionProperty) : EngineColor.Black;
                // Row-vector order: the mesh offset applies first, then the part's place in the
                // mesh, then the object's place in the world. The batch branch overwrites the
                // fourth row, so it has to work on this converted matrix; before conversion that
                // row holds the translation.
                var matrix = NativeSpace.ModelMatrix(offset * part.LocalMatrix * objectMatrix);
                bool shaded = material?.IsLit ?? true;
                // An instance carries only a matrix and a colour, so unlit or glowing parts need a
                // draw of their own. Capsules do too, because their mesh depends on their
                // proportions and one mesh cannot serve them all.
                if (_instancedLit != null && shaded && part.Shape != MeshShape.Capsule && emission.R <= 0f && emission.G <= 0f && emission.B <= 0f)
                {
                    // The row a placement never uses carries the colour (the shader puts it back to 0 0 0 1).
                    matrix.M41 = baseColor.R;
                    matrix.M42 = baseColor.G;
                    matrix.M43 = baseColor.B;
                    matrix.M44 = baseColor.A;
                    _batches[(int)part.Shape].Add(matrix);
                    continue;
                }
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = NativeSpace.Color(baseColor);
                _lit.SetEmission(NativeSpace.Rgb(emission));
                _lit.SetLit(shaded);
                Raylib.DrawMesh(gpu, _material, matrix);
                DrawCalls++;
            }
        }
        if (_instancedLit != null)
        {
            for (int shape = 0; shape < _batches.Length; shape++)
            {
                var batch = _batches[shape];
                if (batch.Count == 0)
                    continue;
                // The offset is dropped because each stored matrix already includes its own
                // part's. This relies on the mesh of a batched shape being the same for every part
                // size.
                var gpu = _meshes.For(new MeshPart((MeshShape)shape, Vector3.One), out _);
                fixed (Matrix4x4* transforms = batch.Matrices)
                    Raylib.DrawMeshInstanced(gpu, _instancedMaterial, transforms, batch.Count);
                DrawCalls++;
            }
        }
        // Runs after the batches, so the solid meshes are already in the depth buffer. DrawCalls
        // does not include these draws.
        _effects.Draw(world, camera);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Shared by all bodies and kept between frames; entries past the count GetSegments returns may
    /// be left over from another body.
    /// </summary>
    private BoneSegment[] _segments = new BoneSegment[32];

    /// <summary>A body drawn from its bones: a capsule per limb, shared per proportion like any capsule.</summary>
    private unsafe void DrawBody(SkinnedMeshView body)
    {
        if (!body.IsVisible)
            return;
        if (_segments.Length < body.Bones.Length)
            _segments = new BoneSegment[body.Bones.Length];
        int count = body.GetSegments(_segments);
        for (int s = 0; s < count; s++)
        {
            var segment = _segments[s];
            var axis = segment.End - segment.Start;
            float length = axis.Length();
            float diameter = segment.Radius * 2f;
            // The height includes both round caps: a radius of 0.1 and an axis of 0.4 give a
            // capsule 0.2 wide and 0.6 high.
            var part = new MeshPart(MeshShape.Capsule, new Vector3(diameter, length + diameter, diameter));
            var gpu = _meshes.For(part, out _);
            // A segment this short has no usable direction, and dividing by a zero length would
            // put NaN in the matrix.
            var rotation = length < 1e-5f ? Quaternion.Identity : FromUpTo(axis / length);
            // Turns about the origin first, then moves to the segment's midpoint; the other order
            // would swing the limb away from its bones.
            var matrix = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((segment.Start + segment.End) * 0.5f);
            var material = body.MaterialForPart(s);
            var emission = material != null && material.HasColor(Engine.Rendering.Material.EmissionProperty)
                ? material.GetColor(Engine.Rendering.Material.EmissionProperty) : EngineColor.Black;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = NativeSpace.Color(material?.Color ?? EngineColor.White);
            _lit.SetEmission(NativeSpace.Rgb(emission));
            _lit.SetLit(material?.IsLit ?? true);
            Raylib.DrawMesh(gpu, _material, NativeSpace.ModelMatrix(matrix));
            DrawCalls++;
        }
    }

    /// <summary>The rotation that turns +y onto a unit direction.</summary>
    private static Quaternion FromUpTo(Vector3 direction)
    {
        float dot = Vector3.Dot(Vector3.UnitY, direction);
        // Near parallel the cross product below shrinks towards zero and cannot be normalised. The
        // two early returns also keep the dot within the range Acos accepts.
        if (dot > 0.99999f)
            return Quaternion.Identity;
        // Straight down, any axis perpendicular to y will do for the half turn.
        if (dot < -0.99999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // For +x the axis is -z and the dot 0, a quarter turn that takes +y to +x.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>The instance matrices of one shape for this frame; the array only grows.</summary>
    private sealed class InstanceBatch
    {
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 matrix)
        {
            // The 65th matrix doubles the array to 128. Resizing replaces the array, so Draw pins
            // it only once all adds are done.
            if (Count == Matrices.Length)
                Array.Resize(ref Matrices, Matrices.Length * 2);
            Matrices[Count++] = matrix;
        }
    }

    public void Dispose()
    {
        _effects.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
        _instancedLit?.Dispose();
    }
}
