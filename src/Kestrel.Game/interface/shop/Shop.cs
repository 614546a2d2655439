using System.Collections;
using System.Globalization;
using Inteface.Cells;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;
using Kestrel.Progress;
using Kestrel.Rewrds;

namespace Kestrel.Interface;

/// <summary>
/// The start screen before a level: the snapping row of skin cells (unlocked skins first), the banknotes and
/// keys held, and the start button. An unlocked skin chosen in the row becomes the hero at once; a locked one
/// only gets selected, so that its buy or advertisement button works. It also places the level's hero, of the
/// chosen skin, or of the starting skin when the chosen one has no cell or no cards.
/// </summary>
public sealed class Shop : ShopBase
{
    private const float CounterStartSpeed = 5f;
    private const float CounterSpeedGrowth = 0.005f;
    // Within half a banknote the counter is there; a lerp by a small factor would crawl the last bit forever.
    private const float CounterSnap = 0.5f;
    private const float DestroyDelay = 1f;

    private ScrollRectSelecter? _scrollRectSelecter;
    private Template? _skinPanelPrefab;
    private UiText? _bancoteText;
    private UiText? _keysText;
    private CustomButton? _startButton;
    private UiImage? _inactiveStatButton;
    private float _currentBancnoteCount;
    private int _selected;
    private readonly List<SkinPanel> _skinPanels = new();
    private AnimationStateMachine? _animator;
    private readonly Routine _counter;
    private FrameTask? _counterTask;
    private int _shownBanknotes = int.MinValue;

    public Shop() => _counter = new Routine(CorBancnote);

    /// <summary>The cells, in card-registry order.</summary>
    public IReadOnlyList<SkinPanel> SkinPanels => _skinPanels;

    /// <summary>The row place of the last chosen skin.</summary>
    public int Selected => _selected;

    /// <summary>The banknote value the counter shows now.</summary>
    public float CurrentBancnoteCount => _currentBancnoteCount;

    protected override void OnCreate()
    {
        _animator = Owner.GetComponent<AnimationStateMachine>();
    }

    protected override void OnFirstFrame()
    {
        if (LevelManager.Instance == null)
        {
            // A level opened on its own has no progress to sell from; an empty start screen would only hold up its first touch.
            Host.Destroy(Owner);
            return;
        }
        if (_scrollRectSelecter is not { IsDestroyed: false } row)
            return;
        BuildCells(row);
        UpdateShop(true);
        row.UpdateScale();
        row.SetCellNum(_selected);
        Listen(row, () => row.CellChanged += OnCellSelected, () => row.CellChanged -= OnCellSelected);
        if (RewardManager.Instance is { } rewards)
        {
            Listen(rewards, () =>
            {
                rewards.RewardLoaded += OnRewardLoaded;
                rewards.RewardReceived += OnRewardReceived;
            }, () =>
            {
                rewards.RewardLoaded -= OnRewardLoaded;
                rewards.RewardReceived -= OnRewardReceived;
            });
        }
    }

    private void BuildCells(ScrollRectSelecter row)
    {
        var progress = ProgressObserver.Instance;
        var cards = CardManager.Instance?.SkinKards;
        if (progress == null || cards == null || _skinPanelPrefab == null)
            return;
        SkinPanel? chosen = null;
        foreach (var card in cards)
        {
            var cell = Host.Clone(_skinPanelPrefab).GetComponent<SkinPanel>();
            if (cell == null)
                continue;
            cell.Owner.Name = "Cell " + card.SkinType;
            cell.Init(card, row.Transform, this);
            _skinPanels.Add(cell);
            if (chosen == null && card.SkinType == progress.LastChoosenSkin && card.Unlocked)
                chosen = cell;
        }
        if (chosen == null)
        {
            // A chosen skin the row has no cell for, or one with too few cards, would leave the level without a hero.
            progress.LastChoosenSkin = SkinType.DefaultHero;
            chosen = _skinPanels.Find(static cell => cell.SkinType == SkinType.DefaultHero);
        }
        PlaceHero(progress.LastChoosenSkin);
        chosen?.Activate();
    }

    private void PlaceHero(SkinType skin)
    {
        var hero = GeneralObjects.Instance?.PlayerController;
        if (hero is { IsDestroyed: false } && hero.SkinType == skin)
            return;
        if (SkinManager.Instance is { } skins && PlayerSpawner.Instance is { } spawner)
            spawner.InitSpawnPlayer(skins.GetSkin(skin));
    }

    public override void UpdateShop(bool fullUpdate)
    {
        StopAllTasks();
        _counterTask = StartTask(_counter.Next(), _counterTask);
        if (_keysText != null)
            _keysText.Text = (ProgressObserver.Instance?.KeysCount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (!fullUpdate)
        {
            foreach (var cell in _skinPanels)
                cell.UpdateCard(-1, false);
            return;
        }
        var chosenSkin = ProgressObserver.Instance?.LastChoosenSkin ?? SkinType.DefaultHero;
        _selected = 0;
        int place = 0;
        foreach (var cell in _skinPanels)
        {
            if (!IsUnlocked(cell))
                continue;
            if (cell.SkinType == chosenSkin)
            {
                _selected = place;
                SetChoosen(cell);
            }
            cell.UpdateCard(place, false);
            place++;
        }
        foreach (var cell in _skinPanels)
        {
            if (IsUnlocked(cell))
                continue;
            cell.UpdateCard(place, false);
            place++;
        }
    }

    public override void SetChoosen(SkinPanelBase choosenSkinPanel)
    {
        if (choosenSkinPanel is not SkinPanel chosen)
            return;
        bool unlocked = IsUnlocked(chosen);
        foreach (var cell in _skinPanels)
        {
            if (unlocked)
                cell.Deactivate();
            cell.IsSelected = false;
            cell.UpdateCard(-1, false);
        }
        if (unlocked)
        {
            var hero = GeneralObjects.Instance?.PlayerController;
            if (hero is { IsDestroyed: false } && hero.SkinType != chosen.SkinType && SkinManager.Instance is { } skins)
                PlayerSpawner.Instance?.SpawnPlayer(skins.GetSkin(chosen.SkinType));
            var before = ProgressObserver.Instance?.LastChoosenSkin;
            chosen.Activate();
            _selected = chosen.Transform.SiblingIndex;
            // A killed game must still start with the skin the player chose.
            if (ProgressObserver.Instance is { } progress && progress.LastChoosenSkin != before)
                ProgressObserver.Save();
        }
        StartButtonSetActive(true);
        chosen.IsSelected = true;
        chosen.UpdateCard(-1, false);
        if (_scrollRectSelecter is { IsDestroyed: false } row)
            row.SetCellNum(chosen.Transform.SiblingIndex);
    }

    /// <summary>Enables the start button when <paramref name="value"/> is true; shows its greyed picture when false.</summary>
    public void StartButtonSetActive(bool value)
    {
        if (_startButton is { IsDestroyed: false } button)
            button.Interactable = value;
        if (_inactiveStatButton is { IsDestroyed: false } greyed && greyed.Owner.ActiveSelf == value)
            greyed.Owner.SetActive(!value);
    }

    public void Show() => _animator?.SetTrigger("Show");

    public void Hide()
    {
        if (_animator is not { IsDestroyed: false } animator)
            return;
        animator.Enabled = true;
        animator.SetTrigger("Hide");
    }

    /// <summary>The start: the shop goes away, the camera turns to the hero, and the level waits for its first tap.</summary>
    public void HideStart()
    {
        Hide();
        if (GeneralObjects.Instance is { CameraController: { } camera, PlayerController: { Hips: { } hips } })
            camera.SetTargetTransform(hips);
        Host.Destroy(Owner, DestroyDelay);
    }

    private void OnCellSelected(int num)
    {
        foreach (var cell in _skinPanels)
            cell.IsSelected = false;
        if (_scrollRectSelecter is not { IsDestroyed: false } row || num < 0 || num >= row.Transform.ChildCount)
            return;
        if (row.Transform.GetChild(num).Owner.GetComponent<SkinPanel>() is not { } selected)
            return;
        selected.IsSelected = true;
        SetChoosen(selected);
    }

    private void OnRewardLoaded() => UpdateShop(false);

    private void OnRewardReceived(AdRewardType type)
    {
        bool granted = false;
        foreach (var cell in _skinPanels)
        {
            if (cell.SkinCard?.AdRewardType != type)
                continue;
            cell.AddReward();
            granted = true;
        }
        // The cards of a watched advertisement must survive a killed game, and the cell shows them at once.
        if (!granted)
            return;
        ProgressObserver.Save();
        UpdateShop(false);
    }

    private static bool IsUnlocked(SkinPanel cell) => cell.SkinCard is { } card && (ProgressObserver.Instance?.CardsOf(card.SkinType) ?? 0) >= card.CardsCount;

    private IEnumerator CorBancnote(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            float target = ProgressObserver.Instance?.BanknoteCount ?? 0;
            float speed = CounterStartSpeed;
            while (_currentBancnoteCount != target)
            {
                float factor = Math.Clamp(speed * Host.Clock.DeltaTime, 0f, 1f);
                _currentBancnoteCount += (target - _currentBancnoteCount) * factor;
                if (MathF.Abs(target - _currentBancnoteCount) < CounterSnap)
                    _currentBancnoteCount = target;
                speed += CounterSpeedGrowth;
                ShowBanknotes((int)_currentBancnoteCount);
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
            ShowBanknotes((int)_currentBancnoteCount);
        }
    }

    private void ShowBanknotes(int value)
    {
        if (value == _shownBanknotes || _bancoteText == null)
            return;
        _shownBanknotes = value;
        _bancoteText.Text = NumberTexts.Of(value);
    }
}
