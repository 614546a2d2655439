/*
 * Builds a fixed set of primitives in code and returns the root objects, either through a
 * one-scene source or directly to a caller of Build. Shape does the common work of staging an
 * object and giving it a placement, mesh and lit material; Build then adjusts the objects that
 * need more, namely the tower's child and the lamp's second material. Children are reached through
 * their parent's transform and are not in the returned list.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using EngineColor = Kestrel.Engine.Mathematics.Color;

namespace Kestrel.Desktop.Window;

/// <summary>A small scene built in code, showing every primitive under the lit shader, for the window's first run and its screenshot test.</summary>
internal static class DemoScene
{
    /// <summary>A build list holding the demo scene only.</summary>
    public static ISceneSource Source() => new Single();

    /// <summary>Stages the demo's objects.</summary>
    public static IReadOnlyList<SceneObject> Build(EngineHost host)
    {
        var roots = new List<SceneObject>();

        var camera = host.CreateStagedObject("Main Camera");
        camera.Tag = CameraView.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 4.5f, -11f);
        // The direction is target minus position, here (0, -2.9, 11), so the camera's position
        // must be set before this line.
        camera.Transform.LocalRotation = Rotations(new Vector3(0f, 1.6f, 0f) - camera.Transform.LocalPosition);
        var view = camera.AddComponent<CameraView>();
        view.FieldOfView = 50f;
        roots.Add(camera);

        roots.Add(Shape(host, "Ground", Mesh.Plane(24f, 24f), new Vector3(0f, 0f, 4f), new EngineColor(0.42f, 0.55f, 0.38f)));

        var tower = Shape(host, "Tower", Mesh.Box(new Vector3(1.2f, 2f, 1.2f)), new Vector3(0f, 1f, 0f), new EngineColor(0.82f, 0.78f, 0.70f));
        var top = Shape(host, "Top", Mesh.Sphere(), new Vector3(0f, 2f, 0f), new EngineColor(0.95f, 0.75f, 0.2f));
        // Without keeping the world placement, the position given to Shape would count as an
        // offset from the tower; the next line replaces it with 1.6, which puts the sphere's
        // centre at world height 2.6. Only the tower joins the roots, since it carries this child.
        top.Transform.SetParent(tower.Transform, keepWorldPlacement: false);
        top.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        roots.Add(tower);

        roots.Add(Shape(host, "Crate", Mesh.Box(), new Vector3(-3.2f, 0.5f, 0.5f), new EngineColor(0.85f, 0.25f, 0.2f), yaw: 30f));
        roots.Add(Shape(host, "Ball", Mesh.Sphere(1.4f), new Vector3(3.2f, 0.7f, 0.8f), new EngineColor(0.2f, 0.45f, 0.9f)));
        roots.Add(Shape(host, "Pill", Mesh.Capsule(0.8f, 2.2f), new Vector3(-1.8f, 1.1f, -2.2f), new EngineColor(0.65f, 0.35f, 0.85f)));
        roots.Add(Shape(host, "Drum", Mesh.Cylinder(1.2f, 1.4f), new Vector3(1.9f, 0.7f, -2.4f), new EngineColor(0.25f, 0.7f, 0.45f)));

        // One mesh with two parts: the pole's centre at 1.2 is half its 2.4 height, so its foot
        // rests at the object's origin, and the bulb at 2.55 overlaps the pole's tip.
        var lamp = new Mesh("Lamp",
            new MeshPart(MeshShape.Cylinder, new Vector3(0.15f, 2.4f, 0.15f), new Vector3(0f, 1.2f, 0f), Quaternion.Identity),
            new MeshPart(MeshShape.Sphere, new Vector3(0.5f), new Vector3(0f, 2.55f, 0f), Quaternion.Identity));
        var lampObject = Shape(host, "Lamp", lamp, new Vector3(5f, 0f, 4f), new EngineColor(0.3f, 0.3f, 0.32f));
        var glow = Material.Lit(new EngineColor(1f, 0.9f, 0.5f));
        glow.SetColor(Material.EmissionProperty, new EngineColor(0.6f, 0.5f, 0.2f));
        var lampView = lampObject.GetComponent<MeshView>()!;
        // The order follows the mesh's parts, pole then bulb. The first slot reuses the material
        // Shape assigned, so this must come after that call.
        lampView.SharedMaterials = new[] { lampView.SharedMaterial!, glow };
        roots.Add(lampObject);
        return roots;
    }

    private static SceneObject Shape(EngineHost host, string name, Mesh mesh, Vector3 position, EngineColor color, float yaw = 0f)
    {
        var obj = host.CreateStagedObject(name);
        obj.Transform.LocalPosition = position;
        // Yaw is in degrees and converted to radians here: the crate's 30 becomes about 0.524, and
        // the default 0 leaves the object unrotated.
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.SharedMaterial = Material.Lit(color, name);
        return obj;
    }

    private static Quaternion Rotations(Vector3 forward) => Engine.Mathematics.Rotations.LookRotation(forward);

    private sealed class Single : ISceneSource
    {
        public int Count => 1;
        public string NameOf(int index) => "demo (built in code)";
        /// <summary>
        /// The index is ignored because Count is 1; each call stages a new set of objects.
        /// </summary>
        public IReadOnlyList<SceneObject> Stage(EngineHost host, int index) => Build(host);
    }
}
