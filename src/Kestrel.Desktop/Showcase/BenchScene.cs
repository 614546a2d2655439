/*
 * Stages a rendering load of a chosen size for the desktop window. Source wraps the cube count in
 * a one-scene source whose Stage calls Build, and Build returns the camera, the cubes, the demo's
 * HUD and a shop canvas as a list of roots. Objects parented below a root, such as the shop's
 * cells, are not listed. Once staged, Spin turns the cubes from the host's clock.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using EngineColor = Kestrel.Engine.Mathematics.Color;

namespace Kestrel.Desktop.Showcase;

/// <summary>A drawing benchmark: a grid of lit cubes filling the view, turning slowly, with the demo's interface and a full shop screen over them.</summary>
internal static class BenchScene
{
    /// <summary>The benchmark as a scene source of one scene with <paramref name="shapes"/> cubes (the window's <c>--bench</c>).</summary>
    public static ISceneSource Source(int shapes) => new Single(shapes);

    private static IReadOnlyList<SceneObject> Build(EngineHost host, int shapes)
    {
        var roots = new List<SceneObject>();
        // Rounds up so the square grid has room for the whole count: 10 shapes give side 4, and
        // the last places stay empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(shapes));
        float spacing = 1.1f;
        var camera = host.CreateStagedObject("Main Camera");
        camera.Tag = CameraView.MainCameraTag;
        float extent = side * spacing;
        // Camera distance and far plane grow with the grid, so the framing holds as the count
        // changes; side 4 gives extent 4.4 and a far plane of 17.6.
        camera.Transform.LocalPosition = new Vector3(0f, extent * 0.55f, -extent * 0.55f);
        camera.Transform.LocalRotation = Engine.Mathematics.Rotations.LookRotation(new Vector3(0f, 0f, extent * 0.1f) - camera.Transform.LocalPosition);
        camera.AddComponent<CameraView>().Far = extent * 4f;
        roots.Add(camera);

        var random = new Random(7);
        for (int i = 0; i < shapes; i++)
        {
            var cube = host.CreateStagedObject("Cube");
            // With side 4, cube 9 falls in column 1, row 2, at x -1.1 and z 0.
            cube.Transform.LocalPosition = new Vector3((i % side - side * 0.5f) * spacing, 0.4f, (i / side - side * 0.5f) * spacing);
            var view = cube.AddComponent<MeshView>();
            view.Mesh = Mesh.Box(new Vector3(0.8f));
            view.SharedMaterial = Material.Lit(new EngineColor(0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble()));
            cube.AddComponent<Spin>();
            roots.Add(cube);
        }
        // Build runs whole, so its Back handler is attached too; only the HUD root joins this
        // list.
        var demo = DemoScene.Build(host);
        foreach (var obj in demo)
            if (obj.Name is "HUD")
                roots.Add(obj);
        roots.Add(ShopScreen(host));
        return roots;
    }

    /// <summary>A full interface screen over the scene: a grid of 60 cells, each a picture, a frame and two texts (about 250 elements).</summary>
    private static SceneObject ShopScreen(EngineHost host)
    {
        var canvas = host.CreateStagedObject("Shop");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>().SortOrder = 1;
        var grid = Child(host, canvas, "Grid", new Vector2(0.5f, 0.5f), new Vector2(1000, 420));
        var layout = grid.AddComponent<UiGrid>();
        // Ten columns end at 5 + 10 × 100 - 10 = 995 of 1000 and six rows at 415 of 420, so 60
        // cells just fit.
        layout.CellSize = new Vector2(90, 60);
        layout.Spacing = new Vector2(10, 10);
        layout.PaddingLeft = 5;
        layout.PaddingTop = 5;
        for (int i = 0; i < 60; i++)
        {
            var cell = Child(host, grid, $"Cell{i}", new Vector2(0.5f, 0.5f), Vector2.Zero);
            cell.AddComponent<UiImage>().Color = new EngineColor(0.1f, 0.12f, 0.2f, 0.75f);
            cell.AddComponent<UiButton>();
            var icon = Child(host, cell, "Icon", new Vector2(0.25f, 0.5f), new Vector2(36, 36));
            var image = icon.AddComponent<UiImage>();
            image.Color = new EngineColor(0.9f, 0.75f, 0.2f);
            image.Fill = FillMethod.Radial;
            image.FillAmount = (i % 10 + 1) / 10f;
            var price = Child(host, cell, "Price", new Vector2(0.7f, 0.5f), new Vector2(50, 30));
            var text = price.AddComponent<UiText>();
            // 7 and 100 share no factor, so the 60 prices all differ: cell 14 shows x98, cell 15
            // x5.
            text.Text = "x" + (i * 7 % 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.FontSize = 22;
            var name = Child(host, cell, "Name", new Vector2(0.5f, 0.1f), new Vector2(80, 14));
            var label = name.AddComponent<UiText>();
            label.Text = " 卡片";
            label.FontSize = 14;
        }
        return canvas;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the element's full size, not an inset from its
    /// parent.
    /// </summary>
    private static SceneObject Child(EngineHost host, SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var obj = host.CreateStagedObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>Turns its object so every transform changes each frame, as moving bodies would.</summary>
    internal sealed class Spin : Component
    {
        /// <summary>
        /// Takes the angle from total time instead of adding to it, so the cubes stay in step, one
        /// radian per unit of clock time.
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
