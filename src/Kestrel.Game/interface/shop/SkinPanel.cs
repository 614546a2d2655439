/*
 * Keeps a shop cell's look and its button in step with the cards and banknotes held. UpdateCard is
 * the hub: it picks ShowUnlocked, ShowBuy or ShowAdvertisement, and these hand one of four
 * ready-made action lists to the button. A press then runs SetChoosen, BuyCard, ShowReward or
 * nothing; the first two report to the shop, whose refresh comes back into UpdateCard. The cards
 * of an advertisement arrive later through AddReward, which Shop calls. Init must come first, as
 * it fills the lists.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Ui;
using Kestrel.Interface;
using Kestrel.Progress;
using Kestrel.Rewrds;
using SDKIntegration;

/// <summary>
/// A cell of the shop row. A locked skin offers its next card for banknotes, or, when that cannot be afforded
/// and an advertisement is there, cards for watching it; an unlocked one only waits to be chosen. The cell's
/// one button does what fits: the first press selects the cell, a press on the selected cell buys or asks.
/// </summary>
public sealed class SkinPanel : SkinPanelBase
{
    private const int PopUpPlace = 2;

    /// <summary>
    /// Set from outside by Shop. The button's action changes only at the next UpdateCard, so a
    /// refresh must follow a change here.
    /// </summary>
    public bool IsSelected;
    public bool Rewarded;
    private UiText? _cardPrice;
    private UiText? _cardsReward;
    private Color _inactiveColor = new(0.6f, 0.6f, 0.6f, 1f);
    private SceneObject? _buy;
    private SceneObject? _reward;
    private SceneObject? _progress;
    private CustomButton? _skinButton;
    private SceneObject? _cardCount;
    private UiImage? _lightImage;
    private UiRect? _lockedRect;
    private Template? _pursachedCardsCountPrefab;
    private readonly ActionList _setSelectedEvent = new();
    private readonly ActionList _buyCardEvent = new();
    private readonly ActionList _showRwardEvent = new();
    /// <summary>
    /// Stays empty, so a press on a selected cell that can't be afforded does nothing.
    /// </summary>
    private readonly ActionList _noAction = new();
    private string? _adCardsText;
    /// <summary>
    /// Card count already announced by a pop-up; UpdateCard compares the current count with it.
    /// </summary>
    private int _pastCardsCount;
    private bool _rewardShown;

    public override void Init(SkinCard skinKard, Transform parent, ShopBase? shop)
    {
        base.Init(skinKard, parent, shop);
        // A second Init must not add the handlers again, or one press would buy two cards.
        if (_setSelectedEvent.Count == 0)
        {
            _setSelectedEvent.Add(SetChoosen);
            _buyCardEvent.Add(BuyCard);
            _showRwardEvent.Add(ShowReward);
        }
    }

    /// <summary>
    /// Changes the progress in memory only; Shop.SetChoosen compares the chosen skin before and
    /// after this call and saves if it differs.
    /// </summary>
    public override void Activate()
    {
        base.Activate();
        if (Progress is { } progress && _skinCard != null)
            progress.LastChoosenSkin = SkinType;
    }

    /// <summary>
    /// A negative sibling keeps the cell's place in the row. With a price of 100, holding 100 or
    /// more offers the purchase; holding 80 offers the advertisement if one is available and
    /// Rewarded is not set, else the greyed price.
    /// </summary>
    public override void UpdateCard(int sibling, bool init)
    {
        if (sibling >= 0)
            Transform.SiblingIndex = sibling;
        var rewards = RewardManager.Instance;
        if (OwnsAll)
        {
            ShowUnlocked();
        }
        else if (Progress is { } progress && _skinCard != null && progress.BanknoteCount >= _skinCard.CardsPrice)
        {
            ShowBuy(affordable: true);
        }
        else if (rewards is not { ShopRewardAvilable: true } || Rewarded)
        {
            ShowBuy(affordable: false);
        }
        else
        {
            ShowAdvertisement();
        }
        base.UpdateCard(sibling, init);
        // The first fill only records the count, so cards owned earlier raise no pop-up. Later,
        // going from 3 to 5 shows "+2" once, because the recorded count moves up with it.
        if (init)
        {
            _pastCardsCount = _currentCardsCount;
        }
        else if (_currentCardsCount > _pastCardsCount)
        {
            ShowPopUp(_currentCardsCount - _pastCardsCount);
            _pastCardsCount = _currentCardsCount;
        }
    }

    /// <summary>Tells the shop to choose this cell.</summary>
    public void SetChoosen() => _shop?.SetChoosen(this);

    /// <summary>Hides the outline of the chosen skin.</summary>
    public void Deactivate()
    {
        if (_cardChoosenOutline is { IsDestroyed: false } outline)
            outline.SetActive(false);
    }

    /// <summary>Buys one card, if the banknotes held still cover its price; writes the file.</summary>
    public void BuyCard()
    {
        if (Progress is not { } progress || _skinCard == null || _shop == null)
            return;
        // The action is set only while the card is affordable, but money may have gone since.
        if (progress.BanknoteCount < _skinCard.CardsPrice || OwnsAll)
        {
            UpdateCard(-1, false);
            return;
        }
        progress.AddCurrency(CurrencyType.Banknote, -_skinCard.CardsPrice);
        Grant(1);
        // Read back before the shop refreshes, since that refresh calls UpdateCard on this cell
        // and the completion check below uses the same count.
        _currentCardsCount = progress.CardsOf(SkinType);
        _shop.UpdateShop(false);
        if (_currentCardsCount >= _targetCardsCount)
        {
            // The full update moves the completed skin among the unlocked ones; choosing comes
            // after it because SetChoosen scrolls to the cell's sibling index.
            _shop.UpdateShop(true);
            _shop.SetChoosen(this);
        }
        UpdateCard(-1, false);
        ProgressObserver.Save();
    }

    /// <summary>Asks for the rewarded advertisement of this skin's cards.</summary>
    public void ShowReward()
    {
        if (_skinCard != null)
            PublisherServices.Instance?.ShowRewardedAd(_skinCard.AdRewardType);
    }

    /// <summary>The advertisement's cards arrived: granted at once; an unlocked skin is chosen.</summary>
    public void AddReward()
    {
        if (_skinCard == null)
            return;
        Rewarded = true;
        MultiplyeRewardCards();
        if (Progress is { } progress && progress.CardsOf(SkinType) >= _targetCardsCount && _shop != null)
        {
            // Runs inside Shop's loop over its cells, which holds because the update reorders
            // siblings and leaves that list alone. Saving is left to Shop, after the loop.
            _shop.UpdateShop(true);
            _shop.SetChoosen(this);
        }
    }

    private void ShowUnlocked()
    {
        SetActive(_progress, false);
        SetActive(_cardCount, false);
        SetActive(_reward, false);
        SetActive(_buy, false);
        if (_lightImage?.Owner.GetComponent<UiRect>() is { } light)
        {
            if (_lockedRect != null)
            {
                _lockedRect.AnchoredPosition = Vector2.Zero;
                _lockedRect.SizeDelta = light.SizeDelta;
            }
            if (_fillKardImage?.Owner.GetComponent<UiRect>() is { } picture)
            {
                picture.AnchoredPosition = light.AnchoredPosition;
                picture.SizeDelta = light.SizeDelta;
            }
        }
        // A selected cell keeps the list it has; Shop.SetChoosen refreshes it as unselected first,
        // which puts the select action on.
        if (!IsSelected)
            SetActions(_setSelectedEvent);
        SetCardProgerss();
    }

    private void ShowBuy(bool affordable)
    {
        SetActive(_buy, true);
        SetActive(_reward, false);
        if (_cardPrice != null && _skinCard != null && _cardPrice.Text.Length == 0)
            _cardPrice.Text = _skinCard.CardsPrice.ToString(CultureInfo.InvariantCulture);
        if (!IsSelected)
            SetActions(_setSelectedEvent);
        if (affordable)
        {
            if (IsSelected)
                SetActions(_buyCardEvent);
            if (_cardPrice != null)
                _cardPrice.Color = Color.White;
            SetActive(_lightImage?.Owner, true);
        }
        else
        {
            if (IsSelected)
                SetActions(_noAction);
            if (_cardsReward != null)
                _cardsReward.Text = "+1";
            if (_cardPrice != null)
                _cardPrice.Color = _inactiveColor;
            SetActive(_lightImage?.Owner, false);
        }
    }

    private void ShowAdvertisement()
    {
        SetActive(_buy, false);
        SetActive(_reward, true);
        SetActive(_lightImage?.Owner, true);
        SetActions(IsSelected ? _showRwardEvent : _setSelectedEvent);
        // UpdateCard runs often, so the flag limits the report to one per cell.
        if (!_rewardShown && _skinCard != null)
        {
            PublisherServices.Instance?.ReportAdOffer(_skinCard.AdRewardType);
            _rewardShown = true;
        }
        if (_cardsReward != null && _skinCard != null)
        {
            // Built once but assigned on each call, because ShowBuy may have left "+1" in this
            // text.
            _adCardsText ??= "+" + _skinCard.CardsForReward.ToString(CultureInfo.InvariantCulture);
            _cardsReward.Text = _adCardsText;
        }
    }

    private void ShowPopUp(int difference)
    {
        if (_pursachedCardsCountPrefab == null)
            return;
        var popUp = Host.Clone(_pursachedCardsCountPrefab, Transform);
        popUp.Transform.SiblingIndex = PopUpPlace;
        // Show also schedules the clone's destruction, so nothing here has to keep track of it.
        popUp.GetComponent<PursachedCardsCount>()?.Show(difference);
    }

    private void SetActions(ActionList actions)
    {
        // Refreshes repeat the same list many times; the button is set only when the list differs.
        if (_skinButton is { IsDestroyed: false } button && button.OnPress != actions)
            button.SetButton(actions, "");
    }

    private static void SetActive(SceneObject? target, bool value)
    {
        if (target is { IsDestroyed: false } && target.ActiveSelf != value)
            target.SetActive(value);
    }
}
