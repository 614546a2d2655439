using System.Numerics;
using Kestrel.Engine.Content;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Support;

/// <summary>The repository's own content folder and its swing course, booted on a headless host.</summary>
internal static class SwingCourse
{
    /// <summary>The course is a development scene, opened by its file as the hosts' <c>--scene</c> opens it.</summary>
    public const string SceneFile = "scenes/swing-course.json";

    /// <summary>The course's place among the content's development scenes.</summary>
    public static int ExtraIndex(ContentSceneSource source)
    {
        for (int i = 0; i < source.ExtraCount; i++)
            if (source.NameOfExtra(i) == SceneFile)
                return i;
        throw new InvalidOperationException($"{SceneFile} is not among the development scenes of scenes.json");
    }

    /// <summary>Boots the course with the game's physics layers; the default hero spawns on the first frame.</summary>
    public static ContentSceneSource Boot(GameTestHost test, int seed = 7)
    {
        var source = new ContentSceneSource(Repository.Content, new[] { typeof(GameAssembly).Assembly });
        PhysicsWorld.Of(test.Host).Layers = LayerMatrix.FromContent(Repository.Content);
        test.Host.Random.Seed(seed);
        test.Host.BootExtra(source, ExtraIndex(source));
        return source;
    }

    public static PlayerController MainHero => GeneralObjects.Instance!.PlayerController!;

    /// <summary>A short touch on the screen over a world point, through the pointer and the input panel; runs the frames it takes.</summary>
    public static void TapScreenAt(GameTestHost test, Vector3 world)
    {
        var camera = Engine.Rendering.RenderWorld.Of(test.Host).MainCamera!;
        var screen = camera.WorldToScreenPoint(world);
        var at = new Vector2(screen.X, screen.Y);
        test.Host.Pointer.FeedDown(at);
        test.Frame(2);
        test.Host.Pointer.FeedUp(at);
        test.Frame(1);
    }

    /// <summary>Ends a touch at a world point for every living hero, as the input panel's tap-up does.</summary>
    public static void TapUp(Vector3 point)
    {
        var heroes = new List<PlayerController>(GeneralObjects.Instance!.PlayerControllers);
        foreach (var hero in heroes)
            hero.WebShooter?.OnTapUp(new InputData(point, null));
    }
}
