using System.Numerics;
using Kestrel.BonusLevel;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.Interface;
using Kestrel.Progress;
using Kestrel.Rewrds;
using SDKIntegration;

namespace Kestrel.Game.Tests.Progress;

/// <summary>
/// A run from the first scene with the reward manager on its lasting object, and a publisher that raises its
/// events when told. Build list: 0 the first scene, 1 and 2 bonus levels, 3 a boss level, 4 to 6 regular
/// levels; every level has the start screen's two buttons unless told otherwise.
/// </summary>
internal sealed class OfferRun : IDisposable
{
    public const int BossScene = 3;

    public OfferRun(bool startButton = true, bool bonusButton = true, int bossDelay = 0, StandInAdMode? standIn = null)
    {
        if (standIn is StandInAdMode mode)
        {
            StandIn = new LocalPublisherServices(T.Host, mode);
            T.Host.AddSystem(StandIn);
            PublisherServices.Use(T.Host, StandIn);
        }
        else
        {
            PublisherServices.Use(T.Host, Publisher);
        }
        Settings.BossLevelDelay = bossDelay;
        T.AddScene(scene =>
        {
            var lasting = scene.Object("Lasting");
            scene.Add<GameSettingsBeahviour>(lasting, ("_gameSettings", Settings));
            scene.Add<LevelManager>(lasting, ("_gameSettings", Settings));
            scene.Add<RewardManager>(lasting);
        });
        void Level(LevelSetup setup) => T.AddScene(scene =>
        {
            TestLevel.Build(scene, setup);
            StartScreen(scene, startButton, bonusButton);
        });
        Level(new LevelSetup { BonusLevel = true, Settings = Settings });
        Level(new LevelSetup { BonusLevel = true, Settings = Settings });
        Level(new LevelSetup { BossLevel = true, Settings = Settings });
        for (int i = 0; i < 3; i++)
            Level(new LevelSetup { Settings = Settings });
    }

    private static readonly Lazy<AnimationLibrary> Graphs = new(() => AnimationContent.LoadFolder(Repository.Content));

    public GameTestHost T { get; } = new();

    /// <summary>The publisher the run talks to unless it plays with the stand-in.</summary>
    public RecordingPublisher Publisher { get; } = new();

    /// <summary>The advertisement stand-in, when the run was made with one.</summary>
    public LocalPublisherServices? StandIn { get; }

    public GameSettings Settings { get; } = new()
    {
        BonusLevels = new MinMaxValue(1, 2),
        BossLevels = new MinMaxValue(BossScene, BossScene),
        BonusLevelsDelay = new MinMaxValue(3, 3),
        BonusLevelTipDelay = 2,
    };

    public int Scene => T.Host.Scenes.ActiveIndex;

    public BonusLevelButton? Button => T.Host.FindFirst<BonusLevelButton>();

    /// <summary>The bonus button has been shown: its appear animator runs.</summary>
    public bool Offered => Button?.Animator is { Enabled: true, IsDestroyed: false };

    public AnimationStateMachine? StartAnimator => T.Host.FindByName(BonusLevelController.StartButtonName)?.GetComponent<AnimationStateMachine>();

    public int OfferReports => Publisher.Calls.Count(c => c == "ReportAdOffer BonusLevel");

    /// <summary>
    /// Starts at level <paramref name="level"/> with the bonus level due from <paramref name="nextBonusLevel"/>;
    /// with <paramref name="adLoaded"/> an advertisement has loaded before the level's first frame (it loaded
    /// during the level before, which is then started again). The publisher's calls start empty after it.
    /// </summary>
    public void Start(int level, int nextBonusLevel, bool adLoaded)
    {
        T.Host.Data.WriteAllTextAtomic("Progress.json", $"{{\"_nextBonesLevel\":{nextBonusLevel},\"_nextBonusLevelTip\":{nextBonusLevel}}}");
        T.Host.Settings.SetInt(LevelManager.LevelKey, level);
        ProgressObserver.Install(T.Host);
        T.Boot();
        // The first scene's frame loads the level; the reward manager listens 0.2 s later.
        T.Run(0.3f);
        if (adLoaded)
        {
            Publisher.Load();
            LevelManager.Instance!.LoadLevel();
        }
        // What the level before asked for (its own offer) is not this level's.
        Publisher.Calls.Clear();
        if (adLoaded)
            T.Frame(2);
    }

    /// <summary>The start screen: the start button, which bounces when the bonus is offered, and the bonus button, which rests invisible.</summary>
    public static void StartScreen(SceneBuilder scene, bool startButton, bool bonusButton)
    {
        var canvas = scene.Object("Interface");
        scene.Add<UiCanvas>(canvas).SortOrder = 10;
        if (startButton)
        {
            var start = MakeButton(scene, canvas, BonusLevelController.StartButtonName, new Vector2(0, -120), "开始");
            var bounce = scene.Add<AnimationStateMachine>(start);
            bounce.Graph = Graphs.Value.Graph("animation/ui/bounce.graph.json");
            bounce.Enabled = false;
        }
        if (bonusButton)
        {
            var bonus = MakeButton(scene, canvas, "BonusLevelButton", new Vector2(0, 40), "奖励关卡");
            bonus.GetComponent<UiRect>()!.Alpha = 0f;
            var appear = scene.Add<AnimationStateMachine>(bonus);
            appear.Graph = Graphs.Value.Graph("animation/ui/appear.graph.json");
            appear.Enabled = false;
            scene.Add<BonusLevelButton>(bonus);
        }
    }

    public static SceneObject MakeButton(SceneBuilder scene, SceneObject canvas, string name, Vector2 at, string label)
    {
        var button = scene.Object(name, parent: canvas.Transform);
        var rect = scene.Add<UiRect>(button);
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(240, 90);
        scene.Add<UiImage>(button);
        var text = scene.Object("Label", parent: button.Transform);
        scene.Add<UiRect>(text);
        var labelText = scene.Add<UiText>(text);
        labelText.Text = label;
        scene.Add<CustomButton>(button, ("_text", labelText));
        return button;
    }

    public void Dispose() => T.Dispose();
}
