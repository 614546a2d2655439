/*
 * Puts level scenes together in code for tests and records what they signal. A test fills in a
 * LevelSetup, passes it to Build with a SceneBuilder, and once the scene is live reaches its
 * objects through Controller, Heroes, Bosses and Prison. An EventJournal can then be subscribed to
 * the level controller, the input panel or both, and keeps their events in one list in the order
 * they were raised. Controller goes through the static GameController.Instance, so it answers for
 * whichever level is registered there.
 */
using System.Numerics;
using Kestrel.BonusLevel;
using Kestrel.CameraControll;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Ui;
using Kestrel.Finish;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Traps;
using Kestrel.Units;
using TimeControll;

namespace Kestrel.Game.Tests.Support;

/// <summary>What a level scene of a test holds.</summary>
internal sealed record LevelSetup
{
    public int Heroes { get; init; } = 1;
    public bool Prison { get; init; } = true;
    public bool Girl { get; init; } = true;
    public bool Camera { get; init; } = true;
    /// <summary>
    /// Sets only how many StrongEnemy objects are made; BossLevel is a separate flag, so a scene
    /// can have bosses without being a boss level, and the reverse.
    /// </summary>
    public int Bosses { get; init; }
    public bool BossLevel { get; init; }
    public bool BonusLevel { get; init; }
    public float DefaultTimeScale { get; init; } = 1f;
    public GameSettings Settings { get; init; } = new();
    public float HeroZ { get; init; } = 2f;
}

/// <summary>Builds level scenes and keeps a journal of the level controller's and input panel's events.</summary>
internal static class TestLevel
{
    public static void Build(SceneBuilder scene, LevelSetup setup)
    {
        var game = scene.Object("Game");
        scene.Add<GameController>(game);
        // The same settings object goes to the BonusLevelController below, so both controllers
        // start from equal values.
        scene.Add<LevelController>(game, ("_gameSettings", setup.Settings));
        scene.Add<GeneralObjects>(scene.Object("Registry"));
        InputSurface(scene, "Input");
        scene.Add<TimeController>(scene.Object("Time"), ("_defaultTimeScale", setup.DefaultTimeScale), ("_fixedUpdateTime", 0.02f));
        scene.Add<BonusLevelController>(scene.Object("Bonus"), ("_isBossLevel", setup.BossLevel), ("_isBonusLevel", setup.BonusLevel), ("_gameSettings", setup.Settings));
        // Heroes stand one unit apart along x: three of them are at x 0, 1 and 2, all at z HeroZ.
        for (int i = 0; i < setup.Heroes; i++)
            scene.Add<PlayerController>(scene.Object($"Hero {i + 1}", position: new Vector3(i, 0, setup.HeroZ)), ("_maxHealh", 10f));
        if (setup.Prison)
            scene.Add<Prison>(scene.Object("Prison"), ("_maxHealh", 3f));
        for (int i = 0; i < setup.Bosses; i++)
            scene.Add<StrongEnemy>(scene.Object($"Boss {i + 1}", tag: "Boss"), ("_maxHealh", 1f));
        if (setup.Camera)
            scene.Add<CameraController>(scene.Object("Camera"));
        if (setup.Girl)
        {
            var girl = scene.Object("Girl");
            var point = scene.Object("Girl camera point", parent: girl.Transform, position: new Vector3(0, 1, -5));
            scene.Add<FinishGirl>(girl, ("_cameraTransform", point.Transform));
        }
    }

    /// <summary>A full-screen, see-through interface element carrying an input panel, on a canvas of its own.</summary>
    public static InputPanel InputSurface(SceneBuilder scene, string name)
    {
        var canvas = scene.Object(name + " canvas");
        scene.Add<UiCanvas>(canvas);
        var surface = scene.Object(name, parent: canvas.Transform);
        var rect = scene.Add<UiRect>(surface);
        // Anchors from zero to one with no extra size stretch the element over its whole canvas.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        scene.Add<UiImage>(surface).Color = new Color(0, 0, 0, 0);
        return scene.Add<InputPanel>(surface);
    }

    /// <summary>
    /// Needs a live level: without a registered GameController this throws a null reference.
    /// </summary>
    public static LevelController Controller => GameController.Instance!.LevelContoller!;

    public static List<PlayerController> Heroes(EngineHost host) => host.FindAll<PlayerController>();

    public static List<StrongEnemy> Bosses(EngineHost host) => host.FindAll<StrongEnemy>();

    /// <summary>
    /// Only of use when the setup has Prison on; the null-forgiving mark hides a missing cage from
    /// the compiler.
    /// </summary>
    public static Prison Prison(EngineHost host) => host.FindFirst<Prison>()!;
}

/// <summary>Journals the events of the live level controller and input panel as "Name" or "Name (point)".</summary>
internal sealed class EventJournal
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Gets one entry per input event, in step with the input lines; controller events add none, so
    /// indexes here differ from those in Lines when both are watched.
    /// </summary>
    public List<InputData> InputData { get; } = new();

    /// <summary>
    /// Subscribes for good and returns the journal for chaining; watching the same controller twice
    /// would write each event twice.
    /// </summary>
    public EventJournal Watch(LevelController controller)
    {
        controller.PauseOn += () => _lines.Add("PauseOn");
        controller.PauseOff += () => _lines.Add("PauseOff");
        controller.LevelStarted += () => _lines.Add("LevelStarted");
        controller.LevelRestarted += () => _lines.Add("LevelRestarted");
        controller.LevelFeild += () => _lines.Add("LevelFeild");
        controller.LevelWin += () => _lines.Add("LevelWin");
        return this;
    }

    public EventJournal Watch(InputPanel panel)
    {
        panel.Tap += data => Input("Tap", data);
        panel.TapUp += data => Input("TapUp", data);
        panel.HoldTap += data => Input("HoldTap", data);
        return this;
    }

    public int Count(string name)
    {
        // Whole lines are compared, so counting "Tap" leaves out "TapUp" and "HoldTap".
        int count = 0;
        foreach (var line in _lines)
            if (line == name)
                count++;
        return count;
    }

    /// <summary>
    /// Empties both lists but keeps the subscriptions, so later events are still recorded.
    /// </summary>
    public void Clear()
    {
        _lines.Clear();
        InputData.Clear();
    }

    private void Input(string name, InputData data)
    {
        _lines.Add(name);
        InputData.Add(data);
    }
}
