using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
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
    private readonly LitShader? _instancedLit;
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
        DrawCalls = 0;
        var world = RenderWorld.Of(host);
        var camera = world.MainCamera;
        if (camera == null)
            return;

        var position = camera.DrawPosition;
        var rotation = camera.DrawRotation;
        var native = new Camera3D
        {
            Position = NativeSpace.Point(position),
            Target = NativeSpace.Point(position + Vector3.Transform(Vector3.UnitZ, rotation)),
            Up = NativeSpace.Point(Vector3.Transform(Vector3.UnitY, rotation)),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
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
                var matrix = NativeSpace.ModelMatrix(offset * part.LocalMatrix * objectMatrix);
                if (_instancedLit != null && part.Shape != MeshShape.Capsule && emission.R <= 0f && emission.G <= 0f && emission.B <= 0f)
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
                var gpu = _meshes.For(new MeshPart((MeshShape)shape, Vector3.One), out _);
                fixed (Matrix4x4* transforms = batch.Matrices)
                    Raylib.DrawMeshInstanced(gpu, _instancedMaterial, transforms, batch.Count);
                DrawCalls++;
            }
        }
        _effects.Draw(world, camera);
        Raylib.EndMode3D();
    }

    /// <summary>The instance matrices of one shape for this frame; the array only grows.</summary>
    private sealed class InstanceBatch
    {
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 matrix)
        {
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
