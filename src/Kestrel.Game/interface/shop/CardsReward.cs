using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Ui;
using Kestrel.Interface;

/// <summary>
/// Deals a level's rewards into the reward panel's grid: the banknote prize first, then, after a win, a few
/// cards of skins still locked, one after another. It deals once per level end.
/// </summary>
public sealed class CardsReward : ShopBase
{
    private const float CardUpdateDelay = 1f;

    private GameSettings _gameSettings = new();
    private Template? _skinPanelBasePrefab;
    private Template? _banknoteRewardPrefab;
    private UiGrid? _gridLayout;
    private RewardPanel? _rewardPanel;
    private float _showCardDelay = 0.4f;
    private readonly List<SkinPanelBase> _skinPanels = new();
    private bool _dealt;

    /// <summary>The cards dealt, in dealing order.</summary>
    public IReadOnlyList<SkinPanelBase> SkinPanels => _skinPanels;

    /// <summary>The panel that holds this reward.</summary>
    public RewardPanel? RewardPanel => _rewardPanel;

    public override void UpdateShop(bool fullUpdate) => throw new NotImplementedException();

    public override void SetChoosen(SkinPanelBase choosenSkinPanel) => throw new NotImplementedException();

    /// <summary>Draws the cards and deals them (banknotes only after a loss); a second call in the scene does nothing.</summary>
    public void Activate(bool win)
    {
        if (_dealt)
            return;
        _dealt = true;
        var cards = GetRandomCards();
        StartTask(CorDeal(win, cards));
    }

    private List<SkinCard> GetRandomCards()
    {
        var locked = CardManager.Instance?.GetLockedCards() ?? new List<SkinCard>();
        var range = _gameSettings.RewardCardsCount;
        int a = Math.Clamp(range.Min, 0, locked.Count);
        int b = Math.Clamp(range.Max, 0, locked.Count);
        int n = Host.Random.RangeInclusive(a, b);
        Shuffle.ByKeys(locked, Shuffle.Generator(Host));
        if (locked.Count > n)
            locked.RemoveRange(n, locked.Count - n);
        return locked;
    }

    private IEnumerator CorDeal(bool win, List<SkinCard> cards)
    {
        var grid = _gridLayout != null ? _gridLayout.Transform : Transform;
        if (win && _skinPanelBasePrefab != null)
        {
            foreach (var card in cards)
            {
                var panel = Host.Clone(_skinPanelBasePrefab).GetComponent<SkinPanelBase>();
                if (panel == null)
                    continue;
                panel.Init(card, grid, this);
                panel.Transform.SetAsLastSibling();
                _skinPanels.Add(panel);
            }
        }
        yield return Wait.Seconds(_showCardDelay);
        if (_banknoteRewardPrefab != null && Host.Clone(_banknoteRewardPrefab).GetComponent<FinishBanconteReward>() is { } banknotes)
        {
            banknotes.Init(grid);
            banknotes.Show();
            banknotes.Transform.SetAsFirstSibling();
        }
        if (!win)
            yield break;
        foreach (var panel in _skinPanels)
        {
            yield return Wait.Seconds(_showCardDelay);
            if (panel.IsDestroyed)
                continue;
            panel.Show();
            panel.SetRewardCount();
            var dealt = panel;
            CallLater(() =>
            {
                if (!dealt.IsDestroyed)
                    dealt.UpdateCard(-1, false);
            }, CardUpdateDelay);
        }
    }
}
