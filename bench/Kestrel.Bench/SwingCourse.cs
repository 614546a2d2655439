using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Units;

namespace Kestrel.Bench;

/// <summary>
/// The swing course as the benchmarks play it: the main hero and nine side heroes on a headless host, every
/// hero shooting at the same point ahead of the main one, back and forth along the course.
/// </summary>
internal sealed class SwingCourse
{
    public const float Delta = 1f / 60f;

    private float _direction = 1f;

    private SwingCourse(EngineHost host, List<PlayerController> heroes)
    {
        Host = host;
        Heroes = heroes;
        Main = GeneralObjects.Instance!.PlayerController!;
    }

    public EngineHost Host { get; }

    public List<PlayerController> Heroes { get; }

    /// <summary>The main hero, whom the taps aim ahead of.</summary>
    public PlayerController Main { get; }

    /// <summary>
    /// Boots the course with a seeded random generator and runs its first two frames, which spawn the main hero and
    /// <paramref name="sideHeroes"/> more.
    /// </summary>
    public static SwingCourse Start(string? contentRoot = null, int sideHeroes = 9)
    {
        contentRoot ??= FindContent();
        var host = new EngineHost();
        PhysicsWorld.Of(host).Layers = LayerMatrix.FromContent(contentRoot);
        host.Random.Seed(3);
        var source = new ContentSceneSource(contentRoot, new[] { typeof(GameAssembly).Assembly });
        host.BootExtra(source, ExtraIndex(source, SceneFile));
        typeof(PlayerSpawner).GetField("_sidePlayersCount", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(PlayerSpawner.Instance, sideHeroes);
        host.RunFrames(2, Delta);
        return new SwingCourse(host, new List<PlayerController>(GeneralObjects.Instance!.PlayerControllers));
    }

    /// <summary>Every hero shoots at a point 7 units ahead of the main hero, turning back near either end of the course.</summary>
    public void TapAhead()
    {
        var main = Main;
        // Back and forth along the course under the ceiling, so the heroes stay inside the level.
        if (main.Position.X > 85f)
            _direction = -1f;
        else if (main.Position.X < 5f)
            _direction = 1f;
        var ahead = new Vector3(main.Position.X + 7f * _direction, 12f, 0f);
        for (int i = 0; i < Heroes.Count; i++)
            Heroes[i].WebShooter?.OnTapUp(new InputData(ahead, null));
    }

    /// <summary>The course is a development scene, opened by its file.</summary>
    public const string SceneFile = "scenes/swing-course.json";

    /// <summary>The place of <paramref name="file"/> among the content's development scenes.</summary>
    public static int ExtraIndex(ContentSceneSource source, string file)
    {
        for (int i = 0; i < source.ExtraCount; i++)
            if (source.NameOfExtra(i) == file)
                return i;
        throw new InvalidOperationException($"{file} is not among the development scenes of scenes.json");
    }

    /// <summary>
    /// A new headless host with the content's physics layers and seed 3, running the development scene
    /// <paramref name="name"/> past its first two frames; null, said on <paramref name="output"/>, when the list lacks it.
    /// </summary>
    public static (EngineHost Host, ContentSceneSource Source)? StartExtra(string contentRoot, string name, TextWriter output)
    {
        var host = new EngineHost();
        PhysicsWorld.Of(host).Layers = LayerMatrix.FromContent(contentRoot);
        host.Random.Seed(3);
        if (BootExtra(host, contentRoot, name, output) is not { } source)
            return null;
        host.RunFrames(2, Delta);
        return (host, source);
    }

    /// <summary>Boots the development scene <paramref name="name"/> on <paramref name="host"/>; null, said on <paramref name="output"/>, when it is not listed.</summary>
    public static ContentSceneSource? BootExtra(EngineHost host, string contentRoot, string name, TextWriter output)
    {
        var source = new ContentSceneSource(contentRoot, new[] { typeof(GameAssembly).Assembly });
        for (int i = 0; i < source.ExtraCount; i++)
        {
            if (source.NameOfExtra(i) == name)
            {
                host.BootExtra(source, i);
                return source;
            }
        }
        output.WriteLine(name + " is not among the development scenes");
        return null;
    }

    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no Kestrel.sln above the benchmark");
    }
}
