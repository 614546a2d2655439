/*
 * Checks the start screen's shop through a running level: how the row is ordered, which skin
 * becomes the hero, and what purchases, advertisements and the start button do. Each test makes
 * its own ShopLevel, usually shaping the progress record in the constructor callback before Start,
 * then presses cells and compares the row, the hero, the record and sometimes the stored file. The
 * first press on a cell selects it and a second one buys or shows the advertisement, so tests
 * press twice for either.
 */
using Kestrel.GameManager;
using Kestrel.Interface;
using Kestrel.Progress;

namespace Kestrel.Game.Tests.Shop;

public sealed class ShopTests
{
    [Theory]
    // chosen skin in the record, Crimson's cards, row, chosen cell (outlined), hero
    [InlineData(SkinType.DefaultHero, 0, "Cell DefaultHero,Cell Crimson,Cell Inkblot", SkinType.DefaultHero)]
    [InlineData(SkinType.Crimson, 10, "Cell DefaultHero,Cell Crimson,Cell Inkblot", SkinType.Crimson)]
    // A chosen skin with too few cards, without a cell or unknown to the game still gets the level a hero.
    [InlineData(SkinType.Crimson, 3, "Cell DefaultHero,Cell Crimson,Cell Inkblot", SkinType.DefaultHero)]
    [InlineData(SkinType.Pipec, 0, "Cell DefaultHero,Cell Crimson,Cell Inkblot", SkinType.DefaultHero)]
    [InlineData((SkinType)42, 0, "Cell DefaultHero,Cell Crimson,Cell Inkblot", SkinType.DefaultHero)]
    public void The_row_puts_unlocked_skins_first_and_chooses_and_places_the_chosen_skin_or_else_the_starting_one(
        SkinType chosen, int crimsonCards, string row, SkinType expected)
    {
        // With Crimson chosen, 10 cards meet its need of 10 and it is placed; 3 do not, so the
        // starting skin takes over.
        using var level = new ShopLevel(p =>
        {
            p.LastChoosenSkin = chosen;
            p.SkinsInfo[SkinType.Crimson] = crimsonCards;
        }).Start();

        Assert.Equal(row.Split(','), level.RowOrder());
        Assert.Equal(expected, level.Hero!.SkinType);
        // The record itself is corrected too, so an unusable choice does not stay in it.
        Assert.Equal(expected, level.Progress.LastChoosenSkin);
        // Comparing the whole sequence with one skin also proves that no second cell is outlined.
        var outlined = level.Shop!.SkinPanels.Where(ShopLevel.Outlined).Select(c => c.SkinType);
        Assert.Equal([expected], outlined);
        Assert.Equal(level.Cell(expected).Transform.SiblingIndex, level.Shop.Selected);
        Assert.Empty(level.T.Errors);
    }

    [Fact]
    public void Buying_the_last_card_unlocks_chooses_and_becomes_the_hero_reorders_the_row_and_writes_the_file()
    {
        // Crimson goes from 9 to 10 cards for 50 of the 60 banknotes, leaving 10. Inkblot also
        // lacks one card but costs 1,000.
        using var level = new ShopLevel(p =>
        {
            p.SkinsInfo[SkinType.Crimson] = 9;
            p.SkinsInfo[SkinType.Inkblot] = 4;
            p.AddCurrency(CurrencyType.Banknote, 60);
        }, cards: 3).Start();
        // Inkblot cannot be afforded, so Crimson's buy is the only purchase there is.
        var crimson = level.Cell(SkinType.Crimson);
        level.Press(crimson);
        // The first press has only selected the cell, so the hero must still be the old one.
        Assert.True(crimson.IsSelected);
        Assert.Equal(SkinType.DefaultHero, level.Hero!.SkinType);
        level.Press(crimson);
        level.T.Frame(2);

        Assert.Equal(10, level.Progress.CardsOf(SkinType.Crimson));
        Assert.Equal(10, level.Progress.BanknoteCount);
        Assert.Equal(SkinType.Crimson, level.Hero!.SkinType);
        // Crimson already stood right behind the starting skin, so unlocking it leaves the order
        // as it was.
        Assert.Equal(["Cell DefaultHero", "Cell Crimson", "Cell Inkblot"], level.RowOrder());
        Assert.True(ShopLevel.Outlined(crimson));
        Assert.False(ShopLevel.Outlined(level.Cell(SkinType.DefaultHero)));
        var stored = level.Stored();
        Assert.Equal((10, 10, SkinType.Crimson), (stored.Cards[SkinType.Crimson], stored.Banknotes, stored.Chosen));
        // A further press on the unlocked cell buys nothing.
        level.Press(crimson);
        Assert.Equal(10, level.Progress.BanknoteCount);
    }

    [Fact]
    public void A_locked_skin_bought_into_the_unlocked_ones_moves_up_the_row_and_the_row_glides_to_it()
    {
        // Inkblot has 4 of 5 cards and the money covers exactly one more at 1,000. Unlocked, it
        // passes the locked Crimson and moves from place 2 to place 1, counted from 0.
        using var level = new ShopLevel(p =>
        {
            p.SkinsInfo[SkinType.Inkblot] = 4;
            p.AddCurrency(CurrencyType.Banknote, 1000);
        }, cards: 3).Start();
        var inkblot = level.Cell(SkinType.Inkblot);
        level.Press(inkblot);
        // Lets the glide from the selecting press run out, so that the glide seen after the next
        // press can only come from the purchase.
        level.T.Run(3f);
        Assert.False(level.Row.IsGliding);
        level.Press(inkblot);
        Assert.True(level.Row.IsGliding);
        level.T.Run(5f);
        // The glide ends within 0.002 of cell 1 of 3.
        Assert.InRange(level.Row.Owner.GetComponent<Kestrel.Engine.Ui.UiScrollView>()!.HorizontalNormalizedPosition, 1f / 3f - 0.0021f, 1f / 3f + 0.0021f);

        Assert.Equal(["Cell DefaultHero", "Cell Inkblot", "Cell Crimson"], level.RowOrder());
        Assert.Equal(SkinType.Inkblot, level.Hero!.SkinType);
        Assert.Equal(1, level.Shop!.Selected);
    }

    [Theory]
    [InlineData(49)]
    [InlineData(50)]
    public void A_purchase_is_made_only_while_the_banknotes_held_cover_the_price(int banknotes)
    {
        // Starts with exactly the price of 50, so the cell offers the purchase when it is
        // selected.
        using var level = new ShopLevel(p => p.AddCurrency(CurrencyType.Banknote, 50)).Start();
        var crimson = level.Cell(SkinType.Crimson);
        level.Press(crimson);
        // The money changes after the buy action was handed to the cell.
        level.Progress.AddCurrency(CurrencyType.Banknote, banknotes - 50);
        level.Press(crimson);

        // With 49 a banknote is taken away in between: no card is given and 49 remain. With 50
        // nothing changes in between: one card is given and 0 remain.
        bool bought = banknotes >= 50;
        Assert.Equal(bought ? 1 : 0, level.Progress.CardsOf(SkinType.Crimson));
        Assert.Equal(bought ? banknotes - 50 : banknotes, level.Progress.BanknoteCount);
    }

    [Fact]
    public void Selecting_a_locked_skin_keeps_the_hero_and_the_chosen_skin()
    {
        using var level = new ShopLevel().Start();
        var inkblot = level.Cell(SkinType.Inkblot);
        level.Press(inkblot);

        // Selection and outline are separate: the pressed cell is selected, while the outline
        // stays on the skin the hero wears.
        Assert.True(inkblot.IsSelected);
        Assert.False(level.Cell(SkinType.DefaultHero).IsSelected);
        Assert.Equal(SkinType.DefaultHero, level.Hero!.SkinType);
        Assert.Equal(SkinType.DefaultHero, level.Progress.LastChoosenSkin);
        Assert.True(ShopLevel.Outlined(level.Cell(SkinType.DefaultHero)));
    }

    [Fact]
    public void A_skin_advertisement_grants_its_cell_only_writes_the_file_and_is_not_offered_again_in_the_visit()
    {
        // Inkblot's single card is there to show that a reward for Crimson leaves other skins
        // alone.
        using var level = new ShopLevel(p => p.SkinsInfo[SkinType.Inkblot] = 1).Start(adLoaded: true);
        var crimson = level.Cell(SkinType.Crimson);
        var reward = crimson.Owner.Transform.Find("Reward")!.Owner;
        Assert.True(reward.ActiveSelf);
        Assert.Equal("+3", reward.Transform.Find("Cards")!.Owner.GetComponent<Kestrel.Engine.Ui.UiText>()!.Text);
        // No banknotes are held, so the second press leads to the advertisement and not to a
        // purchase.
        level.Press(crimson);
        level.Press(crimson);
        Assert.Contains("ShowRewardedAd Crimson", level.Publisher.Calls);

        level.Publisher.Reward(AdRewardType.Crimson);
        level.T.Frame();
        Assert.Equal(3, level.Progress.CardsOf(SkinType.Crimson));
        Assert.Equal(1, level.Progress.CardsOf(SkinType.Inkblot));
        Assert.Equal(3, level.Stored().Cards[SkinType.Crimson]);
        Assert.False(reward.ActiveSelf);
        // Counted after the reward, so a second offer for the same cell during this visit would
        // make it 2.
        Assert.Equal(1, level.Publisher.Calls.Count(c => c == "ReportAdOffer Crimson"));

        // A reward no cell carries changes nothing.
        level.Publisher.Reward(AdRewardType.Pipec);
        level.T.Frame();
        // The starting skin counts 1 card although the test never gave it one; Crimson keeps its 3
        // and Inkblot its 1.
        Assert.Equal([1, 3, 1], level.Shop!.SkinPanels.Select(c => level.Progress.CardsOf(c.SkinType)));
    }

    [Fact]
    public void The_pop_up_shows_a_gain_once_and_an_unchanged_count_shows_none()
    {
        using var level = new ShopLevel().Start();
        // Leaves out destroyed pop-ups that a search might still return.
        int PopUps() => level.T.Host.FindAll<PursachedCardsCount>().Count(p => !p.IsDestroyed);
        var crimson = level.Cell(SkinType.Crimson);
        crimson.UpdateCard(-1, false);
        crimson.UpdateCard(-1, false);
        Assert.Equal(0, PopUps());

        // Raises the count from 0 to 2 behind the cell's back. The first update shows "+2"; the
        // second finds nothing new, so Single holds.
        level.Progress.SkinsInfo[SkinType.Crimson] = 2;
        crimson.UpdateCard(-1, false);
        crimson.UpdateCard(-1, false);
        var popUp = Assert.Single(level.T.Host.FindAll<PursachedCardsCount>());
        Assert.Equal(2, popUp.Transform.SiblingIndex);
        Assert.Equal("+2", popUp.Owner.GetComponentInChildren<Kestrel.Engine.Ui.UiText>()!.Text);
        level.T.Run(2.1f);
        Assert.Equal(0, PopUps());
    }

    [Theory]
    // banknotes at the start, banknotes later, frame length
    [InlineData(1000, 1000, 1f / 60f)]
    [InlineData(1000, 400, 1f / 60f)]
    [InlineData(7, 7, 0.5f)]
    [InlineData(300, 301, 1f / 60f)]
    public void The_banknote_counter_ends_on_exactly_the_banknotes_held_counting_up_or_down_whatever_the_frame(int first, int later, float dt)
    {
        using var level = new ShopLevel(p => p.AddCurrency(CurrencyType.Banknote, first)).Start();
        var text = level.T.Host.FindByName("Banknotes")!.GetComponent<Kestrel.Engine.Ui.UiText>()!;
        // 600 frames are 10 s at 1/60 s and 300 s at 0.5 s, time for the counter to settle before
        // the amount changes.
        level.T.Host.RunFrames(600, dt);
        Assert.Equal(first.ToString(), text.Text);

        // The difference may be negative or zero: 400 after 1,000 takes 600 away, and 7 after 7
        // adds nothing.
        level.Progress.AddCurrency(CurrencyType.Banknote, later - first);
        level.Shop!.UpdateShop(false);
        var shown = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            level.T.Host.RunFrames(1, dt);
            shown.Add(level.Shop.CurrentBancnoteCount);
        }
        Assert.Equal(later.ToString(), text.Text);
        // Sampled after each frame, so a counter that overshoots and then comes back fails as
        // well.
        Assert.All(shown, v => Assert.InRange(v, Math.Min(first, later), Math.Max(first, later)));
    }

    [Fact]
    public void The_start_button_turns_the_camera_to_the_hero_and_the_shop_goes_a_second_later()
    {
        using var level = new ShopLevel().Start();
        var camera = GeneralObjects.Instance!.CameraController!;
        Assert.NotSame(level.Hero!.Hips, camera.TargetTransform);
        level.T.Host.FindByName(Kestrel.BonusLevel.BonusLevelController.StartButtonName)!.GetComponent<CustomButton>()!.Press();

        Assert.Same(level.Hero.Hips, camera.TargetTransform);
        // The checks at 0.9 s and 1.1 s enclose the one-second delay without depending on the
        // exact frame.
        level.T.Run(0.9f);
        Assert.NotNull(level.Shop);
        level.T.Run(0.2f);
        Assert.Null(level.Shop);
    }

    [Fact]
    public void Without_a_level_manager_the_shop_builds_nothing_and_takes_itself_away()
    {
        using var level = new ShopLevel();
        // Boots directly into the level scene in place of Start, so the boot scene with the level
        // manager is never loaded.
        level.T.Boot(ShopLevel.LevelScene);
        level.T.Frame(3);
        Assert.Null(level.Shop);
        Assert.Empty(level.T.Host.FindAll<SkinPanel>());
    }
}
