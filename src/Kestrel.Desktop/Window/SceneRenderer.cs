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
    private Raylib_cs.Material _material;

    public SceneRenderer()
    {
        _lit = new LitShader();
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

        var position = camera.Transform.Position;
        var native = new Camera3D
        {
            Position = NativeSpace.Point(position),
            Target = NativeSpace.Point(position + camera.Transform.Forward),
            Up = NativeSpace.Point(camera.Transform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.Near, camera.EffectiveFar);
        _lit.SetViewPosition(native.Position);

        Raylib.BeginMode3D(native);
        var meshes = world.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var view = meshes[i];
            var mesh = view.Mesh;
            if (mesh == null)
                continue;
            var objectMatrix = view.Transform.LocalToWorld;
            var parts = mesh.Parts;
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                var gpu = _meshes.For(part, out var offset);
                var material = view.MaterialForPart(p);
                var baseColor = material?.Color ?? EngineColor.White;
                var emission = material != null && material.HasColor(Engine.Rendering.Material.EmissionProperty)
                    ? material.GetColor(Engine.Rendering.Material.EmissionProperty) : EngineColor.Black;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = NativeSpace.Color(baseColor);
                _lit.SetEmission(NativeSpace.Rgb(emission));
                var matrix = offset * part.LocalMatrix * objectMatrix;
                Raylib.DrawMesh(gpu, _material, NativeSpace.ModelMatrix(matrix));
                DrawCalls++;
            }
        }
        _effects.Draw(world, camera);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        _effects.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
    }
}
