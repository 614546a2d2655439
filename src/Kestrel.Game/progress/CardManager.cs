using Kestrel.Engine.Core;

/// <summary>
/// The scene's list of every skin's card, in the shop's order (also the order random draws are made from).
/// A later one replaces an earlier one as <see cref="Instance"/>.
/// </summary>
public sealed class CardManager : Component
{
    private List<SkinCard> _skinCards = new();

    public static CardManager? Instance => SingletonRegistry.OfCurrentHost<CardManager>();

    /// <summary>The list itself.</summary>
    public List<SkinCard> SkinKards => _skinCards;

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    /// <summary>A new list of the cards whose skin is still locked, in list order.</summary>
    public List<SkinCard> GetLockedCards() => Cards(unlocked: false);

    /// <summary>A new list of the cards whose skin is unlocked, in list order.</summary>
    public List<SkinCard> GetUnlockedCards() => Cards(unlocked: true);

    private List<SkinCard> Cards(bool unlocked)
    {
        var cards = new List<SkinCard>();
        foreach (var card in _skinCards)
        {
            if (card.Unlocked == unlocked)
                cards.Add(card);
        }
        return cards;
    }

    /// <summary>The first card of that skin; a skin without a card is an error naming it.</summary>
    public SkinCard GetCard(SkinType skinType)
    {
        foreach (var card in _skinCards)
        {
            if (card.SkinType == skinType)
                return card;
        }
        throw new InvalidOperationException($"Skin {skinType} doesn't contains in CardManager");
    }
}
