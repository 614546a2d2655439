/*
 * Boots a scene from JSON and checks that the component fields written there arrive as working
 * cameras, meshes, materials and bones. ContentFolder loads the text and captures the log, and the
 * objects are then looked up by name. The scene mixes valid objects with one impossible shape and
 * one empty mesh view, so the closing count shows which of them would be drawn. DrawListExtensions
 * supplies that count.
 */
using System.Numerics;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Content;

namespace Kestrel.Engine.Tests.Rendering;

public class ContentDrawingTests
{
    [Fact]
    public void Scene_files_describe_meshes_materials_and_cameras()
    {
        using var content = new ContentFolder();
        // Colours appear both as hex strings and as channel arrays, and bones refer to child
        // objects by id rather than by name. The "Bad" capsule is 1 high but 2 wide, which is what
        // makes it impossible to build.
        content.Boot("""
            { "objects": [
              { "name": "Eye", "tag": "MainCamera", "position": [0, 2, -8],
                "components": [ { "type": "Kestrel.Engine.Rendering.CameraView", "fields": { "_fieldOfView": 40, "_far": 250, "Background": "#102030" } } ] },
              { "name": "Pill", "components": [ { "type": "Kestrel.Engine.Rendering.MeshView", "fields": { "_shape": "Capsule", "_size": [0.5, 2, 0.5], "_color": [1, 0, 0] } } ] },
              { "name": "Bad", "components": [ { "type": "Kestrel.Engine.Rendering.MeshView", "fields": { "_shape": "Capsule", "_size": [2, 1, 2] } } ] },
              { "name": "Bare", "components": [ { "type": "Kestrel.Engine.Rendering.MeshView" } ] },
              { "name": "Hero",
                "components": [ { "type": "Kestrel.Engine.Rendering.SkinnedMeshView", "fields": { "_bones": [ { "ref": "hips" }, { "ref": "head" } ], "BoneRadius": 0.2, "_color": "#3060C0" } } ],
                "children": [ { "id": "hips", "name": "Hips", "position": [0, 1, 0], "children": [ { "id": "head", "name": "Head", "position": [0, 0.8, 0] } ] } ] }
            ] }
            """);

        var camera = CameraView.Main!;
        Assert.Equal("Eye", camera.Owner.Name);
        Assert.Equal((40f, 250f), (camera.FieldOfView, camera.Far));
        Assert.True(Color.TryParseHex("#102030", out var background));
        Assert.Equal(background, camera.Background);

        var pill = content.Find("Pill").GetComponent<MeshView>()!;
        Assert.Equal(new MeshPart(MeshShape.Capsule, new Vector3(0.5f, 2f, 0.5f)), pill.Mesh!.Parts[0]);
        Assert.Equal(new Color(1, 0, 0), pill.MaterialForPart(0)!.Color);
        Assert.True(pill.MaterialForPart(0)!.HasColor(Material.EmissionProperty));

        // A capsule shorter than it is wide cannot be built: said once, by object, and nothing is drawn.
        Assert.Null(content.Find("Bad").GetComponent<MeshView>()!.Mesh);
        Assert.Contains(content.Captured.Messages(LogLevel.Error), m => m.Contains("'Bad'") && m.Contains("capsule"));
        Assert.False(content.Find("Bare").GetComponent<MeshView>()!.IsVisible);
        var hero = content.Find("Hero").GetComponent<SkinnedMeshView>()!;
        var limbs = new BoneSegment[2];
        Assert.Equal(1, hero.GetSegments(limbs));
        // Two bones give one segment. Head sits 0.8 above Hips, which is itself at height 1, so
        // the segment runs from y = 1 to y = 1.8 with the radius from the scene.
        Assert.Equal(new BoneSegment(new Vector3(0, 1, 0), new Vector3(0, 1.8f, 0), 0.2f, 1), limbs[0]);
        Assert.True(Color.TryParseHex("#3060C0", out var suit));
        Assert.Equal(suit, hero.MaterialForPart(0)!.Color);
        // Pill and Hero are the two; Bad has no mesh and Bare was never given a shape.
        Assert.Equal(2, RenderWorld.Of(content.Host).Meshes.Count(m => m.IsVisible));
    }
}

internal static class DrawListExtensions
{
    /// <summary>
    /// Counts by index over the list's own Count property. The two share a name, but only a call
    /// with a predicate reaches this method.
    /// </summary>
    public static int Count<T>(this DrawList<T> list, Func<T, bool> predicate) where T : class, IDrawListed
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (predicate(list[i]))
                n++;
        return n;
    }
}
