
/*
 * Checks how skin cards are granted, multiplied, shown and loaded, each test on a ShopLevel of its
 * own that is disposed at its end. The first two tests play a won level through DealtCard and
 * inspect the Crimson panel it returns. The other two stay with a started level: one changes the
 * progress record and watches the shop cell's fill follow, the other starts from saved JSON.
 */
namespace Kestrel.Game.Tests.Shop;

public sealed class SkinPanelTests
{
    // The shop is gone, as it is once the level has been started, and so are its offers.
    private static FinishSkinPanel DealtCard(ShopLevel level, SkinType skin)
    {
        level.Shop!.HideStart();
        level.T.Run(1.1f);
        // Drops what was recorded up to here, so a later count of offers covers only those made
        // from the level end on.
        level.Publisher.Calls.Clear();
        level.End(win: true);
        level.T.Run(2.5f);
        return (FinishSkinPanel)level.CardsReward.SkinPanels.Single(p => p.SkinType == skin);
    }

    /// <summary>
    /// The limit is 10 cards: 9 plus a draw of 2 to 4 would be at least 11 and ends at 10, and 5 +
    /// 2 + 6 = 13 does too.
    /// </summary>
    [Theory]
    // cards owned, least and most of a grant, multiplier reward, cards in the end
    [InlineData(9, 2, 4, false, 10)]
    [InlineData(0, 2, 2, true, 8)]
    [InlineData(5, 2, 2, true, 10)]
    public void A_level_end_grant_adds_the_drawn_cards_and_a_multiplied_grant_adds_on_top_within_the_skins_limit(int owned, int min, int max, bool multiplied, int cards)
    {
        using var level = new ShopLevel(p => p.SkinsInfo[SkinType.Crimson] = owned, cards: 2,
            settings: s => s.RewardCardsCount = new MinMaxValue(1, 1));
        level.Start(adLoaded: true);
        var card = CardManager.Instance!.GetCard(SkinType.Crimson);
        // The range has to be in place before DealtCard ends the level, since the panel's draw is
        // checked against it.
        card.MinKardsReward = min;
        card.MaxKardsReward = max;
        var panel = DealtCard(level, SkinType.Crimson);
        Assert.InRange(panel.RewardCards, min, max);
        Assert.Equal("+" + panel.RewardCards, panel.RewardCardsCount!.Text);

        if (multiplied)
        {
            // Rewarded twice on purpose: from 0 cards the total must be 2 + 2 × 3 = 8, where a
            // second payout would make it 10 by the limit.
            level.Publisher.Reward(AdRewardType.Crimson);
            level.Publisher.Reward(AdRewardType.Crimson);
            Assert.Equal("+6", panel.RewardCardsCount.Text);
        }
        Assert.Equal(cards, level.Progress.CardsOf(SkinType.Crimson));
    }

    /// <summary>
    /// In the last row 8 cards are still short of 10 before the grant, and even a loaded
    /// advertisement brings no offer.
    /// </summary>
    [Theory]
    // cards owned before the grant, advertisement loaded, multiplier offered
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    [InlineData(8, true, false)]
    public void A_dealt_card_offers_its_multiplier_only_while_its_skin_stays_locked_and_an_advertisement_is_there(int owned, bool adLoaded, bool offered)
    {
        using var level = new ShopLevel(p => p.SkinsInfo[SkinType.Crimson] = owned, cards: 2,
            settings: s => s.RewardCardsCount = new MinMaxValue(1, 1)).Start(adLoaded);
        var panel = DealtCard(level, SkinType.Crimson);
        var offer = panel.Owner.Transform.Find("Offer")!.Owner;
        Assert.Equal(offered, offer.ActiveSelf);
        if (offered)
            Assert.Equal("x3 卡片", offer.GetComponentInChildren<Kestrel.Engine.Ui.UiText>()!.Text);
        Assert.Equal(offered ? 1 : 0, level.Publisher.Calls.Count(c => c == "ReportAdOffer Crimson"));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void The_fill_moves_towards_the_cards_owned_without_overshooting_and_ends_on_them_whatever_the_frame(float dt)
    {
        using var level = new ShopLevel().Start();
        var cell = level.Cell(SkinType.Crimson);
        level.Progress.SkinsInfo[SkinType.Crimson] = 7;
        cell.UpdateCard(-1, false);
        var fills = new List<float>();
        // Every frame is recorded, because a fill that overshot and came back would pass a check
        // of the end value alone. At 1/60 s the 400 frames span about 6.7 s.
        for (int i = 0; i < 400; i++)
        {
            level.T.Host.RunFrames(1, dt);
            fills.Add(cell.CurrentFill);
        }
        Assert.All(fills, f => Assert.InRange(f, 0f, 0.7f));
        Assert.Equal(0.7f, cell.CurrentFill);
        var picture = cell.Owner.Transform.Find("Picture")!.Owner.GetComponent<Kestrel.Engine.Ui.UiImage>()!;
        Assert.Equal(0.7f, picture.FillAmount, 4);
        Assert.Equal("7/10", cell.Owner.Transform.Find("Count")!.Owner.GetComponent<Kestrel.Engine.Ui.UiText>()!.Text);
    }

    [Fact]
    public void A_skin_the_record_lacks_is_added_with_no_cards()
    {
        // Keys and values pair up by position, and Inkblot's key is not among them.
        using var level = new ShopLevel(json: "{\"SkinsInfo\":{\"_keys\":[0,1],\"_values\":[1,0]}}").Start();
        Assert.True(level.Progress.SkinsInfo.ContainsKey(SkinType.Inkblot));
        Assert.Equal(0, level.Progress.CardsOf(SkinType.Inkblot));
        Assert.Empty(level.T.Errors);
    }
}
