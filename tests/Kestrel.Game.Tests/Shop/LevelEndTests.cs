/*
 * Covers what happens between the end of a level and the next load: the next button, banknote and
 * card prizes, the multiplier offer, the bonus tip and the event handlers left behind. Most tests
 * start a ShopLevel, call End with a win or a loss, let time run for the delayed prizes, and then
 * press next, which banks the sum and moves on. The collector holds the sum of the current level,
 * while Progress and the stored file hold what has been banked. Handlers looks inside the reward
 * manager for the test on leftover subscriptions.
 */
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.Interface;
using Kestrel.Progress;
using Kestrel.Rewrds;

namespace Kestrel.Game.Tests.Shop;

public sealed class LevelEndTests
{
    /// <summary>
    /// Overwrites the collector's key count. Call it before End, so that the keys are there when
    /// the level is settled.
    /// </summary>
    private static void CollectKeys(ShopLevel level, int keys) => level.Collector.CollectedCurrency[CurrencyType.Key] = keys;

    /// <summary>
    /// The held and collected keys are added: 0 + 2 stays below three, so next banks and loads
    /// level 2, while 1 + 2 reaches three and opens the panel with level 1 still current.
    /// </summary>
    [Theory]
    // keys held, keys picked up in the level, case panel opens
    [InlineData(0, 2, false)]
    [InlineData(1, 2, true)]
    [InlineData(3, 0, true)]
    public void A_win_banks_and_moves_on_below_three_keys_and_opens_the_case_panel_from_three(int held, int collected, bool cases)
    {
        using var level = new ShopLevel(p => p.AddCurrency(CurrencyType.Key, held)).Start();
        CollectKeys(level, collected);
        level.End(win: true);
        Assert.Equal(NextButton.WinLabel, level.Next.Owner.GetComponent<CustomButton>()!.Label);
        // Read before the press, while the sum still belongs to the level that just ended.
        int banked = level.Collector.TotalBanknote;
        level.PressNext();
        level.T.Frame(2);

        Assert.Equal(cases, level.Cases.Shown);
        if (cases)
        {
            Assert.False(level.Next.Armed);
            Assert.Equal(1, LevelManager.Instance!.CurrentLevel);
            // The panel keeps at most three keys for a turn.
            Assert.Equal(Math.Min(3, held + collected), level.Progress.KeysCount);
        }
        else
        {
            Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
            Assert.Equal(banked, level.Progress.BanknoteCount);
            Assert.Equal(held + collected, level.Stored().Keys);
        }
    }

    [Fact]
    public void A_second_press_before_the_load_does_nothing()
    {
        using var level = new ShopLevel(p => p.AddCurrency(CurrencyType.Key, 3)).Start();
        level.End(win: true);
        level.PressNext();
        // The prizes are compared as a sequence, so a second press that dealt them again would
        // fail.
        var first = level.T.Host.FindAll<OpenCaseButton>().Select(c => c.CaseReward).ToList();
        level.PressNext();
        Assert.Equal(first, level.T.Host.FindAll<OpenCaseButton>().Select(c => c.CaseReward));

        // Shown again after the keys: banking and the next level happen once.
        level.Next.Show();
        level.PressNext();
        level.PressNext();
        level.T.Frame(2);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.Equal(level.Stored().Banknotes, level.Progress.BanknoteCount);
    }

    [Fact]
    public void Without_a_level_manager_the_next_buttons_list_is_replaced_on_every_showing()
    {
        using var level = new ShopLevel();
        // Boots the level scene directly instead of calling Start, so no level manager is there.
        level.T.Boot(ShopLevel.LevelScene);
        level.T.Frame(2);
        level.End(win: true);
        level.Next.Show();
        level.Next.Show();
        // Each showing must replace the action and not add one; otherwise a single press would act
        // several times.
        Assert.Equal(1, level.Next.Actions.Count);
    }

    [Fact]
    public void A_failure_reads_try_again_and_its_press_banks_half_the_sum_and_restarts()
    {
        // The setting asks for exactly two cards, so an empty card list after the loss shows that
        // losing, and not a zero count, is the reason.
        using var level = new ShopLevel(settings: s => s.RewardCardsCount = new MinMaxValue(2, 2)).Start();
        var restarts = 0;
        TestLevel.Controller.LevelRestarted += () => restarts++;
        level.End(win: false);
        level.T.Run(1f);

        Assert.Equal(NextButton.FailLabel, level.Next.Owner.GetComponent<CustomButton>()!.Label);
        // The level pays its bonus of 100, halved; a loss deals the banknote prize only.
        Assert.Equal(50, level.Collector.TotalBanknote);
        Assert.Empty(level.CardsReward.SkinPanels);
        Assert.Equal("+50", level.T.Host.FindFirst<FinishBanconteReward>()!.Owner.Transform.Find("Total")!.Owner.GetComponent<UiText>()!.Text);
        level.PressNext();
        level.T.Frame(2);
        Assert.Equal(1, restarts);
        Assert.Equal(50, level.Stored().Banknotes);
        // A failure restarts the same level, so the number does not advance although 50 has been
        // banked.
        Assert.Equal(1, LevelManager.Instance!.CurrentLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_multiplier_offer_reads_its_multiplier_and_shows_on_a_win_only_with_an_advertisement(bool adLoaded)
    {
        using var level = new ShopLevel().Start(adLoaded);
        var holder = level.T.Host.FindByName("MultiplierHolder")!;
        Assert.Equal("x3 FOR FREE", holder.Transform.Find("Multiplier/Text")!.Owner.GetComponent<UiText>()!.Text);
        level.End(win: true);
        Assert.Equal(adLoaded, holder.ActiveSelf);
        // The offer is reported once when it is shown, and not at all when no advertisement is
        // loaded.
        Assert.Equal(adLoaded ? 1 : 0, level.Publisher.Calls.Count(c => c == "ReportAdOffer BancnoteMultiplier"));
    }

    [Fact]
    public void The_multiplier_applies_once_per_level_end_and_the_bank_receives_the_product()
    {
        using var level = new ShopLevel().Start(adLoaded: true);
        level.End(win: true);
        // The current total cancels out, so the sum becomes 85 + 100 = 185 whatever the level
        // paid.
        level.Collector.AddTotalBalance(85 - level.Collector.TotalBanknote + 100);
        level.T.Run(0.5f);
        var prize = level.T.Host.FindFirst<FinishBanconteReward>()!;
        var total = prize.Owner.Transform.Find("Total")!.Owner.GetComponent<UiText>()!;
        Assert.Equal(185, level.Collector.TotalBanknote);

        // The reward is sent twice but counts once: 185 × 3 = 555, where a second multiplication
        // would give 1665.
        level.Publisher.Reward(AdRewardType.BancnoteMultiplier);
        level.Publisher.Reward(AdRewardType.BancnoteMultiplier);
        level.T.Run(0.2f);
        Assert.Equal("+555", total.Text);
        Assert.False(prize.Owner.Transform.Find("Offer")!.Owner.ActiveSelf);
        level.PressNext();
        Assert.Equal(555, level.Progress.BanknoteCount);
    }

    [Fact]
    public void A_multiplied_total_saturates_instead_of_overflowing()
    {
        using var level = new ShopLevel().Start(adLoaded: true);
        level.End(win: true);
        // Half of int.MaxValue is 1,073,741,823. Times three, that is over 3.2 billion, which does
        // not fit an int, so the total must stop at int.MaxValue instead of wrapping to another
        // number.
        level.Collector.AddTotalBalance(int.MaxValue / 2);
        level.T.Run(0.5f);
        level.Publisher.Reward(AdRewardType.BancnoteMultiplier);
        Assert.Equal(int.MaxValue, level.Collector.TotalBanknote);
    }

    [Fact]
    public void The_total_text_is_written_a_tenth_of_a_second_after_the_prize_is_placed()
    {
        using var level = new ShopLevel().Start();
        level.End(win: true);
        // At 0.4 s the prize is placed as the first child, but its text is still empty. By 0.52 s
        // the text has been written.
        level.T.Run(0.4f);
        var prize = level.T.Host.FindFirst<FinishBanconteReward>()!;
        var total = prize.Owner.Transform.Find("Total")!.Owner.GetComponent<UiText>()!;
        Assert.Equal("", total.Text);
        Assert.Equal(0, prize.Transform.SiblingIndex);
        level.T.Run(0.12f);
        Assert.Equal("+" + level.Collector.TotalBanknote, total.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_win_deals_one_or_two_cards_of_different_locked_skins_from_a_range_of_one_to_three(int seed)
    {
        using var level = new ShopLevel(settings: s => s.RewardCardsCount = new MinMaxValue(1, 3));
        // Both the random seed and the shuffle seed are set before the level starts, so each row
        // deals the same cards on every run.
        level.T.Host.Random.Seed(seed);
        level.T.Host.Random.ShuffleSeed = seed;
        level.Start();
        level.End(win: true);
        level.T.Run(2.5f);

        var dealt = level.CardsReward.SkinPanels;
        Assert.InRange(dealt.Count, 1, 2);
        // As many distinct skins as cards means that no skin was dealt twice.
        Assert.Equal(dealt.Count, dealt.Select(p => p.SkinType).Distinct().Count());
        Assert.All(dealt, p => Assert.NotEqual(SkinType.DefaultHero, p.SkinType));
        // Crimson's grant is 2, Inkblot's 1: written into the record at once.
        Assert.All(dealt, p => Assert.Equal(p.SkinType == SkinType.Crimson ? 2 : 1, level.Progress.CardsOf(p.SkinType)));
        // A second level end in the scene deals nothing more.
        level.CardsReward.Activate(true);
        level.T.Run(2.5f);
        Assert.Equal(dealt.Count, level.CardsReward.SkinPanels.Count);
    }

    [Fact]
    public void The_card_rewards_two_shop_operations_are_not_implemented()
    {
        using var level = new ShopLevel().Start();
        Assert.Throws<NotImplementedException>(() => level.CardsReward.UpdateShop(true));
        Assert.Throws<NotImplementedException>(() => level.CardsReward.SetChoosen(level.Cell(SkinType.Crimson)));
    }

    [Fact]
    public void Pressing_the_tip_moves_its_schedule_on_and_writes_the_file()
    {
        // The starting file makes the tip due at level 1. Pressing it moves the schedule on by the
        // configured delay: the file then holds 3, so the delay is 2.
        using var level = new ShopLevel(json: "{\"_nextBonesLevel\":1,\"_nextBonusLevelTip\":1}").Start(adLoaded: true);
        // The tip is decided on the first frame: the level is entered again with the advertisement loaded.
        LevelManager.Instance!.LoadLevel();
        level.T.Frame(2);
        var tip = level.T.Host.FindFirst<TipBonusLevel>()!;
        Assert.False(tip.IsHidden);
        Assert.False(level.Row.Enabled);

        // The press and the release each get a frame of their own, so that the input is seen as a
        // full tap.
        level.T.Down(30, 30);
        level.T.Frame();
        level.T.Up(30, 30);
        level.T.Frame();
        // The row is disabled while the tip is up and enabled again once the tap hides it.
        Assert.True(tip.IsHidden);
        Assert.True(level.Row.Enabled);
        Assert.Equal(1 + level.Settings.BonusLevelTipDelay, level.Progress.NextBonusLevelTip);
        var stored = System.Text.Json.JsonDocument.Parse(level.T.Host.Data.Read("Progress.json").Text);
        Assert.Equal(3, stored.RootElement.GetProperty("_nextBonusLevelTip").GetInt32());
    }

    [Fact]
    public void After_a_scene_load_no_handler_of_the_old_scene_is_left_on_the_reward_manager()
    {
        // Three keys are needed so that next opens the case panel, whose handler must be
        // registered before the load.
        using var level = new ShopLevel(p => p.AddCurrency(CurrencyType.Key, 3)).Start(adLoaded: true);
        var rewards = RewardManager.Instance!;
        level.End(win: true);
        level.PressNext();
        level.T.Run(1f);
        var before = Handlers(rewards);
        // Proves that both kinds of handler were registered, so their absence after the load means
        // something.
        Assert.Contains(before, h => h.Target is OpenCasePanel);
        Assert.Contains(before, h => h.Target is FinishBanconteReward);

        LevelManager.Instance!.LoadLevel();
        level.T.Frame(3);
        var after = Handlers(rewards);
        // A destroyed target would be a subscription surviving from the old scene, called on the
        // next reward. The check after it also rules out new instances of the three prize types,
        // since none has been shown yet.
        Assert.All(after, h => Assert.False(h.Target is Kestrel.Engine.Core.Component { IsDestroyed: true }, $"{h.Method.Name} of a destroyed {h.Target}"));
        Assert.DoesNotContain(after, h => h.Target is OpenCasePanel or FinishBanconteReward or FinishSkinPanel);
    }

    /// <summary>
    /// A field-like event keeps its subscribers in a private field of the same name, which is read
    /// here by reflection. The field is null when nobody is subscribed, so the type test skips it.
    /// GetInvocationList splits the combined delegate into one entry per handler.
    /// </summary>
    private static List<Delegate> Handlers(RewardManager rewards)
    {
        var list = new List<Delegate>();
        foreach (var name in new[] { "RewardReceived", "RewardLoaded" })
        {
            var field = typeof(RewardManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            if (field.GetValue(rewards) is Delegate handlers)
                list.AddRange(handlers.GetInvocationList());
        }
        return list;
    }
}
