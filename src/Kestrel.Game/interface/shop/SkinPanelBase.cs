using System.Collections;
using System.Globalization;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Ui;
using Kestrel.Interface;
using Kestrel.Progress;

/// <summary>
/// The on-screen card of one skin: its picture filling up with the cards owned, the count owned against needed,
/// and the grants of cards. Every count it writes to the progress record is kept within 0 and the skin's
/// <see cref="SkinCard.CardsCount"/>.
/// </summary>
public class SkinPanelBase : Component
{
    private const float FillStartSpeed = 5f;
    private const float FillSpeedGrowth = 0.005f;
    // Closer than this the fill is where it is going: a lerp by a small factor may never land exactly.
    private const float FillSnap = 1e-4f;

    public UiText? RewardCardsCount;
    protected UiImage? _fillKardImage;
    protected UiImage? _fillProgressImage;
    protected UiImage? _closedImage;
    protected SceneObject? _cardChoosenOutline;
    protected UiText? _kardsCount;
    protected AnimationStateMachine? _aniamtor;
    protected ShopBase? _shop;
    protected int _currentCardsCount;
    protected int _targetCardsCount;
    protected float _currentFill;
    protected SkinCard? _skinCard;
    protected int rewardCards;

    private readonly Routine _fills;
    private int _shownCount = -1;
    private int _shownTarget = -1;
    private FrameTask? _fillTask;

    public SkinPanelBase() => _fills = new Routine(CorFill);

    public SkinCard? SkinCard => _skinCard;

    public SkinType SkinType => _skinCard?.SkinType ?? SkinType.DefaultHero;

    /// <summary>The cards owned as last read from the progress record.</summary>
    public int CurrentCardsCount => _currentCardsCount;

    /// <summary>The fill being shown, 0 to 1.</summary>
    public float CurrentFill => _currentFill;

    /// <summary>Cards the last level-end grant gave, after any multiplication.</summary>
    public int RewardCards => rewardCards;

    /// <summary>Shows the outline of the chosen skin.</summary>
    public virtual void Activate()
    {
        if (_cardChoosenOutline is { IsDestroyed: false } outline)
            outline.SetActive(true);
    }

    /// <summary>Binds the panel to <paramref name="skinKard"/> and <paramref name="shop"/> (none for a case card) and puts it under <paramref name="parent"/>.</summary>
    public virtual void Init(SkinCard skinKard, Transform parent, ShopBase? shop)
    {
        _skinCard = skinKard;
        _shop = shop;
        if (_closedImage != null)
            _closedImage.Sprite = skinKard.LockedImage;
        if (_fillKardImage != null)
            _fillKardImage.Sprite = skinKard.UnlockedImage;
        _targetCardsCount = skinKard.CardsCount;
        Transform.SetParent(parent, keepWorldPlacement: false);
        var progress = Progress;
        if (progress != null && !progress.SkinsInfo.ContainsKey(skinKard.SkinType))
            progress.SkinsInfo.Add(skinKard.SkinType, 0);
        _currentCardsCount = progress?.CardsOf(skinKard.SkinType) ?? 0;
        SetCardProgerss();
        if (Owner.ActiveInHierarchy)
            UpdateCard(-1, true);
    }

    /// <summary>Rereads the count and animates the fill towards it; <paramref name="sibling"/> is a place to move to, -1 for none.</summary>
    public virtual void UpdateCard(int sibling, bool init)
    {
        StopAllTasks();
        _currentCardsCount = Progress?.CardsOf(SkinType) ?? 0;
        _fillTask = StartTask(_fills.Next(), _fillTask);
        // Only a changed count is written again: the shop updates every cell on every money change.
        if (_kardsCount != null && (_shownCount != _currentCardsCount || _shownTarget != _targetCardsCount || _kardsCount.Text.Length == 0))
        {
            _shownCount = _currentCardsCount;
            _shownTarget = _targetCardsCount;
            _kardsCount.Text = string.Create(CultureInfo.InvariantCulture, $"{_currentCardsCount}/{_targetCardsCount}");
        }
    }

    /// <summary>Enables the appearance animation.</summary>
    public void Show()
    {
        if (_aniamtor is { IsDestroyed: false } animator)
            animator.Enabled = true;
    }

    /// <summary>Grants a drawn number of cards, from the skin's least to most reward.</summary>
    public void SetRewardCount()
    {
        if (_skinCard == null)
            return;
        int drawn = Host.Random.RangeInclusive(_skinCard.MinKardsReward, _skinCard.MaxKardsReward);
        SetRewardText(drawn);
        rewardCards = drawn;
        Grant(drawn);
        PrizeNotices.Of(Host).Cards(SkinType, drawn);
    }

    /// <summary>Multiplies the last grant: the multiplied number is granted on top of what was granted before.</summary>
    public void Multiply(int multiplier)
    {
        rewardCards = (int)Math.Clamp((long)rewardCards * multiplier, 0, int.MaxValue);
        SetRewardText(rewardCards);
        Grant(rewardCards);
        PrizeNotices.Of(Host).Cards(SkinType, rewardCards);
    }

    /// <summary>Grants the cards one advertisement for this skin gives.</summary>
    public void MultiplyeRewardCards() => Grant(_skinCard?.CardsForReward ?? 0);

    /// <summary>Sets both fills to owned/needed at once.</summary>
    public void SetCardProgerss()
    {
        _currentFill = Ratio(_currentCardsCount, _targetCardsCount);
        SetImageProgress(_fillKardImage, _currentCardsCount, _targetCardsCount);
        SetImageProgress(_fillProgressImage, _currentCardsCount, _targetCardsCount);
    }

    public void SetImageProgress(UiImage? image, float current, float target)
    {
        if (image != null)
            image.FillAmount = Ratio(current, target);
    }

    protected void SetRewardText(int count)
    {
        if (RewardCardsCount != null)
            RewardCardsCount.Text = "+" + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds <paramref name="count"/> cards of the skin to the record, within 0 and the skin's limit.</summary>
    protected void Grant(long count)
    {
        if (Progress is not { } progress || _skinCard == null)
            return;
        long sum = progress.CardsOf(SkinType) + count;
        int limited = LimitCards(sum);
        if (progress.SkinsInfo.ContainsKey(SkinType))
            progress.SkinsInfo[SkinType] = limited;
        else
            progress.SkinsInfo.Add(SkinType, limited);
    }

    private int LimitCards(long newCardsCount) => (int)Math.Clamp(newCardsCount, 0, Math.Max(0, _skinCard?.CardsCount ?? 0));

    protected static ProgressObserver? Progress => ProgressObserver.Instance;

    protected bool OwnsAll => _currentCardsCount >= _targetCardsCount;

    private static float Ratio(float current, float target) => target > 0f ? Math.Clamp(current / target, 0f, 1f) : 1f;

    private IEnumerator CorFill(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            float target = Ratio(_currentCardsCount, _targetCardsCount);
            float speed = FillStartSpeed;
            while (_currentFill != target)
            {
                float factor = Math.Clamp(speed * Host.Clock.DeltaTime, 0f, 1f);
                _currentFill = Lerp(_currentFill, target, factor);
                if (MathF.Abs(_currentFill - target) < FillSnap)
                    _currentFill = target;
                float shown = Lerp(_currentFill, target, factor);
                if (_fillKardImage != null)
                    _fillKardImage.FillAmount = shown;
                if (_fillProgressImage != null)
                    _fillProgressImage.FillAmount = shown;
                speed += FillSpeedGrowth;
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
        }
    }

    private static float Lerp(float from, float to, float factor) => from + (to - from) * factor;
}
