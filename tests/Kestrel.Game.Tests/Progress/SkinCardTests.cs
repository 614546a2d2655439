/*
 * Checks which skin cards count as unlocked, how CardManager lists and finds them, and whether the
 * shipped card files are balanced against each other. Cards builds a scene around a given list of
 * cards and a new progress record. Unlocking compares a card's CardsCount with the number the
 * record holds for its skin, so tests steer it by editing SkinsInfo.
 */
using Kestrel.Engine.Content;
using Kestrel.Game.Tests.Support;
using Kestrel.Progress;

namespace Kestrel.Game.Tests.Progress;

public sealed class SkinCardTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The record is installed before Boot, so it is there when the scene's components first run.
    /// </summary>
    private CardManager Cards(params SkinCard[] cards)
    {
        _t.AddScene(scene => scene.Add<CardManager>(scene.Object("Cards"), ("_skinCards", cards.ToList())));
        ProgressObserver.Install(_t.Host);
        _t.Boot();
        return CardManager.Instance!;
    }

    private static SkinCard Card(SkinType skin, int count = 1) => new() { SkinType = skin, CardsCount = count };

    /// <summary>
    /// The names follow the numeric order of SkinType, which puts the default hero at index 0,
    /// where the next test expects it.
    /// </summary>
    private static SkinCard[] Shipped()
    {
        var loader = new ContentLoader(Repository.Content, new[] { typeof(GameAssembly).Assembly });
        return new[] { "default-hero", "crimson", "inkblot", "mercenary", "lunar", "shadow-web", "gold-web", "feline", "jester", "pipec" }
            .Select(f => loader.LoadAsset<SkinCard>($"settings/cards/{f}.json")).ToArray();
    }

    [Fact]
    public void On_a_new_progress_every_shipped_card_but_the_default_heros_is_locked_in_list_order()
    {
        var shipped = Shipped();
        var cards = Cards(shipped);

        Assert.Equal(shipped[1..], cards.GetLockedCards());
        Assert.Equal([shipped[0]], cards.GetUnlockedCards());
        // Each call builds a new list, so a caller may change its result without affecting
        // another.
        Assert.NotSame(cards.GetLockedCards(), cards.GetLockedCards());
    }

    [Fact]
    public void Dearer_skins_need_more_cards_and_grant_more_per_reward_within_the_editors_limits()
    {
        // The default hero is left out of the price comparison. Neighbours in price order are
        // compared, which is enough to prove the whole order; equal values are allowed.
        var byPrice = Shipped().Skip(1).OrderBy(c => c.CardsPrice).ToArray();
        for (int i = 1; i < byPrice.Length; i++)
        {
            var (cheaper, dearer) = (byPrice[i - 1], byPrice[i]);
            Assert.True(dearer.CardsCount >= cheaper.CardsCount && dearer.CardsForReward >= cheaper.CardsForReward
                && dearer.MinKardsReward >= cheaper.MinKardsReward && dearer.MaxKardsReward >= cheaper.MaxKardsReward,
                $"{dearer.SkinType} at {dearer.CardsPrice} gives less than {cheaper.SkinType} at {cheaper.CardsPrice}");
        }
        foreach (var card in Shipped())
        {
            Assert.InRange(card.CardsForReward, 1, 5);
            Assert.InRange(card.MinKardsReward, 1, card.MaxKardsReward);
            Assert.InRange(card.MaxKardsReward, 1, 10);
            // Lunar must have no phrases, the other skins two to four.
            Assert.InRange(card.Phrases.Length, card.SkinType == SkinType.Lunar ? 0 : 2, card.SkinType == SkinType.Lunar ? 0 : 4);
        }
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    [InlineData(null, false)]   // a skin the record has no entry for owns no cards
    public void A_skin_is_unlocked_from_as_many_cards_as_it_needs(int? owned, bool unlocked)
    {
        var card = Card(SkinType.Jester, count: 10);
        Cards(card);
        var skins = _t.Host.Singletons.Get<ProgressObserver>()!.SkinsInfo;
        // A new record already has an entry for the skin, so it is removed first. With null it
        // stays absent, which must read as 0 cards.
        skins.RemoveAtKey(SkinType.Jester);
        if (owned is int count)
            skins.Add(SkinType.Jester, count);
        Assert.Equal(unlocked, card.Unlocked);
    }

    /// <summary>
    /// Feline is listed twice to show that the earlier card wins.
    /// </summary>
    [Fact]
    public void The_first_card_of_a_skin_is_found_and_a_skin_without_one_is_an_error_naming_it()
    {
        var first = Card(SkinType.Feline);
        var cards = Cards(Card(SkinType.Crimson), first, Card(SkinType.Feline));
        Assert.Same(first, cards.GetCard(SkinType.Feline));
        var error = Assert.Throws<InvalidOperationException>(() => cards.GetCard(SkinType.Pipec));
        Assert.Contains("Pipec", error.Message);
    }
}
