/*
 * Tests the panel where keys are spent on prize cases after a won level. OpenPanel plays through
 * to the shown panel, OpenCase presses one case, and the tests then follow the keys, the prizes,
 * the indicators and the next button. Time matters: an opened prize is granted only after a delay,
 * so tests run about 0.7 s before they expect the next button. An advertisement reward is
 * simulated by calling the publisher, which starts another turn with new keys.
 */
using Kestrel.Interface;
using Kestrel.Progress;

namespace Kestrel.Game.Tests.Shop;

public sealed class CaseOpeningTests
{
    /// <summary>
    /// Seeds the keys, wins the level and presses next, which opens the panel only with at least
    /// three keys; callers pass 3 or 5. The caller owns the returned level and has to dispose it.
    /// </summary>
    private static ShopLevel OpenPanel(int keys, int cards = 3, int cases = 6, bool adLoaded = false, Action<GameSettings>? settings = null)
    {
        var level = new ShopLevel(p => p.AddCurrency(CurrencyType.Key, keys), cards: cards, cases: cases, settings: settings).Start(adLoaded);
        level.End(win: true);
        level.PressNext();
        level.T.Frame();
        return level;
    }

    /// <summary>
    /// The number counts from one, so case 1 is index 0. A frame follows so that the press takes
    /// effect before the next step.
    /// </summary>
    private static void OpenCase(ShopLevel level, int number)
    {
        level.Press(level.Cases.Cases[number - 1]);
        level.T.Frame();
    }

    private static bool TryMoreShown(ShopLevel level) => level.TryMore.Offered;

    /// <summary>
    /// With 5 keys, 3 are kept for the turn and 2 set aside. Three openings bring the count to 0,
    /// and closing the panel returns the 2, both in memory and in the stored file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keys_beyond_a_turn_are_set_aside_and_come_back_when_the_panel_closes_with_or_without_an_advertisement(bool adLoaded)
    {
        using var level = OpenPanel(keys: 5, adLoaded: adLoaded);
        Assert.Equal(3, level.Progress.KeysCount);
        Assert.Equal(2, level.Cases.SetAsideKeys);
        for (int i = 1; i <= 3; i++)
            OpenCase(level, i);
        Assert.Equal(0, level.Progress.KeysCount);
        Assert.Equal(adLoaded, TryMoreShown(level));
        level.T.Run(0.7f);
        Assert.True(level.Next.Armed);

        level.PressNext();
        level.T.Frame(3);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.Equal(2, level.Progress.KeysCount);
        Assert.Equal(2, level.Stored().Keys);
    }

    /// <summary>
    /// The number of card prizes is the smaller of the setting and the count of locked skins, which
    /// is one less than the registry: 5 skins with a limit of 2 give 2, while 2 skins with a limit
    /// of 3 give 1. The other cases, out of six, hold banknotes.
    /// </summary>
    [Theory]
    // skins in the registry (the first unlocked), MaxCardsForOpenCase, card prizes
    [InlineData(5, 2, 2)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(1, 3, 0)]
    public void The_cases_hold_at_most_the_settings_card_prizes_one_per_locked_skin_and_banknotes_in_the_rest(int cards, int maxCards, int cardPrizes)
    {
        using var level = OpenPanel(keys: 3, cards: cards, settings: s => s.MaxCardsForOpenCase = maxCards);
        var prizes = level.Cases.Cases.Select(c => c.CaseReward).ToList();
        Assert.Equal(cardPrizes, prizes.Count(p => p is SkinPanelOpenCase));
        Assert.Equal(6 - cardPrizes, prizes.Count(p => p is BanknoteReward));
        var skins = prizes.OfType<SkinPanelOpenCase>().Select(p => p.SkinType).ToList();
        // Distinct keeps the order of first occurrence, so equality here means that no skin is
        // offered twice.
        Assert.Equal(skins.Distinct(), skins);
        Assert.DoesNotContain(SkinType.DefaultHero, skins);
    }

    [Fact]
    public void Prizes_beyond_the_number_of_cases_are_never_placed()
    {
        using var level = OpenPanel(keys: 3, cases: 4);
        Assert.Equal(4, level.Cases.Cases.Count(c => c.CaseReward != null));
        // Live prizes are counted across the scene, so a surplus prize that was created but never
        // placed in a case would show up as a fifth.
        Assert.Equal(4, level.T.Host.FindAll<BanknoteReward>().Count(b => !b.IsDestroyed) + level.T.Host.FindAll<SkinPanelOpenCase>().Count(b => !b.IsDestroyed));
    }

    [Fact]
    public void An_opened_prize_grants_after_the_delay_and_the_next_button_waits_for_the_last_one()
    {
        using var level = OpenPanel(keys: 3, cards: 2, settings: s => s.MaxCardsForOpenCase = 1);
        int total = level.Collector.TotalBanknote;
        for (int i = 1; i <= 3; i++)
            OpenCase(level, i);
        Assert.False(level.Next.Armed);
        // The grant falls between 0.5 s and 0.7 s after the last opening, and the button must stay
        // unarmed until then.
        level.T.Run(0.5f);
        Assert.False(level.Next.Armed);
        level.T.Run(0.2f);
        Assert.True(level.Next.Armed);

        var opened = level.Cases.Cases.Take(3).Select(c => c.CaseReward).ToList();
        int banknotes = level.Collector.TotalBanknote - total;
        int banknotePrizes = opened.Count(p => p is BanknoteReward);
        // Each banknote prize is worth 50 to 150, so three of them give 150 to 450, and two beside
        // a card give 100 to 300.
        Assert.InRange(banknotes, 50 * banknotePrizes, 150 * banknotePrizes);
        // Only one skin is locked and the limit is one card, so at most one can be among the three
        // opened; often there is none, and the card checks are then skipped.
        if (opened.OfType<SkinPanelOpenCase>().SingleOrDefault() is { } card)
        {
            Assert.Equal(2, level.Progress.CardsOf(SkinType.Crimson));
            Assert.Equal("+ 2", card.RewardCardsCount!.Text);
        }
        level.PressNext();
        Assert.Equal(total + banknotes, level.Progress.BanknoteCount);
    }

    [Fact]
    public void A_case_opens_only_while_a_key_is_left_and_only_once()
    {
        using var level = OpenPanel(keys: 3);
        OpenCase(level, 1);
        // Opening the same case again must cost nothing: 3 keys less one leaves 2.
        level.Cases.Cases[0].TryOpen();
        Assert.Equal(2, level.Progress.KeysCount);
        // Takes the last two keys away, so the next press finds none. The case stays shut and
        // keeps its button.
        level.Progress.AddCurrency(CurrencyType.Key, -2);
        OpenCase(level, 2);
        Assert.False(level.Cases.Cases[1].IsOpen);
        Assert.NotNull(level.Cases.Cases[1].Owner.GetComponent<CustomButton>());
    }

    [Fact]
    public void After_the_advertisement_three_more_cases_open_with_the_indicators_reset_and_no_second_move_at_reward()
    {
        using var level = OpenPanel(keys: 3, adLoaded: true);
        var golden = Enumerable.Range(1, 3).Select(i => level.T.Host.FindByName($"Golden {i}")!.GetComponent<Kestrel.Engine.Animation.AnimationStateMachine>()!).ToList();
        OpenCase(level, 1);
        // The indicators are switched on from the last to the first as keys are spent.
        Assert.Equal([false, false, true], golden.Select(g => g.Enabled));
        OpenCase(level, 2);
        OpenCase(level, 3);
        Assert.All(golden, g => Assert.True(g.Enabled));
        Assert.True(TryMoreShown(level));
        level.Press(level.TryMore);
        Assert.Contains("ShowRewardedAd OpenCase", level.Publisher.Calls);

        // The reward starts a fresh turn: three keys again, the indicators off, the offer
        // withdrawn, and the next button unarmed until the new prizes have been granted.
        level.Publisher.Reward(AdRewardType.OpenCase);
        level.T.Frame();
        Assert.Equal(3, level.Progress.KeysCount);
        Assert.All(golden, g => Assert.False(g.Enabled));
        Assert.False(TryMoreShown(level));
        Assert.False(level.Next.Armed);
        for (int i = 4; i <= 6; i++)
            OpenCase(level, i);
        level.T.Run(0.7f);
        Assert.True(level.Next.Armed);
        // No case is left, so no more keys are offered.
        Assert.False(TryMoreShown(level));
        Assert.Contains("MoveAtReward", string.Join("|", level.T.Warnings));
        Assert.Single(level.T.Warnings, w => w.Contains("'MoveAtReward'"));
    }

    /// <summary>
    /// In the row with 4 cases and turns 3|1, the reward brings 3 keys but only one case remains,
    /// so 2 are left over. With 3 cases and turns 3|, the second part is empty, nothing is opened,
    /// and the reward adds no keys because no case is closed. In each row the player can still
    /// leave.
    /// </summary>
    [Theory]
    // cases, advertisement, the turns (cases opened before each reward, '|' between turns), keys left,
    // more keys offered at the end, the next button back
    [InlineData(6, true, "3|3", 0, false, true)]
    [InlineData(4, true, "3|1", 2, false, true)]
    [InlineData(3, true, "3|", 0, false, true)]
    [InlineData(6, false, "3", 0, false, true)]
    [InlineData(6, true, "3", 0, true, true)]
    public void The_case_panel_never_locks_the_player_in(int cases, bool adLoaded, string turns, int keysLeft, bool offered, bool nextBack)
    {
        using var level = OpenPanel(keys: 3, cases: cases, adLoaded: adLoaded);
        // Runs on across turns, so in 3|3 the second turn opens cases 4 to 6.
        int opened = 0;
        var parts = turns.Split('|');
        for (int turn = 0; turn < parts.Length; turn++)
        {
            if (turn > 0)
            {
                level.Publisher.Reward(AdRewardType.OpenCase);
                level.T.Frame();
            }
            int count = parts[turn].Length == 0 ? 0 : int.Parse(parts[turn]);
            for (int i = 0; i < count; i++)
                OpenCase(level, ++opened);
        }
        level.T.Run(0.7f);

        Assert.Equal(keysLeft, level.Progress.KeysCount);
        Assert.Equal(offered, TryMoreShown(level));
        Assert.Equal(nextBack, level.Next.Armed);
        // Leaving must work in each row, even with unspent keys or with an offer still showing.
        level.PressNext();
        level.T.Frame(2);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
    }

    [Fact]
    public void An_opening_reward_without_a_shown_panel_changes_nothing()
    {
        using var level = new ShopLevel(p => p.AddCurrency(CurrencyType.Key, 3)).Start(adLoaded: true);
        level.End(win: true);
        // The level has ended but next was not pressed, so there is no panel to receive the reward
        // and the 3 keys stay as they are.
        level.Publisher.Reward(AdRewardType.OpenCase);
        level.T.Frame();
        Assert.Equal(3, level.Progress.KeysCount);
        Assert.False(level.Cases.Shown);
    }
}
