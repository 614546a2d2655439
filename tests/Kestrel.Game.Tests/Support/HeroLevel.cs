using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// A small level of a test's own around the repository's hero templates: the level's managers, a spawner
/// at the origin (heroes hang from webs 12 units up), the ten skins, a camera rig, and whatever extra
/// objects the test adds. Frames are 1/60 s; the physics step is 0.02 s.
/// </summary>
internal sealed class HeroLevel : IDisposable
{
    private readonly ContentFolder _content = new();

    public HeroLevel(string extraObjects = "", int sidePlayers = 0, string positionScale = "[1, 3]", string webDistance = "[1, 3]", int seed = 11)
    {
        CopyTree(Path.Combine(Repository.Content, "templates"), Path.Combine(_content.Root, "templates"));
        CopyTree(Path.Combine(Repository.Content, "settings"), Path.Combine(_content.Root, "settings"));
        // The hero carries its health bar and speech bubble, whose machines are animation assets.
        CopyTree(Path.Combine(Repository.Content, "animation"), Path.Combine(_content.Root, "animation"));
        Test = new GameTestHost();
        Test.Host.Random.Seed(seed);
        PhysicsWorld.Of(Test.Host).Layers = LayerMatrix.FromContent(Repository.Content);
        var skins = string.Join(", ", new[] { "default-hero", "crimson", "inkblot", "mercenary", "lunar", "shadow-web", "gold-web", "feline", "jester", "pipec" }
            .Select(s => $$"""{ "template": "templates/heroes/{{s}}.json" }"""));
        int[] pos = Range(positionScale), web = Range(webDistance);
        _content.Boot(Test, $$"""
        { "objects": [
          { "name": "Game", "components": [ { "type": "Kestrel.GameManager.GameController" }, { "type": "Kestrel.GameManager.LevelController" } ] },
          { "name": "Registry", "components": [ { "type": "Kestrel.GameManager.GeneralObjects" } ] },
          { "name": "Trash", "components": [ { "type": "Kestrel.GameManager.TrashCollector" } ] },
          { "name": "Input", "components": [ { "type": "Kestrel.Inputs.InputPanel" } ] },
          { "name": "Clock", "components": [ { "type": "TimeControll.TimeController", "fields": { "_defaultTimeScale": 1, "_fixedUpdateTime": 0.02 } } ] },
          { "name": "Skins", "components": [ { "type": "Kestrel.GameManager.SkinManager", "fields": { "_skins": [ {{skins}} ] } } ] },
          { "name": "Spawner", "components": [ { "type": "Kestrel.GameManager.PlayerSpawner", "fields": {
              "_defaultPlayerControllerPrefab": { "template": "templates/heroes/default-hero.json" },
              "_sidePlayersCount": {{sidePlayers}},
              "_randomPositionScale": { "Min": {{pos[0]}}, "Max": {{pos[1]}} },
              "_randomWebDistance": { "Min": {{web[0]}}, "Max": {{web[1]}} } } } ] },
          { "name": "Camera Rig", "components": [ { "type": "Kestrel.CameraControll.CameraController", "fields": { "_moveSpeed": 50 } } ] }
          {{(extraObjects.Length > 0 ? "," + extraObjects : "")}}
        ] }
        """);
    }

    public GameTestHost Test { get; }

    public GeneralObjects Registry => GeneralObjects.Instance!;

    public PlayerController Main => Registry.PlayerController!;

    /// <summary>Runs frames until every hero hangs from its first web.</summary>
    public void Settle(int frames = 90) => Test.Frame(frames);

    /// <summary>Ends a touch at a world point for every living hero, as the input panel's tap-up does.</summary>
    public void TapUp(Vector3 point, SceneCollider? collider = null)
    {
        var heroes = new List<PlayerController>(Registry.PlayerControllers);
        foreach (var hero in heroes)
            hero.WebShooter?.OnTapUp(new InputData(point, collider?.Collider));
    }

    public void Dispose() => _content.Dispose();

    private static int[] Range(string text) => text.Trim('[', ']').Split(',').Select(s => int.Parse(s.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

/// <summary>A collider a test touches, found by its object's name.</summary>
internal sealed class SceneCollider
{
    public SceneCollider(Engine.Core.EngineHost host, string name) => Collider = host.FindByName(name)!.GetComponent<ShapeCollider>()!;

    public ShapeCollider Collider { get; }
}
