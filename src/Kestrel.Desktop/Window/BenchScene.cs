/*
 * Stages a square grid of separately lit cubes as a drawing load and offers it as a one-scene
 * source. The shape count given to Source is held by that source until Stage passes it to Build,
 * which sizes the grid, camera distance and far plane from it. Once frames run, Spin rewrites each
 * cube's rotation from the host clock.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using EngineColor = Kestrel.Engine.Mathematics.Color;

namespace Kestrel.Desktop.Window;

/// <summary>A drawing benchmark: a grid of lit cubes filling the view, turning slowly, with the demo's interface over them.</summary>
internal static class BenchScene
{
    /// <summary>Set to a number of shapes to run the benchmark scene instead of the game's scenes.</summary>
    public const string ShapesVariable = "KESTREL_BENCH_SHAPES";

    public static ISceneSource Source(int shapes) => new Single(shapes);

    private static IReadOnlyList<SceneObject> Build(EngineHost host, int shapes)
    {
        var roots = new List<SceneObject>();
        // Rounding up leaves room for every shape: 10 shapes give a side of 4, with the third row
        // half full.
        int side = (int)MathF.Ceiling(MathF.Sqrt(shapes));
        float spacing = 1.1f;
        var camera = host.CreateStagedObject("Main Camera");
        camera.Tag = CameraView.MainCameraTag;
        float extent = side * spacing;
        // Height and distance grow with the grid, keeping the viewing angle constant; 100 shapes
        // give an extent of 11 and a camera at (0, 6.05, -6.05).
        camera.Transform.LocalPosition = new Vector3(0f, extent * 0.55f, -extent * 0.55f);
        camera.Transform.LocalRotation = Engine.Mathematics.Rotations.LookRotation(new Vector3(0f, 0f, extent * 0.1f) - camera.Transform.LocalPosition);
        camera.AddComponent<CameraView>().Far = extent * 4f;
        roots.Add(camera);

        // The fixed seed repeats the same colours on every run, so runs with equal counts draw the
        // same scene.
        var random = new Random(7);
        for (int i = 0; i < shapes; i++)
        {
            var cube = host.CreateStagedObject("Cube");
            // The remainder picks the column and the integer quotient the row: with a side of 10,
            // cube 23 lands in column 3, row 2, at x -2.2 and z -3.3.
            cube.Transform.LocalPosition = new Vector3((i % side - side * 0.5f) * spacing, 0.4f, (i / side - side * 0.5f) * spacing);
            var view = cube.AddComponent<MeshView>();
            view.Mesh = Mesh.Box(new Vector3(0.8f));
            view.SharedMaterial = Material.Lit(new EngineColor(0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble()));
            cube.AddComponent<Spin>();
            roots.Add(cube);
        }
        var demo = DemoScene.Build(host);
        foreach (var obj in demo)
            if (obj.Name is "HUD")
                roots.Add(obj);
        return roots;
    }

    /// <summary>Turns its object so every transform changes each frame, as moving bodies would.</summary>
    internal sealed class Spin : Component
    {
        /// <summary>
        /// The angle is the clock's time in radians, set rather than accumulated, so speed doesn't
        /// depend on frame rate; a turn takes about 6.28 s.
        /// </summary>
        protected override void OnFrame() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Host.Clock.Time);
    }

    private sealed class Single(int shapes) : ISceneSource
    {
        public int Count => 1;
        public string NameOf(int index) => $"benchmark of {shapes} shapes";
        public IReadOnlyList<SceneObject> Stage(EngineHost host, int index) => Build(host, shapes);
    }
}
