using System.Numerics;
using Kestrel.HitSystem;
using Kestrel.Engine.Physics;
using Kestrel.Progress;
using Kestrel.Traps;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// The build list a collector plays in: a boot scene with the level manager, a bonus scene, and level 1 with a
/// collector, pickups where a test puts them and an enemy worth 15. Frames are 1/8 s, so game times are exact.
/// </summary>
internal sealed class CollectLevel
{
    public const float Dt = 0.125f;

    private readonly GameTestHost _t;

    public CollectLevel(GameTestHost test, IReadOnlyList<(Vector3 At, CurrencyType Type, int Count)> pickups, bool withLevelManager = true,
        params (string Field, object? Value)[] collector)
    {
        _t = test;
        var settings = new GameSettings { BonusLevels = new MinMaxValue(1, 1), BossLevels = new MinMaxValue(1, 1) };
        if (withLevelManager)
        {
            test.AddScene(scene => scene.Add<LevelManager>(scene.Object("Lasting"), ("_gameSettings", settings)));
            test.AddScene(_ => { });
        }
        test.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup());
            var fields = new List<(string, object?)> { ("_timeSpanDividend", 60f) };
            fields.AddRange(collector);
            scene.Add<CollectController>(scene.Object("Collector"), fields.ToArray());
            scene.Add<StrongEnemy>(scene.Object("Enemy", position: new Vector3(0, -50, 0)), ("_maxHealh", 1f), ("_banknoteCount", 15));
            foreach (var (at, type, count) in pickups)
            {
                var pickup = scene.Object(type + " pickup", position: at);
                scene.Add<SphereVolume>(pickup).Radius = 0.5f;
                scene.Add<CollectableCurrency>(pickup, ("_currencyType", type), ("_count", count));
            }
        });
        ProgressObserver.Install(test.Host);
    }

    public static (Vector3, CurrencyType, int) Banknote(float x, float y = 0f) => (new Vector3(x, y, 0f), CurrencyType.Banknote, 10);

    public static (Vector3, CurrencyType, int) Key(float x, float y = 0f) => (new Vector3(x, y, 0f), CurrencyType.Key, 1);

    public ProgressObserver Progress => _t.Host.Singletons.Get<ProgressObserver>()!;

    public CollectController Collector => CollectController.Instance!;

    /// <summary>Boots and runs the frames that load level 1 and give its objects their first frame.</summary>
    public CollectLevel Start()
    {
        _t.Boot();
        Step(2);
        return this;
    }

    public void Step(int frames = 1) => _t.Host.RunFrames(frames, Dt);

    /// <summary>A short tap: the first one starts the level.</summary>
    public void Tap()
    {
        _t.Host.Pointer.FeedDown(new Vector2(100, 100));
        Step();
        _t.Host.Pointer.FeedUp(new Vector2(100, 100));
        Step();
    }

    public List<CollectableCurrency> Lying() => _t.Host.FindAll<CollectableCurrency>().FindAll(c => !c.IsDestroyed);

    // A strong enemy takes blows only from hero bones and hazards, so the fixture kills it the way a kill zone does.
    public void KillEnemy() => _t.Host.FindFirst<StrongEnemy>()!.Kill();

    public void Win() => _t.Host.FindFirst<Prison>()!.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 5f));

    public void Fail() => TestLevel.Controller.DefeetImmediate();
}
