using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Interface;
using Kestrel.Progress;
using Kestrel.Rewrds;

/// <summary>
/// The case panel after a won level: a row of closed cases, each hiding cards or banknotes, opened one key
/// each. A turn hands out the settings' keys; keys held beyond them are set aside and come back when the panel
/// closes. A turn ends when its keys are spent or no closed case is left; then more keys are offered for an
/// advertisement while closed cases remain, and the level-end button comes back once every opened prize has
/// been revealed, so no press can leave a prize behind.
/// </summary>
public sealed class OpenCasePanel : Component
{
    private const int Indicators = 3;

    private AnimationStateMachine? _finishPanel;
    private AnimationStateMachine? _levelNumber;
    private AnimationStateMachine? _finishTitle;
    private FinishText? _finishText;
    private GameSettings _gameSettings = new();
    private Template? _skinPanelOpenCasePrefab;
    private Template? _banknoteRewardPrefab;
    private List<OpenCaseButton> _cases = new();
    private TryMoreButton? _tryMoreButton;
    private NextButton? _nextButton;
    private List<AnimationStateMachine> _goldenCards = new();
    private int _cardDifference;
    private bool _rewarded;
    private bool _inited;
    private bool _rewardIsGetted;
    private AnimationStateMachine? _animator;
    private int _goldenCardsNow = Indicators;
    // The turn's keys are spent or no closed case is left; the next button comes back when the prizes are out.
    private bool _turnOver;
    private bool _nextButtonBack;

    /// <summary>True once the panel has been shown in this scene.</summary>
    public bool Shown => _inited;

    /// <summary>True while the offer of more keys stands: the last turn spent its keys with an advertisement there.</summary>
    public bool OfferMade => _rewarded;

    /// <summary>The keys set aside when the panel opened, given back when it closes.</summary>
    public int SetAsideKeys => _cardDifference;

    /// <summary>The cases, in order.</summary>
    public IReadOnlyList<OpenCaseButton> Cases => _cases;

    protected override void OnCreate()
    {
        _animator = Owner.GetComponent<AnimationStateMachine>();
    }

    /// <summary>Starts the first turn; a panel already shown stays as it is.</summary>
    public void Show()
    {
        if (_inited)
            return;
        _finishPanel?.SetTrigger("Hide");
        _finishText?.Hide();
        Enable(_levelNumber);
        Enable(_animator);
        Enable(_finishTitle);
        _inited = true;
        FillCases();
        if (ProgressObserver.Instance is { } progress)
        {
            int forTurn = Math.Clamp(progress.KeysCount, 0, Math.Max(0, _gameSettings.KeysCountForOpen));
            _cardDifference = progress.KeysCount - forTurn;
            progress.AddCurrency(CurrencyType.Key, -_cardDifference);
        }
        if (RewardManager.Instance is { } rewards)
            Listen(rewards, () => rewards.RewardReceived += OnRewardReceived, () => rewards.RewardReceived -= OnRewardReceived);
        if (KeysLeft == 0 || !AnyClosed)
            EndTurn();
    }

    protected override void OnDestroyed()
    {
        // The handlers went with the destruction request (Listen); the keys set aside come back however the turn ended.
        if (!_inited || ProgressObserver.Instance is not { } progress)
            return;
        progress.AddCurrency(CurrencyType.Key, _cardDifference);
        _cardDifference = 0;
        ProgressObserver.Save();
    }

    private void FillCases()
    {
        var locked = CardManager.Instance?.GetLockedCards() ?? new List<SkinCard>();
        int m = Math.Clamp(_gameSettings.MaxCardsForOpenCase, 0, locked.Count + 1);
        var random = Shuffle.Generator(Host);
        Shuffle.ByKeys(locked, random);
        var prizes = new List<ICaseReward>();
        for (int i = 0; i < m && i < locked.Count; i++)
        {
            if (_skinPanelOpenCasePrefab != null && Host.Clone(_skinPanelOpenCasePrefab).GetComponent<SkinPanelOpenCase>() is { } card)
            {
                card.InitForCase(locked[i]);
                prizes.Add(card);
            }
        }
        while (prizes.Count < 6 && _banknoteRewardPrefab != null && Host.Clone(_banknoteRewardPrefab).GetComponent<BanknoteReward>() is { } banknotes)
            prizes.Add(banknotes);
        Shuffle.ByKeys(prizes, random);
        for (int i = 0; i < _cases.Count && i < prizes.Count; i++)
        {
            prizes[i].Init(_cases[i].Transform);
            _cases[i].Init(prizes[i]);
        }
        // Prizes beyond the cases are never placed.
        for (int i = _cases.Count; i < prizes.Count; i++)
        {
            if (prizes[i] is Component unplaced)
                Host.Destroy(unplaced.Owner);
        }
        foreach (var box in _cases)
        {
            Listen(box, () =>
            {
                box.CaseIsOpen += OnOpenCase;
                box.PrizeRevealed += OnPrizeRevealed;
            }, () =>
            {
                box.CaseIsOpen -= OnOpenCase;
                box.PrizeRevealed -= OnPrizeRevealed;
            });
        }
    }

    private void OnOpenCase(OpenCaseButton openCase)
    {
        if (_turnOver)
            return;
        int indicator = _goldenCardsNow - 1;
        if (indicator >= 0 && indicator < _goldenCards.Count)
            Enable(_goldenCards[indicator]);
        _goldenCardsNow--;
        if (KeysLeft > 0 && AnyClosed)
            return;
        EndTurn();
    }

    private void EndTurn()
    {
        _turnOver = true;
        if (RewardManager.Instance is { CaseRewardAvilable: true } && AnyClosed)
        {
            _tryMoreButton?.Show();
            if (!_rewardIsGetted)
                _nextButton?.MoveAtReward();
            _rewarded = true;
        }
        BringNextButtonBack();
    }

    private void OnPrizeRevealed(OpenCaseButton openCase) => BringNextButtonBack();

    private void BringNextButtonBack()
    {
        if (!_turnOver || _nextButtonBack)
            return;
        foreach (var box in _cases)
        {
            if (box.IsOpen && !box.IsRevealed)
                return;
        }
        _nextButtonBack = true;
        _nextButton?.Show();
    }

    private void OnRewardReceived(AdRewardType type)
    {
        // Keys come only for an offer that was made: at the end of a turn.
        if (type != AdRewardType.OpenCase || !_turnOver)
            return;
        _tryMoreButton?.Hide();
        if (!AnyClosed)
        {
            BringNextButtonBack();
            return;
        }
        if (ProgressObserver.Instance is { } progress)
            progress.AddCurrency(CurrencyType.Key, Math.Max(0, _gameSettings.KeysCountForOpen) - progress.KeysCount);
        foreach (var indicator in _goldenCards)
        {
            if (indicator is not { IsDestroyed: false })
                continue;
            indicator.ResetToDefault();
            indicator.Enabled = false;
            // A stopped animator keeps its last pose: the lit picture is put back where its appearance starts, unseen.
            if (indicator.Owner.GetComponent<Kestrel.Engine.Ui.UiRect>() is { } rect)
                rect.Alpha = 0f;
        }
        _goldenCardsNow = Indicators;
        _rewarded = false;
        _rewardIsGetted = true;
        _turnOver = false;
        _nextButtonBack = false;
        _nextButton?.Hide();
        if (KeysLeft == 0)
            EndTurn();
    }

    private static int KeysLeft => ProgressObserver.Instance?.KeysCount ?? 0;

    private bool AnyClosed
    {
        get
        {
            foreach (var box in _cases)
            {
                if (box is { IsDestroyed: false, IsOpen: false })
                    return true;
            }
            return false;
        }
    }

    private static void Enable(AnimationStateMachine? animator)
    {
        if (animator is { IsDestroyed: false })
            animator.Enabled = true;
    }
}
