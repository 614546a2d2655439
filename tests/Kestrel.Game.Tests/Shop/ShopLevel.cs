/*
 * Builds a complete small game in memory for the shop and level-end tests. The constructor
 * registers three scenes with the test host and prepares the progress record, but boots nothing;
 * Start then boots, runs the first frames and returns the instance for chaining. The level scene
 * is put together by BuildLevel, which hands its canvas to BuildShop and BuildLevelEnd. Components
 * get their serialized fields as pairs of field name and value, so a field renamed in the game
 * must be renamed in these strings too. Tests then act through the lookups, Press and End, and
 * compare live state with what Stored reads back.
 */
using System.Numerics;
using System.Text.Json;
using Inteface.Cells;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Interface;
using Kestrel.Progress;
using Kestrel.Rewrds;
using Kestrel.Units;
using SDKIntegration;

namespace Kestrel.Game.Tests.Shop;

/// <summary>
/// A run with a boot scene (level manager, settings, reward manager), an empty scene for the bonus and boss
/// ranges, and one level scene that every level number loads: the level shell without a hero, a collector, the
/// card registry and hero templates of the first skins, the start screen's shop, and the level end's reward
/// panel, next button, multiplier offer and case panel. The progress record is made before the boot and can be
/// changed in <c>progress</c>. Frames are 1/60 s.
/// </summary>
internal sealed class ShopLevel : IDisposable
{
    /// <summary>
    /// Zero-based position of the level among the AddScene calls in the constructor: boot is 0, the
    /// empty scene 1, the level 2. Adding or reordering scenes there changes this number.
    /// </summary>
    public const int LevelScene = 2;

    /// <summary>
    /// Kept in a field because BuildLevel, which runs from a scene callback, needs it to size the
    /// card registry.
    /// </summary>
    private readonly int _cards;

    // cards: how many skins the registry holds, from the first of SkinType: DefaultHero (1 card unlocks it),
    // Crimson (10 cards of 50), Inkblot (5 of 1,000), then skins of 3 cards of 100.
    public ShopLevel(Action<ProgressObserver>? progress = null, int cards = 3, int cases = 6, bool hero = false, Action<GameSettings>? settings = null, string? json = null)
    {
        // The card count and the settings change come before the AddScene calls, so the scene
        // callbacks find both in their final state however early they run.
        _cards = cards;
        settings?.Invoke(Settings);
        PublisherServices.Use(T.Host, Publisher);
        T.AddScene(scene =>
        {
            // One object carries all three managers, and only the boot scene has it. A test that
            // boots straight into the level scene therefore runs without a level manager.
            var lasting = scene.Object("Lasting");
            scene.Add<GameSettingsBeahviour>(lasting, ("_gameSettings", Settings));
            scene.Add<LevelManager>(lasting, ("_gameSettings", Settings));
            scene.Add<RewardManager>(lasting);
        });
        // Fills position 1, the only number in the BonusLevels and BossLevels ranges below, and
        // keeps the level scene at LevelScene.
        T.AddScene(_ => { });
        T.AddScene(scene => BuildLevel(scene, cases, hero));
        // The raw text is stored before the observer is installed, so that the record can start
        // from it. The progress callback comes last because the Progress property finds the
        // observer only once it is installed, and its changes go on top of the text.
        if (json != null)
            T.Host.Data.WriteAllTextAtomic("Progress.json", json);
        ProgressObserver.Install(T.Host);
        progress?.Invoke(Progress);
    }

    /// <summary>
    /// Owned by this object and released in Dispose. As a property initializer it runs before the
    /// constructor body, which already uses it.
    /// </summary>
    public GameTestHost T { get; } = new();

    /// <summary>
    /// Takes the place of the advertisement service on the host. It notes calls as text, such as
    /// "ShowRewardedAd Crimson", and lets a test load an advertisement or grant its reward by hand.
    /// </summary>
    public RecordingPublisher Publisher { get; } = new();

    /// <summary>
    /// A single instance is handed to the managers, the level shell and the reward panels, so they
    /// work from the same numbers. Ranges with equal ends leave one possible value;
    /// RewardCardsCount and BancnoteReward have room to vary, so a test should check those against
    /// their bounds.
    /// </summary>
    public GameSettings Settings { get; } = new()
    {
        BonusLevels = new MinMaxValue(1, 1),
        BossLevels = new MinMaxValue(1, 1),
        BonusLevelsDelay = new MinMaxValue(100, 100),
        BonusLevelTipDelay = 2,
        RewardCardsCount = new MinMaxValue(1, 2),
        RewardMultiplier = 3,
        MaxCardsForOpenCase = 3,
        KeysCountForOpen = 3,
        BancnoteReward = new MinMaxValue(50, 150),
    };

    /// <summary>
    /// Looked up on each access, so it gives the observer the host holds at that moment.
    /// </summary>
    public ProgressObserver Progress => T.Host.Singletons.Get<ProgressObserver>()!;

    /// <summary>
    /// Null once the shop has removed itself, which tests check for. The full name is needed
    /// because plain Shop means the namespace of these tests here.
    /// </summary>
    public Kestrel.Interface.Shop? Shop => T.Host.FindFirst<Kestrel.Interface.Shop>();

    public NextButton Next => T.Host.FindFirst<NextButton>()!;

    public OpenCasePanel Cases => T.Host.FindFirst<OpenCasePanel>()!;

    public CardsReward CardsReward => T.Host.FindFirst<CardsReward>()!;

    /// <summary>The case panel's offer of more keys, taken at the start (a hidden one cannot be found).</summary>
    public TryMoreButton TryMore { get; private set; } = null!;

    public CollectController Collector => CollectController.Instance!;

    /// <summary>
    /// Null while there is no GeneralObjects instance. Read it again after a purchase, since the
    /// chosen skin may have put another hero in place.
    /// </summary>
    public PlayerController? Hero => GeneralObjects.Instance?.PlayerController;

    /// <summary>
    /// Names of the row's children in sibling order, which is the order on screen, such as "Cell
    /// DefaultHero" before "Cell Crimson".
    /// </summary>
    public List<string> RowOrder() =>
        Enumerable.Range(0, Row.Transform.ChildCount).Select(i => Row.Transform.GetChild(i).Owner.Name).ToList();

    public ScrollRectSelecter Row => T.Host.FindFirst<ScrollRectSelecter>()!;

    /// <summary>
    /// Single throws when the skin has no cell or has two, so a wrong row fails here and not in a
    /// later assertion.
    /// </summary>
    public SkinPanel Cell(SkinType skin) => Shop!.SkinPanels.Single(c => c.SkinType == skin);

    /// <summary>
    /// Depends on the child named Outline that BuildShop puts into the cell template; a panel
    /// without that child cannot be asked.
    /// </summary>
    public static bool Outlined(SkinPanelBase panel) => panel.Owner.Transform.Find("Outline")!.Owner.ActiveSelf;

    /// <summary>Boots, loads the level and runs until the reward manager listens; with <paramref name="adLoaded"/> an advertisement then loads.</summary>
    public ShopLevel Start(bool adLoaded = false)
    {
        // At 1/60 s a frame, 0.3 s is 18 frames. The try-more button is fetched after them and
        // kept, because a search no longer finds it once it is hidden.
        T.Boot();
        T.Run(0.3f);
        TryMore = T.Host.FindFirst<TryMoreButton>()!;
        if (adLoaded)
        {
            // Loaded only after those frames, when there are listeners to hear it; the extra frame
            // lets them react before the test looks.
            Publisher.Load();
            T.Frame();
        }
        return this;
    }

    /// <summary>Ends the level: a win breaks the prison, a failure is immediate.</summary>
    public void End(bool win)
    {
        // The win needs a Prison in the level and one hit of 5 to break it. Either way one frame
        // follows, so the caller sees the level after it has handled the ending.
        if (win)
            T.Host.FindFirst<Kestrel.Traps.Prison>()!.Hit(new Kestrel.HitSystem.HitData(Vector3.Zero, Vector3.Zero, null, 5f));
        else
            TestLevel.Controller.DefeetImmediate();
        T.Frame();
    }

    /// <summary>
    /// The component must sit on the same object as its CustomButton, as SkinPanel does in the cell
    /// template; children are not searched.
    /// </summary>
    public void Press(Component onButton) => onButton.Owner.GetComponent<CustomButton>()!.Press();

    public void PressNext() => Next.Owner.GetComponent<CustomButton>()!.Press();

    /// <summary>What Progress.json holds now: keys, banknotes and the cards of every skin stored.</summary>
    public (int Keys, int Banknotes, SkinType Chosen, Dictionary<SkinType, int> Cards) Stored()
    {
        // Reads the file and not the live record, so a test can tell whether a change was really
        // written.
        var read = T.Host.Data.Read("Progress.json");
        using var json = JsonDocument.Parse(read.Text);
        var root = json.RootElement;
        var skins = root.GetProperty("SkinsInfo");
        // The skins are stored as two parallel arrays, paired here by position: the third key
        // belongs to the third value. A skin that was not stored is missing from the dictionary,
        // so indexing it throws.
        var keys = skins.GetProperty("_keys").EnumerateArray().Select(k => (SkinType)k.GetInt32()).ToList();
        var values = skins.GetProperty("_values").EnumerateArray().Select(v => v.GetInt32()).ToList();
        return (root.GetProperty("_keysCount").GetInt32(), root.GetProperty("_banknoteCount").GetInt32(),
            (SkinType)root.GetProperty("LastChoosenSkin").GetInt32(), keys.Zip(values).ToDictionary(p => p.First, p => p.Second));
    }

    /// <summary>
    /// Each card has equal least and greatest rewards, so a reward of cards has a known size. The
    /// tests' sums rest on these prices and counts: Crimson at 9 of 10 cards with 60 banknotes ends
    /// at 10 cards and 10 banknotes. The last arm casts the skin's number to AdRewardType, which
    /// requires both enums to number those skins alike.
    /// </summary>
    public static SkinCard Card(SkinType skin) => skin switch
    {
        SkinType.DefaultHero => new SkinCard { SkinType = skin, AdRewardType = AdRewardType.DefaultHero, CardsCount = 1, CardsPrice = 10, CardsForReward = 1, MinKardsReward = 1, MaxKardsReward = 1 },
        SkinType.Crimson => new SkinCard { SkinType = skin, AdRewardType = AdRewardType.Crimson, CardsCount = 10, CardsPrice = 50, CardsForReward = 3, MinKardsReward = 2, MaxKardsReward = 2 },
        SkinType.Inkblot => new SkinCard { SkinType = skin, AdRewardType = AdRewardType.Inkblot, CardsCount = 5, CardsPrice = 1000, CardsForReward = 2, MinKardsReward = 1, MaxKardsReward = 1 },
        _ => new SkinCard { SkinType = skin, AdRewardType = (AdRewardType)(int)skin, CardsCount = 3, CardsPrice = 100, CardsForReward = 1, MinKardsReward = 1, MaxKardsReward = 1 },
    };

    public void Dispose() => T.Dispose();

    private void BuildLevel(SceneBuilder scene, int cases, bool hero)
    {
        TestLevel.Build(scene, new LevelSetup { Heroes = hero ? 1 : 0, Settings = Settings });
        scene.Add<CollectController>(scene.Object("Collector"), ("_timeSpanDividend", 0f));
        // Enum.GetValues returns the values in numeric order, so 3 cards means DefaultHero,
        // Crimson and Inkblot. Asking for more than exist gives them all.
        var cards = Enum.GetValues<SkinType>().Take(_cards).Select(Card).ToList();
        scene.Add<CardManager>(scene.Object("Cards"), ("_skinCards", cards));
        // Made for every skin, not just those with a card, so a skin can have a hero template and
        // still have no cell in the row.
        var templates = Enum.GetValues<SkinType>().Select(skin => HeroTemplate(scene.Host, skin)).ToList();
        scene.Add<SkinManager>(scene.Object("Skins"), ("_skins", templates));
        // A camera target distinct from a hero's hips, which lets a test see the camera turn when
        // the level starts.
        var menuPoint = scene.Object("Menu camera point", position: new Vector3(0, 2, -8));
        scene.Add<PlayerSpawner>(scene.Object("Spawner"), ("_cameraMainMenuTrasform", menuPoint.Transform));

        var canvas = scene.Object("Interface");
        scene.Add<UiCanvas>(canvas).SortOrder = 10;
        BuildShop(scene, canvas);
        BuildLevelEnd(scene, canvas, cases);
    }

    /// <summary>
    /// The hips are a separate child because the camera follows them. The fields are set before
    /// CreateTemplate, so that heroes made from the template carry their skin.
    /// </summary>
    private static Template HeroTemplate(EngineHost host, SkinType skin)
    {
        var root = host.CreateStagedObject("Hero " + skin);
        var hips = host.CreateStagedObject("Hips");
        hips.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var hero = root.AddComponent<PlayerController>();
        Inspector.Set(hero, "_skinType", skin);
        Inspector.Set(hero, "_hips", hips.Transform);
        Inspector.Set(hero, "_maxHealh", 10f);
        return host.CreateTemplate("hero " + skin, root);
    }

    private static UiText Text(SceneBuilder scene, Transform parent, string name)
    {
        var obj = scene.Object(name, parent: parent);
        scene.Add<UiRect>(obj);
        return scene.Add<UiText>(obj);
    }

    private static UiImage Image(SceneBuilder scene, Transform parent, string name)
    {
        var obj = scene.Object(name, parent: parent);
        scene.Add<UiRect>(obj).SizeDelta = new Vector2(100, 150);
        return scene.Add<UiImage>(obj);
    }

    /// <summary>
    /// Many components ask for an animator; this one satisfies the reference but starts disabled.
    /// </summary>
    private static AnimationStateMachine Animator(SceneBuilder scene, SceneObject on)
    {
        var animator = scene.Add<AnimationStateMachine>(on);
        animator.Enabled = false;
        return animator;
    }

    /// <summary>
    /// Also gives the object its UiRect and UiImage, so callers do not add a rect of their own to
    /// an object they pass here.
    /// </summary>
    private static CustomButton Button(SceneBuilder scene, SceneObject on)
    {
        scene.Add<UiRect>(on).SizeDelta = new Vector2(200, 80);
        scene.Add<UiImage>(on);
        var label = Text(scene, on.Transform, "Label");
        return scene.Add<CustomButton>(on, ("_text", label));
    }

    // Templates are staged trees the scene builder does not stage as roots.
    private static Template Staged(SceneBuilder scene, string name, Action<SceneObject> build)
    {
        // The tree must be finished before it becomes a template, so build runs first.
        var root = scene.Host.CreateStagedObject(name);
        build(root);
        return scene.Host.CreateTemplate(name, root);
    }

    private static void BuildShop(SceneBuilder scene, SceneObject canvas)
    {
        var shop = scene.Object("Shop", parent: canvas.Transform);
        scene.Add<UiRect>(shop);
        Animator(scene, shop);
        var view = scene.Object("View", parent: shop.Transform);
        var viewRect = scene.Add<UiRect>(view);
        // The view is 300 wide while three cells of 200 with two gaps of 20 need 640, so the row
        // has to scroll to show them all.
        viewRect.SizeDelta = new Vector2(300, 320);
        var rowObject = scene.Object("Row", parent: view.Transform);
        var rowRect = scene.Add<UiRect>(rowObject);
        // Anchored and pivoted at the middle of the left edge, so the first cell's side stays put
        // and extra width goes to the right.
        rowRect.AnchorMin = rowRect.AnchorMax = new Vector2(0f, 0.5f);
        rowRect.Pivot = new Vector2(0f, 0.5f);
        rowRect.SizeDelta = new Vector2(300, 300);
        // The row is its own scroll content: scroll view, grid and selecter share one object,
        // which is why tests fetch the scroll view from Row's owner.
        var scroll = scene.Add<UiScrollView>(rowObject);
        scroll.Viewport = viewRect;
        scroll.Content = rowRect;
        var grid = scene.Add<UiGrid>(rowObject);
        grid.CellSize = new Vector2(200, 300);
        grid.Spacing = new Vector2(20, 0);
        grid.Constraint = GridConstraint.FixedRowCount;
        var row = scene.Add<ScrollRectSelecter>(rowObject);
        // Built ahead of the cell because the cell template refers to it.
        var popUp = Staged(scene, "PopUp", root =>
        {
            scene.Add<UiRect>(root);
            var text = Text(scene, root.Transform, "Text");
            scene.Add<PursachedCardsCount>(root, ("_text", text), ("_startPosition", new Vector2(0, 80)));
        });
        var cell = Staged(scene, "Cell", root =>
        {
            var button = Button(scene, root);
            var light = Image(scene, root.Transform, "Light");
            var closed = Image(scene, root.Transform, "Closed");
            var picture = Image(scene, root.Transform, "Picture");
            var progress = Image(scene, root.Transform, "Progress");
            var outline = scene.Object("Outline", parent: root.Transform);
            // Hidden from the start, so an outline seen in a test was switched on by the shop.
            outline.SetActive(false);
            var count = Text(scene, root.Transform, "Count");
            var buy = scene.Object("Buy", parent: root.Transform);
            var price = Text(scene, buy.Transform, "Price");
            var reward = scene.Object("Reward", parent: root.Transform);
            var rewardCards = Text(scene, reward.Transform, "Cards");
            // Some children are passed twice in different roles: the closed image also as its
            // rect, the progress image and the count text also as whole objects that can be shown
            // or hidden. Tests find Outline, Reward and Cards by these child names.
            scene.Add<SkinPanel>(root, ("_fillKardImage", picture), ("_fillProgressImage", progress), ("_closedImage", closed),
                ("_cardChoosenOutline", outline), ("_kardsCount", count), ("_aniamtor", Animator(scene, root)),
                ("_cardPrice", price), ("_cardsReward", rewardCards), ("_buy", buy), ("_reward", reward), ("_progress", progress.Owner),
                ("_skinButton", button), ("_cardCount", count.Owner), ("_lightImage", light), ("_lockedRect", closed.Owner.GetComponent<UiRect>()),
                ("_pursachedCardsCountPrefab", popUp));
        });
        var banknotes = Text(scene, shop.Transform, "Banknotes");
        var keys = Text(scene, shop.Transform, "Keys");
        var start = scene.Object(Kestrel.BonusLevel.BonusLevelController.StartButtonName, parent: shop.Transform);
        var startButton = Button(scene, start);
        var greyed = Image(scene, shop.Transform, "StartGreyed");
        var shopComponent = scene.Add<Kestrel.Interface.Shop>(shop, ("_scrollRectSelecter", row), ("_skinPanelPrefab", cell),
            ("_bancoteText", banknotes), ("_keysText", keys), ("_startButton", startButton), ("_inactiveStatButton", greyed));
        // Connects the press to the shop by method name, as the scene data would; without it the
        // start button does nothing to the shop.
        startButton.OnPress.AddCall(shopComponent, nameof(Kestrel.Interface.Shop.HideStart));

        var tipObject = scene.Object("Tip", parent: canvas.Transform);
        var tipRect = scene.Add<UiRect>(tipObject);
        // Anchors at opposite corners with no size difference make the tip cover the whole canvas.
        tipRect.AnchorMin = Vector2.Zero;
        tipRect.AnchorMax = Vector2.One;
        tipRect.SizeDelta = Vector2.Zero;
        scene.Add<UiImage>(tipObject);
        Animator(scene, tipObject);
        var tipButton = Button(scene, scene.Object("TipBonus", parent: tipObject.Transform));
        // Needs the shop's row, which is why the tip is built in this method.
        scene.Add<TipBonusLevel>(tipObject, ("_bonusLevelButton", tipButton), ("_scrollRectSelecter", row));
    }

    private void BuildLevelEnd(SceneBuilder scene, SceneObject canvas, int caseCount)
    {
        var finish = scene.Object("Finish", parent: canvas.Transform);
        scene.Add<UiRect>(finish);
        // Kept for the case panel, which receives it as _finishPanel at the end of the method.
        var finishPanel = Animator(scene, finish);

        var rewardPanelObject = scene.Object("RewardPanel", parent: finish.Transform);
        scene.Add<UiRect>(rewardPanelObject);
        Animator(scene, rewardPanelObject);
        var gridObject = scene.Object("Grid", parent: rewardPanelObject.Transform);
        scene.Add<UiRect>(gridObject);
        var grid = scene.Add<UiGrid>(gridObject);
        var finishCard = Staged(scene, "FinishCard", root =>
        {
            Button(scene, root);
            var offer = scene.Object("Offer", parent: root.Transform);
            var offerText = Text(scene, offer.Transform, "Text");
            // Arguments are evaluated from left to right, so Picture, Count and Reward become
            // children in that order, after the button's label and the offer.
            scene.Add<FinishSkinPanel>(root, ("_fillKardImage", Image(scene, root.Transform, "Picture")), ("_kardsCount", Text(scene, root.Transform, "Count")),
                ("RewardCardsCount", Text(scene, root.Transform, "Reward")), ("_aniamtor", Animator(scene, root)),
                ("_rewardText", offerText), ("_rewardPanel", offer));
        });
        var finishBanknotes = Staged(scene, "FinishBanknotes", root =>
        {
            Button(scene, root);
            Animator(scene, root);
            var offer = scene.Object("Offer", parent: root.Transform);
            scene.Add<FinishBanconteReward>(root, ("_rewardCountText", Text(scene, root.Transform, "Total")), ("_rewardPanel", offer), ("_gameSettings", Settings));
        });
        var cardsReward = scene.Add<CardsReward>(gridObject, ("_gameSettings", Settings), ("_skinPanelBasePrefab", finishCard),
            ("_banknoteRewardPrefab", finishBanknotes), ("_gridLayout", grid), ("_showCardDelay", 0.4f));
        var rewardPanel = scene.Add<RewardPanel>(rewardPanelObject, ("_cardsReward", cardsReward));
        // The cards and their panel refer to each other. One must exist first, so this half of the
        // link is set afterwards.
        Inspector.Set(cardsReward, "_rewardPanel", rewardPanel);

        var holder = scene.Object("MultiplierHolder", parent: finish.Transform);
        var multiplier = scene.Object("Multiplier", parent: holder.Transform);
        var multiplierText = Text(scene, multiplier.Transform, "Text");
        Button(scene, multiplier);
        scene.Add<MultiplierRewardButton>(multiplier, ("_parent", holder), ("_gameSettings", Settings), ("_text", multiplierText));

        // Only the object, button and animator are made here; the NextButton component waits until
        // the case panel it needs exists.
        var nextObject = scene.Object("NextButton", parent: finish.Transform);
        var nextButton = Button(scene, nextObject);
        Animator(scene, nextObject);

        var casesObject = scene.Object("CasePanel", parent: canvas.Transform);
        scene.Add<UiRect>(casesObject);
        Animator(scene, casesObject);
        var tryMoreObject = scene.Object("TryMoreButton", parent: casesObject.Transform);
        var tryMoreButton = Button(scene, tryMoreObject);
        Animator(scene, tryMoreObject);
        var tryMore = scene.Add<TryMoreButton>(tryMoreObject);
        tryMoreButton.OnPress.AddCall(tryMore, nameof(TryMoreButton.ShowReward));
        var caseCard = Staged(scene, "CaseCard", root =>
        {
            scene.Add<UiRect>(root);
            scene.Add<SkinPanelOpenCase>(root, ("_kardsCount", Text(scene, root.Transform, "Count")), ("RewardCardsCount", Text(scene, root.Transform, "Reward")),
                ("_aniamtor", Animator(scene, root)));
        });
        var caseBanknotes = Staged(scene, "CaseBanknotes", root =>
        {
            scene.Add<UiRect>(root);
            Animator(scene, root);
            scene.Add<BanknoteReward>(root, ("_rewardCountText", Text(scene, root.Transform, "Sum")), ("_gameSettings", Settings));
        });
        var cases = new List<OpenCaseButton>();
        // Counts from 1, so the boxes are named "Case 1" to "Case 6" by default. A count of 0
        // leaves the panel with an empty list.
        for (int i = 1; i <= caseCount; i++)
        {
            var box = scene.Object($"Case {i}", parent: casesObject.Transform);
            var button = Button(scene, box);
            Animator(scene, box);
            var openCase = scene.Add<OpenCaseButton>(box, ("_customButton", button), ("_showDelay", 0.6f));
            button.OnPress.AddCall(openCase, nameof(OpenCaseButton.TryOpen));
            cases.Add(openCase);
        }
        // ToList makes the three objects once, now; a lazy sequence would create them anew each
        // time it was walked.
        var golden = Enumerable.Range(1, 3).Select(i => Animator(scene, scene.Object($"Golden {i}", parent: casesObject.Transform))).ToList();
        var casePanel = scene.Add<OpenCasePanel>(casesObject, ("_finishPanel", finishPanel), ("_gameSettings", Settings),
            ("_skinPanelOpenCasePrefab", caseCard), ("_banknoteRewardPrefab", caseBanknotes), ("_cases", cases),
            ("_tryMoreButton", tryMore), ("_goldenCards", golden));
        var next = scene.Add<NextButton>(nextObject, ("_customButton", nextButton), ("_openCasePanel", casePanel), ("_rewardPanel", rewardPanel));
        // Closes the second circle: the next button was given the case panel, which now gets the
        // button.
        Inspector.Set(casePanel, "_nextButton", next);
    }
}
